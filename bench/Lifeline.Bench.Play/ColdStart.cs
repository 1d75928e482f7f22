/*
 * Measures start-up by running the current executable again, once per sample, and reading the
 * seconds each child reports. The parent goes through Report and Child, while Program routes the
 * two child arguments to RunHeadlessChild and RunWindowChild. The sides meet in a "first-frame"
 * line on standard output, so its prefix and number format must match in both. Window children
 * also get one cache folder from the parent, which has to outlive the whole series of window runs.
 */
using System.Diagnostics;
using Lifeline.Desktop;
using Lifeline.Desktop.Drawing;
using Lifeline.Game.Levels;

namespace Lifeline.Bench.Play;

/// <summary>
/// Cold start: a fresh process per run, timed from the process's own start to the first drawn frame of the main
/// menu in the window (and, headless, to the game controller's first frame). The first window run starts with an
/// empty cache folder; the others find what the runs before them left.
/// </summary>
internal static class ColdStart
{
    public const string WindowChildArg = "--cold-start-window";
    public const string HeadlessChildArg = "--cold-start-headless";

    public static void Report(int runs)
    {
        Console.WriteLine();
        var headless = new List<double>();
        // A failed run yields null and is left out, so the printed count can be below the number
        // asked for; with no successes the median is NaN.
        for (int i = 0; i < runs; i++) if (Child(HeadlessChildArg, null) is double s) headless.Add(s);
        Console.WriteLine($"cold start, headless (process start to the game's first frame)   median {PlayBench.Median(headless.ToArray()):0.000} s over {headless.Count} runs");

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("cold start, window: skipped (no X display; bench/run.sh starts Xvfb)");
            return;
        }
        string cache = Path.Combine(Path.GetTempPath(), "lifeline-bench-cache-" + Environment.ProcessId);
        try
        {
            // Has to come before the loop, since this run fills the folder that the warm runs then
            // read. If it fails, the figure prints as blank.
            double? empty = Child(WindowChildArg, cache);
            var warm = new List<double>();
            for (int i = 0; i < runs; i++) if (Child(WindowChildArg, cache) is double s) warm.Add(s);
            Console.WriteLine($"cold start, window (process start to the first drawn menu frame)");
            Console.WriteLine($"  empty cache folder      {empty:0.000} s");
            Console.WriteLine($"  cache from earlier run  median {PlayBench.Median(warm.ToArray()):0.000} s over {warm.Count} runs   (goal <= 0.8)");
        }
        finally
        {
            try { Directory.Delete(cache, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double? Child(string arg, string? cacheHome)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!, arg) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (cacheHome != null) info.Environment[ArtDiskCache.EnvironmentVariable] = cacheHome;
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        // The prefix is 12 characters long, so "first-frame 0.7312" leaves "0.7312", parsed with
        // the invariant culture because the children write it that way.
        foreach (string line in output.Split('\n'))
            if (line.StartsWith("first-frame ") && double.TryParse(line[12..], System.Globalization.CultureInfo.InvariantCulture, out double s)) return s;
        Console.WriteLine($"  a cold start run failed ({arg}): {output.Trim()}");
        return null;
    }

    /// <summary>
    /// Counting from the operating system's start time takes in the runtime's own start-up, which a
    /// stopwatch begun in this code would miss.
    /// </summary>
    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    public static int RunHeadlessChild()
    {
        using var session = GameSession.Start(1);
        Console.WriteLine(FormattableString.Invariant($"first-frame {SinceProcessStart():0.0000}"));
        return 0;
    }

    public static int RunWindowChild()
    {
        string data = Path.Combine(Path.GetTempPath(), "lifeline-bench-data-" + Environment.ProcessId);
        var options = new LaunchOptions { DataDir = data };
        try
        {
            using var game = new LifelineGame(Launcher.CreateEntry(options), options, FontLocator.Find());
            game.AfterDraw = g =>
            {
                // Later draws return here, so one line is printed even if another frame is drawn
                // before the exit takes effect.
                if (g.FramesDrawn != 1) return;
                Console.WriteLine(FormattableString.Invariant($"first-frame {SinceProcessStart():0.0000}"));
                g.Exit();
            };
            game.Run();
            game.Shutdown();
        }
        finally
        {
            // The game is declared inside the try, so it is disposed before its data folder is
            // deleted.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return 0;
    }
}
