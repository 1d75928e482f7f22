using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Text;
using Microsoft.Xna.Framework.Graphics;
using EColor = Lifeline.Engine.Color;

namespace Lifeline.Desktop.Drawing;

/// <summary>
/// What a screen layer can draw with. Coordinates are pixels of the game view (the letterboxed 9:16 area) with the
/// origin at the bottom-left and y up, as the engine's <see cref="Screen"/> and pointer use. Clip rectangles nest.
/// </summary>
public sealed class ScreenDrawContext
{
    private readonly PrimitiveBatch _batch;
    private readonly ArtCache _art;
    private readonly TextDrawer _text;
    private readonly GraphicsDevice _device;
    private readonly Stack<Microsoft.Xna.Framework.Rectangle> _clips = new();
    private Microsoft.Xna.Framework.Rectangle _viewport;
    private int _frame;

    internal ScreenDrawContext(GraphicsDevice device, PrimitiveBatch batch, ArtCache art, TextDrawer text)
    {
        _device = device;
        _batch = batch;
        _art = art;
        _text = text;
    }

    public int Width => _viewport.Width;
    public int Height => _viewport.Height;

    /// <summary>Font metrics, for laying out text the same way it will be drawn.</summary>
    public ITextMetrics Metrics => _text;

    internal void Begin(Microsoft.Xna.Framework.Rectangle viewport, int frame)
    {
        _viewport = viewport;
        _frame = frame;
        _clips.Clear();
        _device.ScissorRectangle = viewport;
    }

    /// <summary>A sprite stretched over a rectangle, optionally rotated about <paramref name="pivot"/> (fractions of the rectangle).</summary>
    public void DrawSprite(Sprite? sprite, Vector2 min, Vector2 max, EColor color, float rotationDegrees = 0f, Vector2? pivot = null)
    {
        DrawSpriteUV(sprite, min, max, new Vector2(0, 0), new Vector2(1, 1), color, rotationDegrees, pivot);
    }

