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
/// Rasterized pixels are also kept on disk between runs (<see cref="ArtDiskCache"/>), and the art a new scene shows
/// is rasterized ahead on every core (<see cref="Prewarm"/>) rather than one sprite at a time as it is first drawn.
/// </summary>
public sealed class ArtCache : IDisposable
{
    private const int MaxTextureSide = 2048;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Sprite> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly ArtDiskCache _disk;
    private readonly List<Sprite> _wanted = new();
    private float _pixelsPerUnit = 100f;

    public ArtCache(GraphicsDevice device, ArtDiskCache? disk = null)
    {
        _device = device;
        _disk = disk ?? new ArtDiskCache(null);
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
        var pixels = Pixels(sprite, _pixelsPerUnit * QualitySettings.ArtResolutionScale);
        return pixels.Data == null ? White : Upload(sprite, pixels);
    }

    /// <summary>
    /// Rasterizes (or reads from disk) every sprite of <paramref name="sprites"/> not yet made, on all cores, and
    /// uploads them: the first frame of a scene then finds its art ready.
    /// </summary>
    public void Prewarm(IReadOnlyList<Sprite> sprites)
    {
        _wanted.Clear();
        for (int i = 0; i < sprites.Count; i++)
        {
            var sprite = sprites[i];
            if (!_textures.ContainsKey(sprite) && !_failed.Contains(sprite) && !_wanted.Contains(sprite)) _wanted.Add(sprite);
        }
        if (_wanted.Count == 0) return;
        float pixelsPerUnit = _pixelsPerUnit * QualitySettings.ArtResolutionScale;
        var made = new RasterPixels[_wanted.Count];
        Parallel.For(0, _wanted.Count, i => made[i] = Pixels(_wanted[i], pixelsPerUnit, logFailure: false));
        for (int i = 0; i < made.Length; i++)
        {
            if (made[i].Data != null) Upload(_wanted[i], made[i]);
            else Get(_wanted[i]); // logs why, once
        }
        _wanted.Clear();
    }

    private readonly record struct RasterPixels(int Width, int Height, byte[]? Data);

    private Texture2D Upload(Sprite sprite, RasterPixels pixels)
    {
        var texture = new Texture2D(_device, pixels.Width, pixels.Height, false, SurfaceFormat.Color);
        texture.SetData(pixels.Data!);
        _textures[sprite] = texture;
        return texture;
    }

    /// <summary>The sprite's pixels at a resolution: from the disk cache, else rasterized (and then kept there). Thread-safe.</summary>
    private RasterPixels Pixels(Sprite sprite, float pixelsPerUnit, bool logFailure = true)
    {
        try
        {
            var size = sprite.Size * pixelsPerUnit;
            int w = Math.Clamp((int)MathF.Ceiling(size.X), 1, MaxTextureSide);
            int h = Math.Clamp((int)MathF.Ceiling(size.Y), 1, MaxTextureSide);
            string svgText = sprite.SvgText ?? File.ReadAllText(sprite.Path!);
            string key = ArtDiskCache.Key(svgText, w, h);
            var data = _disk.TryRead(key, w, h);
            if (data == null)
            {
                data = Rasterize(sprite, svgText, w, h);
                _disk.Write(key, w, h, data);
            }
            return new RasterPixels(w, h, data);
        }
        catch (Exception e)
        {
            if (logFailure)
            {
                lock (_failed) _failed.Add(sprite);
                Log.Error($"cannot draw sprite \"{sprite.Name}\": {e.Message}");
            }
            return default;
        }
    }

    private static byte[] Rasterize(Sprite sprite, string svgText, int w, int h)
    {
        using var svg = new SKSvg();
        SKPicture? picture = svg.FromSvg(svgText);
        if (picture == null) throw new InvalidDataException("the SVG could not be read");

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
        return pixels;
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
