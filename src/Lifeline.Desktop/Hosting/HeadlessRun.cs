using Lifeline.Engine;
using Lifeline.Engine.Hosting;

namespace Lifeline.Desktop.Hosting;

/// <summary>
/// The game without a window or sound device: the same frame loop on the engine's virtual clock, as fast as the
/// CPU allows. With --after S it stops after S seconds of virtual time; otherwise it runs until the game quits
/// or the process is interrupted.
/// </summary>
public static class HeadlessRun
{
    public static int Run(IGameEntry entry, LaunchOptions options)
    {
        var host = new HeadlessHost(new RuntimeOptions
        {
            Seed = options.Seed ?? 1,
            LocalNowAtStart = DateTime.Now,
        });
        bool stop = false;
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += onCancel;
        try
        {
            entry.Start(host.Runtime, options);
            double limit = options.After ?? double.PositiveInfinity;
            if (double.IsPositiveInfinity(limit)) Console.WriteLine("running headless; press Ctrl+C to stop");
            while (!stop && host.Runtime.Time.RealNow < limit - 1e-9) host.Step();
            Console.WriteLine($"headless run ended after {host.Runtime.Time.FrameCount} frames ({host.Runtime.Time.RealNow:0.##} s of game time)");
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            entry.Shutdown(host.Runtime);
        }
    }
}
