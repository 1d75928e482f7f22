using System.Numerics;
using Lifeline.Engine.Text;

namespace Lifeline.Engine.UI;

/// <summary>
/// A rich-text label inside a UI rectangle (the tags of <see cref="RichTextParser"/>). The font size is in the
/// canvas's reference pixels. Lines wrap at the rectangle's width when <see cref="WordWrap"/> is on; the text block
/// sits in the rectangle by <see cref="Alignment"/>. Labels do not take the pointer unless asked to, so a caption
/// on a button or a counter over the level never swallows a press.
/// </summary>
public sealed class UIText : UIGraphic
{
    public string Text = "";
    public float FontSize = 36f;
    public FontStyle FontStyle = FontStyle.Normal;
    public UIAlignment Alignment = UIAlignment.MiddleCenter;
    public bool RichText = true;
    public bool WordWrap = true;
    public float LineSpacing = 1f;

    private readonly ParsedText _parsed = new();
    private readonly TextLayout _layout = new();
    private LayoutKey _laidOut;

    private readonly record struct LayoutKey(string? Text, bool Rich, float Size, Color Color, FontStyle Style,
        UIAlignment Alignment, float Wrap, float Spacing, ITextMetrics? Metrics);

    public UIText() => RaycastTarget = false;

    /// <summary>The styled runs of the current text.</summary>
    public List<TextRun> Runs => _parsed.Runs(Text, RichText);

    /// <summary>The visible characters, without tags.</summary>
    public string VisibleText => RichTextParser.StripTags(Text ?? "");

    /// <summary>
    /// The text laid out for a rectangle <paramref name="width"/> reference pixels wide, rebuilt only when something
    /// that affects it changed. <paramref name="pixelScale"/> is screen pixels per reference pixel: the layout comes
    /// out in screen pixels, so glyphs are rasterized at the size they are seen. <paramref name="tint"/> multiplies
    /// the label's colour (fades, button tints). Coordinates: top-left of the block, x right, y down.
    /// </summary>
    public TextLayout GetLayout(ITextMetrics metrics, float width, float pixelScale = 1f, Color? tint = null)
    {
        if (!(pixelScale > 0f)) pixelScale = 1f;
        var color = tint is { } t ? Color * t : Color;
        float size = FontSize * pixelScale;
        float wrap = WordWrap ? Math.Max(width, 0f) * pixelScale : 0f;
        var key = new LayoutKey(Text, RichText, size, color, FontStyle, Alignment, wrap, LineSpacing, metrics);
        if (key != _laidOut)
        {
            var align = Alignment.Horizontal() switch
            {
                0f => TextAlignment.Left,
                1f => TextAlignment.Right,
                _ => TextAlignment.Center,
            };
            _layout.Build(Text ?? "", Runs, metrics, size, color, FontStyle, align, wrap, LineSpacing);
            _laidOut = key;
        }
        return _layout;
    }

    /// <summary>
    /// Top-left corner, in the label's own space (y up, reference pixels), of a block laid out at
    /// <paramref name="pixelScale"/> and placed in <paramref name="rect"/> by the alignment.
    /// </summary>
    public Vector2 BlockOrigin(TextLayout layout, Rect rect, float pixelScale = 1f)
    {
        if (!(pixelScale > 0f)) pixelScale = 1f;
        float w = layout.Width / pixelScale, h = layout.Height / pixelScale;
        return new Vector2(rect.X + (rect.Width - w) * Alignment.Horizontal(), rect.YMax - (rect.Height - h) * Alignment.FromTop());
    }

    /// <summary>Text is drawn by the host's font system, not as triangles.</summary>
    public override void PopulateMesh(UIMesh mesh, Rect rect, Color color) { }

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        base.CopyFrom(source, map);
        _parsed.Invalidate();
        _laidOut = default;
    }
}
