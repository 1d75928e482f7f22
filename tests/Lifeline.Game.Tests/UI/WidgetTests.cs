/*
 * Drives single UI widgets inside a running MenuWorld, and the tutorial clip inside the real level
 * 7. The small widgets are built in code on a canvas of their own, always after Boot, so that a
 * world exists to hold and update them. Time moves only when a test steps the host, by frames or
 * real seconds, so each wait is chosen against the duration given to the widget. The clip tests
 * watch the mute and the base time scale through the SoundManager and TimeManager singletons,
 * which the clip changes and must give back.
 */
using System.Globalization;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Engine.UI;
using Lifeline.Game.Audio;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Puts the label under a new canvas and returns it; tests add the widget they check to the
    /// label's own object, so both are found through `label.GameObject`.
    /// </summary>
    private static UIText Label(string text = "0")
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Label");
        go.Transform.SetParent(canvas.Transform);
        var label = go.AddComponent<UIText>();
        label.Text = text;
        return label;
    }

    [Fact]
    public void A_count_heads_for_its_target_once_and_ends_exactly_on_it()
    {
        using var menu = MenuWorld.Boot();
        var label = Label("120");
        var count = label.GameObject.AddComponent<TextBoxLerpValue>();
        menu.Frames();
        count.LerpValue(95, 2f);
        var shown = new List<int>();
        // Forty steps of 0.05 make 2 seconds, the same figure as the 2f given to LerpValue.
        for (int i = 0; i < 40; i++)
        {
            menu.RealSeconds(0.05);
            shown.Add(int.Parse(label.Text, CultureInfo.InvariantCulture));
            // Asking again for the target it already heads for does not start over.
            if (i == 10) count.LerpValue(95, 2f);
        }
        // Each sample is paired with the next. Equal neighbours are fine, since a whole number can
        // last for several samples, but a rise would mean the count had gone back.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second <= p.First), string.Join(",", shown));
        // At least one value strictly between start and target must show, so a jump straight to 95
        // fails.
        Assert.Contains(shown, v => v is < 120 and > 95);
        // About 2.3 seconds have now passed. Taking 2f as seconds, a count started over by the
        // second request, 0.55 seconds in, would run until about 2.55 and not read 95 yet.
        menu.RealSeconds(0.3);
        Assert.Equal("95", label.Text);
    }

    /// <summary>
    /// The first two cases show a bare whole number, 12.5 going up to 13 and 10.2 down to 10, which
    /// rules out both plain truncation and always rounding up. The other two show seconds and
    /// tenths apart, and 0.04 comes out as 0 and 0.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "13")]
    [InlineData(10.2f, "10")]
    [InlineData(9.5f, "<mspace=40em>9</mspace><size=80%>s<size=100%> <mspace=40em>5</mspace><size=80%>ms")]
    [InlineData(0.04f, "<mspace=40em>0</mspace><size=80%>s<size=100%> <mspace=40em>0</mspace><size=80%>ms")]
    public void The_countdown_reads_the_same_under_a_comma_culture(float seconds, string label)
    {
        // Kept outside the `try` so that `finally` can put it back even when an assertion fails;
        // later tests on this thread would otherwise run under the comma culture.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A culture that writes 9,5 (the test host runs without culture data, so it is made by hand).
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            // The invariant culture groups with a comma, so this changes too, or one sign would
            // serve as both separators.
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            // Proves the culture is in force; without that the cases below could pass without
            // testing anything.
            Assert.Equal("9,5", 9.5f.ToString("0.0"));
            using var menu = MenuWorld.Boot();
            var text = Label();
            // The size matches the 40em in the expected texts, so the two change together.
            text.FontSize = 40;
            var timer = text.GameObject.AddComponent<Lifeline.Game.UI.Timer>();
            timer.timerText = text;
            Assert.Equal(label, timer.Format(seconds, "0.0"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_countdown_runs_to_zero_and_calls_time_up_and_one_started_too_far_ahead_stays_stopped()
    {
        using var menu = MenuWorld.Boot();
        var text = Label();
        var container = new GameObject("Ring");
        var timer = text.GameObject.AddComponent<Lifeline.Game.UI.Timer>();
        timer.timerText = text;
        timer.container = container;
        int upCalls = 0;
        timer.onTimeUp.AddListener(() => upCalls++);
        menu.Frames();

        // The second argument uses up the whole two seconds, so nothing is left to count: the ring
        // is hidden and no counter is started.
        timer.RestartTimer(2f, 2f, Color.White);
        Assert.False(container.ActiveSelf);
        Assert.Null(timer.coTimerCounter);

        // The same timer must still run normally after a start that was turned down.
        timer.RestartTimer(1f, 0f, Color.White);
        Assert.True(container.ActiveSelf);
        // Halfway through the one second, the label is in its split form of seconds and tenths,
        // which the markup check relies on.
        menu.RealSeconds(0.5);
        Assert.Contains("</mspace>", text.Text);
        // The waits add up to 1.2 seconds, past the end of the countdown.
        menu.RealSeconds(0.7);
        Assert.Equal("0", text.Text);
        // Exactly one call also shows that the start turned down above did not report time up.
        Assert.Equal(1, upCalls);
    }

    [Fact]
    public void A_floating_text_used_again_keeps_its_size()
    {
        using var menu = MenuWorld.Boot();
        var label = Label();
        var popup = label.GameObject.AddComponent<PopupText>();
        popup.TextBox = label;
        menu.Frames();
        for (int i = 0; i < 3; i++)
        {
            popup.Init("Rank " + (i + 2), new Color(1f, 0.9f, 0.2f), 60f, 1.5f, 0.5f, 80f, Vector3.Zero);
            menu.Frames();
            // The scale must be set afresh each time: multiplied onto the last one, it would be
            // 2.25 on the second round.
            Assert.Equal(1.5f, label.Transform.LocalScale.X, 3);
            // Waits a little longer than the 0.5 passed to Init, after which the popup has
            // switched its own object off, ready for the next round.
            menu.RealSeconds(0.6);
            Assert.False(label.GameObject.ActiveSelf);
        }
        Assert.Equal("Rank 4", label.Text);
    }

    [Fact]
    public void The_edge_arrow_points_at_a_target_below_the_view_and_goes_for_good_once_it_is_seen()
    {
        using var menu = MenuWorld.Boot();
        // A level is played because the arrow needs the level's camera to place its target on the
        // screen.
        menu.Play("3");
        var camera = menu.Level.Camera_!;
        var target = new GameObject("Far").Transform;
        // The point is mid-screen across and 600 beyond the bottom edge, moved to Z 0 after the
        // conversion, so the arrow has to point straight down.
        target.Position = camera.ScreenToWorldPoint(new Vector3(Screen.Width / 2f, -600f, 0f)) with { Z = 0f };
        var canvasObject = new GameObject("ArrowCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var arrowObject = new GameObject("Arrow");
        arrowObject.Transform.SetParent(canvasObject.Transform);
        var arrow = arrowObject.AddComponent<UIRect>();
        var pointer = canvasObject.AddComponent<ArrowPointer>();
        pointer.target = target;
        pointer.arrow = arrow;
        pointer.canvas = canvas;
        menu.Frames(2);

        Assert.True(arrowObject.ActiveSelf);
        Assert.Equal(90f, arrow.Transform.EulerAngles.Z, 1);
        // The arrow is held at the bottom border; the margin is in canvas units, so it is scaled
        // before it is compared with a screen position.
        Assert.Equal(pointer.topDownBorderMargin * canvas.CurrentScale, arrow.Transform.Position.Y, 1);

        // The centre of the screen brings the target into view, which is what retires the pointer.
        target.Position = camera.ScreenToWorldPoint(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f)) with { Z = 0f };
        menu.Frames(2);
        Assert.False(arrowObject.ActiveSelf);
        Assert.True(pointer.disabled);
        // This is the place that brought the arrow up at first, so only the `disabled` flag can be
        // keeping it hidden now.
        target.Position = camera.ScreenToWorldPoint(new Vector3(Screen.Width / 2f, -600f, 0f)) with { Z = 0f };
        menu.Frames(2);
        Assert.False(arrowObject.ActiveSelf);
    }
}

/// <summary>The cutting tutorial clip of level 7, in the real level.</summary>
public class TutorialVideoTests
{
    /// <summary>
    /// Saves levels 1 to 6 as finished and adds an entry for level 7. The seeding is handed to Boot
    /// because it must be done before the main scene is loaded.
    /// </summary>
    private static MenuWorld BootLevel7() => MenuWorld.Boot(w =>
        w.SeedLevels(Lifeline.Game.Tests.GameFlow.GameWorld.Finished(LevelNames.MainPrefix, 1, 6).Append(new LevelSaveInfo { Number = 7, Prefix = LevelNames.MainPrefix })),
        levels: new[] { "7-Cut Him Loose" }, realLevels: true);

    /// <summary>
    /// Gives null when the scene holds no clip, which the second visit to the level relies on.
    /// </summary>
    private static MyVideoPlayer? Video() => GameObject.FindObjectsOfType<MyVideoPlayer>().FirstOrDefault();

    [Fact]
    public void The_clip_plays_silent_in_a_frozen_level_and_closing_it_gives_the_sound_and_the_time_back()
    {
        using var menu = BootLevel7();
        menu.Play("7");
        var video = Video();
        Assert.NotNull(video);
        Assert.True(SoundManager.Instance!.IsMasterMuted());
        Assert.Equal(TimeTypes.Freeze, TimeManager.Instance!.GetBaseTimeScaleType());
        bool ended = false;
        video!.EndReached += () => ended = true;
        // The clip shows as a changing sprite, so a different sprite name after a real second
        // proves it moves although the level's time is frozen.
        var screen = MenuWorld.Find("TutorialVideo/Card/Screen").GetComponent<UIImage>()!;
        string firstFrame = screen.Sprite!.Name;
        menu.RealSeconds(1);
        Assert.NotEqual(firstFrame, screen.Sprite!.Name);
        // The close button must stay away until the clip has ended, so it is checked on both sides
        // of that moment.
        Assert.False(MenuWorld.IsVisible("TutorialVideo/Card/Close"));
        menu.Until(() => ended, 5, "the end of the clip");
        Assert.True(MenuWorld.IsVisible("TutorialVideo/Card/Close"));
        // The level must have counted at least the one second waited above as extra delay.
        Assert.True(menu.Level.ExtraDelaysLikeDimedTutorials >= 1f);

        // The tap works in the frozen level because it waits in real seconds.
        menu.Tap("TutorialVideo/Card/Close");
        Assert.False(MenuWorld.IsVisible("TutorialVideo"));
        Assert.False(SoundManager.Instance.IsMasterMuted());
        Assert.Equal(TimeTypes.Normal, TimeManager.Instance.GetBaseTimeScaleType());
        menu.NoErrors();
    }

    [Fact]
    public void The_clip_shows_once_per_level_and_leaving_while_it_plays_brings_the_sound_back()
    {
        using var menu = BootLevel7();
        menu.Play("7");
        Assert.NotNull(Video());
        Assert.True(SoundManager.Instance!.IsMasterMuted());
        // Leaves without closing the clip, so the mute has to be lifted by the exit and not by the
        // close button.
        menu.Game.ExitLevel(true);
        // Waits for the scene to be unloaded as well as the manager to be gone, so the next Play
        // starts from the menu with no level left over.
        menu.Until(() => LevelManager.Instance == null && menu.LoadedLevelScenes() == 0, 5, "the menu");
        Assert.False(SoundManager.Instance.IsMasterMuted());

        menu.Play("7");
        // The world is still the same one, so the clip counts as shown; MenuWorld resets the
        // player's static record only on boot and disposal.
        Assert.Null(Video());
        Assert.False(SoundManager.Instance.IsMasterMuted());
    }
}
