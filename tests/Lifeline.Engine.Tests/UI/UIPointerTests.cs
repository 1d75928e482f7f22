/*
 * Checks how pointer input at screen positions reaches UI elements: which button gets a click,
 * what counts as being over the UI, how a button tints and shrinks, and where a copied button's
 * callbacks go. Each test builds its own UIFixture, lays out canvases and elements in reference
 * pixels, steps the host, then acts in screen pixels, so a layout offset of 200 is 100 on screen.
 * Clicks are read from the list that UIFixture.Button returns, or from ClickCounter for callbacks
 * held as data. UIInput and UIWorld.Current are reached statically rather than through the
 * fixture.
 */
using System.Numerics;
using Lifeline.Engine.UI;

namespace Lifeline.Engine.Tests.UI;

public class UIPointerTests
{
    // 540×960 screen: reference pixels are halved; the screen centre is (270, 480).
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// One button and one growing click list serve the whole test, so the expected count carries
    /// over between the gestures: it stays at 1 through both failed ones and reaches 2 only with
    /// the last.
    /// </summary>
    [Fact]
    public void PressAndReleaseInsideClicksOnceAndOnlyThen()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var (_, _, clicks) = UIFixture.Button("button", canvas, Vector2.Zero, new Vector2(200, 100));
        ui.Host.Step();

        ui.Press(Centre);
        Assert.Empty(clicks);
        ui.Release(Centre + new Vector2(40, 20));   // still inside (the button is 100×50 on screen)
        Assert.Single(clicks);
        // Five idle frames show that a finished click is not reported again later.
        ui.Host.Step(5);
        Assert.Single(clicks);

        // Pressed inside, released outside: no click.
        ui.Press(Centre);
        ui.MoveTo(Centre + new Vector2(200, 0));
        ui.Release(Centre + new Vector2(200, 0));
        Assert.Single(clicks);

        // Pressed outside, released inside: no click either.
        ui.Press(Centre + new Vector2(200, 0));
        ui.MoveTo(Centre);
        ui.Release(Centre);
        Assert.Single(clicks);

