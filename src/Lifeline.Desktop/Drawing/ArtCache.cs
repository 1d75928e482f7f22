using System.Runtime.InteropServices;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Svg.Skia;

namespace Lifeline.Desktop.Drawing;

/// <summary>
/// Turns sprites (SVG) into textures, once each, at the resolution the window shows them: the sprite's world
/// size × the main camera's pixels per world unit × the quality level's art scale. When the window grows a lot
/// the cache is dropped and art is rasterized again, sharp. Textures are premultiplied RGBA.
/// </summary>
public sealed class ArtCache : IDisposable
{
    private const int MaxTextureSide = 2048;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> _failed = new(ReferenceEqualityComparer.Instance);
    private float _pixelsPerUnit = 100f;

    public ArtCache(GraphicsDevice device)
    {
        _device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        SoftDot = MakeDot(64, soft: true);
        HardDot = MakeDot(64, soft: false);
    }

    public Texture2D White { get; }
    /// <summary>A round dot fading at its edge: the default particle.</summary>
    public Texture2D SoftDot { get; }
    /// <summary>A crisp round dot: dotted lines.</summary>
    public Texture2D HardDot { get; }

    public int Count => _textures.Count;

    /// <summary>Sets the screen pixels per world unit that art is drawn at; a big change re-rasterizes.</summary>
    public void SetPixelsPerUnit(float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0f)) return;
        float ratio = pixelsPerUnit / _pixelsPerUnit;
        if (ratio > 1.4f || ratio < 0.5f)
        {
            Clear();
            _pixelsPerUnit = pixelsPerUnit;
        }
        else if (_textures.Count == 0)
        {
            _pixelsPerUnit = pixelsPerUnit;
        }
    }

    public Texture2D Get(Sprite? sprite)
    {
        if (sprite == null) return White;
        if (_textures.TryGetValue(sprite, out var texture)) return texture;
        if (_failed.Contains(sprite)) return White;
        try
        {
            texture = Rasterize(sprite, _pixelsPerUnit * QualitySettings.ArtResolutionScale);
            _textures[sprite] = texture;
            return texture;
        }
        catch (Exception e)
        {
            _failed.Add(sprite);
            Log.Error($"cannot draw sprite \"{sprite.Name}\": {e.Message}");
            return White;
        }
    }

    private Texture2D Rasterize(Sprite sprite, float pixelsPerUnit)
    {
        using var svg = new SKSvg();
        SKPicture? picture = sprite.SvgText != null ? svg.FromSvg(sprite.SvgText) : svg.Load(sprite.Path!);
        if (picture == null) throw new InvalidDataException("the SVG could not be read");

        var size = sprite.Size * pixelsPerUnit;
        int w = Math.Clamp((int)MathF.Ceiling(size.X), 1, MaxTextureSide);
        int h = Math.Clamp((int)MathF.Ceiling(size.Y), 1, MaxTextureSide);
        var bounds = picture.CullRect;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(w / sprite.SourceSize.X, h / sprite.SourceSize.Y);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        var pixels = new byte[w * h * 4];
        Marshal.Copy(bitmap.GetPixels(), pixels, 0, pixels.Length);
        var texture = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return texture;
    }

    private Texture2D MakeDot(int size, bool soft)
    {
        var data = new Microsoft.Xna.Framework.Color[size * size];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float d = MathF.Sqrt(dx * dx + dy * dy) / r;
            float a = soft ? Math.Clamp(1f - d, 0f, 1f) : Math.Clamp((1f - d) * r, 0f, 1f);
            if (soft) a *= a * (3f - 2f * a);
            data[y * size + x] = new Microsoft.Xna.Framework.Color(a, a, a, a);
        }
        var texture = new Texture2D(_device, size, size);
        texture.SetData(data);
        return texture;
    }

    public void Clear()
    {
        foreach (var t in _textures.Values) t.Dispose();
        _textures.Clear();
        _failed.Clear();
    }

    public void Dispose()
    {
        Clear();
        White.Dispose();
        SoftDot.Dispose();
        HardDot.Dispose();
    }
}
