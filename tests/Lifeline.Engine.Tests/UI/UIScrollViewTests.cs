/*
 * Checks a vertical scroll view under wheel, drag, flick and tap, both at its ends and at the edge
 * of its mask. Make builds the same list for each test, varying only movement type and inertia,
 * and returns the parts as a List record. With 2000 of content in an 800 viewport, the content's
 * AnchoredPosition.Y runs from 0 at the top to 1200 at the bottom, while
 * VerticalNormalizedPosition runs the other way, from 1 to 0. Screen y grows upwards, so dragging
 * up moves down the list.
 */
using System.Numerics;
using Lifeline.Engine.UI;

namespace Lifeline.Engine.Tests.UI;

public class UIScrollViewTests
{
    // 1080×1920 screen, so reference and screen pixels agree. The viewport is 600×800 at the centre
    // (screen y 560..1360); the content is 2000 tall, its top starting at the viewport's top.
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// Not the generic List&lt;int&gt; used for the clicks beside it: the two differ by their type
    /// parameter, so both names work here.
    /// </summary>
    private sealed record List(UIFixture Ui, UIScrollView Scroll, UIRect Content, UIButton TopButton, List<int> TopClicks, UIButton FarButton, List<int> FarClicks);

    private static List Make(UIScrollMovement movement, bool inertia)
    {
        var ui = new UIFixture(1080, 1920);
        var canvas = ui.Canvas();
        // Transparent, but it gives the pointer something to meet. No button lies at Centre in the
        // starting position, so wheel turns and drags there fall on the viewport itself.
        var viewport = UIFixture.Image("viewport", canvas, Vector2.Zero, new Vector2(600, 800), Color.Clear);
        viewport.GameObject.AddComponent<UIRectMask>();
        var scroll = viewport.GameObject.AddComponent<UIScrollView>();
        var content = UIRect.Of(new GameObject("content", viewport.Transform));
        // Anchored across the viewport's top edge with the pivot at the top. A SizeDelta.X of 0
        // therefore means the full 600 width, and AnchoredPosition.Y is the distance scrolled.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 2000);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = inertia;

        var (top, _, topClicks) = UIFixture.Button("top", content, Vector2.Zero, new Vector2(300, 100));
        var topRect = top.GetComponent<UIRect>()!;
        topRect.SetAnchors(new Vector2(0.5f, 1));
        topRect.AnchoredPosition = new Vector2(0, -100);   // centred 100 below the content's top: screen y 1260
        var (far, _, farClicks) = UIFixture.Button("far", content, Vector2.Zero, new Vector2(300, 100));
        var farRect = far.GetComponent<UIRect>()!;
        farRect.SetAnchors(new Vector2(0.5f, 1));
        farRect.AnchoredPosition = new Vector2(0, -1500);  // below the viewport until scrolled: screen y -140
        ui.Host.Step();
        return new List(ui, scroll, content, top, topClicks, far, farClicks);
    }

    [Theory]
    [InlineData(UIScrollMovement.Clamped)]
    [InlineData(UIScrollMovement.Elastic)]
    public void TheMouseWheelScrollsTheListUnderThePointerAndStopsAtItsEnds(UIScrollMovement movement)
    {
        var l = Make(movement, inertia: true);
        var input = l.Ui.Host.Runtime.Input;
        void Wheel(Vector2 at, float notches)
        {
            // The pointer moves first so that the notches fed next count at this position when the
            // step handles both.
            l.Ui.Host.PointerMove(at);
            input.FeedScroll(new Vector2(0, notches));
            l.Ui.Host.Step();
        }

        Wheel(Centre, -1);   // turned towards the player: down the list
        Assert.Equal(l.Scroll.ScrollSensitivity, l.Content.AnchoredPosition.Y, 2);
        Wheel(Centre, 5);    // back up, and no further than the top
        // An elastic list may be carried past its end by the wheel, so it gets time to settle
        // before the check. The clamped one is held to the same result.
        l.Ui.Host.AdvanceRealSeconds(0.5);
        Assert.Equal(0f, l.Content.AnchoredPosition.Y, 2);
        Wheel(Centre, -30);
        l.Ui.Host.AdvanceRealSeconds(0.5);
        Assert.Equal(1200f, l.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, l.Scroll.VerticalNormalizedPosition, 3);

        Wheel(new Vector2(100, 100), 3);   // outside the list: nothing moves
        Assert.Equal(1200f, l.Content.AnchoredPosition.Y, 2);
        Assert.Empty(l.TopClicks);
    }

