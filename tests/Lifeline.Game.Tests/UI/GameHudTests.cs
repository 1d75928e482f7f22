/*
 * Checks the in-level HUD against a running game: the rope budget text, which buttons show, how a
 * skin changes button colours, and when the how-to hint appears. Each test boots its own
 * MenuWorld, starts a level by its id, steps the headless host and then reads the HUD. Hints
 * depend on how often a level was played in a row, on the level that last showed one, and on
 * stored preference keys. The order of plays inside a hint test is therefore part of what it
 * tests.
 */
using System.Text.Json;
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Engine.Text;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

public class GameHudTests
{
    private const string Grey = RopeBudgetText.FinishedOrLaterPrefix, Orange = RopeBudgetText.CurrentPrefix, Gap = RopeBudgetText.DefaultGoodSpace;
    private const string Budget = "Hud/HudStuff/Budget/Count";

    /// <summary>
    /// Runs as Boot's beforeLaunch step, so the saves are in place before the main scene loads. An
    /// entry with only a number and prefix makes a level playable without marking it finished.
    /// </summary>
    private static void Unlock(GameWorld w, params int[] levels) =>
        w.SeedLevels(levels.Select(n => new LevelSaveInfo { Number = n, Prefix = LevelNames.MainPrefix }));

    [Fact]
    public void The_budget_text_follows_the_turns_as_ropes_are_drawn()
    {
        using var menu = MenuWorld.Boot(w => Unlock(w, 1, 2, 5));
        menu.Play("2");
        // With a single count the text is the bare digit, without colour prefixes or gaps, and the
        // caption is not underlined.
        Assert.Equal("<mspace=0.39em>1</mspace>", MenuWorld.TextOf(Budget));
        Assert.Equal(FontStyle.Normal, MenuWorld.Find("Hud/HudStuff/Budget/Caption").GetComponent<UIText>()!.FontStyle);

        menu.Play("5");
        // Play runs from right to left: the rightmost count belongs to the current turn and is
        // orange, while the turns still to come stand grey to its left.
        Assert.Equal("<mspace=0.39em>" + Grey + "1" + Gap + Grey + "3" + Gap + Orange + "2</mspace>", MenuWorld.TextOf(Budget));
        Assert.Equal(FontStyle.Underline, MenuWorld.Find("Hud/HudStuff/Budget/Caption").GetComponent<UIText>()!.FontStyle);

        menu.Until(() => menu.Level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        menu.Ropes.DrawRope();
        menu.Frames();
        Assert.Equal("<mspace=0.39em>" + Grey + "1" + Gap + Grey + "3" + Gap + Orange + "1</mspace>", MenuWorld.TextOf(Budget));
        menu.Ropes.DrawRope();
        menu.Frames();
        // The second rope takes the last count from 1 to 0, so that turn is spent and the orange
        // prefix moves left to the 3.
        Assert.Equal("<mspace=0.39em>" + Grey + "1" + Gap + Orange + "3" + Gap + Grey + "0</mspace>", MenuWorld.TextOf(Budget));
        Assert.Equal(new[] { 1, 3, 0 }, menu.Hud.counts);
        menu.NoErrors();
    }

    [Fact]
    public void In_main_level_one_the_back_reset_and_tip_buttons_never_show()
    {
        using var menu = MenuWorld.Boot();
        menu.Play("1");
        // Main level 1's tutorial script shows the HUD when it is ready; the level start leaves it hidden.
        Assert.False(MenuWorld.IsVisible(Budget));
        menu.Hud.ShowGameHudStuff(true);
        menu.Frames(5);
        Assert.False(MenuWorld.IsVisible("Hud/HudStuff/Back"));
        Assert.False(MenuWorld.IsVisible("Hud/HudStuff/Reset"));
        Assert.False(MenuWorld.IsVisible("Hud/HudStuff/Tip"));
        // The visible budget proves the HUD itself is on, so the three buttons above are hidden in
        // their own right and not by a hidden parent.
        Assert.True(MenuWorld.IsVisible(Budget));
    }

    /// <summary>
    /// Stands in for the skin service. It reports whatever skin it was given, so the same class
    /// also serves the Default case.
    /// </summary>
    private sealed class WhiteSkin : ISkinLink
    {
        public Skins CurrentSkin { get; set; } = Skins.WhiteCharacter;
        public void SetCurrentSkinAndUse(Skins skin) => CurrentSkin = skin;
        public void SetAllSkins() { }
    }

    /// <summary>
    /// The white skin adds 0.4 to red, green and blue: 0.5 becomes 0.9 and 0.7 becomes 1.1, which
    /// must not be clamped to 1. Alpha stays at 1, and the default skin passes the colour through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(Skins.WhiteCharacter, 0.9f, 0.9f, 1.1f)]
    [InlineData(Skins.Default, 0.5f, 0.5f, 0.7f)]
    public void The_white_skin_lightens_the_button_colour_even_above_one(Skins skin, float r, float g, float b)
    {
        using var menu = MenuWorld.Boot(w => Unlock(w, 1, 2));
        menu.Play("2");
        // The skin has to be in place before SetButtonColors runs, because the colours are checked
        // straight after that call.
        GameLinks.Skins = new WhiteSkin { CurrentSkin = skin };
        menu.Hud.SetButtonColors(new Color(0.5f, 0.5f, 0.7f, 1f));
        foreach (var image in new[] { menu.Hud.backButtonImage!, menu.Hud.resetButtonImage!, menu.Hud.tipButtonImage! })
        {
            Assert.Equal(r, image.Color.R, 4);
            Assert.Equal(g, image.Color.G, 4);
            Assert.Equal(b, image.Color.B, 4);
            Assert.Equal(1f, image.Color.A);
        }
    }

    /// <summary>Plays a turn level to its player's phase and reports whether the how-to hint came up there.</summary>
    private static bool PlayAndSeeHint(MenuWorld menu, string id)
    {
        // Kept so that the wait below can tell the new LevelManager from the one being replaced.
        var before = LevelManager.Instance;
        // A level that is already loaded is replayed through a reset; any other is requested by
        // id. The dash keeps id "5" from matching a scene such as "50-...".
        if (before != null && GameManager.CurrentLevelSceneName.StartsWith(id + "-", StringComparison.Ordinal)) menu.Game.ResetLevel();
        else menu.LevelSelect.RequestLevel(id);
        menu.UntilLevelStarted(before, "level " + id);
        menu.Until(() => menu.Level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        // Gives the HUD a few frames inside the player's phase to bring the hint up before it is
        // read.
        menu.Frames(3);
        return menu.Hud.TipHowTo!.ActiveSelf;
    }

    [Fact]
    public void The_replay_hints_come_on_the_third_and_fourth_plays_once_per_level_and_installation()
    {
        using var menu = MenuWorld.Boot(w => Unlock(w, 1, 5, 6));
        Assert.False(PlayAndSeeHint(menu, "5"));
        Assert.False(PlayAndSeeHint(menu, "5"));
        Assert.True(PlayAndSeeHint(menu, "5"), "third play of a level");
        // The very first hint of the installation: reported once, with the dimmed backdrop, and it stays.
        Assert.Single(menu.World.Events(), e => e.Name == "FirstTimeShowenHowtoHint" && e.Parameters["level_name"].GetString() == "5");
        Assert.True(menu.Hud.tipHowToDimed!.ActiveSelf);
        // Six seconds is longer than the second replay hint lasts further down, where it is gone
        // after 5.5, so this shows that the first hint does not time out.
        menu.RealSeconds(6);
        Assert.True(menu.Hud.TipHowTo!.ActiveSelf);
        Assert.True(Preferences.HasKey(PreferenceKeys.TipHowToShowen));

        // Fourth play of the same level: the last hint was shown in it, so nothing.
        Assert.False(PlayAndSeeHint(menu, "5"));
        Assert.False(Preferences.HasKey(PreferenceKeys.TipHowToShowen_SecondTime));

        // Another level: nothing until its fourth play in a row, then the second replay hint, which hides itself.
        Assert.False(PlayAndSeeHint(menu, "6"));
        Assert.False(PlayAndSeeHint(menu, "6"));
        Assert.False(PlayAndSeeHint(menu, "6"));
        // The message prints the play count, the last hinted level and the stored keys, so a
        // failure shows which condition kept the hint away.
        Assert.True(PlayAndSeeHint(menu, "6"), $"fourth play of another level: plays {LevelManager.ThisLevelPlayedCount}, last hint in {UIGameHud.LastLevelTipHowToshowenSceneName}, state {menu.Level.LevelState}, ropes {menu.Ropes.ropesLeft}, hastip {menu.Level.HasTip}, keys {Preferences.HasKey(PreferenceKeys.TipHowToShowen)} {Preferences.HasKey(PreferenceKeys.TipHowToShowen_SecondTime)}");
        Assert.True(Preferences.HasKey(PreferenceKeys.TipHowToShowen_SecondTime));
        Assert.False(menu.Hud.tipHowToDimed!.ActiveSelf);
        menu.RealSeconds(5.5);
        Assert.False(menu.Hud.TipHowTo!.ActiveSelf);
        // Still one event in total: the second replay hint must not report itself as a first
        // showing.
        Assert.Single(menu.World.Events(), e => e.Name == "FirstTimeShowenHowtoHint");
    }

    [Fact]
    public void A_player_slow_in_the_players_phase_is_shown_the_hint_after_fifteen_and_then_twenty_four_seconds()
    {
        using var menu = MenuWorld.Boot(w => Unlock(w, 1, 5, 6));
        // One play per level stays below the three or four that bring up a replay hint, so only
        // slowness can trigger one here.
        Assert.False(PlayAndSeeHint(menu, "5"));
        float start = menu.Hud.startUnscaledtime;
        float d = menu.Level.CurrentTurn!.StartNormalTimeDuration;
        menu.Until(() => menu.Hud.TipHowTo!.ActiveSelf, 40, "the slow hint");
        // The limit is the turn's normal-time duration plus 15 seconds, counted from the HUD's
        // start time. With a duration of 2, the hint would be due at 17 seconds. The upper margin
        // of 0.1 is six frames of 1/60 second; the lower one absorbs rounding.
        Assert.InRange(Time.RealNow - start, d + 14.999f, d + 15.1f);
        Assert.True(Preferences.HasKey(PreferenceKeys.TipHowToShowenForTooSlow));

        // The second slow hint needs another level (this one has shown a hint).
        Assert.False(PlayAndSeeHint(menu, "6"));
        // The new level starts a new count, so the start time is read again. The duration still
        // comes from level 5, so the range below relies on level 6's turn having the same one.
        start = menu.Hud.startUnscaledtime;
        // By now the first limit of 15 seconds has passed, which shows that the second hint waits
        // for the longer one of 24.
        menu.RealSeconds(d + 16);
        Assert.False(menu.Hud.TipHowTo!.ActiveSelf);
        menu.Until(() => menu.Hud.TipHowTo!.ActiveSelf, 20, "the second slow hint");
        Assert.InRange(Time.RealNow - start, d + 23.999f, d + 24.1f);
        Assert.True(Preferences.HasKey(PreferenceKeys.TipHowToShowenForTooSlow_SecondTime));
    }
}
