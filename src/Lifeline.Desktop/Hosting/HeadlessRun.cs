using System.Diagnostics;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Game.Boot;
using Lifeline.Engine.Storage;
using Lifeline.Game.Levels;
using Lifeline.Game.Levels.Replays;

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

    /// <summary>Writes the record of an autoplay; the hash line the run prints after its verdict.</summary>
    private static bool SaveRecord(ReplayRecorder recorder, string file, out string? hashLine)
    {
        hashLine = null;
        try
        {
            recorder.Save(file);
            hashLine = $"hash {recorder.Runtime.Physics.StateHash():x16}";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the play could not be recorded to {file}: {e.Message}");
            return false;
        }
        finally
        {
            recorder.Dispose();
        }
    }

    /// <summary>
    /// --replay FILE: plays a recorded play again headless, in a data folder of its own (--data-dir, or a scratch
    /// folder), and prints its verdict and world hash. Exit code 0 when it ends as recorded; 1 with one line naming
    /// the level, the frame and the reason when the file is damaged, from another version or level build, or the
    /// replay ends otherwise than the recording.
    /// </summary>
    public static int Replay(LaunchOptions options)
    {
        Log.Echo = false;
        string file = options.ReplayFile!;
        ReplayPlayer? player = null;
        try
        {
            var replay = ReplayFile.Load(file);
            player = ReplayPlayer.Start(replay, options.DataDir);
            var outcome = player.PlayToEnd();
            return ReportReplay(file, replay, outcome);
        }
        catch (ReplayError e)
        {
            Console.Error.WriteLine($"replay {file} cannot be played: {e.Message}");
            return 1;
        }
        catch (Exception e) when (player != null)
        {
            // Whatever went wrong inside the game, the run ends with the place it happened, not a crash.
            Console.Error.WriteLine($"replay {file} cannot be played: level {player.Level ?? "-"}, frame {player.Frame}: the game failed ({e.GetType().Name}: {e.Message})");
            return 1;
        }
        finally
        {
            player?.Dispose();
        }
    }

    internal static int ReportReplay(string file, ReplayFile replay, ReplayOutcome outcome)
    {
        Console.WriteLine(outcome.Lines);
        if (replay.End is not { } end) return 0;
        if (end.Verdict == outcome.Verdict && end.Hash == outcome.Hash && end.Level == outcome.Level) return 0;
        Console.Error.WriteLine($"replay {file} ended otherwise than its recording: level {outcome.Level ?? "-"}, frame {replay.FrameCount}: "
            + $"recorded {end.Verdict} with hash {end.Hash:x16}, replayed {outcome.Verdict} with hash {outcome.Hash:x16}");
        return 1;
    }

    /// <summary>Seeds of --check-levels when none is given: a level that wins with only one of them is broken.</summary>
    public static readonly int[] CheckSeeds = { 1, 2, 3 };

    /// <summary>
    /// --level ID --autoplay: plays the level with its hint ropes through the pointer and prints its verdict.
    /// Exit code 0 for a win, 1 for a loss, for a level that could not be played (which prints why, and no verdict) or
    /// for progress that could not be saved (printed after the verdict). The player's saves are left alone unless
    /// --data-dir names a folder.
    /// </summary>
    public static int Autoplay(LaunchOptions options)
    {
        string level = options.Level!;
        Log.Echo = false;
        LevelRunResult result;
        string? saveFailure;
        ReplayRecorder? recorder = null;
        string? hashLine = null;
        try
        {
            using var session = GameSession.Start(options.Seed ?? 1, dataDir: options.DataDir,
                beforeBoot: options.RecordFile == null ? null : (runtime, dir) =>
                    recorder = new ReplayRecorder(runtime, null, dir != null && Directory.Exists(dir) ? DataFolder.OpenAt(dir) : null));
            result = new LevelRunner(session) { ThinkSeconds = options.Pauses.FirstOrDefault() }.Play(level, RopePlan.HintRopes);
            if (recorder != null && !SaveRecord(recorder, options.RecordFile!, out hashLine)) return 1;
            saveFailure = GameBoot.Flush();
        }
        catch (LevelSessionException e)
        {
            Console.Error.WriteLine($"level {level} cannot be played: {e.Message}");
            return 1;
        }
        foreach (var problem in result.Problems) Console.Error.WriteLine(problem);
        // A level that could not be played to its end has no verdict to print; the problems above say why.
        if (result.Verdict == LevelVerdict.None) return 1;
        Console.WriteLine(result.VerdictLine);
        if (hashLine != null) Console.WriteLine(hashLine);
        if (saveFailure != null)
        {
            // The verdict stands, but a player would have lost it: that is a failure of the run.
            Console.Error.WriteLine($"progress could not be saved: {saveFailure}");
            return 1;
        }
        return result.Verdict == LevelVerdict.Win ? 0 : 1;
    }

    /// <summary>
    /// --check-levels: every level of the build list from a fresh start, with its hint ropes (must win) and with no
    /// ropes (must lose), for each seed (--seed N checks that seed only), and with its hint ropes after each --pause
    /// given. Exit code 1 when any level fails.
    /// </summary>
    public static int CheckLevels(LaunchOptions options)
    {
        Log.Echo = false;
        int[] seeds = options.Seed is int seed ? new[] { seed } : CheckSeeds;
        List<LevelCheckEntry> entries;
        try
        {
            var check = new LevelCheck(null, seeds) { ThinkPauses = options.Pauses };
            if (WorkerCount(options) == 1) entries = check.Run(Console.Out);
            else
            {
                // The workers start while this process reads the build list.
                using var pool = WorkerPool(options);
                entries = new ParallelLevelCheck(pool, seeds, options.Pauses).RunAsync(LevelCheck.LevelsInBuildList(null) ?? check.Levels(), Console.Out).GetAwaiter().GetResult();
            }
        }
        catch (LevelSessionException e)
        {
            Console.Error.WriteLine($"the levels cannot be checked: {e.Message}");
            return 1;
        }
        return entries.Count > 0 && entries.All(e => e.Passed) ? 0 : 1;
    }

    /// <summary>
    /// --analyze-levels [ID ...] [--out FILE] [--cap N]: plays every first-turn choice of each level (all levels of
    /// the build list when none are given) with seeds 1, 2 and 3 (or the --seed given) and prints one line per
    /// level and a summary. Exit code 0 when every level could be analyzed, 1 otherwise.
    /// </summary>
    public static int AnalyzeLevels(LaunchOptions options)
    {
        Log.Echo = false;
        int[] seeds = options.Seed is int seed ? new[] { seed } : LevelAnalyzer.DefaultSeeds;
        // Said before the plays, not after a long run whose table then has nowhere to go.
        string? outFolder = options.OutFile != null ? Path.GetDirectoryName(Path.GetFullPath(options.OutFile)) : null;
        if (outFolder != null && !Directory.Exists(outFolder))
        {
            // A bad option, like the command line's own mistakes.
            Console.Error.WriteLine($"cannot write the table to {options.OutFile}: the folder {outFolder} does not exist.");
            return 2;
        }
        LevelAnalysisReport report;
        try
        {
            using ILevelJobRunner runner = WorkerCount(options) == 1 ? new InProcessLevelJobRunner() : WorkerPool(options);
            var ids = options.AnalyzeIds.Count > 0
                ? options.AnalyzeIds
                : (LevelCheck.LevelsInBuildList(null) ?? new LevelCheck(null, seeds).Levels()).Select(Lifeline.Game.GameFlow.LevelNames.IdOf).ToList();
            report = new LevelAnalyzer(runner, options.Cap ?? ChoiceSets.DefaultCap, seeds).RunAsync(ids, Console.Out).GetAwaiter().GetResult();
        }
        catch (LevelSessionException e)
        {
            Console.Error.WriteLine($"the levels cannot be analyzed: {e.Message}");
            return 1;
        }
        if (options.OutFile != null)
        {
            try
            {
                string full = Path.GetFullPath(options.OutFile);
                string temp = full + ".tmp";
                File.WriteAllText(temp, report.ToJson());
                File.Move(temp, full, overwrite: true);
                Console.WriteLine($"table written to {full}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot write the table to {options.OutFile}: {e.Message}");
                return 1;
            }
        }
        return report.Levels.Count > 0 && report.Levels.All(l => l.Error == null) ? 0 : 1;
    }

    /// <summary>The hidden worker mode: level jobs from standard input, one answer line each, until the input ends.</summary>
    public static int LevelWorker(LaunchOptions options)
    {
        Log.Echo = false;
        LevelWorkerLoop.Run(Console.In, Console.Out);
        return 0;
    }

    private static int WorkerCount(LaunchOptions options) => options.Workers ?? Environment.ProcessorCount;

    /// <summary>Workers are this executable in its worker mode, each with the data folder the pool gives it.</summary>
    private static LevelWorkerPool WorkerPool(LaunchOptions options) => new(dataDir =>
    {
        string exe = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(exe) { WorkingDirectory = Environment.CurrentDirectory };
        // Started as "dotnet Lifeline.dll", the workers are too.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(typeof(HeadlessRun).Assembly.Location);
        foreach (string arg in new[] { LaunchOptions.LevelWorkerOption, "--headless", "--data-dir", dataDir }) start.ArgumentList.Add(arg);
        return start;
    }, WorkerCount(options));
}
