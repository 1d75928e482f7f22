using System.Diagnostics;
using System.Runtime.InteropServices;
using Lifeline.Engine;

namespace Lifeline.Game.Services;

/// <summary>
/// Opens a web address in the desktop's browser through the system's address opener (xdg-open on Linux, open on
/// macOS, explorer on Windows). Only http and https addresses are opened; the address goes to the opener as one
/// argument, never through a shell, so nothing in it can change what runs.
/// </summary>
public static class SystemBrowser
{
    /// <summary>The opener and its single argument for <paramref name="url"/>; null for anything but a web address.</summary>
    public static ProcessStartInfo? StartInfoFor(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            || string.IsNullOrEmpty(uri.Host))
            return null;
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    /// <summary>Starts the opener; the result tells, a moment later, whether the browser could be reached.</summary>
    public static UrlOpening Open(string? url)
    {
        var info = StartInfoFor(url);
        if (info == null)
        {
            Log.Warning($"not opening \"{url}\": only web addresses are opened");
            return UrlOpening.Failed;
        }
        try
        {
            var process = Process.Start(info);
            return process == null ? UrlOpening.Failed : UrlOpening.Watch(process);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"could not open {info.ArgumentList[0]} in a browser: {e.Message}");
            return UrlOpening.Failed;
        }
    }
}

/// <summary>
/// An address being opened: failed at once, done, or an opener still running. An opener that ends with an error
/// code found no browser; one still running after a while has handed the address on.
/// </summary>
public sealed class UrlOpening
{
    private readonly Process? _process;
    private readonly bool? _result;

    private UrlOpening(Process? process, bool? result)
    {
        _process = process;
        _result = result;
    }

    public static readonly UrlOpening Failed = new(null, false);
    public static readonly UrlOpening Done = new(null, true);

    public static UrlOpening Watch(Process process) => new(process, null);

    /// <summary>True once it worked, false once it failed, null while the opener still runs.</summary>
    public bool? Succeeded
    {
        get
        {
            if (_result != null || _process == null) return _result ?? true;
            try
            {
                if (!_process.HasExited) return null;
                return _process.ExitCode == 0;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }
}
