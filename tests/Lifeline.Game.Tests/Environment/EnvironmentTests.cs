/*
 * Builds a small level around the shipped environment template and checks what the weather, the
 * bottom danger, the camera size and the creative toggles switch on or off. The Level helper
 * writes the scene as JSON, boots it, plays it for two frames and hands back the running world.
 * The tests then read the environment through EnvC.Instance, so Env and Bottom are valid only
 * while such a world is running. HudColorProbe stands in the scene as the level's HUD and keeps
 * the colours sent to it.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Environment;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Environment;

/// <summary>Records the colour the environment gives the HUD buttons.</summary>
public sealed class HudColorProbe : Component, IHudButtonColors
{
    /// <summary>
    /// Each call is kept rather than just the latest colour, so a test can use Assert.Single to
    /// prove that the HUD was coloured exactly once.
    /// </summary>
    public List<Color> Colors = new();
    public void SetButtonColors(Color color) => Colors.Add(color);
}

/// <summary>A level's environment from the game's template: backdrops, bottom dangers, clouds and the HUD colour.</summary>
public class EnvironmentTests
{
    /// <summary>A level "1-Env" holding the game's environment with the given settings (JSON fields of its EnvC).</summary>
    private static PeopleWorld Level(string envFields, float cameraSize = 8f, bool creative = false, string people = "")
    {
        // The envFields text lands inside the EnvC override, so it must be JSON fields without
        // outer braces. The people text lands directly in the objects array, so a person passed in
        // must be a whole object.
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
                        { "name": "Camera", "components": [ { "type": "Camera", "OrthographicSize": {{cameraSize}} } ] },
                        { "name": "Hud", "components": [ { "type": "HudColorProbe" } ] },
                        { "name": "Ropes", "components": [ { "type": "TestRopeManager" } ] },
                    ],
                },
                { "name": "Environment", "template": "environment/Environment", "overrides": { ".": { "EnvC": { {{envFields}} } } } },
                {{people}}
            ],
        }
        """;
        var w = PeopleWorld.Boot(1, Array.Empty<string>(), new Dictionary<string, string> { ["1-Env"] = scene });
        // The flag is set after booting but before Play, so the environment already finds a
        // creative build when the level starts.
        if (creative) w.Game.CreativeVersion = true;
        w.Play();
        w.Frames(2);
        w.NoErrors();
        // The caller owns the returned world and must dispose of it, which the tests do with a
        // using declaration.
        return w;
    }

    private static EnvC Env => EnvC.Instance!;

    /// <summary>
    /// The order fire, spikes, toilet is the same as in the expected columns of the tests, so the
    /// tuples can be compared directly.
    /// </summary>
    private static (bool Fire, bool Spikes, bool Toilet) Bottom() =>
        (Env.hellFire!.ActiveSelf, Env.groundSpikes!.ActiveSelf, Env.toiletGround!.ActiveSelf);

    /// <summary>
    /// The columns are bottomDanger, the state shown first, the state shown next, then the expected
    /// fire, spikes and toilet. For example, Toilet followed by HellFire gives true, false, true,
    /// while Spikes followed by HellFire gives true, false, false: the result depends on the
    /// earlier state too.
    /// </summary>
    public static readonly TheoryData<bool, HellFireState, HellFireState, bool, bool, bool> BottomStates = new()
    {
        { true, HellFireState.Toilet, HellFireState.Spikes, false, true, false },
        { true, HellFireState.Toilet, HellFireState.HellFire, true, false, true },     // the toilet ground stays
        { true, HellFireState.Spikes, HellFireState.HellFire, true, false, false },
        { true, HellFireState.Toilet, HellFireState.HellFire_Spkies, true, true, false },
        { true, HellFireState.Spikes, HellFireState.Toilet, false, false, true },
        { true, HellFireState.Spikes, (HellFireState)9, false, true, false },          // an unknown state changes nothing
        { false, HellFireState.Spikes, HellFireState.Toilet, false, false, false },    // no bottom danger at all
        { false, HellFireState.Spikes, HellFireState.HellFire_Spkies, false, false, false },
    };

    [Theory]
    [MemberData(nameof(BottomStates))]
    public void The_bottom_danger_shows_what_its_state_asks_for(bool bottomDanger, HellFireState before, HellFireState state, bool fire, bool spikes, bool toilet)
    {
        using var w = Level($"\"bottomDanger\": {(bottomDanger ? "true" : "false")}");
        // The first call sets a known starting point and the second is the change under test.
        // Without the first, the row with the unknown state could not show that the spikes are
        // left as they were.
        Env.ShowHellFire(before);
        Env.ShowHellFire(state);
        Assert.Equal((fire, spikes, toilet), Bottom());
    }

    [Fact]
    public void The_creative_toggle_cycles_the_bottom_through_spikes_hell_fire_both_and_toilet()
    {
        using var w = Level("\"weatherType\": \"Sunny\"", creative: true);
        // The creative level starts on spikes, so the first toggle is expected to give hell fire
        // alone.
        Assert.Equal((false, true, false), Bottom());
        var seen = new List<(bool, bool, bool)>();
        for (int i = 0; i < 4; i++)
        {
            w.Game.ToggleHellFire();
            w.Frames(2);   // the creative build also follows the toggle every frame
            seen.Add(Bottom());
        }
        // The fourth entry equals the starting point, which shows that the cycle closes after four
        // toggles.
        Assert.Equal(new[] { (true, false, false), (true, true, false), (false, false, true), (false, true, false) }, seen);
        Assert.Equal(HellFireState.Spikes, w.Game.GetHellFireState());
    }

    /// <summary>
    /// The custom state counts only when the custom flag is true. Sunny with the flag false and the
    /// state Toilet still shows spikes, and SunnyHell with the flag true shows the toilet ground
    /// instead of fire over spikes.
    /// </summary>
    [Theory]
    [InlineData("SunnyHell", false, "Spikes", true, true, false)]
    [InlineData("RainyHell", false, "Spikes", true, true, false)]
    [InlineData("SunnyHell", true, "Toilet", false, false, true)]
    [InlineData("Sunny", false, "Toilet", false, true, false)]
    [InlineData("Sunny", true, "HellFire", true, false, false)]
    public void Hell_levels_burn_over_spikes_unless_the_level_chose_its_own_bottom(string weather, bool custom, string state, bool fire, bool spikes, bool toilet)
    {
        using var w = Level($"\"weatherType\": \"{weather}\", \"useCustomSpikesHellFire\": {(custom ? "true" : "false")}, \"customHellFireState\": \"{state}\"");
        Assert.Equal((fire, spikes, toilet), Bottom());
    }

    /// <summary>
    /// The columns are the weather, the backdrop child that must be active, the number of clouds
    /// under it, and whether the first smoke object is on.
    /// </summary>
    public static readonly TheoryData<string, string, int, bool> Weathers = new()
    {
        { "Sunny", "Sunny", 10, true },
        { "Rainy", "Rainy", 30, true },
        { "Snowy", "Snowy", 30, true },
        { "RainyHell", "RainyHell", 30, true },
        { "SunnyHell", "SunnyHell", 10, true },
        { "Space", "Space", 0, false },
        { "UnderWater", "UnderWater", 0, false },
    };

    [Theory]
    [MemberData(nameof(Weathers))]
    public void The_weather_shows_its_own_backdrop_with_its_clouds_and_smoke(string weather, string backdrop, int clouds, bool smoke)
    {
        using var w = Level($"\"weatherType\": \"{weather}\"");
        var root = Env.Transform;
        // The loop goes through all the backdrops listed, so it proves that the other six are off
        // as well as that the right one is on.
        foreach (var name in new[] { "Sunny", "Rainy", "Snowy", "RainyHell", "Space", "SunnyHell", "UnderWater" })
            Assert.Equal(name == backdrop, root.Find(name)!.GameObject.ActiveSelf);
        var shown = root.Find(backdrop)!.GameObject;
        var cloudCopies = shown.GetComponentsInChildren<Cloud>();
        Assert.Equal(clouds, cloudCopies.Length);
        Assert.Equal(smoke, Env.smokes[0].ActiveSelf);
        Assert.False(Env.greenScreen!.ActiveSelf);
        Assert.Equal(weather == "Space", Env.WeatherType == WeatherTypes.Space);
    }

    [Theory]
    [InlineData("Sunny", -0.1f)]
    [InlineData("Rainy", 0.14f)]
    [InlineData("Snowy", 0.2f)]
    [InlineData("RainyHell", 0.18f)]
    [InlineData("SunnyHell", 0.18f)]
    public void The_hud_buttons_take_the_skys_colour_shifted_for_the_weather(string weather, float shift)
    {
        using var w = Level($"\"weatherType\": \"{weather}\"");
        var sky = Env.Transform.Find(weather)!.Find("Sky")!.GetComponent<SpriteRenderer>()!.Color;
        var hud = (HudColorProbe)w.Level.gamehud!;
        // The shift is added to red, green and blue alike: Sunny darkens the sky colour by 0.1 and
        // Snowy lightens it by 0.2. Alpha has 1 added to it, so an opaque sky gives an expected
        // alpha argument of 2.
        Assert.Equal(new Color(sky.R + shift, sky.G + shift, sky.B + shift, sky.A + 1f), Assert.Single(hud.Colors));
    }

    [Theory]
    [InlineData("Space", 0.35f, 0.34f, 0.44f)]
    [InlineData("UnderWater", 0.5f, 0.5f, 0.7f)]
    public void Space_and_under_water_give_the_hud_their_own_colour(string weather, float r, float g, float b)
    {
        using var w = Level($"\"weatherType\": \"{weather}\"");
        Assert.Equal(new Color(r, g, b, 1f), Assert.Single(((HudColorProbe)w.Level.gamehud!).Colors));
    }

    /// <summary>
    /// The expected scale is the camera size divided by 8: 10 / 8 = 1.25 and 4 / 8 = 0.5. Depth
    /// keeps a scale of 1.
    /// </summary>
    [Theory]
    [InlineData(8f, 1f)]
    [InlineData(10f, 1.25f)]
    [InlineData(4f, 0.5f)]
    public void The_environment_is_scaled_to_the_level_camera(float cameraSize, float scale)
    {
        using var w = Level("\"weatherType\": \"Rainy\"", cameraSize);
        Assert.Equal(new Vector3(scale, scale, 1f), Env.Transform.LocalScale);
    }

    [Fact]
    public void The_green_screen_of_the_creative_build_replaces_the_backdrop_and_the_smoke()
    {
        using var w = Level("\"weatherType\": \"Snowy\"", creative: true);
        w.Game.ToggleGreenScreen();
        // The frames are needed because the environment picks up the toggle while it updates, not
        // within the toggle call.
        w.Frames(2);
        Assert.True(Env.greenScreen!.ActiveSelf);
        // The or inside the negation means that both the snowy backdrop and the smoke must be off.
        Assert.False(Env.snowy!.ActiveSelf || Env.smokes[0].ActiveSelf);
        w.Game.ToggleGreenScreen();
        w.Frames(2);
        Assert.False(Env.greenScreen.ActiveSelf);
        Assert.True(Env.snowy.ActiveSelf && Env.smokes[0].ActiveSelf);
    }

    [Theory]
    [InlineData("Sunny", false, false)]
    [InlineData("Space", true, false)]
    [InlineData("UnderWater", false, true)]
    public void People_wear_a_space_helmet_in_space_and_a_diving_mask_under_water(string weather, bool helmet, bool mask)
    {
        // The person text ends with a comma because it is inserted as one more entry of the
        // objects array, whose reader accepts a trailing comma.
        using var w = Level($"\"weatherType\": \"{weather}\"", people: "{ \"name\": \"Girl\", \"template\": \"people/Girl\", \"position\": [0, 2] },");
        var girl = GameObject.FindObjectOfType<Lifeline.Game.Characters.CharacterC>()!;
        Assert.Equal(helmet, girl.spaceHemlet!.ActiveSelf);
        Assert.Equal(mask, girl.scubaMask!.ActiveSelf);
    }
}
