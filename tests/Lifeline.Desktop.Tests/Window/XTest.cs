using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lifeline.Desktop.Tests.Window;

/// <summary>
/// A pointer driven through the X server's test extension, as a real mouse would drive it: absolute moves,
/// left-button presses and releases. Events sent before one <see cref="Flush"/> reach the window together, so
/// a press and a release flushed at once arrive with no frame between them.
/// </summary>
internal sealed class XTest : IDisposable
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XWarpPointer(IntPtr display, IntPtr src, IntPtr dest, int srcX, int srcY, uint srcW, uint srcH, int destX, int destY);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);

    private readonly IntPtr _display;

    private XTest(IntPtr display) => _display = display;

    /// <summary>Connects to the display; null when the X libraries or the display are not there.</summary>
    public static XTest? Open(string display)
    {
        try
        {
            var d = XOpenDisplay(display);
            return d == IntPtr.Zero ? null : new XTest(d);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public XTest MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        return this;
    }

    /// <summary>Puts the pointer at a place of the screen at once, as a program warping it (or a tablet's absolute report) does.</summary>
    public XTest WarpTo(int x, int y)
    {
        XWarpPointer(_display, IntPtr.Zero, XDefaultRootWindow(_display), 0, 0, 0, 0, x, y);
        return this;
    }

    public XTest Press()
    {
        XTestFakeButtonEvent(_display, 1, true, 0);
        return this;
    }

    public XTest Release()
    {
        XTestFakeButtonEvent(_display, 1, false, 0);
        return this;
    }

    /// <summary>Turns the wheel by notches: positive away from the player (X buttons 4 and 5).</summary>
    public XTest Wheel(int notches)
    {
        uint button = notches > 0 ? 4u : 5u;
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            XTestFakeButtonEvent(_display, button, true, 0);
            XTestFakeButtonEvent(_display, button, false, 0);
        }
        return this;
    }

    public void Flush() => XFlush(_display);

    public void Dispose() => XCloseDisplay(_display);
}

/// <summary>An Xvfb of its own with a screen of the given size (a window of that size then sits at its origin).</summary>
internal sealed class PrivateXvfb : IDisposable
{
    private readonly Process _process;

    private PrivateXvfb(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    public string Name { get; }

    public static PrivateXvfb? Start(int width, int height)
    {
        if (!File.Exists("/usr/bin/Xvfb")) return null;
        var start = new ProcessStartInfo("/usr/bin/Xvfb", $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        var process = Process.Start(start);
        if (process == null) return null;
        var line = process.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out int number)) return new PrivateXvfb(process, $":{number}");
        if (!process.HasExited) process.Kill();
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (_process.HasExited) return;
            using var term = Process.Start(new ProcessStartInfo("kill", _process.Id.ToString()) { UseShellExecute = false });
            term?.WaitForExit(2000);
            if (!_process.WaitForExit(3000)) _process.Kill();
        }
        catch (InvalidOperationException) { }
    }
}
