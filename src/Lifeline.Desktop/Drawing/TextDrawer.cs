using System.Numerics;
using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Lifeline.Engine.Text;
using Microsoft.Xna.Framework.Graphics;
using EColor = Lifeline.Engine.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Lifeline.Desktop.Drawing;

/// <summary>
/// Measures and draws laid-out rich text with FontStashSharp. Glyph quads arrive in font pixels (y down from the
/// line top) and are mapped through an affine transform into the batch's space, so the same code draws world
/// labels (any rotation, world units) and screen labels. Bold uses the bold face when the system has one, else
/// draws the glyph twice a hair apart; italic uses the italic face, else slants the quads.
/// </summary>
/// <summary>
/// The game's font faces loaded into FontStashSharp, with the measurements the layout needs. Measuring needs no
/// graphics device: advances scale linearly with size and are measured once per character at a reference size.
/// </summary>
public sealed class FontSet : ITextMetrics, IDisposable
{
    private const float ReferenceSize = 64f;
    internal const float FauxBoldEm = 0.045f;

    private readonly Dictionary<(char, bool), float> _advances = new();
    private readonly StringBuilder _scratch = new(4);
    private readonly float _ascentPerSize;
    private readonly float _lineHeightPerSize;

    public FontSet(FontFaces faces)
    {
        Faces = faces;
        Regular = Load(faces.Regular)!;
        Bold = Load(faces.Bold);
        Italic = Load(faces.Italic);
        BoldItalic = Load(faces.BoldItalic);

        var font = Regular.GetFont(ReferenceSize);
        _lineHeightPerSize = font.LineHeight / ReferenceSize;
        // The bottom of a capital H is the baseline: FontStashSharp places text by its line top.
        var bounds = font.TextBounds("H", XVector2.Zero);
        _ascentPerSize = bounds.Y2 / ReferenceSize;
    }

    public FontFaces Faces { get; }
    public FontSystem Regular { get; }
    public FontSystem? Bold { get; }
    public FontSystem? Italic { get; }
    public FontSystem? BoldItalic { get; }

    private static FontSystem? Load(string? path)
    {
        if (path == null) return null;
        var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, FontResolutionFactor = 1f });
        system.AddFont(File.ReadAllBytes(path));
        return system;
    }

    public float Advance(char c, FontStyle style, float size)
    {
        bool bold = (style & FontStyle.Bold) != 0;
        if (!_advances.TryGetValue((c, bold), out float perSize))
        {
            _scratch.Clear().Append(c);
            var system = bold && Bold != null ? Bold : Regular;
            perSize = system.GetFont(ReferenceSize).MeasureString(_scratch).X / ReferenceSize;
            if (bold && Bold == null) perSize += FauxBoldEm;
            _advances[(c, bold)] = perSize;
        }
        return perSize * size;
    }

    public float LineHeight(float size) => _lineHeightPerSize * size;

    public float Ascent(float size) => _ascentPerSize * size;

    public void Dispose()
    {
        Regular.Dispose();
        Bold?.Dispose();
        Italic?.Dispose();
        BoldItalic?.Dispose();
    }
}

/// <summary>
/// Draws laid-out rich text with FontStashSharp. Glyph quads arrive in font pixels (y down from the line top)
/// and are mapped through an affine transform into the batch's space, so the same code draws world labels (any
/// rotation, world units) and screen labels. Bold uses the bold face when the system has one, else draws the
/// glyph twice a hair apart; italic uses the italic face, else slants the quads.
/// </summary>
public sealed class TextDrawer : ITextMetrics, IFontStashRenderer2, IDisposable
{
    private const float FauxItalicSlant = 0.2f;

    private readonly PrimitiveBatch _batch;
    private readonly FontSet _fonts;

    // The current glyph's mapping from font pixels to batch space.
    private Matrix3x2 _toBatch;
    private float _slant;
    private float _baselinePx;

    public TextDrawer(GraphicsDevice device, PrimitiveBatch batch, FontFaces faces)
    {
        GraphicsDevice = device;
        _batch = batch;
        _fonts = new FontSet(faces);
    }

    public FontFaces Faces => _fonts.Faces;

    public FontSet Fonts => _fonts;

    public GraphicsDevice GraphicsDevice { get; }

    public float Advance(char c, FontStyle style, float size) => _fonts.Advance(c, style, size);
    public float LineHeight(float size) => _fonts.LineHeight(size);
    public float Ascent(float size) => _fonts.Ascent(size);

