/*
 * Checks where layout puts elements on screen, from plain anchors to row, column and grid groups.
 * Each test builds a canvas at a chosen screen size, sets sizes and positions in reference pixels,
 * steps the host and compares screen rectangles, whose origin is the bottom left corner with y
 * pointing up. The scale links the two units: at 540 × 960 a reference pixel is half a screen
 * pixel, at 1080 × 1920 exactly one. Other tests cover the link between a transform's position and
 * the anchored position, in both directions.
 */
using System.Numerics;
using Lifeline.Engine.UI;

namespace Lifeline.Engine.Tests.UI;

public class UILayoutTests
{
    private static void AssertRect(Rect expected, Rect actual, string what)
    {
        // Applies to each of the four numbers separately and absorbs rounding from the scale,
        // which is no round number on the narrow screen.
        const float tolerance = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"{what}: expected {expected}, got {actual}");
    }

    // The reference resolution is 1080×1920, matched half by width and half by height.
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, 1f)]     // wide: the width gain and the height loss cancel out
    [InlineData(720, 1920, 0.8165f)] // narrow: sqrt(720/1080 × 1920/1920)
    public void AnchorsPivotsAndSizesGiveTheScreenRectanglesAtAnyScreen(int w, int h, float s)
    {
        var ui = new UIFixture(w, h);
        var canvas = ui.Canvas();

        // Anchor and pivot are both the top right corner, so the offset is measured from there.
        // The right edge lies 20 in from the screen's edge and the left edge 20 + 200 = 220; the
        // top is 30 down and the bottom 130.
        var corner = UIRect.Of(new GameObject("corner", canvas.Transform));
        corner.SetAnchors(Vector2.One);
        corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(200, 100);
        corner.AnchoredPosition = new Vector2(-20, -30);

        // With the anchors on opposite corners, the size is added to the parent's size. Minus 40
        // and minus 60 leave a margin of 20 at each side and 30 at top and bottom.
        var inset = UIRect.Of(new GameObject("inset", canvas.Transform));
        inset.AnchorMin = Vector2.Zero;
        inset.AnchorMax = Vector2.One;
        inset.SizeDelta = new Vector2(-40, -60);

        // Stretched across the width but not the height: a width of 0 means exactly the parent's
        // width, while 150 is the full height, starting 10 above the bottom.
        var strip = UIRect.Of(new GameObject("strip", canvas.Transform));
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1, 0);
        strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(0, 150);
        strip.AnchoredPosition = new Vector2(0, 10);

        // Nested in the corner element to check that offsets add up through parents: 10 smaller on
        // every side, so its left edge is 220 - 10 = 210 from the right.
        var inCorner = UIRect.Of(new GameObject("inCorner", corner.Transform));
        inCorner.Stretch();
        inCorner.SizeDelta = new Vector2(-20, -20);

        // The inset is centred on the screen, so the element's centre is 100 to the right of the
        // screen's centre and its left edge 100 - 25 = 75.
        var offCentre = UIFixture.Element("offCentre", inset, new Vector2(100, 0), new Vector2(50, 50));

        ui.Host.Step();

        // Looser than an exact comparison because 0.8165 is itself a rounded value.
        Assert.True(MathF.Abs(s - canvas.CurrentScale) < 1e-3f, $"scale {canvas.CurrentScale}");
        AssertRect(new Rect(w - 220 * s, h - 130 * s, 200 * s, 100 * s), corner.ScreenRect, "corner");
        AssertRect(new Rect(20 * s, 30 * s, w - 40 * s, h - 60 * s), inset.ScreenRect, "inset");
        AssertRect(new Rect(0, 10 * s, w, 150 * s), strip.ScreenRect, "strip");
        AssertRect(new Rect(w - 210 * s, h - 120 * s, 180 * s, 80 * s), inCorner.ScreenRect, "inCorner");
        AssertRect(new Rect(w / 2f + 75 * s, h / 2f - 25 * s, 50 * s, 50 * s), offCentre.ScreenRect, "offCentre");

        // Sizes read by game code agree with the pass, and are in reference pixels.
        var expectedSize = new Vector2(w - 40 * s, h - 60 * s) / s;
        Assert.True(Vector2.Distance(expectedSize, inset.Size) < 0.05f, $"size {inset.Size}");
    }

    [Fact]
    public void ResizingTheScreenKeepsElementsOnTheirAnchors()
    {
        var ui = new UIFixture(540, 960);
        var canvas = ui.Canvas();
        var corner = UIRect.Of(new GameObject("corner", canvas.Transform));
        corner.SetAnchors(new Vector2(1, 0));
        corner.Pivot = new Vector2(1, 0);
        corner.SizeDelta = new Vector2(100, 100);
        corner.AnchoredPosition = new Vector2(-10, 10);
        ui.Host.Step();
        // At scale 0.5 the size of 100 becomes 50 and the margin of 10 becomes 5, so the left edge
        // is 540 - 5 - 50 = 485.
        AssertRect(new Rect(540 - 55, 5, 50, 50), corner.ScreenRect, "small screen");

        ui.Host.Runtime.Screen.Width = 1080;
        ui.Host.Runtime.Screen.Height = 1920;
        // Both dimensions change before this single step, so the scale goes straight from 0.5 to
        // 1.
        ui.Host.Step();
        AssertRect(new Rect(1080 - 110, 10, 100, 100), corner.ScreenRect, "large screen");
        // Resizing changes only the result on screen; the position in reference pixels must not be
        // rewritten.
        Assert.Equal(new Vector2(-10, 10), corner.AnchoredPosition);
    }

    [Fact]
    public void MovingTheTransformToAScreenPointBecomesTheAnchoredPosition()
    {
        var ui = new UIFixture(540, 960);
        var canvas = ui.Canvas();
        var popup = UIFixture.Element("popup", canvas, Vector2.Zero, new Vector2(80, 40));
        ui.Host.Step();

        // A pop-up placed at a screen position by code stays there through later layout passes.
        popup.Transform.Position = new Vector3(100, 200, 0);
        // Read without a step in between, so the conversion must happen on assignment or on
        // reading. The screen's centre is (270, 480), which gives -170 / 0.5 = -340 and -280 / 0.5
        // = -560.
        Assert.Equal(new Vector2(100 - 270, 200 - 480) / 0.5f, popup.AnchoredPosition);
        ui.Host.Step(3);
        // Three passes later the transform must still be where code put it, not back at the
        // position it had before.
        Assert.Equal(new Vector2(100, 200), new Vector2(popup.Transform.Position.X, popup.Transform.Position.Y));

        // And setting the anchored position moves the transform on the next pass.
        popup.AnchoredPosition = new Vector2(0, 100);
        ui.Host.Step();
        // 100 reference pixels are 50 screen pixels at scale 0.5.
        Assert.Equal(new Vector2(270, 480 + 50), new Vector2(popup.Transform.Position.X, popup.Transform.Position.Y));
    }

    [Fact]
    public void CopiesKeepTheirAnchoredPositionInANewParentUnlessPlacedByCode()
    {
        var ui = new UIFixture(540, 960);
        var canvas = ui.Canvas();
        var left = UIRect.Of(new GameObject("left", canvas.Transform));
        left.SetAnchors(new Vector2(0, 0.5f));
        left.Pivot = new Vector2(0, 0.5f);
        left.SizeDelta = new Vector2(400, 400);
        var right = UIRect.Of(new GameObject("right", canvas.Transform));
        right.SetAnchors(new Vector2(1, 0.5f));
        right.Pivot = new Vector2(1, 0.5f);
        right.SizeDelta = new Vector2(400, 400);
        var template = UIFixture.Element("template", left, new Vector2(20, 30), new Vector2(10, 10));
        // Lays the template out under the left parent first, so its transform already holds a real
        // position there that a copy could wrongly carry along.
        ui.Host.Step();

        // Given a parent only, the copy keeps its anchored position and so moves with the new
        // parent. Given a position as well, the second copy must stay at that screen point even
        // after layout.
        var copy = EngineObject.Instantiate(template, right.Transform);
        var placed = EngineObject.Instantiate(template.GameObject, new Vector3(50, 60, 0), System.Numerics.Quaternion.Identity, right.Transform);
        ui.Host.Step();

        Assert.Equal(new Vector2(20, 30), copy.AnchoredPosition);
        // The right parent is 200 screen pixels wide, so its centre is at 540 - 100 = 440. The
        // offset (20, 30) adds 10 and 15, and half of the 5-pixel size is taken off to reach the
        // lower left corner.
        AssertRect(new Rect(540 - 100 + 10 - 2.5f, 480 + 15 - 2.5f, 5, 5), copy.ScreenRect, "copy");
        var p = placed.Transform.Position;
        Assert.Equal(new Vector2(50, 60), new Vector2(p.X, p.Y));
    }

    [Fact]
    public void HorizontalLayoutPlacesChildrenWithPaddingSpacingAndAlignment()
    {
        var ui = new UIFixture(1080, 1920);
        var canvas = ui.Canvas();
        var row = UIFixture.Element("row", canvas, Vector2.Zero, new Vector2(1000, 200));
        var layout = row.GameObject.AddComponent<UIHorizontalLayout>();
        layout.PaddingLeft = 10;
        layout.PaddingTop = 20;
        layout.Spacing = 5;
        layout.ForceExpandWidth = false;
        layout.ChildAlignment = UIAlignment.UpperLeft;
        var a = UIFixture.Element("a", row, Vector2.Zero, new Vector2(100, 50));
        var b = UIFixture.Element("b", row, Vector2.Zero, new Vector2(200, 80));
        var hidden = UIFixture.Element("hidden", row, Vector2.Zero, new Vector2(300, 80));
        // An inactive child must take up neither width nor spacing. If it did, c would start at
        // 665 instead of 360.
        hidden.GameObject.SetActive(false);
        var c = UIFixture.Element("c", row, Vector2.Zero, new Vector2(50, 50));
        ui.Host.Step();

        // Row's top-left corner on screen: (40, 1060).
        AssertRect(new Rect(50, 1060 - 20 - 50, 100, 50), a.ScreenRect, "a");
        // Starts after a and one gap: 50 + 100 + 5 = 155. The next child follows at 155 + 200 + 5
        // = 360. Upper alignment lines up the tops, so the bottoms differ with the heights.
        AssertRect(new Rect(155, 1060 - 20 - 80, 200, 80), b.ScreenRect, "b");
        AssertRect(new Rect(360, 1060 - 20 - 50, 50, 50), c.ScreenRect, "c");

        // Centred: the three (360 wide with spacing) sit in the middle of the 990 inner width, vertically centred.
        layout.ChildAlignment = UIAlignment.MiddleCenter;
        ui.Host.Step();
        // 100 + 200 + 50 plus two gaps of 5 make 360, and 990 is the row's 1000 less the left
        // padding. Half of the spare 630 puts the start at 365.
        float start = 40 + 10 + (990 - 360) / 2f;
        AssertRect(new Rect(start, 1060 - 85 - 50, 100, 50), a.ScreenRect, "a centred"); // 85 = top padding + (180 - 50) / 2

        // Controlled and expanded: the inner width is shared out equally.
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ForceExpandWidth = true;
        layout.ForceExpandHeight = true;
        ui.Host.Step();
        // Two gaps of 5 leave 980 for three visible children, about 326.67 each. Their own widths
        // of 100, 200 and 50 no longer matter.
        float each = (990 - 10) / 3f;
        AssertRect(new Rect(50, 860, each, 180), a.ScreenRect, "a expanded");
        // Being the third child, c comes after two widths and two gaps. Its height is the row's
        // 200 less the top padding of 20.
        AssertRect(new Rect(50 + 2 * (each + 5), 860, each, 180), c.ScreenRect, "c expanded");
    }

    [Fact]
    public void VerticalLayoutFitsItsContentAndGridFillsRowsOfFour()
    {
        var ui = new UIFixture(1080, 1920);
        var canvas = ui.Canvas();
        var list = UIRect.Of(new GameObject("list", canvas.Transform));
        // Anchor and pivot lie on the top edge, so the list keeps its top at the screen's top and
        // grows downwards when it is fitted.
        list.SetAnchors(new Vector2(0.5f, 1));
        list.Pivot = new Vector2(0.5f, 1);
        list.SizeDelta = new Vector2(600, 10);
        var vertical = list.GameObject.AddComponent<UIVerticalLayout>();
        vertical.Spacing = 10;
        vertical.PaddingTop = 5;
        vertical.PaddingBottom = 5;
        // The height of 10 given above is only a start; fitting must replace it with that of the
        // content.
        vertical.FitToContent = true;
        vertical.ForceExpandHeight = false;
        for (int i = 0; i < 4; i++) UIFixture.Element("item" + i, list, Vector2.Zero, new Vector2(600, 100));
        ui.Host.Step();
        // Four items with three gaps between them and padding at both ends: 440.
        Assert.Equal(5 + 4 * 100 + 3 * 10 + 5, list.Size.Y, 3);
        // Three items and gaps of 110 each lie above the last one, after the padding of 5, so its
        // bottom edge is at 1920 - 5 - 330 - 100 = 1485.
        AssertRect(new Rect(240, 1920 - 5 - 100 - 110 * 3, 600, 100), list.Transform.GetChild(3).GameObject.GetComponent<UIRect>()!.ScreenRect, "last item");

        // The width of 430 is exactly four cells of 100 and three gaps of 10, so the cells start
        // at the grid's left edge.
        var grid = UIFixture.Element("grid", canvas, Vector2.Zero, new Vector2(430, 10));
        var layout = grid.GameObject.AddComponent<UIGridLayout>();
        layout.CellSize = new Vector2(100, 100);
        layout.Spacing = new Vector2(10, 20);
        layout.Constraint = UIGridConstraint.FixedColumnCount;
        layout.ConstraintCount = 4;
        layout.FitToContent = true;
        var cells = new List<UIRect>();
        // The children are created as 1 × 1, so the sizes checked below can only come from
        // CellSize.
        for (int i = 0; i < 10; i++) cells.Add(UIFixture.Element("cell" + i, grid, Vector2.Zero, Vector2.One));
        ui.Host.Step();

        // Ten cells in rows of four need three rows, the last with only two cells: 300 for the
        // cells and two gaps of 20.
        Assert.Equal(3 * 100 + 2 * 20, grid.Size.Y, 3);
        // Taken from the fitted grid rather than written as a number, because its height has
        // changed from the 10 it was created with.
        var top = grid.ScreenRect.YMax;
        AssertRect(new Rect(grid.ScreenRect.X, top - 100, 100, 100), cells[0].ScreenRect, "first cell");
        AssertRect(new Rect(grid.ScreenRect.X + 3 * 110, top - 100, 100, 100), cells[3].ScreenRect, "end of the first row");
        // Index 9 is row 2, column 1, counted from zero: one column step of 110 to the right, two
        // row steps of 120 down, and 100 more to reach the cell's bottom edge.
        AssertRect(new Rect(grid.ScreenRect.X + 110, top - 2 * 120 - 100, 100, 100), cells[9].ScreenRect, "tenth cell");
    }
}
