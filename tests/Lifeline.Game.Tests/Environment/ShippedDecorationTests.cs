/*
 * Runs the real main scene through MenuWorld and checks the clouds, falling objects, rain sound
 * and snow that a player would meet. The menu test looks at the scene straight after booting,
 * while the level tests call Play with the level's number first. Objects are found by their path
 * in the scene, so renaming one there breaks the test that looks for it.
 */
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Environment;
using Lifeline.Game.Tests.UI;

namespace Lifeline.Game.Tests.Environment;

/// <summary>Clouds and the menu background in the game as it ships: the real main scene, menu and levels.</summary>
public class ShippedDecorationTests
{
    private static int CloudsUnder(string path) => MenuWorld.Find(path).GetComponentsInChildren<Cloud>().Length;

    [Fact]
    public void The_menu_sky_holds_fifty_clouds_and_keeps_dropping_spinning_objects_through_a_shower()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "1-Hang On" }, realLevels: true);
        var background = MenuWorld.Find("UI/MenuBackground").GetComponent<BackgroundStuff>()!;
        Assert.Equal(BackgroundStuff.MenuCloudCount, CloudsUnder("UI/MenuBackground"));
        Assert.True(MenuWorld.Find("UI/MenuBackground/Rain").GetComponent<Lifeline.Engine.Rendering.ParticleSystem>()!.IsPlaying);

        menu.RealSeconds(3);
        // Drops are made once and reused; the ones in the air are awake.
        var drops = background.GetComponentsInChildren<Rigidbody>().Where(d => d.Simulated).ToArray();
        // Waiting drops were filtered out above, so this counts objects in the air. Two or more
        // show that dropping goes on after the first one.
        Assert.True(drops.Length >= 2, $"{drops.Length} drops in 3 s");
        Assert.All(drops, d => Assert.True(d.Velocity.Y < -15f));
        // One spinning drop is enough here, whereas the fall speed above must hold for each of
        // them.
        Assert.Contains(drops, d => d.AngularVelocity != 0f);
        menu.NoErrors();
    }

    [Fact]
    public void A_level_with_cloudy_weather_shows_its_clouds()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "1-Hang On" }, realLevels: true);
        menu.Play("1");
        Assert.True(CloudsUnder("Environment") > 0);
        menu.NoErrors();
    }

    [Fact]
    public void A_rainy_level_plays_its_rain_from_a_random_point_of_the_loop()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "10-Trapdoor" }, realLevels: true);
        menu.Play("10");
        var rain = MenuWorld.Find("Environment/Rainy/RainSound").GetComponent<Lifeline.Engine.Audio.AudioSource>()!;
        Assert.True(MenuWorld.Find("Environment/Rainy").ActiveInHierarchy);
        Assert.True(rain.IsPlaying);
        Assert.True(rain.Loop);
        // The random start is checked through the component that is attached to the sound, not
        // through a playback position.
        Assert.NotNull(rain.GameObject.GetComponent<Lifeline.Game.Audio.RandomSoundStart>());
        Assert.False(MenuWorld.Find("Environment/Sunny").ActiveInHierarchy);
        menu.NoErrors();
    }

    /// <summary>
    /// The first value is the scene to load and the second is the number before its dash, which is
    /// what Play takes.
    /// </summary>
    [Theory]
    [InlineData("9-Hand in Hand", "9", true)]     // snowy
    [InlineData("1-Hang On", "1", false)]         // sunny
    public void Snow_lies_on_the_spikes_only_when_it_snows(string scene, string id, bool snow)
    {
        using var menu = MenuWorld.Boot(levels: new[] { scene }, realLevels: true);
        menu.Play(id);
        // The spikes must be visible in both cases. Otherwise the snow could be inactive merely
        // because its parent is, and the sunny case would prove nothing.
        Assert.True(MenuWorld.Find("Environment/GroundSpikes").ActiveInHierarchy);
        Assert.Equal(snow, MenuWorld.Find("Environment/GroundSpikes/Snow").ActiveInHierarchy);
        menu.NoErrors();
    }
}
