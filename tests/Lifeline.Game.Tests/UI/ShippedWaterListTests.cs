/*
 * Checks when the water levels open, using the shipped scenes and main menu. The theory covers
 * both sides of the border, 24 and 25 finished main levels, and plays W1 from the list when it is
 * open. The other test wins W1 by a direct call and checks that only the next button is released.
 */
using Lifeline.Game.GameFlow;
using Lifeline.Game.Tests.GameFlow;

namespace Lifeline.Game.Tests.UI;

/// <summary>The water levels as they ship: the real main scene, the real build list and the real W scenes.</summary>
public class ShippedWaterListTests
{
    private static string[] ShippedLevels() =>
        Directory.GetFiles(Path.Combine(MenuWorld.RepositoryContent(), "scenes"), "*.scene")
            .Select(Path.GetFileNameWithoutExtension).Where(n => n != MenuWorld.MainScene).ToArray()!;

    [Theory]
    [InlineData(24, false)]
    [InlineData(25, true)]
    public void The_water_list_opens_after_main_level_25_and_its_first_button_plays_W1(int finished, bool open)
    {
        var levels = ShippedLevels();
        // Only the length is used below: five scenes are taken to be W1 to W5, so the numbering
        // must have no gaps.
        var water = levels.Where(n => n.StartsWith('W')).OrderBy(n => n).ToArray();
        Assert.True(water.Length >= 5, string.Join(", ", water));
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, finished)), levels: levels, realLevels: true);
        menu.Frames(5);

        // ActiveSelf reads the lock's own switch, whether or not its parents are on screen.
        Assert.Equal(!open, MenuWorld.Find("UI/GlobalBar/Lobby/Content/Water/Lock").ActiveSelf);
        var page = menu.LevelSelect;
        var first = page.FindButton(1, 'W')!;
        Assert.Equal(open, first.isOn);
        // Holds in both rows: a locked water level is still not marked as coming soon.
        for (int n = 1; n <= water.Length; n++) Assert.False(page.FindButton(n, 'W')!.IsComingSoon, $"W{n} has a scene");
        for (int n = 2; n <= water.Length; n++) Assert.False(page.FindButton(n, 'W')!.isOn, $"W{n} opens only after W{n - 1}");
        // With 24 levels finished the list is closed, and there is nothing to open or play.
        if (!open) return;

        menu.Tap("UI/GlobalBar/Lobby/Content/Water");
        menu.RealSeconds(0.3);
        Assert.True(MenuWorld.IsVisible("UI/LevelSelect/Water/Scroll"));
        menu.Tap(first.GameObject);
        // Null is passed because no earlier level was running that the wait would have to tell
        // apart.
        menu.UntilLevelStarted(null, "W1");
        Assert.Equal("W1-Deep End", GameManager.CurrentLevelSceneName);
        menu.NoErrors();
    }

    [Fact]
    public void Winning_a_water_level_opens_the_next_one()
    {
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 25)), levels: ShippedLevels(), realLevels: true);
        menu.Frames(5);
        menu.Game.LoadLevel("W1");
        menu.UntilLevelStarted(null, "W1");
        // Declares the win at once with no coins and no tips, as only the unlocking matters here.
        menu.Game.Win(0, 0);
        Assert.True(menu.Game.LevelHasFinished(1, 'W'));
        Assert.True(menu.LevelSelect.FindButton(2, 'W')!.isOn);
        // One win opens one level: W3 stays shut until W2 is won.
        Assert.False(menu.LevelSelect.FindButton(3, 'W')!.isOn);
    }
}
