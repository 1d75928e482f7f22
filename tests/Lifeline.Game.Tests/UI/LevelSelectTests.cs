/*
 * Runs the level select page inside a booted menu world and checks the buttons it builds, how
 * saved progress changes them, and what happens when they are pressed. Progress is seeded before
 * the menu starts, because the page takes the state of its buttons from the saved levels. Buttons
 * are looked up by number and prefix letter, and scene objects by path. A press goes either
 * through the pointer with Tap or straight to LoadLevelButton. Level loads take several frames, so
 * a test waits for the level to start before it looks at the scene.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

public class LevelSelectTests
{
    private const string Lists = "UI/LevelSelect";

    /// <summary>
    /// The columns are list, prefix, button count, rows and buttons per row. The rows come out
    /// full: 35 x 4 = 140, 11 x 4 = 44 and 2 x 3 = 6.
    /// </summary>
    [Theory]
    [InlineData("Levels", "", 140, 35, 4)]
    [InlineData("Merge", "R", 44, 11, 4)]
    [InlineData("Water", "W", 6, 2, 3)]
    public void Each_list_gets_its_buttons_in_rows_named_by_level(string list, string prefix, int count, int rows, int perRow)
    {
        using var menu = MenuWorld.Boot();
        var content = MenuWorld.Find($"{Lists}/{list}/Scroll/Content").Transform;
        Assert.Equal(rows, content.ChildCount);
        // Names are gathered row by row and left to right, so the comparison below checks the
        // reading order as well as the set of buttons. For the Merge list it expects
        // UILevelButton_R1 up to UILevelButton_R44.
        var names = new List<string>();
        for (int r = 0; r < content.ChildCount; r++)
        {
            var row = content.GetChild(r);
            Assert.NotNull(row.GameObject.GetComponent<UIHorizontalLayout>());
            Assert.InRange(row.ChildCount, 1, perRow);
            for (int b = 0; b < row.ChildCount; b++) names.Add(row.GetChild(b).GameObject.Name);
        }
        Assert.Equal(Enumerable.Range(1, count).Select(n => "UILevelButton_" + prefix + n), names);
        // The main list has no letter in its button names, yet its buttons still carry a prefix
        // character, MainPrefix, so the empty string has to be mapped to it.
        char mode = prefix.Length == 0 ? LevelNames.MainPrefix : prefix[0];
        Assert.Equal(count, menu.LevelSelect.allButtons.Count(b => b.LevelPrefix == mode));
        // The challenges are placed in the scene: three, found with the others.
        Assert.Equal(new[] { 1, 2, 3 }, menu.LevelSelect.allButtons.Where(b => b.LevelPrefix == 'M').Select(b => b.LevelNum));
    }

    [Fact]
    public void Every_button_of_the_main_list_opens_a_level_of_the_shipped_build_list()
    {
        using var menu = MenuWorld.Boot();
        var buttons = menu.LevelSelect.allButtons.Where(b => b.LevelPrefix == LevelNames.MainPrefix).Select(b => b.LevelNum).ToList();
        Assert.Equal(Enumerable.Range(1, UILevelButtonManager.lastLevelNumber), buttons);

        using var content = Lifeline.Game.Tests.Levels.LevelContent.Repository();
        // Level ids are text, so the build list is turned into a set of ids and each button number
        // is written in the invariant culture before the lookup.
        var shipped = new Lifeline.Game.Levels.LevelCheck(content.Root, new[] { 1 }).Levels().Select(LevelNames.IdOf).ToHashSet();
        // The missing numbers are collected first, so a failure names all of them at once.
        var missing = buttons.Where(n => !shipped.Contains(n.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.True(missing.Count == 0, $"main buttons without a level in the build list: {string.Join(", ", missing)}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_creative_build_lists_the_extra_scenes_after_the_main_levels_and_plays_them(bool creative)
    {
        using var menu = MenuWorld.Boot(levels: new[] { "1-Hang On", "1000-The Comic", "1002-Spotlight" }, realLevels: true);
        menu.Game.CreativeVersion = creative;
        // The flag is set after the menu was booted, so the buttons have to be built again before
        // it can show.
        menu.LevelSelect.UpdateLevelButtons();
        var extras = menu.LevelSelect.allButtons.Where(b => b.LevelNum >= GameManager.FirstExtraLevelNumber).ToList();
        if (!creative)
        {
            Assert.Empty(extras);
            return;
        }
        Assert.Equal(new[] { 1000, 1002 }, extras.Select(b => b.LevelNum));
        var content = MenuWorld.Find($"{Lists}/Levels/Scroll/Content").Transform;
        // The 140 main buttons end on a full row, so the extras open a new one: 1000 is its child
        // 0 and 1002 its child 1.
        Assert.Equal("UILevelButton_1002", content.GetChild(content.ChildCount - 1).GetChild(1).GameObject.Name);

        extras[1].LoadLevelButton();
        menu.Until(() => LevelManager.Instance != null, 10, "the extra scene to load");
        Assert.StartsWith("1002-", GameManager.CurrentLevelSceneName);
    }

    [Fact]
    public void Buttons_show_locked_playable_and_finished_levels_and_the_lobby_counts_what_is_finished()
    {
        // Three states are seeded for the main list: 1 to 37 are finished, 38 has a save record
        // but is not finished, and 39 has no record. Merge gets a record for level 1 only, also
        // unfinished.
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 37)
            .Append(new LevelSaveInfo { Number = 38, Prefix = LevelNames.MainPrefix })
            .Append(new LevelSaveInfo { Number = 1, Prefix = 'R' })), copiesOfFirst: new[] { "37-Copy", "38-Copy", "39-Copy" });
        menu.Frames(70);
        var page = menu.LevelSelect;

        // A finished level shows its stars and no glow.
        var finished = page.FindButton(37, LevelNames.MainPrefix)!;
        Assert.True(finished.isOn);
        Assert.Equal(3, finished.GetStarsCount());
        Assert.True(finished.starParent!.ActiveSelf && finished.star3!.ActiveSelf);
        Assert.False(finished.glow!.ActiveSelf);

        // A level with an unfinished record is the one to play next: it glows, shows no stars and
        // uses the "on" sprite.
        var playable = page.FindButton(38, LevelNames.MainPrefix)!;
        Assert.True(playable.isOn);
        Assert.True(playable.glow!.ActiveSelf);
        Assert.False(playable.starParent!.ActiveSelf);
        Assert.Same(playable.mainIsOnSprite, playable.ButtonMainImage!.Sprite);

        // Without a record the button is off, with neither glow nor stars, and takes the "off"
        // sprite and text colour.
        var locked = page.FindButton(39, LevelNames.MainPrefix)!;
        Assert.False(locked.isOn);
        Assert.False(locked.glow!.ActiveSelf || locked.starParent!.ActiveSelf);
        Assert.Same(locked.mainIsOffSprite, locked.ButtonMainImage!.Sprite);
        Assert.Equal(locked.levelNumtextIsOffColor, locked.leveltext!.Color);

        Assert.True(page.FindButton(1, 'R')!.isOn);
        Assert.False(page.FindButton(2, 'W')!.isOn);

        Assert.Equal("<color=#77D43B>37<color=#FFFFFF> <size=80%>/<size=100%> 140", MenuWorld.TextOf("UI/GlobalBar/Lobby/Content/Levels/Count"));
        // Merge level 1 is open but not finished, so the count stays at 0.
        Assert.Equal("<color=#77D43B>0<color=#FFFFFF> <size=80%>/<size=100%> 44", MenuWorld.TextOf("UI/GlobalBar/Lobby/Content/Merge/Count"));
        // Merge (12) and water (25) are open after 37 finished levels; the challenges (50) are not.
        Assert.False(MenuWorld.Find("UI/GlobalBar/Lobby/Content/Merge/Lock").ActiveSelf);
        Assert.False(MenuWorld.Find("UI/GlobalBar/Lobby/Content/Water/Lock").ActiveSelf);
        Assert.True(MenuWorld.Find("UI/GlobalBar/Lobby/Content/Challenges/Lock").ActiveSelf);
        // The lock appears in two places, on the lobby tile and over the list itself, and the two
        // must agree.
        Assert.True(MenuWorld.Find($"{Lists}/Challenges/Locked").ActiveSelf);
        Assert.False(MenuWorld.Find($"{Lists}/Merge/Locked").ActiveSelf);
        // A prefix that has no list gives -1, which a caller can tell apart from a list with
        // nothing finished.
        Assert.Equal(-1, page.GetLevelCounts('X'));
    }

    [Fact]
    public void The_mouse_wheel_scrolls_the_level_list_under_the_pointer_and_starts_nothing()
    {
        using var menu = MenuWorld.Boot();
        menu.Tap("UI/GlobalBar/Lobby/Content/Levels");
        // The list needs time to open before its resting position is measured.
        menu.RealSeconds(1);
        var scrollObject = MenuWorld.Find($"{Lists}/Levels/Scroll");
        var scroll = scrollObject.GetComponent<UIScrollView>()!;
        var content = scroll.Content!;
        float top = scroll.VerticalNormalizedPosition;
        var before = content.AnchoredPosition;

        menu.Host.PointerMove(MenuWorld.ScreenCentre(scrollObject));
        menu.Host.Runtime.Input.FeedScroll(new Vector2(0, -2));   // towards the player: further down the list
        menu.Frames(2);
        // A wheel step of -2 raises the content by twice the sensitivity, which brings lower rows
        // into view. The normalized position is 1 at the top and falls as the list moves down.
        Assert.Equal(before.Y + 2 * scroll.ScrollSensitivity, content.AnchoredPosition.Y, 1);
        Assert.True(scroll.VerticalNormalizedPosition < top);

        menu.Host.Runtime.Input.FeedScroll(new Vector2(0, 50));   // far back up: it stops at the top
        menu.Frames(2);
        // Gives the list time to settle at its limit after the large step before the position is
        // read.
        menu.RealSeconds(0.5);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
        // The pointer rests over the list during all this, so scrolling must not count as pressing
        // a button.
        Assert.Null(LevelManager.Instance);
        Assert.True(MenuWorld.IsVisible($"{Lists}/Levels/Scroll"));
    }

    [Fact]
    public void The_play_button_opens_the_list_and_a_level_button_starts_its_level_while_locked_ones_do_nothing()
    {
        // Level 1 is finished, 2 is open through its unfinished record, and 3 has no record and so
        // is locked.
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 1)
            .Append(new LevelSaveInfo { Number = 2, Prefix = LevelNames.MainPrefix })));
        menu.Tap("UI/GlobalBar/Lobby/Content/Levels");
        menu.RealSeconds(0.3);
        Assert.True(MenuWorld.IsVisible($"{Lists}/Levels/Scroll"));
        Assert.False(MenuWorld.IsVisible($"{Lists}/Merge/Scroll"));
        Assert.Contains("ShowLevelsList", menu.World.EventNames());

        menu.Tap(menu.LevelSelect.FindButton(3, LevelNames.MainPrefix)!.GameObject);
        // Some frames are run so that a load wrongly started by the locked button would have time
        // to appear.
        menu.Frames(10);
        Assert.Null(LevelManager.Instance);

        menu.Tap(menu.LevelSelect.FindButton(2, LevelNames.MainPrefix)!.GameObject);
        menu.UntilLevelStarted(null, "level 2");
        Assert.Equal("2-Fixture Second", GameManager.CurrentLevelSceneName);
        Assert.False(MenuWorld.IsVisible($"{Lists}/Levels/Scroll"));
        Assert.False(MenuWorld.IsVisible("UI/GlobalBar/Lobby"));
        menu.NoErrors();
    }

    /// <summary>
    /// The second press comes one frame after the first, while level 2 is still giving way to level
    /// 3. It must be dropped, neither queued nor loaded beside the first.
    /// </summary>
    [Fact]
    public void A_double_press_while_a_level_unloads_loads_exactly_one_level()
    {
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 5)
            .Append(new LevelSaveInfo { Number = 6, Prefix = LevelNames.MainPrefix })));
        var first = menu.Play("2");
        menu.LevelSelect.FindButton(3, LevelNames.MainPrefix)!.LoadLevelButton();
        menu.Frames();
        menu.LevelSelect.FindButton(5, LevelNames.MainPrefix)!.LoadLevelButton();
        menu.UntilLevelStarted(first, "the pressed level");
        // Waits on after level 3 has started, so that a late load of level 5 would be caught by
        // the checks below.
        menu.RealSeconds(1);
        Assert.Equal(1, menu.LoadedLevelScenes());
        Assert.Equal("3-Fixture Third", GameManager.CurrentLevelSceneName);
        Assert.Single(GameObject.FindObjectsOfType<LevelManager>());

        // Once that load is done, the next press works again.
        var second = menu.Level;
        // Level 5 is the button that was ignored before, so its loading now shows that the block
        // ends with the load and leaves nothing behind.
        menu.LevelSelect.FindButton(5, LevelNames.MainPrefix)!.LoadLevelButton();
        menu.UntilLevelStarted(second, "level 5");
        Assert.Equal(1, menu.LoadedLevelScenes());
        Assert.Equal("5-Fixture Turns", GameManager.CurrentLevelSceneName);
    }
}
