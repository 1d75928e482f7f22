/*
 * Checks how labels are wrapped, aligned, coloured and placed for drawing. Layouts are made
 * directly through GetLayout with EvenMetrics, whose fixed proportions let the expected sizes be
 * worked out by hand without a real font. The second test first builds the draw list and then
 * passes the command's width and tint to GetLayout, following a label's colour from its canvas
 * group down to single glyphs.
 */
using System.Numerics;
using Lifeline.Engine.Text;
using Lifeline.Engine.UI;

namespace Lifeline.Engine.Tests.UI;

public class UITextTests
{
    /// <summary>Every character half an em wide; lines 1.2 em apart.</summary>
    private sealed class EvenMetrics : ITextMetrics
    {
        /// <summary>
        /// The style is ignored, so the bold part of a text is as wide as the rest.
        /// </summary>
        public float Advance(char c, FontStyle style, float size) => size * 0.5f;
        public float LineHeight(float size) => size * 1.2f;
        public float Ascent(float size) => size * 0.8f;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]   // a 540-wide screen: the layout comes out in screen pixels, the block sits the same
    [InlineData(2f)]
    public void LabelsWrapAtTheirRectangleAndSitByTheirAlignment(float pixelScale)
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var label = UIFixture.Element("label", canvas, Vector2.Zero, new Vector2(70, 200)).GameObject.AddComponent<UIText>();
        label.Text = "ab <b>cd</b>";
        label.FontSize = 40;
        label.Alignment = UIAlignment.LowerRight;
        var metrics = new EvenMetrics();
        var rect = label.UIRect.Rect;

        // At size 40 a character is 20 wide. The tags take no room, so "ab cd" needs 100, while
        // "ab " needs 60 and fits in 70.
        var layout = label.GetLayout(metrics, rect.Width, pixelScale);
        Assert.Equal(2, layout.Lines.Count);              // "ab " then "cd": 100 wide does not fit in 70
        Assert.Equal(96f * pixelScale, layout.Height, 3);  // two lines of 48
        // The origin is the top left of the block in reference units, so the pixel scale must
        // cancel out: the height of 96 × 0.5 is divided by 0.5 again.
        Assert.Equal(new Vector2(rect.X, rect.Y + 96f), label.BlockOrigin(layout, rect, pixelScale));

        label.Alignment = UIAlignment.UpperLeft;
        label.WordWrap = false;
        layout = label.GetLayout(metrics, rect.Width, pixelScale);
        Assert.Single(layout.Lines);
        Assert.Equal(new Vector2(rect.X, rect.YMax), label.BlockOrigin(layout, rect, pixelScale));
        Assert.Equal("ab cd", label.VisibleText);
    }

    [Fact]
    public void ATintFadesTheLayoutAndALabelIsDrawnWhereItsRectangleIs()
    {
        var ui = new UIFixture(1080, 1920);
        var canvas = ui.Canvas();
        var panel = UIFixture.Element("panel", canvas, new Vector2(100, 0), new Vector2(300, 100));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = UIFixture.Element("label", panel, Vector2.Zero, new Vector2(300, 100)).GameObject.AddComponent<UIText>();
        label.Text = "<color=#FF0000>1</color>2";
        label.Color = new Color(0, 1, 0);

        var list = new UIDrawList();
        UIWorld.Current.BuildDrawList(list);
        // The panel has no image of its own, so the label gives the only command.
        var cmd = Assert.Single(list.Commands.ToArray());
        Assert.Equal(UIDrawKind.Text, cmd.Kind);
        Assert.Equal(0.5f, cmd.Tint.A, 4);
        // The panel is 100 right of the centre of a 1080×1920 screen, and the label is centred on
        // it: 540 + 100 = 640.
        Assert.Equal(new Vector2(640, 960), Vector2.Transform(cmd.LocalRect.Center, cmd.Transform));

        var layout = label.GetLayout(new EvenMetrics(), cmd.LocalRect.Width, 1f, cmd.Tint);
        Assert.Equal(new Color(1, 0, 0, 0.5f), layout.Glyphs[0].Color);   // tagged colour, faded with the group
        Assert.Equal(new Color(0, 1, 0, 0.5f), layout.Glyphs[1].Color);   // the label's own colour, faded
    }
}
