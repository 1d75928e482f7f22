using System.Diagnostics;

namespace Lifeline.Desktop.Tests.Window;

/// <summary>
/// An X display for window tests: the one in $DISPLAY, or a private Xvfb started for this test run when the
/// Xvfb program is installed. <see cref="Reason"/> says why there is none, for the skip message.
/// </summary>
public static class XDisplay
{
    private static readonly Lazy<string?> Display = new(Find);
    private static Process? _xvfb;

    public static string? Reason { get; private set; }

    /// <summary>The display name, or null (see <see cref="Reason"/>).</summary>
    public static string? Name => Display.Value;

    public static void SkipUnlessAvailable() =>
        Skip.If(Name == null, $"no X display for window tests: {Reason}");

    private static string? Find()
    {
        if (!OperatingSystem.IsLinux())
        {
            Reason = "window tests run on Linux under X";
            return null;
        }
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && SocketExists(existing)) return existing;

        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Reason = "DISPLAY is not set and Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri)";
            return null;
        }
        // Xvfb picks a free display itself and writes its number to the given descriptor (stdout here).
        var start = new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        var process = Process.Start(start);
        if (process != null)
        {
            var line = process.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out int number))
            {
                string name = $":{number}";
                _xvfb = process;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                Environment.SetEnvironmentVariable("DISPLAY", name);
                GiveRuntimeDir();
                return name;
            }
            if (!process.HasExited) process.Kill();
        }
        Reason = "Xvfb could not be started";
        return null;
    }

    /// <summary>
    /// A bare test machine has no per-user runtime folder; the window's libraries complain on the console without
    /// one, so the private display gets a private folder too.
    /// </summary>
    private static void GiveRuntimeDir()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"))) return;
        var dir = Directory.CreateTempSubdirectory("lifeline-xdg-");
        File.SetUnixFileMode(dir.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", dir.FullName);
        // The native libraries read the process environment, which the managed one does not write through to.
        setenv("XDG_RUNTIME_DIR", dir.FullName, 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { dir.Delete(recursive: true); }
            catch (IOException) { }
        };
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static bool SocketExists(string display)
    {
        string number = display.TrimStart(':').Split('.')[0];
        return File.Exists($"/tmp/.X11-unix/X{number}") || !display.StartsWith(':');
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            string path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Asks our Xvfb to quit (SIGTERM lets it remove its lock file and socket).</summary>
    private static void Stop()
    {
        try
        {
            if (_xvfb is not { HasExited: false }) return;
            using var kill = Process.Start(new ProcessStartInfo("kill", _xvfb.Id.ToString()) { UseShellExecute = false });
            kill?.WaitForExit(2000);
            if (!_xvfb.WaitForExit(2000)) _xvfb.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // already gone
        }
    }
}