    /// <summary>A part of a sprite: <paramref name="uvMin"/>..<paramref name="uvMax"/> in texture space measured from the bottom-left.</summary>
    public void DrawSpriteUV(Sprite? sprite, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, EColor color,
        float rotationDegrees = 0f, Vector2? pivot = null)
    {
        if (color.A <= 0f) return;
        var texture = sprite == null ? _batch.White : _art.Get(sprite);
        float k = PrimitiveBatch.BrightnessOf(color);
        _batch.SetState(texture, BlendState.AlphaBlend, StencilMode.None, k);
        var c = PrimitiveBatch.ToXna(color, k);
        var p = min + (max - min) * (pivot ?? new Vector2(0.5f, 0.5f));
        float rad = rotationDegrees * (MathF.PI / 180f);
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        Vector2 R(Vector2 q)
        {
            var d = q - p;
            return p + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        var a = R(new Vector2(min.X, max.Y));
        var b = R(max);
        var cc = R(new Vector2(max.X, min.Y));
        var d = R(min);
        int first = _batch.Reserve(4, 6);
        _batch.Vertex(a.X, a.Y, c, uvMin.X, 1f - uvMax.Y);
        _batch.Vertex(b.X, b.Y, c, uvMax.X, 1f - uvMax.Y);
        _batch.Vertex(cc.X, cc.Y, c, uvMax.X, 1f - uvMin.Y);
        _batch.Vertex(d.X, d.Y, c, uvMin.X, 1f - uvMin.Y);
        _batch.QuadIndices(first);
    }

    public void DrawRect(Vector2 min, Vector2 max, EColor color) => DrawSprite(null, min, max, color);

    /// <summary>
    /// A 9-slice sprite: corners keep their size, edges stretch one way, the middle both ways. Insets are in the
    /// sprite's SVG units (left, right, top, bottom) and are drawn at <paramref name="unitsToPixels"/> pixels per
    /// unit; a rectangle smaller than its corners squeezes them evenly.
    /// </summary>
    public void DrawSliced(Sprite sprite, Vector2 min, Vector2 max, Vector4 insets, EColor color, float unitsToPixels = 1f)
    {
        var src = sprite.SourceSize;
        float l = insets.X * unitsToPixels, r = insets.Y * unitsToPixels, t = insets.Z * unitsToPixels, b = insets.W * unitsToPixels;
        float w = max.X - min.X, h = max.Y - min.Y;
        float sx = l + r > w && l + r > 0 ? w / (l + r) : 1f;
        float sy = t + b > h && t + b > 0 ? h / (t + b) : 1f;
        l *= sx; r *= sx; t *= sy; b *= sy;
        Span<float> xs = stackalloc float[] { min.X, min.X + l, max.X - r, max.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + b, max.Y - t, max.Y };
        Span<float> us = stackalloc float[] { 0f, insets.X / src.X, 1f - insets.Y / src.X, 1f };
        Span<float> vs = stackalloc float[] { 0f, insets.W / src.Y, 1f - insets.Z / src.Y, 1f };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row]) continue;
            DrawSpriteUV(sprite, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), color);
        }
    }

    /// <summary>
    /// A convex polygon as a fan from its first point (radial fills): positions in screen pixels, texture
    /// coordinates 0..1 from the sprite's bottom-left.
    /// </summary>
    public void DrawPolygon(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, Sprite? sprite, EColor color)
    {
        if (positions.Length < 3 || color.A <= 0f) return;
        var texture = sprite == null ? _batch.White : _art.Get(sprite);
        float k = PrimitiveBatch.BrightnessOf(color);
        _batch.SetState(texture, BlendState.AlphaBlend, StencilMode.None, k);
        var c = PrimitiveBatch.ToXna(color, k);
        int first = _batch.Reserve(positions.Length, (positions.Length - 2) * 3);
        for (int i = 0; i < positions.Length; i++)
        {
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            _batch.Vertex(positions[i].X, positions[i].Y, c, uv.X, 1f - uv.Y);
        }
        for (int i = 1; i < positions.Length - 1; i++) _batch.Triangle(first, first + i, first + i + 1);
    }

    /// <summary>
    /// Indexed triangles with a colour per vertex, in screen pixels; texture coordinates 0..1 from the sprite's
    /// bottom-left. One batch for a whole UI mesh.
    /// </summary>
    public void DrawMesh(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<EColor> colors,
        ReadOnlySpan<int> indices, Sprite? sprite)
    {
        if (positions.Length == 0 || indices.Length < 3) return;
        float k = 1f;
        for (int i = 0; i < colors.Length; i++) k = Math.Max(k, PrimitiveBatch.BrightnessOf(colors[i]));
        _batch.SetState(sprite == null ? _batch.White : _art.Get(sprite), BlendState.AlphaBlend, StencilMode.None, k);
        int first = _batch.Reserve(positions.Length, indices.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            var color = i < colors.Length ? colors[i] : EColor.White;
            _batch.Vertex(positions[i].X, positions[i].Y, PrimitiveBatch.ToXna(color, k), uv.X, 1f - uv.Y);
        }
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            if ((uint)indices[i] >= (uint)positions.Length || (uint)indices[i + 1] >= (uint)positions.Length
                || (uint)indices[i + 2] >= (uint)positions.Length) continue;
            _batch.Triangle(first + indices[i], first + indices[i + 1], first + indices[i + 2]);
        }
    }

    /// <summary>
    /// Rich text laid out by <paramref name="layout"/>, with the block's top-left corner at <paramref name="topLeft"/>.
    /// Layout sizes are pixels.
    /// </summary>
    public void DrawText(string text, TextLayout layout, Vector2 topLeft)
    {
        _text.CurrentStencil = StencilMode.None;
        _text.Draw(text, layout, topLeft, Vector2.UnitX, -Vector2.UnitY, 1f);
    }

    /// <summary>Draws a screen-space label at its screen position (the host then skips it this frame).</summary>
    public void DrawLabel(TextLabel label)
    {
        label.DrawnFrame = _frame;
        var layout = label.GetLayout(_text);
        var bottomLeft = label.ScreenPosition - label.Pivot * new Vector2(layout.Width, layout.Height);
        DrawText(label.Text ?? "", layout, new Vector2(bottomLeft.X, bottomLeft.Y + layout.Height));
    }

    /// <summary>Limits drawing to a rectangle (intersected with the current one) until <see cref="PopClip"/>.</summary>
    public void PushClip(Vector2 min, Vector2 max)
    {
        _batch.Flush();
        var current = _clips.Count > 0 ? _clips.Peek() : _viewport;
        // Screen y is up from the view's bottom; the device's scissor is down from the window's top.
        int x0 = _viewport.X + (int)MathF.Floor(min.X);
        int x1 = _viewport.X + (int)MathF.Ceiling(max.X);
        int y0 = _viewport.Y + _viewport.Height - (int)MathF.Ceiling(max.Y);
        int y1 = _viewport.Y + _viewport.Height - (int)MathF.Floor(min.Y);
        var rect = Microsoft.Xna.Framework.Rectangle.Intersect(current, new Microsoft.Xna.Framework.Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        _clips.Push(rect);
        _device.ScissorRectangle = rect;
        _batch.ScissorEnabled = true;
    }

    public void PopClip()
    {
        _batch.Flush();
        if (_clips.Count > 0) _clips.Pop();
        _device.ScissorRectangle = _clips.Count > 0 ? _clips.Peek() : _viewport;
        if (_clips.Count == 0) _batch.ScissorEnabled = false;
    }

    /// <summary>Flushes pending shapes (before a layer changes device state itself).</summary>
    public void Flush() => _batch.Flush();
}