    /// <summary>
    /// Draws a layout whose block top-left sits at <paramref name="origin"/> in batch space. Layout units map to
    /// batch units through <paramref name="right"/> and <paramref name="down"/> (one layout unit along x and y);
    /// <paramref name="pixelsPerUnit"/> is how many screen pixels one layout unit covers (the glyph raster size).
    /// </summary>
    public void Draw(string text, TextLayout layout, Vector2 origin, Vector2 right, Vector2 down, float pixelsPerUnit)
    {
        var glyphs = layout.Glyphs;
        for (int g = 0; g < glyphs.Count; g++)
        {
            var glyph = glyphs[g];
            if (glyph.Color.A <= 0f || char.IsWhiteSpace(glyph.Char)) continue;
            DrawGlyph(text, glyph, origin, right, down, pixelsPerUnit);
        }
        var lines = layout.Underlines;
        for (int u = 0; u < lines.Count; u++)
        {
            var span = lines[u];
            if (span.Color.A <= 0f) continue;
            float top = span.Baseline + span.Size * 0.09f;
            float bottom = top + Math.Max(span.Size * 0.07f, 1f / pixelsPerUnit);
            var a = origin + right * span.X0 + down * top;
            var b = origin + right * span.X1 + down * top;
            var c = origin + right * span.X1 + down * bottom;
            var d = origin + right * span.X0 + down * bottom;
            _batch.SetState(_batch.White, BlendState.AlphaBlend, CurrentStencil, PrimitiveBatch.BrightnessOf(span.Color));
            int first = _batch.Reserve(4, 6);
            float k = PrimitiveBatch.BrightnessOf(span.Color);
            var color = PrimitiveBatch.ToXna(span.Color, k);
            _batch.Vertex(a.X, a.Y, color, 0, 0);
            _batch.Vertex(b.X, b.Y, color, 1, 0);
            _batch.Vertex(c.X, c.Y, color, 1, 1);
            _batch.Vertex(d.X, d.Y, color, 0, 1);
            _batch.QuadIndices(first);
        }
    }

    /// <summary>Stencil mode applied to text quads (world labels may sit under masks).</summary>
    public StencilMode CurrentStencil { get; set; }

    private EColor _glyphColor;

    private void DrawGlyph(string text, PlacedGlyph glyph, Vector2 origin, Vector2 right, Vector2 down, float pixelsPerUnit)
    {
        bool bold = (glyph.Style & FontStyle.Bold) != 0;
        bool italic = (glyph.Style & FontStyle.Italic) != 0;
        var f = _fonts;
        var system = (bold, italic) switch
        {
            (true, true) => f.BoldItalic ?? f.Bold ?? f.Italic ?? f.Regular,
            (true, false) => f.Bold ?? f.Regular,
            (false, true) => f.Italic ?? f.Regular,
            _ => f.Regular,
        };
        bool fauxBold = bold && system != f.Bold && system != f.BoldItalic;
        bool fauxItalic = italic && system != f.Italic && system != f.BoldItalic;

        // Raster size in whole pixels (few atlas variants); the transform absorbs the rounding.
        float sizePx = Math.Max(4f, MathF.Round(glyph.Size * pixelsPerUnit));
        float unitsPerPx = glyph.Size / sizePx;
        var font = system.GetFont(sizePx);

        var x0 = glyph.X + glyph.InkOffset;
        float lineTop = glyph.Baseline - Ascent(glyph.Size);
        var at = origin + right * x0 + down * lineTop;
        var r = right * unitsPerPx;
        var d = down * unitsPerPx;
        _toBatch = new Matrix3x2(r.X, r.Y, d.X, d.Y, at.X, at.Y);
        _slant = fauxItalic ? FauxItalicSlant : 0f;
        _baselinePx = Ascent(sizePx);
        _glyphColor = glyph.Color;

        var segment = new StringSegment(text, glyph.CharIndex, 1);
        var white = Microsoft.Xna.Framework.Color.White;
        font.DrawText(this, segment, XVector2.Zero, white);
        if (fauxBold)
        {
            var shift = new XVector2(Math.Max(1f, sizePx * FontSet.FauxBoldEm), 0f);
            font.DrawText(this, segment, shift, white);
        }
    }

    // IFontStashRenderer2: one glyph quad in font pixels.
    public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        float k = PrimitiveBatch.BrightnessOf(_glyphColor);
        _batch.SetState(texture, BlendState.AlphaBlend, CurrentStencil, k);
        var color = PrimitiveBatch.ToXna(_glyphColor, k);
        int first = _batch.Reserve(4, 6);
        Emit(ref topLeft, color);
        Emit(ref topRight, color);
        Emit(ref bottomRight, color);
        Emit(ref bottomLeft, color);
        _batch.QuadIndices(first);
    }

    private void Emit(ref VertexPositionColorTexture v, Microsoft.Xna.Framework.Color color)
    {
        float x = v.Position.X + (_baselinePx - v.Position.Y) * _slant;
        var p = Vector2.Transform(new Vector2(x, v.Position.Y), _toBatch);
        _batch.Vertex(p.X, p.Y, color, v.TextureCoordinate.X, v.TextureCoordinate.Y);
    }

    public void Dispose() => _fonts.Dispose();
}
