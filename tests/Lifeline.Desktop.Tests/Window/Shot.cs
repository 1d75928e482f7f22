using SkiaSharp;

namespace Lifeline.Desktop.Tests.Window;

/// <summary>A screenshot read back from a PNG, with pixel sampling in image coordinates (origin top-left).</summary>
public sealed class Shot
{
    private readonly SKBitmap _bitmap;

    private Shot(SKBitmap bitmap) => _bitmap = bitmap;

    public static Shot Load(string path) => new(SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not an image"));

    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var c = _bitmap.GetPixel(x, y);
        return (c.Red, c.Green, c.Blue);
    }

    /// <summary>Share of the pixels in a box (centre, half size) that pass a test.</summary>
    public double Share(int cx, int cy, int half, Func<(byte R, byte G, byte B), bool> test)
    {
        int hits = 0, all = 0;
        for (int y = cy - half; y <= cy + half; y++)
        for (int x = cx - half; x <= cx + half; x++)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
            all++;
            if (test(At(x, y))) hits++;
        }
        return all == 0 ? 0 : hits / (double)all;
    }

    public static bool Near((byte R, byte G, byte B) c, int r, int g, int b, int tolerance = 40) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    public string Describe(int x, int y) => $"pixel ({x},{y}) is {At(x, y)}";
}