        // Leaving and coming back before the release still clicks, like a finger that wobbled.
        ui.Press(Centre);
        ui.MoveTo(Centre + new Vector2(200, 0));
        ui.MoveTo(Centre);
        ui.Release(Centre);
        Assert.Equal(2, clicks.Count);
    }

    /// <summary>
    /// Each string must match a case in the test's switch. A name without a case would block
    /// nothing, and the second click would then make the count 2 and fail the test.
    /// </summary>
    public static TheoryData<string> Blockers => new() { "button off", "group not interactable", "group lets rays through", "canvas hidden", "object inactive", "component disabled" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void AButtonThatMayNotReactIsNotClicked(string blocker)
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var panel = UIFixture.Element("panel", canvas, Vector2.Zero, new Vector2(600, 600));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var (button, image, clicks) = UIFixture.Button("button", panel, Vector2.Zero, new Vector2(200, 100));
        ui.Host.Step();
        // This click proves the button works before it is blocked. Without it, a button that could
        // never be clicked would pass as well.
        ui.Click(Centre);
        Assert.Single(clicks);

        switch (blocker)
        {
            case "button off": button.Interactable = false; break;
            case "group not interactable": group.Interactable = false; break;
            case "group lets rays through": group.BlocksRaycasts = false; break;
            case "canvas hidden": canvas.Enabled = false; break;
            case "object inactive": button.GameObject.SetActive(false); break;
            case "component disabled": button.Enabled = false; break;
        }
        ui.Host.Step();
        ui.Click(Centre);
        Assert.Single(clicks);

        // In these three cases the button's image is still shown and still blocks rays, so the
        // pointer counts as over the UI although no click comes. The other three take the image
        // out of the hit test, by ray blocking, canvas or object.
        bool stillOverUI = blocker is "button off" or "group not interactable" or "component disabled";
        Assert.Equal(stillOverUI, UIInput.IsPointerOverUI(Centre));
        if (blocker is "button off" or "group not interactable")
            Assert.Equal(UISelectionState.Disabled, button.CurrentState);
    }

    [Fact]
    public void TheTopmostElementTakesThePress()
    {
        var ui = new UIFixture();
        var front = ui.Canvas("front", sortingOrder: 5);
        var back = ui.Canvas("back", sortingOrder: 0);   // made later, but drawn below
        var (_, _, backClicks) = UIFixture.Button("back button", back, Vector2.Zero, new Vector2(200, 200));
        // On screen this button covers x 170 to 270 and the upper one 220 to 320. The click 75
        // left of the centre, at x 195, therefore meets this one and misses the upper one.
        var (_, _, lowerClicks) = UIFixture.Button("lower", front, new Vector2(-100, 0), new Vector2(200, 200));
        var (upper, _, upperClicks) = UIFixture.Button("upper", front, new Vector2(0, 0), new Vector2(200, 200));
        ui.Host.Step();

        ui.Click(Centre);                          // all three overlap here: the later sibling on the top canvas wins
        ui.Click(Centre + new Vector2(-75, 0));    // only the lower front button and the back one
        ui.Click(Centre + new Vector2(80, 80));    // outside everything
        Assert.Single(upperClicks);
        Assert.Single(lowerClicks);
        Assert.Empty(backClicks);

        // A caption on the button, even one that takes the pointer, hands the press to the button it sits on.
        var label = UIFixture.Element("label", upper, Vector2.Zero, new Vector2(50, 50)).GameObject.AddComponent<UIText>();
        label.Text = "Go";
        // Labels do not take the pointer by default, so this has to be set for the caption to be
        // the element that is hit. The second upper click then shows the press passing up to its
        // parent button.
        label.RaycastTarget = true;
        ui.Host.Step();
        ui.Click(Centre);
        Assert.Equal(2, upperClicks.Count);

        // Hiding the front canvas lets the press reach the back canvas.
        front.Enabled = false;
        ui.Host.Step();
        ui.Click(Centre);
        Assert.Single(backClicks);
    }

    [Fact]
    public void APageHiddenByAClickStopsTakingThePointerInThatSameFrame()
    {
        var ui = new UIFixture();
        var page = ui.Canvas("page");
        var (button, _, _) = UIFixture.Button("close", page, Vector2.Zero, new Vector2(200, 100));
        // Starts as null so that a listener that never ran is caught: Assert.False fails on null
        // as well as on true.
        bool? overAfterHiding = null;
        button.OnClick.AddListener(() =>
        {
            page.Enabled = false;
            // Asked inside the callback with no step after the canvas is disabled, so the answer
            // must come from the present state and not from a hit list kept since the start of the
            // frame.
            overAfterHiding = UIInput.IsPointerOverUI(Centre);
        });
        ui.Host.Step();
        ui.Click(Centre);
        Assert.False(overAfterHiding);
    }

    [Fact]
    public void PointerOverUIAnswersForImagesButNotForLabelsMasksOrEmptyScreen()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        UIFixture.Image("panel", canvas, new Vector2(0, 400), new Vector2(400, 200));
        var label = UIFixture.Element("counter", canvas, new Vector2(0, -400), new Vector2(400, 200)).GameObject.AddComponent<UIText>();
        label.Text = "3";
        var viewport = UIFixture.Element("viewport", canvas, new Vector2(0, 0), new Vector2(200, 200));
        viewport.GameObject.AddComponent<UIRectMask>();
        // On screen the image spans x 120 to 420 but the mask only 220 to 320. The probe 120 right
        // of the centre, at x 390, is on the image yet cut off by the mask.
        UIFixture.Image("inside and outside", viewport, new Vector2(0, 0), new Vector2(600, 100));
        ui.Host.Step();

        Assert.True(UIInput.IsPointerOverUI(Centre + new Vector2(0, 200)));   // the panel
        Assert.False(UIInput.IsPointerOverUI(Centre + new Vector2(0, -200))); // the label
        Assert.True(UIInput.IsPointerOverUI(Centre));                         // the wide image inside the viewport
        Assert.False(UIInput.IsPointerOverUI(Centre + new Vector2(120, 0)));  // the wide image, outside the viewport
        Assert.False(UIInput.IsPointerOverUI(new Vector2(5, 5)));             // nothing

        // The question works from the pointer too, for rope drawing that reads the input as it is.
        ui.Host.PointerMove(Centre + new Vector2(0, 200));
        ui.Host.Step();
        Assert.True(UIInput.IsPointerOverUI());
    }

    [Fact]
    public void ButtonsTintTheirImageByStateAndSqueezeWhilePressed()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var (button, image, _) = UIFixture.Button("button", canvas, Vector2.Zero, new Vector2(200, 100));
        image.Color = new Color(0.5f, 1f, 1f);
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f);
        // The waits of 0.2 seconds below are twice this fade, so the colours are compared after
        // the tint has settled.
        button.FadeDuration = 0.1f;
        ui.Host.Step();
        Assert.Equal(new Color(0.5f, 1f, 1f), image.DrawnColor);

        var list = new UIDrawList();
        var world = UIWorld.Current;
        // The same list is filled three times, so each build has to replace the earlier vertices.
        // If it added to them, the wider resting image would hide the squeeze from Width.
        world.BuildDrawList(list);
        var restWidth = Width(list);

        // A mouse over the button highlights it without pressing.
        ui.MoveTo(Centre);
        Assert.Equal(UISelectionState.Highlighted, button.CurrentState);

        ui.Press(Centre);
        ui.Host.AdvanceRealSeconds(0.2);
        Assert.Equal(UISelectionState.Pressed, button.CurrentState);
        // The drawn colour is the image's colour times the state's tint, channel by channel: 0.5 ×
        // 0.5 = 0.25 and 1 × 0.5 = 0.5.
        Assert.Equal(new Color(0.25f, 0.5f, 0.5f), image.DrawnColor);
        Assert.Equal(new Color(0.5f, 1f, 1f), image.Color);   // the image's own colour is left alone
        world.BuildDrawList(list);
        Assert.Equal(restWidth * button.PressScale, Width(list), 2);

        ui.Release(Centre + new Vector2(300, 0));
        // Moving away from the button after the release keeps it from being highlighted, so the
        // resting colour and width can be expected again.
        ui.Host.PointerMove(new Vector2(5, 5));
        ui.Host.AdvanceRealSeconds(0.2);
        Assert.Equal(new Color(0.5f, 1f, 1f), image.DrawnColor);
        world.BuildDrawList(list);
        Assert.Equal(restWidth, Width(list), 2);

        button.Interactable = false;
        ui.Host.AdvanceRealSeconds(0.2);
        Assert.Equal(image.Color * button.DisabledColor, image.DrawnColor);
    }

    /// <summary>
    /// Horizontal extent of the vertices, in screen pixels. It measures a single element only while
    /// nothing else is drawn, which is why that test has just one image. An empty list gives
    /// negative infinity, not zero.
    /// </summary>
    private static float Width(UIDrawList list)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in list.Vertices)
        {
            min = Math.Min(min, v.Position.X);
            max = Math.Max(max, v.Position.X);
        }
        return max - min;
    }

    [Fact]
    public void ClickCallbacksConfiguredOnATemplateFollowItsCopies()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var (button, _, _) = UIFixture.Button("template", canvas, new Vector2(-200, 0), new Vector2(100, 100));
        // The target sits on the template's own object and is copied along with it. The copied
        // callback must then point to the copy's counter, so a click on the copy leaves the
        // template's count at 0.
        var counter = button.GameObject.AddComponent<ClickCounter>();
        button.OnClick.Calls.Add(new SceneCallback { Target = counter, Operation = nameof(ClickCounter.Count) });
        var copy = EngineObject.Instantiate(button, canvas.Transform);
        // The copy starts at the template's position, so it is moved to the other side. At half
        // scale its centre lies 100 right of the screen centre, where the click goes, well clear
        // of the template.
        copy.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(200, 0);
        ui.Host.Step();

        ui.Click(Centre + new Vector2(100, 0));
        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
    }

    public sealed class ClickCounter : Component
    {
        public int Clicks;
        /// <summary>
        /// Called by name through SceneCallback.Operation. The nameof in the test keeps that string
        /// right if the method is renamed.
        /// </summary>
        public void Count() => Clicks++;
    }
}
