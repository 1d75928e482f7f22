/*
 * Starts the built program in child processes and judges it by its exit code, its two output
 * streams and the files it writes. Executable.Run is the one way in: it gives each process a new
 * data folder, so no run sees another's saved state. ExecutableTests wraps it to log each result,
 * while the replay tests call it directly and share one recording made on first use. The tests
 * expect exit code 2 for a refused option, 1 when a level or replay fails, and 0 otherwise. Tests
 * that open a window first ask XDisplay whether they can run.
 */
using System.Diagnostics;
using Lifeline.Desktop.Tests.Window;
using Xunit.Abstractions;

namespace Lifeline.Desktop.Tests.Hosting;

/// <summary>The built executable, run as a player or a script would run it.</summary>
public class ExecutableTests
{
    private readonly ITestOutputHelper _output;

    public ExecutableTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Logs before returning, so the output is in the test log even when a later assertion fails. A
    /// timeout throws inside Executable.Run, and then nothing is logged here.
    /// </summary>
    private (int Code, string Out, string Err) Run(string arguments, int timeoutSeconds = 60)
    {
        var result = Executable.Run(arguments, timeoutSeconds);
        _output.WriteLine($"exit {result.Code}\n{result.Out}\n{result.Err}");
        return result;
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--seed x", "--seed needs a whole number")]
    [InlineData("--autoplay", "--autoplay needs --level ID")]
    [InlineData("--headless --level 141 --autoplay", "no scene of the build list is named for this level")]
    [InlineData("--headless --level 999", "--level 999: no scene of the build list is named for this level")]
    [InlineData("--headless --level X5", "--level X5: no scene of the build list is named for this level")]
    [InlineData("--headless --level 0", "--level 0: no scene of the build list is named for this level")]
    [InlineData("--analyze-levels 2 --out /no-such-folder/table.json", "the folder /no-such-folder does not exist")]
    public void A_bad_or_unready_option_prints_one_sentence_and_fails(string arguments, string expected)
    {
        var (code, _, err) = Run(arguments);
        Assert.Equal(2, code);
        Assert.Contains(expected, err);
        // Trim drops the final newline, so one sentence splits into one piece and a stack trace
        // into several. Empty output would also give one piece; the Contains check before it rules
        // that out.
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void Headless_runs_the_game_loop_on_the_virtual_clock_and_ends_after_the_given_time()
    {
        // 30 virtual seconds at 60 frames a second make the 1800 frames expected below.
        var (code, stdout, _) = Run("--headless --after 30 --seed 3");
        Assert.Equal(0, code);
        Assert.Contains("headless run ended after 1800 frames", stdout);
    }

    [Fact]
    public void The_analyzer_on_worker_processes_finds_what_it_finds_in_one_process_and_writes_its_table()
    {
        // Deleted only by the last statement, so a failed assertion leaves both tables on disk to
        // compare.
        string dir = Directory.CreateTempSubdirectory("lifeline-analyze").FullName;
        string parallelFile = Path.Combine(dir, "parallel.json"), serialFile = Path.Combine(dir, "serial.json");
        var parallel = Run($"--analyze-levels 5 9 141 --seed 1 --workers 3 --out \"{parallelFile}\"", 120);
        var serial = Run($"--analyze-levels 5 9 141 --seed 1 --workers 1 --out \"{serialFile}\"", 120);

        // Level 141 does not exist (the main levels end at 140): its line says so, the others are measured, and the run fails as a whole.
        Assert.Equal(1, parallel.Code);
        // Dropping blank lines and trimming carriage returns keeps the indexes below stable. They
        // also pin the order: results come in the order of the ids asked for, whichever worker
        // finishes first.
        string[] lines = parallel.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("5-The Wall", lines[0]);
        Assert.Contains("9-Hand in Hand", lines[1]);
        Assert.StartsWith("level 141 cannot be analyzed: no scene of the build list", lines[2]);
        Assert.Contains("3 levels: ", lines[3]);
        Assert.Contains("on 3 workers", lines[3]);

        // Flattens a table to one line per choice (level id, ropes, verdict), or id and error for
        // a level without choices, so other fields do not enter the comparison. The query is lazy
        // and reads from the document, so string.Join has to finish before the document is
        // disposed on return.
        static string Verdicts(string file)
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            return string.Join("\n", json.RootElement.GetProperty("levels").EnumerateArray().SelectMany(l =>
                l.TryGetProperty("choices", out var choices)
                    ? choices.EnumerateArray().Select(c => $"{l.GetProperty("id")} {Ropes(c)} {c.GetProperty("verdict")}")
                    : new[] { $"{l.GetProperty("id")} {l.GetProperty("error")}" }));
        }
        // A choice holds a list of ropes, each a list of strings: [["A","B"],["C","D"]] becomes "A
        // > B + C > D".
        static string Ropes(System.Text.Json.JsonElement choice) => string.Join(" + ", choice.GetProperty("ropes").EnumerateArray()
            .Select(r => string.Join(" > ", r.EnumerateArray().Select(a => a.GetString()))));
        string table = Verdicts(parallelFile);
        Assert.Contains("5 Hook/Anchor > Boy/Ragdoll/Hand_L/Anchor win", table);
        Assert.Equal(Verdicts(serialFile), table);
        // Only the three level lines are compared, because the summary after them names the number
        // of workers, which differs between the runs.
        Assert.Equal(lines[..3], serial.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[..3]);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_level_check_on_every_core_prints_what_the_check_in_one_process_prints()
    {
        var parallel = Run("--headless --check-levels --seed 1", 180);
        var serial = Run("--headless --check-levels --seed 1 --workers 1", 180);
        Assert.Equal(0, parallel.Code);
        Assert.StartsWith("pass  1-", parallel.Out);
        // The whole text must match, so nothing printed by the check may depend on the worker
        // count, the finishing order or the time taken.
        Assert.Equal(serial.Out, parallel.Out);
    }

    [SkippableFact]
    public void The_contact_sheet_shows_each_level_in_its_player_s_phase_labelled_and_a_tile_for_a_missing_one()
    {
        XDisplay.SkipUnlessAvailable();
        // The process id keeps test runs going on side by side from overwriting each other's
        // picture. The file is kept, and its path logged, for a look by eye.
        string file = Path.Combine(Path.GetTempPath(), $"lifeline-sheet-{Environment.ProcessId}.png");
        var (code, stdout, err) = Run($"--contact-sheet \"{file}\" 2 141 11", 180);
        Assert.Equal(1, code);
        // Only level 141 failed: levels 2 and 11 reached their first player's phase, where their pictures were taken.
        Assert.Equal("level 141: no scene of the build list is named for this level", err.Trim());
        Assert.Contains("contact sheet of 3 levels saved", stdout);

        var sheet = Shot.Load(file);
        // Multiplication comes first in this integer arithmetic; 16 / 9 on its own would be 1 and
        // give a square tile.
        int tile = Lifeline.Desktop.Hosting.ContactSheet.TileWidth, tileHeight = tile * 16 / 9, gap = Lifeline.Desktop.Hosting.ContactSheet.Gap;
        // One gap stands left of the first tile and one after each tile. Downwards come a gap, the
        // tile, its label and a closing gap.
        Assert.Equal((gap + 3 * (tile + gap), gap + tileHeight + Lifeline.Desktop.Hosting.ContactSheet.LabelHeight + gap), (sheet.Width, sheet.Height));
        // Turns a column inside tile i into a column of the sheet. Tiles follow the order of the
        // command line, so index 0 is level 2, 1 is level 141 and 2 is level 11.
        int X(int i, int x) => gap + i * (tile + gap) + x;
        // Level 2's sunny sky, level 11's fire at the bottom, and the empty tile of level 141 between them.
        Assert.True(sheet.At(X(0, 20), 120).B > 180, sheet.Describe(X(0, 20), 120));
        // The box is 13 by 13 pixels (6 either side of its centre) and lies just above the tile's
        // lower edge. Half of it is enough, as flames do not fill it evenly.
        Assert.True(sheet.Share(X(2, tile / 2), tileHeight - 12, 6, c => c.R > 200 && c.B < 120) > 0.5, sheet.Describe(X(2, tile / 2), tileHeight - 12));
        Assert.True(sheet.Share(X(1, tile / 2), 60, 20, c => c.R < 40 && c.G < 40) > 0.95, sheet.Describe(X(1, tile / 2), 60));
        // Each label is written in white under its tile.
        for (int i = 0; i < 3; i++)
        {
            // The middle of the label strip. The loops below scan 116 columns by 20 rows around
            // it, 2320 pixels, of which more than 30 must be white.
            int labelY = gap + tileHeight + Lifeline.Desktop.Hosting.ContactSheet.LabelHeight / 2;
            int white = 0;
            for (int x = X(i, 4); x < X(i, 120); x++)
                for (int y = labelY - 10; y < labelY + 10; y++)
                    if (sheet.At(x, y) is { R: > 200, G: > 200, B: > 200 }) white++;
            Assert.True(white > 30, $"no label under tile {i + 1}");
        }
        _output.WriteLine($"contact sheet: {file}");
    }

    [SkippableFact]
    public void The_contact_sheet_closes_a_tutorial_clip_to_reach_the_level_behind_it()
    {
        XDisplay.SkipUnlessAvailable();
        // Level 7 opens, the first time, with its clip on how to cut, which holds the scene until it is closed.
        string file = Path.Combine(Path.GetTempPath(), $"lifeline-sheet-clip-{Environment.ProcessId}.png");
        // The new data folder that Executable.Run supplies is what makes this the first time, so
        // the clip does open.
        var (code, stdout, err) = Run($"--contact-sheet \"{file}\" 7", 120);
        Assert.True(code == 0, err);
        Assert.Contains("contact sheet of 1 levels saved", stdout);
    }

    [SkippableFact]
    public void The_screenshot_option_saves_the_demo_scene_and_exits()
    {
        XDisplay.SkipUnlessAvailable();
        string file = Path.Combine(Path.GetTempPath(), $"lifeline-demo-{Environment.ProcessId}.png");
        var (code, stdout, _) = Run($"--demo --screenshot \"{file}\" --after 1");
        Assert.Equal(0, code);
        Assert.Contains("screenshot saved", stdout);
        var shot = Shot.Load(file);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // Sky at the top, green hills and grey spikes at the bottom, no unpainted black anywhere on the edges.
        Assert.True(shot.At(10, 10).B > 200 && shot.At(10, 10).R < 120, shot.Describe(10, 10));
        Assert.True(shot.Share(60, 860, 10, c => c.G > 150 && c.R < 140 && c.B < 120) > 0.9, shot.Describe(60, 860));
        // Samples 16 rows, 0 to 900. A row fails only if its leftmost and rightmost pixels are
        // both pure black, so a dark detail at one side is allowed.
        for (int y = 0; y < 960; y += 60)
            Assert.False(shot.At(0, y) == (0, 0, 0) && shot.At(539, y) == (0, 0, 0), $"black edge at row {y}");
        _output.WriteLine($"demo screenshot: {file}");
    }

    [SkippableFact]
    public void A_fresh_install_s_first_level_falls_with_the_camera_then_freezes_and_shows_the_hand()
    {
        XDisplay.SkipUnlessAvailable();
        // The hand's cuff has a darker blue of its own; nothing else in level 1 wears it.
        static bool Cuff((byte R, byte G, byte B) c) => Shot.Near(c, 42, 120, 194, 13);
        // Scans the whole picture instead of a box, because the hand moves while it draws and its
        // place at a given moment is not fixed.
        static int Count(Shot shot, Func<(byte R, byte G, byte B), bool> test)
        {
            int n = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                    if (test(shot.At(x, y))) n++;
            return n;
        }

        string falling = Path.Combine(Path.GetTempPath(), $"lifeline-fall-{Environment.ProcessId}.png");
        // Each picture comes from a process of its own with an empty data folder, so the second
        // run below is a first start too and does not continue this one.
        Assert.Equal(0, Run($"--level 1 --screenshot \"{falling}\" --after 2.2", 90).Code);
        var fall = Shot.Load(falling);
        // In the sky: no ground, no spikes, no hand yet; the camera has the two of them in the middle of the picture.
        Assert.True(fall.Share(270, 900, 20, c => c.B > 200 && c.G > 150) > 0.9, fall.Describe(270, 900));
        Assert.Equal(0, Count(fall, Cuff));
        // The box is 181 by 181 pixels, so one percent is about 330 pixels of pink: enough to find
        // the top without fixing its exact place.
        Assert.True(fall.Share(300, 480, 90, c => Shot.Near(c, 240, 96, 154, 30)) > 0.01, "the girl's pink top is not in the middle");

        string frozen = Path.Combine(Path.GetTempPath(), $"lifeline-freeze-{Environment.ProcessId}.png");
        Assert.Equal(0, Run($"--level 1 --screenshot \"{frozen}\" --after 11", 90).Code);
        var freeze = Shot.Load(frozen);
        // Frozen above the hills at the bottom (the camera is home), with the hand drawing the rope.
        Assert.True(freeze.Share(60, 860, 10, c => c.G > 150 && c.R < 140 && c.B < 120) > 0.9, freeze.Describe(60, 860));
        Assert.True(Count(freeze, Cuff) > 25, "the hand is not on screen");
        _output.WriteLine($"screenshots: {falling} {frozen}");
    }
}

/// <summary>--record and --replay through the executable.</summary>
public class ReplayExecutableTests
{
    private readonly ITestOutputHelper _output;

    public ReplayExecutableTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Recorded once per test process, by whichever test asks first. Lazy also keeps an exception,
    /// so a failed recording fails each test that reads the value, with the same message. The tests
    /// share this file and must not change it; damaged variants are written to files of their own.
    /// </summary>
    private static readonly Lazy<string> Recorded = new(() =>
    {
        string file = Path.Combine(Path.GetTempPath(), $"lifeline-replay-{Environment.ProcessId}.replay");
        var (code, stdout, stderr) = Executable.Run($"--headless --level 2 --autoplay --record \"{file}\"");
        if (code != 0) throw new InvalidOperationException($"the recording failed: {stdout}{stderr}");
        return file;
    });

    [Fact]
    public void An_autoplay_recorded_and_replayed_prints_the_same_verdict_and_hash()
    {
        var (code, stdout, stderr) = Executable.Run($"--replay \"{Recorded.Value}\"");
        _output.WriteLine(stdout + stderr);
        Assert.Equal(0, code);
        // The last line of a recording carries the result, with the hash as its fourth word. The
        // replay prints the hash as the second word of its second line.
        string recorded = File.ReadAllLines(Recorded.Value)[^1];
        var lines = stdout.Trim().Split('\n');
        Assert.Equal("verdict 2 Win", lines[0]);
        Assert.Equal(recorded.Split(' ')[3], lines[1].Split(' ')[1]);
    }

    [SkippableFact]
    public void A_replay_watched_in_the_window_ends_as_recorded()
    {
        XDisplay.SkipUnlessAvailable();
        var (code, stdout, stderr) = Executable.Run($"--replay \"{Recorded.Value}\" --window");
        _output.WriteLine(stdout + stderr);
        Assert.Equal(0, code);
        Assert.Contains(File.ReadAllLines(Recorded.Value)[^1].Split(' ')[3], stdout);
    }

    [Theory]
    [InlineData("cut", "level 2, frame ", "cut short")]
    [InlineData("version", "level 2, frame 0: it was recorded by version 0.9", "this is version")]
    [InlineData("level build", "level 2, frame 2: ", "another level build")]
    [InlineData("frame", "level 2, frame 40: line ", "unknown input \"z\"")]
    public void A_damaged_replay_says_which_level_frame_and_why_and_fails(string damage, string where, string why)
    {
        var lines = File.ReadAllLines(Recorded.Value).ToList();
        // Index of the first line after the "frames" heading; the lines before it are the header.
        int frames = lines.IndexOf("frames") + 1;
        switch (damage)
        {
            // Keeps the first half: of 101 lines, 50 stay and 51 go, among them the closing line
            // with the result.
            case "cut": lines.RemoveRange(lines.Count / 2, lines.Count - lines.Count / 2); break;
            case "version": lines[1] = "version 0.9"; break;
            case "level build":
                // If no such line exists the index is -1 and the next statement throws, so the
                // case cannot pass on an undamaged file.
                int open = lines.FindIndex(l => l.StartsWith("open 2 ", StringComparison.Ordinal));
                lines[open] = "open 2 " + new string('f', 32);
                break;
            case "frame":
                // Counts only lines that start with a digit, so the 40th (index 39) is the one
                // reported as frame 40. Reading the first character needs each line after the
                // heading to be non-empty.
                int fortieth = Enumerable.Range(frames, lines.Count - frames).Where(i => char.IsDigit(lines[i][0])).ElementAt(39);
                lines[fortieth] += " z 1";
                break;
        }
        string file = Path.Combine(Path.GetTempPath(), $"lifeline-damaged-{Environment.ProcessId}-{damage.Replace(' ', '-')}.replay");
        File.WriteAllLines(file, lines);
        var (code, stdout, stderr) = Executable.Run($"--replay \"{file}\"");
        _output.WriteLine(stdout + stderr);
        Assert.Equal(1, code);
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.Contains(where, stderr);
        Assert.Contains(why, stderr);
    }
}

/// <summary>Runs the built executable with a scratch data folder and no sound device.</summary>
internal static class Executable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Lifeline.dll");

    /// <summary>
    /// The arguments go to the child as one string, so callers must put quotes around paths. Throws
    /// TimeoutException if the child does not end in time; a non-zero exit code is returned, not
    /// thrown.
    /// </summary>
    public static (int Code, string Out, string Err) Run(string arguments, int timeoutSeconds = 120)
    {
        var dataDir = Directory.CreateTempSubdirectory("lifeline-exe");
        var start = new ProcessStartInfo("dotnet", $"\"{Dll}\" {arguments}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Only these two variables are replaced. The rest of the environment is inherited,
        // including the art cache folder that TestCacheFolder sets.
        start.Environment["LIFELINE_DATA_DIR"] = dataDir.FullName;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // The whole tree, because the analyzer and the level check can have worker processes
            // that would outlive their parent.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Lifeline {arguments} did not finish in {timeoutSeconds} s");
        }
        process.WaitForExit();
        // A file still held open must not fail a test whose run has already finished; the folder
        // then stays in the temporary folder.
        try { dataDir.Delete(recursive: true); } catch (IOException) { }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
