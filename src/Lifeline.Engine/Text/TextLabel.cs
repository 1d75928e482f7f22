using System.Numerics;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.Text;

public enum TextSpace
{
    /// <summary>Drawn by the cameras at the object's transform; sizes in world units.</summary>
    World = 0,
    /// <summary>Drawn over everything at <see cref="TextLabel.ScreenPosition"/>; sizes in screen pixels.</summary>
    Screen = 1,
}

/// <summary>
/// A text label with rich-text tags (see <see cref="RichTextParser"/>). The text is parsed and laid out again only
/// when something that affects it changes, so a label rewritten every frame costs one parse and one layout.
/// <see cref="Pivot"/> is the point of the text block (fractions from its bottom-left) that sits at the position.
/// </summary>
public sealed class TextLabel : Renderer
{
    public string Text = "";
    /// <summary>Font size: world units in world space, pixels in screen space.</summary>
    public float FontSize = 0.5f;
    public Color Color = Color.White;
    public FontStyle FontStyle = FontStyle.Normal;
    public TextAlignment Alignment = TextAlignment.Center;
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Wrap lines at this width (same units as the size); 0 never wraps.</summary>
    public float WrapWidth;
    public float LineSpacing = 1f;
    public bool RichText = true;
    public TextSpace Space = TextSpace.World;
    /// <summary>Position in screen pixels (origin bottom-left) for screen-space labels.</summary>
    public Vector2 ScreenPosition;

    /// <summary>Frame in which a screen layer drew this label itself (the host then leaves it alone).</summary>
    public int DrawnFrame { get; set; } = -1;

    private readonly ParsedText _parsed = new();
    private readonly TextLayout _layout = new();
    private LayoutKey _laidOut;

    private readonly record struct LayoutKey(string? Text, bool Rich, float Size, Color Color, FontStyle Style,
        TextAlignment Alignment, float Wrap, float Spacing, ITextMetrics? Metrics);

    /// <summary>The styled runs of the current text.</summary>
    public List<TextRun> Runs => _parsed.Runs(Text, RichText);

    /// <summary>The laid-out text for these metrics (rebuilt only after a change).</summary>
    public TextLayout GetLayout(ITextMetrics metrics)
    {
        var key = new LayoutKey(Text, RichText, FontSize, Color, FontStyle, Alignment, WrapWidth, LineSpacing, metrics);
        if (key != _laidOut)
        {
            _layout.Build(Text ?? "", Runs, metrics, FontSize, Color, FontStyle, Alignment, WrapWidth, LineSpacing);
            _laidOut = key;
        }
        return _layout;
    }

    /// <summary>The visible characters of the text, without tags.</summary>
    public string VisibleText => RichTextParser.StripTags(Text ?? "");

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        _parsed.Invalidate();
        _laidOut = default;
    }
}
