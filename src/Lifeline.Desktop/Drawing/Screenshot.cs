/*
 * Saves the back buffer or a render target as a PNG. Both readers copy the pixels into an array
 * and pass it to the private Save, which repacks it as RGBA bytes for SavePng to encode and write.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Lifeline.Desktop.Drawing;

/// <summary>Reads the back buffer and writes it as a PNG (opaque; written to a temporary file first, then moved).</summary>
public static class Screenshot
{
    public static void SaveBackBuffer(GraphicsDevice device, string path)
    {
        int w = device.PresentationParameters.BackBufferWidth;
        int h = device.PresentationParameters.BackBufferHeight;
        var pixels = new Microsoft.Xna.Framework.Color[w * h];
        device.GetBackBufferData(pixels);
        Save(pixels, w, h, path);
    }

    public static void Save(RenderTarget2D target, string path)
    {
        var pixels = new Microsoft.Xna.Framework.Color[target.Width * target.Height];
        target.GetData(pixels);
        Save(pixels, target.Width, target.Height, path);
    }

    private static void Save(Microsoft.Xna.Framework.Color[] pixels, int w, int h, string path)
    {
        var bytes = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i * 4] = pixels[i].R;
            bytes[i * 4 + 1] = pixels[i].G;
            bytes[i * 4 + 2] = pixels[i].B;
            // The stored alpha is replaced, since what blending left there would make parts of the
            // picture transparent.
            bytes[i * 4 + 3] = 255;
        }
        SavePng(bytes, w, h, path);
    }

    public static void SavePng(byte[] rgba, int width, int height, string path)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The whole array goes into the bitmap's memory, so it must hold exactly width × height ×
        // 4 bytes.
        Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Stays in the target folder, so the move is a rename on one volume. The stream is closed
        // first, because an open file can block the move.
        string temp = full + ".tmp";
        using (var file = File.Create(temp)) data.SaveTo(file);
        File.Move(temp, full, overwrite: true);
    }
}
