/*
 * Runs the real first levels with the real HUD to check the how-to hint, the back key and the
 * caption of the rope budget. The tests share one pattern: boot with the named scenes, play a
 * level, wait for PlayingSuperSlowTime, which is the player's phase, and only then act or look.
 * Where a turn has to end, the level's own hint ropes are drawn through HintRopeDrawer, so the
 * level moves on as it would for a player.
 */
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Tests.UI;

/// <summary>The how-to hint of the real HUD template in the real first levels, on a fresh install.</summary>
public class ShippedHintTests
{
    /// <summary>
    /// The hint and its dimming are separate objects, and either one left active counts as shown.
    /// </summary>
    private static bool HintOrDimShown() =>
        MenuWorld.Find("GameHud/TipHowTo").ActiveInHierarchy || MenuWorld.Find("GameHud/TipHowToDimed").ActiveInHierarchy;

    [Fact]
    public void Level_one_never_points_at_the_tip_button_it_hides()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "1-Hang On" }, realLevels: true);
        var level = menu.Play("1");
        menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        // Looks once a second for 40 seconds, as a single look could miss a hint that comes late
        // or goes away again. The pass with i = 0 is reported as 1 s.
        for (int i = 0; i < 40; i++)
        {
            menu.RealSeconds(1);
            Assert.False(HintOrDimShown(), $"a hint {i + 1} s into the player's phase of level 1");
        }
        menu.NoErrors();
    }

    [Fact]
    public void The_first_hint_ever_and_its_dimming_end_with_the_players_phase_and_never_show_over_the_win()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "2-High Road" }, realLevels: true);
        var level = menu.Play("2");
        menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        // Nothing is drawn meanwhile, so the hint has up to 40 seconds to appear to an idle
        // player.
        menu.Until(() => MenuWorld.Find("GameHud/TipHowToDimed").ActiveInHierarchy, 40, "the first hint, for a slow player");
        Assert.True(MenuWorld.IsVisible("GameHud/TipHowTo"));

        var ropes = (RopeManager)level.CurrentRopeManager!;
        // Drawing all the hint ropes of the first turn ends the player's phase. Draw gives null
        // when it worked, so anything else fails the test here and not at a later wait.
        foreach (var hint in level.turns[0].TipRopes)
            Assert.Null(new HintRopeDrawer(menu.Host).Draw(level, ropes, (Connectable)hint.StartCon!, (Connectable)hint.EndCon!, "a hint rope"));
        menu.Frames(3);
        Assert.False(HintOrDimShown());
        menu.Until(() => menu.Game.GameState == GameStates.Win, 20, "the win");
        // Two more seconds over the win page catch a hint that would come back late.
        menu.RealSeconds(2);
        Assert.False(HintOrDimShown());
        menu.NoErrors();
    }
}

/// <summary>The back key (Escape on the desktop) in the real levels.</summary>
public class ShippedBackKeyTests
{
    [Theory]
    [InlineData("2-High Road", "2")]
    [InlineData("4-Bad Apple", "4")]
    public void The_back_key_in_a_level_leaves_it_for_the_main_menu_as_the_huds_back_button_does(string scene, string id)
    {
        using var menu = MenuWorld.Boot(levels: new[] { scene }, realLevels: true);
        var level = menu.Play(id);
        menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        // Feeds the key to the input and does not call the menu, so the whole path from key to
        // lobby is tested.
        menu.Host.Runtime.Input.FeedBack();
        menu.Frames(5);
        // A level still loaded would keep its manager here, even with the lobby already in view.
        Assert.Null(LevelManager.Instance);
        Assert.True(MenuWorld.IsVisible("UI/GlobalBar/Lobby/Content/Levels"));
        menu.NoErrors();
    }
}

/// <summary>The rope budget of the real HUD in levels of one and of two turns.</summary>
public class ShippedBudgetCaptionTests
{
    private const string Caption = "GameHud/HudStuff/Budget/Caption";

    [Fact]
    public void With_several_turns_the_caption_says_which_turn_the_numbers_are_for()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "2-High Road", "6-Second Wave" }, realLevels: true);
        var one = menu.Play("2");
        menu.Until(() => one.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        Assert.Equal("ROPES", MenuWorld.TextOf(Caption));

        // Played in the same world straight after level 2, so the caption must change from the
        // plain word to the turn count.
        var level = menu.Play("6");
        menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the first player's phase");
        Assert.Equal("TURN 1 OF 2", MenuWorld.TextOf(Caption));
        // Kept to notice the change of turn: the wait below ends once CurrentTurn is no longer
        // this one.
        var first = level.CurrentTurn;
        var ropes = (RopeManager)level.CurrentRopeManager!;
        foreach (var hint in level.turns[0].TipRopes)
            Assert.Null(new HintRopeDrawer(menu.Host).Draw(level, ropes, (Connectable)hint.StartCon!, (Connectable)hint.EndCon!, "a hint rope"));
        menu.Until(() => level.CurrentTurn != first, 20, "the second turn");
        // Gives the HUD two frames to rewrite its caption after the turn has changed.
        menu.Frames(2);
        Assert.Equal("TURN 2 OF 2", MenuWorld.TextOf(Caption));
        menu.NoErrors();
    }
}
