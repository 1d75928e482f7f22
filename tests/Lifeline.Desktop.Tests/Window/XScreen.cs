using System.Runtime.InteropServices;

namespace Lifeline.Desktop.Tests.Window;

/// <summary>Reads what an X screen shows, as a player would see it, into RGBA pixels (top row first).</summary>
internal sealed class XScreen : IDisposable
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);

    private const int ZPixmap = 2;
    private readonly IntPtr _display;

    private XScreen(IntPtr display) => _display = display;

    public static XScreen? Open(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            return d == IntPtr.Zero ? null : new XScreen(d);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The top-left <paramref name="width"/> × <paramref name="height"/> of the screen, 4 bytes a pixel.</summary>
    public byte[] Grab(int width, int height)
    {
        var image = XGetImage(_display, XDefaultRootWindow(_display), 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
        if (image == IntPtr.Zero) throw new InvalidOperationException("the X server gave no image of its screen");
        try
        {
            // XImage: width, height, xoffset, format (ints), data (pointer), then byte order … bytes_per_line at 44.
            var data = Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44);
            var row = new byte[stride];
            var rgba = new byte[width * height * 4];
            for (int y = 0; y < height; y++)
            {
                Marshal.Copy(data + y * stride, row, 0, stride);
                for (int x = 0; x < width; x++)
                {
                    int i = (y * width + x) * 4;
                    // A 24-bit TrueColor screen keeps each pixel as B, G, R, pad.
                    rgba[i] = row[x * 4 + 2];
                    rgba[i + 1] = row[x * 4 + 1];
                    rgba[i + 2] = row[x * 4];
                    rgba[i + 3] = 255;
                }
            }
            XFree(data);
            return rgba;
        }
        finally
        {
            XFree(image);
        }
    }

    public void Dispose() => XCloseDisplay(_display);
}
