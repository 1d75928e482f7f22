/*
 * Boots the game's main scene with levels copied from its own content, then measures or taps the
 * menus by scene path, so renaming or moving an object on one of those paths breaks these tests.
 * Every test makes its own MenuWorld in a `using`; its boot and its disposal reset the UI statics
 * the pages share, so no test starts with another's state. Layout checks compare screen
 * rectangles, while the level select and privacy checks tap through the pointer and look at what
 * opened.
 */
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Tests.UI;

/// <summary>The menus of the game as it ships: the real main scene at phone size.</summary>
public class ShippedMenuTests
{
    [Fact]
    public void Every_lobby_button_is_shown_whole_inside_the_lobby_list()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "1-Hang On" }, realLevels: true);
        // No frame runs between this and the reads below, so the layout is brought up to date by
        // hand first.
        Canvas.ForceUpdateCanvases();
        var list = MenuWorld.Find("UI/GlobalBar/Lobby").GetComponent<UIRect>()!.ScreenRect;
        var content = MenuWorld.Find("UI/GlobalBar/Lobby/Content").Transform;
        // The fixed count keeps the loop from passing over an empty list; adding or removing a
        // lobby button means changing it.
        Assert.Equal(4, content.ChildCount);
        for (int i = 0; i < content.ChildCount; i++)
        {
            // Only the vertical extent is compared, with half a unit of slack: in a list from 100
            // to 500 a button may span 99.5 to 500.5.
            var button = content.GetChild(i).GameObject.GetComponent<UIRect>()!.ScreenRect;
            Assert.True(button.Y >= list.Y - 0.5f && button.YMax <= list.YMax + 0.5f,
                $"{content.GetChild(i).GameObject.Name}: {button.Y:0}..{button.YMax:0} in a list of {list.Y:0}..{list.YMax:0}");
        }
    }

    /// <summary>Every level the shipped build list has, so a level another build adds lights up by itself.</summary>
    private static string[] ShippedLevels() =>
        Directory.GetFiles(System.IO.Path.Combine(MenuWorld.RepositoryContent(), "scenes"), "*.scene")
            .Select(System.IO.Path.GetFileNameWithoutExtension).Where(n => n != MenuWorld.MainScene).ToArray()!;

    [Fact]
    public void A_level_button_without_a_level_in_the_build_list_says_coming_soon_and_starts_nothing()
    {
        var shipped = ShippedLevels();
        // Main levels only: the extra scenes numbered 1000 and up have no button of their own. Every button of the
        // main list has its level once the game is complete, so the build list here leaves out its last main level.
        int MainNumber(string n) => int.TryParse(n.Split('-')[0], out int k) && k < GameManager.FirstExtraLevelNumber ? k : 0;
        // "12-Name" gives 12, while "M1-Name" does not parse and gives 0, as does a number from
        // FirstExtraLevelNumber up, so neither can raise the maximum.
        int lastOfAll = shipped.Select(MainNumber).Max();
        // Only scenes with the highest main number go; those that gave 0, such as the challenges,
        // stay in the build list.
        var levels = shipped.Where(n => MainNumber(n) != lastOfAll).ToArray();
        // With main levels 1 to 30 shipped, the list now ends at 29, so `last` is 29 and button 30
        // is the one without a level.
        int last = levels.Select(MainNumber).Max();
        using var menu = MenuWorld.Boot(levels: levels, realLevels: true);
        // The unlocking runs one past the last level, so the button under test is on and only its
        // missing scene can make it say coming soon.
        for (int n = 2; n <= last + 1; n++) menu.Game.unlock_Level(LevelNames.MainPrefix, n, updateButtons: true);
        menu.Tap("UI/GlobalBar/Lobby/Content/Levels");

        var lastShipped = menu.LevelSelect.FindButton(last, LevelNames.MainPrefix)!;
        var next = menu.LevelSelect.FindButton(last + 1, LevelNames.MainPrefix)!;
        Assert.False(lastShipped.IsComingSoon);
        Assert.True(next.isOn);                       // unlocked, as a win of the last level unlocks it
        Assert.True(next.IsComingSoon);
        Assert.True(next.comingSoon!.ActiveInHierarchy);
        Assert.False(next.leveltext!.GameObject.ActiveInHierarchy);
        // The expectation follows the content: with an M1 scene in the list the first challenge
        // button must be ready, without one it must say coming soon, and a button that does not
        // exist counts as coming soon.
        bool firstChallengeShips = levels.Any(n => n.StartsWith("M1-", StringComparison.Ordinal));
        Assert.Equal(!firstChallengeShips, menu.LevelSelect.FindButton(1, menu.LevelSelect.PrefixMissions)?.IsComingSoon ?? true);

        menu.Tap(next.GameObject);
        // The extra frames give a level start set off by the tap time to show up before the checks
        // that none happened.
        menu.Frames(10);
        Assert.Null(LevelManager.Instance);
        Assert.True(MenuWorld.IsVisible("UI/LevelSelect/Levels/Scroll"));
        menu.NoErrors();
    }
}

