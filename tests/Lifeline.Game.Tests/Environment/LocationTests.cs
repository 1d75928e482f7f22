/*
 * Checks the environment in which EnvM creates a Location from a template and the Location then
 * makes the weather, the bottom danger and the HUD colour. The Level helper writes a JSON scene
 * with the weather identifiers and the gravity, plays it for two frames and returns the world,
 * after which the tests read Location.Instance. Two of the tests ask for weathers that cannot be
 * found and look at the log and at what was made instead. CloudTests works apart from this and
 * calls GenClouds directly in an empty world.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Environment;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Environment;

/// <summary>The newer environment: a manager that sets gravity and creates the city, which picks its weather by identifier.</summary>
public class LocationTests
{
    /// <summary>
    /// The gravity argument is JSON text, not a vector, since it is pasted into the scene as it
    /// stands.
    /// </summary>
    private static PeopleWorld Level(string weatherid, string demonic, string gravity = "[0, -9.81]")
    {
        string scene = $$"""
        {
            "objects": [
                {
                    "name": "Level",
                    "components": [
                        {
                            "type": "LevelManager", "Camera_": "Level/Camera", "gamehud": "Level/Hud",
                            "CurrentRopeManager": "Level/Ropes", "winLoseCheckDelay": 1000, "AutoTimeSlow": false,
                            "turns": [ { "RopeCountThisTurn": 1 } ],
                        },
                    ],
                    "children": [
                        { "name": "Camera", "components": [ { "type": "Camera", "OrthographicSize": 8 } ] },
                        { "name": "Hud", "components": [ { "type": "HudColorProbe" } ] },
                        { "name": "Ropes", "components": [ { "type": "TestRopeManager" } ] },
                    ],
                },
                {
                    "name": "Environment",
                    "components": [
                        {
                            "type": "EnvM", "locationTemplate": {"template": "environment/City", "component": "Location"},
                            "weatherid": "{{weatherid}}", "weatherid_AutoDemonic": "{{demonic}}", "gravity_": {{gravity}},
                        },
                    ],
                },
            ],
        }
        """;
        // The scene name 1-City comes back in the logged messages that the tests below search for,
        // so the two must change together.
        var w = PeopleWorld.Boot(1, Array.Empty<string>(), new Dictionary<string, string> { ["1-City"] = scene });
        w.Play();
        w.Frames(2);
        // Errors are not checked here, because some callers ask for a missing weather on purpose.
        // A test that expects a clean run calls NoErrors itself.
        return w;
    }

    private static Location City => Location.Instance!;

    /// <summary>
    /// The columns are the ordinary identifier, the demonic one, the weather that must be made, and
    /// the HUD button colour. With none as the demonic identifier the ordinary weather is used.
    /// </summary>
    [Theory]
    [InlineData("Sunny1", "none", WeatherUniqueIDs.Sunny1, "#3AA0DC")]
    [InlineData("rain1", "none", WeatherUniqueIDs.rain1, "#7E8CA2")]
    [InlineData("Sunny1", "DemonicRain1", WeatherUniqueIDs.DemonicRain1, "#8A2A2A")]   // a demonic entry overrides the weather
    [InlineData("snow1", "DemonicSunny1", WeatherUniqueIDs.DemonicSunny1, "#8A2A2A")]
    public void The_city_creates_the_weather_asked_for_colours_the_hud_and_lays_its_spikes(string weatherid, string demonic, WeatherUniqueIDs made, string button)
    {
        using var w = Level(weatherid, demonic);
        w.NoErrors();
        Assert.Equal(made, City.currentWeather!.GetWeatherID());
        // The weather is a child of the city, while the bottom danger checked below is its sibling
        // under the same parent. Code that searches under the city therefore reaches the first but
        // not the second.
        Assert.Same(City.Transform, City.currentWeather.Transform.Parent);
        Assert.Equal(Lifeline.Game.Util.HtmlColor.ParseOrClear(button), Assert.Single(((HudColorProbe)w.Level.gamehud!).Colors));
        Assert.Equal(BottomDanger.BottomDangerTypes.Spikes, City.currentBottomDanger!.bottomDangerType);
        Assert.Same(City.Transform.Parent, City.currentBottomDanger.Transform.Parent);
        int clouds = City.currentWeather.GetComponentsInChildren<Cloud>().Length;
        Assert.Equal(City.currentWeather.cloudsCount, clouds);
    }

    [Fact]
    public void A_demonic_weather_the_city_lacks_falls_back_to_the_ordinary_one_and_is_logged()
    {
        // Snow exists, but not as a demonic weather.
        using var w = Level("Sunny1", "snow1");
        Assert.Contains(Log.Lines, l => l.Contains("no demonic WLD found: 1-City"));
        Assert.Equal(WeatherUniqueIDs.Sunny1, City.currentWeather!.GetWeatherID());
        Assert.Equal(WeatherUniqueIDs.Sunny1, City.currentWLD!.WeatherTemplate!.GetWeatherID());
        // A single colour shows that the failed demonic lookup sent nothing to the HUD before the
        // ordinary weather was used.
        Assert.Single(((HudColorProbe)w.Level.gamehud!).Colors);
    }

    [Fact]
    public void A_weather_the_city_lacks_is_logged_and_leaves_the_sky_bare()
    {
        using var w = Level("none", "none");
        Assert.Contains(Log.Lines, l => l.Contains("no WLD found: 1-City"));
        Assert.Null(City.currentWeather);
        // The HUD is coloured from the weather that was found, so with none found it receives no
        // colour at all.
        Assert.Empty(((HudColorProbe)w.Level.gamehud!).Colors);
    }

    [Fact]
    public void The_environment_manager_sets_the_levels_gravity()
    {
        using var w = Level("Sunny1", "none", "[0, -4]");
        Assert.Equal(new Vector2(0f, -4f), Physics.Gravity);
    }
}

/// <summary>The clouds scattered over the sky of a weather or the menu.</summary>
public class CloudTests
{
    [Fact]
    public void Clouds_lie_between_a_unit_below_their_bottom_and_a_unit_above_the_screen_and_about_half_are_upside_down()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var camera = Camera.Main!;
        var (min, max) = camera.VisibleBounds;
        var parent = new GameObject("Sky").Transform;
        var tint = new Color(0.8f, 0.7f, 0.9f);

        // The arguments are the lowest height, the number of clouds, the tint, the parent and the
        // scale. The checks below trace each of them on the finished clouds.
        w.Game.GenClouds(2f, 400, tint, parent, 0.7f);
        var clouds = parent.GameObject.GetComponentsInChildren<Cloud>();

        Assert.Equal(400, clouds.Length);
        int flipped = 0;
        foreach (var cloud in clouds)
        {
            var p = cloud.Transform.Position;
            // With the bottom at 2 and the top of the screen at 8, heights must lie from 1 to 9.
            Assert.InRange(p.Y, 2f - 1f, max.Y + 1f);
            Assert.InRange(p.X, min.X - 1f, max.X + 1f);
            Assert.Equal(110.1f, p.Z, 3);
            Assert.Equal(new Vector3(0.7f), cloud.Transform.LocalScale);
            Assert.Equal(tint, cloud.GetComponent<SpriteRenderer>()!.Color);
            // The angle is wrapped before its size is taken, so a half turn counts as upside down
            // whether it is stored as 180 or as -180.
            if (Math.Abs(Euler.WrapHalf(cloud.Transform.RotationZ)) > 90f) flipped++;
        }
        // The range allows 168 to 232 flipped clouds out of 400. For an even chance the standard
        // deviation is 10, so the limits lie about three deviations from 200, and a smaller number
        // of clouds would need a wider range.
        Assert.InRange(flipped / 400.0, 0.42, 0.58);
        Assert.Equal(8f, max.Y, 3);
    }
}
