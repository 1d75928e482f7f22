/*
 * Checks which shown page answers the back key, and how pages fade in and out, on a headless host
 * without the game's menu. Pages builds the test pages and records each back press by frame
 * number, while the tests show, hide or destroy pages and step the host to let the effects happen.
 * The order of showing lives in the static UIPage.LastShowenPages, so it is shared by every page
 * in the process and has to be reset around each test.
 */
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.UI;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

public class UIPageTests
{
    /// <summary>
    /// Owns the host and the press records of one test. The UI statics are reset on creation and on
    /// disposal, so no page order passes from one test to another.
    /// </summary>
    private sealed class Pages : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Dictionary<string, List<int>> Presses = new();

        public Pages() => MenuWorld.ResetUiStatics();

        /// <summary>
        /// Names must differ within a test: a repeated name replaces the list in Presses, while the
        /// earlier page's listener goes on filling the old one. The fade is set before the caller's
        /// first step.
        /// </summary>
        public UIPage Make(string name, float fade = 0f)
        {
            var go = new GameObject(name);
            go.AddComponent<Canvas>();
            go.AddComponent<CanvasGroup>();
            var page = go.AddComponent<UIPage>();
            page.fadeDuration = fade;
            var presses = Presses[name] = new List<int>();
            page.onPhysicalBackButtonPressed.AddListener(() => presses.Add(Time.FrameCount));
            return page;
        }

        /// <summary>
        /// The press is only queued by FeedBack; the step after it runs the frame in which pages
        /// can react.
        /// </summary>
        public void Back()
        {
            Host.Runtime.Input.FeedBack();
            Host.Step();
        }

        public void Dispose() => MenuWorld.ResetUiStatics();
    }

    [Fact]
    public void The_back_key_acts_once_on_the_topmost_shown_page_and_falls_through_as_pages_go()
    {
        using var p = new Pages();
        var a = p.Make("A");
        var b = p.Make("B");
        var c = p.Make("C");
        p.Host.Step();
        a.ShowHide(true);
        b.ShowHide(true);
        p.Host.Step();

        p.Back();
        // B was shown last, so it takes the press and A gets none.
        Assert.Equal((0, 1), (p.Presses["A"].Count, p.Presses["B"].Count));

        // Showing A again moves it to the top, although it was already shown.
        a.ShowHide(true);
        p.Back();
        Assert.Equal((1, 1), (p.Presses["A"].Count, p.Presses["B"].Count));

        // B on top again, then hidden: the press goes to A.
        b.ShowHide(true);
        b.ShowHide(false);
        p.Back();
        Assert.Equal((2, 1), (p.Presses["A"].Count, p.Presses["B"].Count));

        // C shown on top and destroyed: skipped, A acts.
        c.ShowHide(true);
        EngineObject.Destroy(c.GameObject);
        // The step lets the destruction take effect before the next press.
        p.Host.Step();
        p.Back();
        Assert.Equal(3, p.Presses["A"].Count);
        Assert.Empty(p.Presses["C"]);

        // No key, no action; a hidden page never acts.
        a.ShowHide(false);
        // Three frames without a key must add nothing, and the press after them finds no shown
        // page, so A stays at 3.
        p.Host.Step(3);
        p.Back();
        Assert.Equal(3, p.Presses["A"].Count);
    }

    [Fact]
    public void Two_shown_pages_with_the_same_top_act_at_most_once_per_frame()
    {
        using var p = new Pages();
        var a = p.Make("A");
        var b = p.Make("B");
        p.Host.Step();
        b.ShowHide(true);
        a.ShowHide(true);
        // A listed twice, B once: only the latest position of each counts.
        b.ShowHide(true);
        a.ShowHide(true);
        p.Host.Step();
        p.Back();
        Assert.Equal(1, p.Presses["A"].Count + p.Presses["B"].Count);
        Assert.Single(p.Presses["A"]);
        // Four calls to ShowHide(true) leave two entries, one for each page.
        Assert.Equal(2, UIPage.LastShowenPages.Count);
    }

    [Fact]
    public void The_back_order_stays_as_long_as_the_live_pages_over_a_long_session()
    {
        using var p = new Pages();
        var pages = Enumerable.Range(0, 5).Select(i => p.Make("P" + i)).ToList();
        p.Host.Step();
        // The page index repeats every 5 rounds and the hiding every 3, so over 2000 rounds each
        // page is at times left shown and at times hidden again. Each is shown 400 times, yet the
        // list may hold at most 5 entries.
        for (int round = 0; round < 2000; round++)
        {
            var page = pages[round % pages.Count];
            page.ShowHide(true);
            if (round % 3 == 0) page.ShowHide(false);
        }
        Assert.True(UIPage.LastShowenPages.Count <= pages.Count, $"{UIPage.LastShowenPages.Count} entries for {pages.Count} pages");
        EngineObject.Destroy(pages[0].GameObject);
        p.Host.Step();
        // Looks for the very object by reference, so the result does not hang on how a destroyed
        // page compares with others.
        Assert.DoesNotContain(UIPage.LastShowenPages, e => ReferenceEquals(e, pages[0]));
    }

    [Fact]
    public void A_page_hidden_while_it_fades_in_stays_hidden_and_transparent()
    {
        using var p = new Pages();
        var page = p.Make("Fading", fade: 0.5f);
        p.Host.Step();
        Assert.False(page.IsShowen());
        Assert.Equal(0f, page.canvasGroup!.Alpha);

        page.ShowHide(true);
        p.Host.AdvanceRealSeconds(0.1);
        // A fifth of the 0.5 second fade has passed, so the alpha must lie strictly between hidden
        // and shown.
        Assert.InRange(page.canvasGroup.Alpha, 0.01f, 0.99f);
        page.ShowHide(false);
        // Twice the fade's length: a fade-in still running after the hide would have reached full
        // alpha by now.
        p.Host.AdvanceRealSeconds(1.0);
        Assert.False(page.IsShowen());
        Assert.Equal(0f, page.canvasGroup.Alpha);
        Assert.True(page.canvasGroup.Interactable);

        // Shown again it fades in fully, once.
        page.ShowHide(true);
        p.Host.AdvanceRealSeconds(0.7);
        Assert.Equal(1f, page.canvasGroup.Alpha);
        Assert.True(page.canvasGroup.Interactable);
    }

    [Fact]
    public void A_page_without_a_fade_is_shown_and_hidden_at_once_and_keeps_its_alpha()
    {
        using var p = new Pages();
        var page = p.Make("Instant", fade: 0f);
        // A value that is neither 0 nor 1, so a write of either end of a fade would be noticed.
        page.canvasGroup!.Alpha = 0.8f;
        p.Host.Step();
        page.ShowHide(true);
        Assert.True(page.IsShowen());
        page.ShowHide(false);
        Assert.False(page.IsShowen());
        Assert.Equal(0.8f, page.canvasGroup.Alpha);
    }
}