/// <summary>The privacy button of the real settings page.</summary>
public class ShippedPrivacyLinkTests
{
    private const string Card = "UI/Settings/Card";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_privacy_button_opens_the_configured_address_and_says_so_when_no_browser_answers(bool browserAnswers)
    {
        using var menu = MenuWorld.Boot(levels: new[] { "1-Hang On" }, realLevels: true);
        var opened = new List<string>();
        // This has to come after Boot, which installs a handler of its own; from here on addresses
        // land in `opened` and not in menu.OpenedUrls.
        Lifeline.Game.UI.UILinks.OpenUrl = url =>
        {
            opened.Add(url);
            return browserAnswers ? Lifeline.Game.Services.UrlOpening.Done : Lifeline.Game.Services.UrlOpening.Failed;
        };
        menu.Tap("UI/GlobalBar/Settings");
        menu.Tap($"{Card}/Privacy");
        menu.Frames(2);
        // The address is read from the current settings, so changing the configuration does not
        // break the test.
        string configured = Lifeline.Game.Services.ServicesSettings.Current.PrivacyPolicyUrl;
        // Comparing whole lists also fails if one tap opens the address twice.
        Assert.Equal(new[] { configured }, opened);
        Assert.Equal(!browserAnswers, MenuWorld.IsVisible($"{Card}/PrivacyNotice"));
        if (browserAnswers) return;
        Assert.Contains(configured, MenuWorld.TextOf($"{Card}/PrivacyNotice"));
        // The wait goes half a second past the notice's own time, so the check does not fall on
        // the moment it disappears.
        menu.RealSeconds(Lifeline.Game.UI.UISettings.NoticeSeconds + 0.5);
        Assert.False(MenuWorld.IsVisible($"{Card}/PrivacyNotice"));
    }
}

/// <summary>The sliders of the real settings page.</summary>
public class ShippedSliderTests
{
    [Theory]
    [InlineData("Sound")]
    [InlineData("Music")]
    [InlineData("Quality")]
    [InlineData("Brightness")]
    public void A_slider_knob_stays_on_its_track_and_off_its_icon_at_both_ends(string row)
    {
        using var menu = MenuWorld.Boot(levels: new[] { "1-Hang On" }, realLevels: true);
        menu.Tap("UI/GlobalBar/Settings");
        string at = $"UI/Settings/Card/{row}";
        var slider = MenuWorld.Find(at + "/Slider").GetComponent<UISlider>()!;
        var icon = MenuWorld.Find(at + "/Icon").GetComponent<UIRect>()!;
        var card = MenuWorld.Find("UI/Settings/Card").GetComponent<UIRect>()!;
        foreach (float end in new[] { slider.MinValue, slider.MaxValue })
        {
            // The value is put at the end of the range directly, without a drag, so the knob's
            // place depends on the slider's layout alone.
            slider.SetValueWithoutNotify(end);
            // The knob's rectangle is read in the same frame as the change, so without this update
            // it could still be the one for the previous value.
            Canvas.ForceUpdateCanvases();
            var knob = slider.HandleRect!.ScreenRect;
            Assert.True(knob.X >= icon.ScreenRect.XMax, $"{row} at {end}: the knob starts at {knob.X:0}, the icon ends at {icon.ScreenRect.XMax:0}");
            // Four units must stay free at the right: with the card ending at 700 the knob may
            // reach 696.
            Assert.True(knob.XMax <= card.ScreenRect.XMax - 4, $"{row} at {end}: the knob ends at {knob.XMax:0}, the card at {card.ScreenRect.XMax:0}");
        }
    }
}
