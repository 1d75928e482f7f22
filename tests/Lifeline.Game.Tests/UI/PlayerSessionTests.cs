/*
 * Plays whole sessions from end to end: from the menu into a level, through the win page, on to
 * the next level and back. Each test boots a game without seeded saves, so progress and coins come
 * only from what the test does. Steps that take time are polled with a limit, and the current
 * LevelManager is kept before moving on so the next level can be told from the old one. One test
 * uses the game's own level scenes, the others the fixtures.
 */
using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

/// <summary>A player's first minutes, pressed through the pointer: menu, level select, level 1, the win page, level 2, menu.</summary>
public class PlayerSessionTests
{
    [Fact]
    public void From_the_menu_through_two_levels_and_back_to_the_menu()
    {
        using var menu = MenuWorld.Boot();
        Assert.True(MenuWorld.IsVisible("UI/GlobalBar/Lobby/Content/Levels"));
        Assert.Equal("0", MenuWorld.TextOf("UI/GlobalBar/Coins/Amount"));

        menu.Tap("UI/GlobalBar/Lobby/Content/Levels");
        Assert.True(MenuWorld.IsVisible("UI/LevelSelect/Levels/Scroll"));

        menu.Tap(menu.LevelSelect.FindButton(1, LevelNames.MainPrefix)!.GameObject);
        // The load may already be over within the frames that the tap itself runs, so either the
        // loading page or a level is accepted.
        Assert.True(MenuWorld.IsVisible("UI/Loading") || LevelManager.Instance != null);
        menu.UntilLevelStarted(null, "level 1");
        Assert.False(MenuWorld.IsVisible("UI/Loading"));
        Assert.False(MenuWorld.IsVisible("UI/GlobalBar"));

        // No rope is drawn here: the first fixture level reaches the win page by itself.
        menu.Until(() => MenuWorld.IsVisible("UI/WinPage/Phase1"), 15, "the win page");
        Assert.Equal("Level 1 Completed", MenuWorld.TextOf("UI/WinPage/Title"));
        menu.UntilWinPhase2();
        // The amount counts up on screen, so the test waits for the final figure before pressing
        // on.
        menu.Until(() => MenuWorld.TextOf("UI/WinPage/Phase2/Card/Coins/Amount") == "100", 5, "the coins to count up");
        var level1 = menu.Level;
        menu.Tap("UI/WinPage/Phase2/Card/Next");
        menu.UntilLevelStarted(level1, "level 2");
        Assert.Equal("2-Fixture Second", GameManager.CurrentLevelSceneName);
        Assert.False(MenuWorld.IsVisible("UI/WinPage"));
        Assert.True(MenuWorld.IsVisible("Hud/HudStuff/Back"));

        menu.Tap("Hud/HudStuff/Back");
        menu.Frames(5);
        Assert.Null(LevelManager.Instance);
        Assert.Equal(0, menu.LoadedLevelScenes());
        Assert.True(MenuWorld.IsVisible("UI/GlobalBar/Lobby/Content/Levels"));
        // The lobby showed 0 at the start, so the reward from the win page has reached the
        // balance.
        Assert.Equal("100", MenuWorld.TextOf("UI/GlobalBar/Coins/Amount"));
        menu.Frames(70);
        Assert.StartsWith("<color=#77D43B>1<", MenuWorld.TextOf("UI/GlobalBar/Lobby/Content/Levels/Count"));
        // Nothing was seeded, so it is winning level 1 that opened level 2.
        Assert.True(menu.LevelSelect.FindButton(2, LevelNames.MainPrefix)!.isOn);
        menu.NoErrors();
    }

    [Fact]
    public void The_real_first_level_is_won_by_drawing_its_rope_and_the_next_button_opens_level_two()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "1-Hang On", "2-High Road" }, realLevels: true);
        menu.Tap("UI/GlobalBar/Lobby/Content/Levels");
        menu.Tap(menu.LevelSelect.FindButton(1, LevelNames.MainPrefix)!.GameObject);
        menu.UntilLevelStarted(null, "level 1");
        var level = menu.Level;
        menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");

        var ropes = (RopeManager)level.CurrentRopeManager!;
        // The ends of the rope come from the level's own hint, so the test holds no coordinates
        // and follows the scene if its anchors move.
        var hint = level.turns[0].TipRopes[0];
        string? problem = new HintRopeDrawer(menu.Host)
            .Draw(level, ropes, (Connectable)hint.StartCon!, (Connectable)hint.EndCon!, "the hint rope");
        // Draw returns null when the rope was made and otherwise a text saying what went wrong,
        // which the failed assertion then shows.
        Assert.Null(problem);
        Assert.Equal(1, ropes.UsedRopes);

        menu.Until(() => MenuWorld.IsVisible("UI/WinPage/Phase1"), 20, "the win page");
        Assert.Equal("Level 1 Completed", MenuWorld.TextOf("UI/WinPage/Title"));
        menu.UntilWinPhase2();
        menu.Tap("UI/WinPage/Phase2/Card/Next");
        menu.UntilLevelStarted(level, "level 2");
        Assert.Equal("2-High Road", GameManager.CurrentLevelSceneName);

        // The HUD's root object is named GameHud in this real level, but Hud in the fixtures.
        menu.Tap("GameHud/HudStuff/Back");
        menu.Frames(5);
        Assert.Null(LevelManager.Instance);
        Assert.True(MenuWorld.IsVisible("UI/GlobalBar/Lobby/Content/Levels"));
        menu.NoErrors();
    }

    [Fact]
    public void The_back_key_closes_the_level_lists_and_in_a_level_leaves_to_the_menu()
    {
        using var menu = MenuWorld.Boot();
        menu.Tap("UI/GlobalBar/Lobby/Content/Levels");
        menu.Host.Runtime.Input.FeedBack();
        menu.Frames(2);
        // The first back press closes only the lists; the global bar stays, so the player is still
        // on the menu.
        Assert.False(MenuWorld.IsVisible("UI/LevelSelect"));
        Assert.True(MenuWorld.IsVisible("UI/GlobalBar"));

        menu.Play("1");
        menu.RealSeconds(0.3);
        menu.Host.Runtime.Input.FeedBack();
        menu.Frames(5);
        // Inside a level the same key unloads it, just as the HUD's back button does in the
        // sessions above.
        Assert.Null(LevelManager.Instance);
        Assert.True(MenuWorld.IsVisible("UI/GlobalBar"));
    }
}