    [Fact]
    public void ClampedListsStopAtTheirEnds()
    {
        var l = Make(UIScrollMovement.Clamped, inertia: true);
        Assert.Equal(1f, l.Scroll.VerticalNormalizedPosition, 3);

        // 3000 is far more than the 1200 there is to scroll, so the end is sure to be reached. The
        // second that follows shows that speed left from the drag does not carry the content past
        // it.
        l.Ui.Host.Drag(Centre, Centre + new Vector2(0, 3000), moveFrames: 8);
        l.Ui.Host.AdvanceRealSeconds(1);
        Assert.Equal(1200f, l.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, l.Scroll.VerticalNormalizedPosition, 3);

        l.Ui.Host.Drag(Centre, Centre - new Vector2(0, 3000), moveFrames: 8);
        l.Ui.Host.AdvanceRealSeconds(1);
        Assert.Equal(0f, l.Content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, l.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ElasticListsGiveWayPastTheirEndsAndSpringBack()
    {
        var l = Make(UIScrollMovement.Elastic, inertia: true);
        l.Ui.Press(Centre);
        // The list already rests at its top, so the whole pull of 6 × 50 = 300 goes past the end.
        for (int i = 1; i <= 6; i++) l.Ui.MoveTo(Centre - new Vector2(0, 50 * i));
        float pulled = l.Content.AnchoredPosition.Y;
        Assert.InRange(pulled, -299f, -20f);   // followed the finger, but less than the 300 it moved
        l.Ui.Release(Centre - new Vector2(0, 300));
        l.Ui.Host.AdvanceRealSeconds(1.5);
        Assert.Equal(0f, l.Content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, l.Scroll.Velocity);
    }

    [Fact]
    public void AFlickCoastsOnAndSlowsToAStop()
    {
        var l = Make(UIScrollMovement.Elastic, inertia: true);
        // A drag of 400 upwards leaves about 800 of the 1200 still to go, which gives the list
        // room to coast before its end could stop it.
        l.Ui.Host.Drag(Centre - new Vector2(0, 200), Centre + new Vector2(0, 200), moveFrames: 4);
        float atRelease = l.Content.AnchoredPosition.Y;
        Assert.True(l.Scroll.Velocity.Y > 0f, "moving on after the release");
        l.Ui.Host.AdvanceRealSeconds(0.3);
        float later = l.Content.AnchoredPosition.Y;
        Assert.True(later > atRelease + 50f, $"coasted from {atRelease} to {later}");
        l.Ui.Host.AdvanceRealSeconds(6);
        Assert.Equal(Vector2.Zero, l.Scroll.Velocity);
        Assert.InRange(l.Content.AnchoredPosition.Y, later, 1200.01f);

        var still = Make(UIScrollMovement.Elastic, inertia: false);
        still.Ui.Host.Drag(Centre - new Vector2(0, 200), Centre + new Vector2(0, 200), moveFrames: 4);
        float stopped = still.Content.AnchoredPosition.Y;
        still.Ui.Host.AdvanceRealSeconds(0.5);
        // Compared without a tolerance: with inertia off, the content must not move at all after
        // the release.
        Assert.Equal(stopped, still.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void ATapOnAListButtonClicksButADragStartingOnItScrolls()
    {
        var l = Make(UIScrollMovement.Clamped, inertia: false);
        var onTop = new Vector2(540, 1260);
        l.Ui.Click(onTop);
        Assert.Single(l.TopClicks);

        l.Ui.Host.Drag(onTop, onTop + new Vector2(0, 300), moveFrames: 5);
        Assert.Single(l.TopClicks);
        // The content moves by the full 300 of the drag, so no distance is lost before the drag is
        // recognised. Inertia is off in this test so that coasting cannot add to it.
        Assert.Equal(300f, l.Content.AnchoredPosition.Y, 1);
        Assert.False(l.TopButton.IsPressed);
    }

    [Fact]
    public void ContentOutsideTheViewportIsNeitherHitNorDrawn()
    {
        var l = Make(UIScrollMovement.Clamped, inertia: false);
        Assert.False(UIInput.IsPointerOverUI(new Vector2(540, 100)));   // the far button lies here, cut by the mask
        l.Ui.Click(new Vector2(540, 100));
        Assert.Empty(l.FarClicks);

        var list = new UIDrawList();
        UIWorld.Current.BuildDrawList(list);
        // Clipping has to cut the geometry itself, so vertices are checked against the viewport's
        // 560 to 1360, with 0.01 allowed for rounding.
        foreach (var v in list.Vertices[..CountUsed(list)])
            Assert.InRange(v.Position.Y, 559.99f, 1360.01f);

        l.Scroll.SetVerticalNormalizedPosition(0f);
        l.Ui.Host.Step();
        Assert.Equal(1200f, l.Content.AnchoredPosition.Y, 2);
        // Scrolling to the bottom lifts the content by 1200, which brings the far button's centre
        // from y -140 to 1060, inside the viewport.
        l.Ui.Click(new Vector2(540, -140 + 1200));
        Assert.Single(l.FarClicks);
    }

    /// <summary>Vertices referenced by the draw list's triangles (cut-away corners may stay in the array unused).</summary>
    private static int CountUsed(UIDrawList list)
    {
        // Starting at -1 makes the result 0 for a list without triangles, so the slice taken from
        // it is empty.
        int max = -1;
        foreach (var i in list.Indices) max = Math.Max(max, i);
        return max + 1;
    }
}
