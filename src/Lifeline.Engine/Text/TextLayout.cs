namespace Lifeline.Engine.Text;

/// <summary>Font measurements the layout needs; the window host answers from the real font, tests may fake it.</summary>
public interface ITextMetrics
{
    /// <summary>Horizontal advance of a character at a font size (in the same units as the size).</summary>
    float Advance(char c, FontStyle style, float size);

    /// <summary>Distance between baselines of consecutive lines at a font size.</summary>
    float LineHeight(float size);

    /// <summary>Height above the baseline at a font size.</summary>
    float Ascent(float size);
}

public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>One character placed by the layout. X is the left edge of its cell; the glyph is drawn at X + <see cref="InkOffset"/>.</summary>
public struct PlacedGlyph
{
    public int CharIndex;
    public char Char;
    public float X;
    public float Baseline;
    public float Size;
    /// <summary>Width of the character's cell (its advance, or the monospace width).</summary>
    public float Advance;
    /// <summary>Shift of the glyph inside its cell (centres proportional glyphs in monospace cells).</summary>
    public float InkOffset;
    public Color Color;
    public FontStyle Style;
    public int Line;
}

public struct UnderlineSpan
{
    public float X0;
    public float X1;
    public float Baseline;
    public float Size;
    public Color Color;
}

public struct LayoutLine
{
    public float Width;
    public float Top;
    public float Height;
    public float Baseline;
    public int GlyphCount;
}

/// <summary>
/// Lays rich text out in lines: characters advance by the font's metrics (or by the monospace width of their run,
/// with the glyph centred in its cell), lines break at '\n' and, with a wrap width, at the last space that fits.
/// Coordinates start at the top-left of the text block, x to the right, y downwards. All lists are reused.
/// </summary>
public sealed class TextLayout
{
    public List<PlacedGlyph> Glyphs { get; } = new();
    public List<UnderlineSpan> Underlines { get; } = new();
    public List<LayoutLine> Lines { get; } = new();

    /// <summary>Width of the block: the widest line, or the wrap width when one is given.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    public void Build(string text, List<TextRun> runs, ITextMetrics metrics, float fontSize, Color baseColor,
        FontStyle baseStyle = FontStyle.Normal, TextAlignment alignment = TextAlignment.Left, float wrapWidth = 0f,
        float lineSpacing = 1f)
    {
        Glyphs.Clear();
        Underlines.Clear();
        Lines.Clear();
        int line = 0;
        float x = 0f;
        int lineStartGlyph = 0;

        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            float size = fontSize * run.SizeScale;
            var style = run.Style | baseStyle;
            var color = run.Color is { } c ? c.WithAlpha(c.A * baseColor.A) : baseColor;
            for (int i = run.Start; i < run.End; i++)
            {
                char ch = text[i];
                if (ch == '\r') continue;
                if (ch == '\n')
                {
                    line++;
                    x = 0f;
                    lineStartGlyph = Glyphs.Count;
                    continue;
                }
                float natural = ch == '\t' ? metrics.Advance(' ', style, size) * 4f : metrics.Advance(ch, style, size);
                float advance = run.Monospace > 0f ? run.Monospace * size : natural;

                if (wrapWidth > 0f && x + advance > wrapWidth && ch != ' ' && x > 0f)
                {
                    int breakAt = LastSpace(lineStartGlyph);
                    line++;
                    if (breakAt >= 0)
                    {
                        float shift = breakAt + 1 < Glyphs.Count ? Glyphs[breakAt + 1].X : x;
                        for (int g = breakAt + 1; g < Glyphs.Count; g++)
                        {
                            var moved = Glyphs[g];
                            moved.X -= shift;
                            moved.Line = line;
                            Glyphs[g] = moved;
                        }
                        x -= shift;
                        lineStartGlyph = breakAt + 1;
                    }
                    else
                    {
                        x = 0f;
                        lineStartGlyph = Glyphs.Count;
                    }
                }

                Glyphs.Add(new PlacedGlyph
                {
                    CharIndex = i, Char = ch, X = x, Size = size, Advance = advance,
                    InkOffset = run.Monospace > 0f ? (advance - natural) * 0.5f : 0f,
                    Color = color, Style = style, Line = line,
                });
                x += advance;
            }
        }

        PlaceLines(line + 1, metrics, fontSize, lineSpacing);
        Align(alignment, wrapWidth);
        BuildUnderlines();
    }

    private int LastSpace(int lineStart)
    {
        for (int g = Glyphs.Count - 1; g >= lineStart; g--)
            if (Glyphs[g].Char == ' ') return g;
        return -1;
    }

    private void PlaceLines(int lineCount, ITextMetrics metrics, float fontSize, float lineSpacing)
    {
        for (int l = 0; l < lineCount; l++) Lines.Add(new LayoutLine { Height = metrics.LineHeight(fontSize) * lineSpacing, Baseline = metrics.Ascent(fontSize) });

        // Line height and ascent follow the largest characters of each line; a line of small text stays compact.
        for (int g = 0; g < Glyphs.Count; g++)
        {
            var glyph = Glyphs[g];
            var ln = Lines[glyph.Line];
            if (ln.GlyphCount++ == 0) { ln.Height = 0f; ln.Baseline = 0f; }
            if (glyph.Char != ' ') ln.Width = Math.Max(ln.Width, glyph.X + glyph.Advance); // trailing spaces take no room
            ln.Height = Math.Max(ln.Height, metrics.LineHeight(glyph.Size) * lineSpacing);
            ln.Baseline = Math.Max(ln.Baseline, metrics.Ascent(glyph.Size));
            Lines[glyph.Line] = ln;
        }

        float top = 0f, width = 0f;
        for (int l = 0; l < Lines.Count; l++)
        {
            var ln = Lines[l];
            ln.Top = top;
            ln.Baseline += top;
            top += ln.Height;
            width = Math.Max(width, ln.Width);
            Lines[l] = ln;
        }
        Width = width;
        Height = top;
        for (int g = 0; g < Glyphs.Count; g++)
        {
            var glyph = Glyphs[g];
            glyph.Baseline = Lines[glyph.Line].Baseline;
            Glyphs[g] = glyph;
        }
    }

    private void Align(TextAlignment alignment, float wrapWidth)
    {
        if (wrapWidth > 0f) Width = Math.Max(Width, wrapWidth);
        if (alignment == TextAlignment.Left) return;
        for (int g = 0; g < Glyphs.Count; g++)
        {
            var glyph = Glyphs[g];
            float spare = Width - Lines[glyph.Line].Width;
            glyph.X += alignment == TextAlignment.Center ? spare * 0.5f : spare;
            Glyphs[g] = glyph;
        }
    }

    private void BuildUnderlines()
    {
        for (int g = 0; g < Glyphs.Count; g++)
        {
            var glyph = Glyphs[g];
            if ((glyph.Style & FontStyle.Underline) == 0) continue;
            if (Underlines.Count > 0)
            {
                var last = Underlines[^1];
                if (MathF.Abs(last.X1 - glyph.X) < 1e-3f && last.Baseline == glyph.Baseline && last.Color == glyph.Color)
                {
                    last.X1 = glyph.X + glyph.Advance;
                    last.Size = Math.Max(last.Size, glyph.Size);
                    Underlines[^1] = last;
                    continue;
                }
            }
            Underlines.Add(new UnderlineSpan { X0 = glyph.X, X1 = glyph.X + glyph.Advance, Baseline = glyph.Baseline, Size = glyph.Size, Color = glyph.Color });
        }
    }
}
