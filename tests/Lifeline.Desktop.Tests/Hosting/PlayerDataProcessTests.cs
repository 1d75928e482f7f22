/*
 * Starts the built program as a child process on temporary data folders and judges it from
 * outside, by its exit code, its two output streams, its screenshot and the bytes it leaves on
 * disk. Start launches a copy and leaves it running, for tests that must kill it, while Run waits
 * for the end and gathers the output. The kill test first records the save files before and after
 * a win, measures when the win reaches the disk, then repeats that win and kills it near that
 * moment. NewDir registers each folder so that Dispose can delete it after the test.
 */
using System.Diagnostics;
using Lifeline.Desktop.Tests.Window;
using Lifeline.Engine.Storage;
using Lifeline.Game.Persistence;
using Lifeline.Game.Tests.Persistence;
using Xunit.Abstractions;

namespace Lifeline.Desktop.Tests.Hosting;

/// <summary>The executable on a player's data folder: one copy at a time, a refusing disk reported, a kill never splitting a win.</summary>
public sealed class PlayerDataProcessTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list holds the folders of one
    /// test.
    /// </summary>
    private readonly List<string> _dirs = new();

    public PlayerDataProcessTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        foreach (string dir in _dirs)
        {
            // A folder that cannot be deleted because of an IOException is left behind, so that
            // cleaning up does not turn a passed test into a failed one.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string Exe => Path.Combine(AppContext.BaseDirectory, "Lifeline.dll");

    private string NewDir()
    {
        string dir = Directory.CreateTempSubdirectory("lifeline-process").FullName;
        _dirs.Add(dir);
        return dir;
    }

    private static Process Start(string arguments)
    {
        // The path is quoted because it may contain spaces. With UseShellExecute off the streams
        // can be redirected and the environment edited.
        var start = new ProcessStartInfo("dotnet", $"\"{Exe}\" {arguments}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.Environment["ALSOFT_DRIVERS"] = "null";
        // The child inherits the environment of the test run. Without this removal a
        // LIFELINE_DATA_DIR set on the machine would reach it and compete with the folder given in
        // the arguments.
        start.Environment.Remove("LIFELINE_DATA_DIR");
        return Process.Start(start)!;
    }

    private (int Code, string Out, string Err) Run(string arguments)
    {
        using var process = Start(arguments);
        // Both streams are read while the process runs. Reading one to its end first could hang,
        // with the child blocked on a full pipe of the other.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Lifeline {arguments} did not finish");
        }
        process.WaitForExit();
        _output.WriteLine($"{arguments}: exit {process.ExitCode}\n{stdout.Result}{stderr.Result}");
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_in_one_sentence_and_a_killed_copy_frees_the_folder()
    {
        string dir = NewDir();
        using var first = Start($"--headless --data-dir \"{dir}\"");
        try
        {
            // ReadLine blocks until the first copy reports that it is up. Starting the second copy
            // earlier would make it a race which of them gets the folder.
            Assert.Equal("running headless; press Ctrl+C to stop", first.StandardOutput.ReadLine());

            foreach (string second in new[] { $"--headless --data-dir \"{dir}\" --after 1", $"--data-dir \"{dir}\" --level 1 --autoplay" })
            {
                var (code, stdout, stderr) = Run(second);
                Assert.NotEqual(0, code);
                Assert.DoesNotContain("verdict", stdout);
                // Splitting the trimmed text at line breaks and asking for a single element also
                // rejects a stack trace after the sentence.
                string sentence = Assert.Single(stderr.Trim().Split('\n'));
                Assert.StartsWith("Another copy of Lifeline is already running on the data folder " + dir, sentence);
            }
            // Another folder is another player: no lock in the way.
            Assert.Equal(0, Run($"--data-dir \"{NewDir()}\" --level 1 --autoplay").Code);
        }
        finally
        {
            first.Kill(entireProcessTree: true); // a crash: the system lets go of the lock
            // Kill only requests the end. The last run below needs the folder free, so the process
            // must really be gone first.
            first.WaitForExit();
        }

        Assert.Equal(0, Run($"--headless --data-dir \"{dir}\" --after 1").Code);
    }

    [SkippableFact]
    public void Autoplay_on_a_data_folder_that_refuses_writes_prints_the_verdict_and_why_nothing_was_saved_and_fails()
    {
        string dir = NewDir();
        var files = new SaveFiles(DataFolder.OpenAt(dir));
        // Levels 1 to 7 are finished and 8 is not, so winning level 8 gives the run something new
        // to save.
        files.SaveListClass(Enumerable.Range(1, 8).Select(n => new LevelSaveInfo { Number = n, Finished = n < 8 }).ToList());
        // The save has to be on the disk before the folder starts refusing writes.
        Assert.True(files.Folder.Writer.Flush());
        (int Code, string Out, string Err) run;
        // The block ends before the assertions, so the folder accepts writes again by the time
        // Dispose deletes it, also when the test is skipped or fails.
        using (var readOnly = new ReadOnlyFolder(dir))
        {
            Skip.IfNot(readOnly.Works, "this machine cannot make a folder refuse writes");
            run = Run($"--data-dir \"{dir}\" --level 8 --autoplay");
        }
        Assert.Equal("verdict 8 Win", run.Out.Trim());
        Assert.Contains("progress could not be saved: ", run.Err);
        Assert.Contains(dir, run.Err);
        Assert.NotEqual(0, run.Code);
    }

    [SkippableFact]
    public void A_damaged_save_puts_its_notice_card_on_the_menu_in_the_window()
    {
        XDisplay.SkipUnlessAvailable();
        // The box is 9 by 9 pixels, so at least 65 of its 81 must be within 24 of the card's
        // colour in each channel.
        bool CardAt(Shot shot, int x, int y) => shot.Share(x, y, 4, c => Shot.Near(c, 255, 233, 187, 24)) > 0.8;
        var shots = new Dictionary<bool, Shot>();
        foreach (bool damaged in new[] { false, true })
        {
            string dir = NewDir();
            // The formula gives the same 300 bytes in each run, and the cast keeps the low eight
            // bits: i = 7 gives 270, stored as 14.
            if (damaged) File.WriteAllBytes(Path.Combine(dir, "RopeLevels.dat"), Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray());
            string file = Path.Combine(dir, "menu.png");
            var (code, _, _) = Run($"--data-dir \"{dir}\" --no-splash --screenshot \"{file}\" --after 2");
            Assert.Equal(0, code);
            shots[damaged] = Shot.Load(file);
        }
        // The card's warm face near its lower corners, clear of the text; the plain menu has sky and clouds there.
        foreach (var (x, y) in new[] { (80, 143), (460, 143) })
        {
            Assert.True(CardAt(shots[true], x, y), shots[true].Describe(x, y));
            Assert.False(CardAt(shots[false], x, y), shots[false].Describe(x, y));
        }
    }

    private static readonly string[] WinFiles = { "RopeLevels.dat", "RopeOther.dat" };

    /// <summary>
    /// Reading throws if either file is missing, so a lost save fails the test instead of counting
    /// as a state.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string dir) =>
        WinFiles.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(dir, f)));

    /// <summary>
    /// Leaves out the lock file, which belongs to a running copy and not to the player's state.
    /// File.Copy without overwrite throws on an existing target, so the destination must be a fresh
    /// folder.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from).Where(f => Path.GetFileName(f) != DataFolderLock.FileName))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    [Fact]
    public void A_kill_at_any_moment_of_a_win_leaves_all_of_it_or_none_of_it_on_the_disk()
    {
        // A player who has won level 1 (the state before), and the same player after winning level 2 (the state after).
        string before = NewDir();
        // The seed is the same in all runs of this test, because the results are later compared
        // byte for byte.
        Assert.Equal(0, Run($"--data-dir \"{before}\" --level 1 --autoplay --seed 5").Code);
        string after = NewDir();
        CopyFolder(before, after);
        Assert.Equal(0, Run($"--data-dir \"{after}\" --level 2 --autoplay --seed 5").Code);
        var old = Snapshot(before);
        var won = Snapshot(after);
        // If a win left one of the files unchanged, old and new could not be told apart in it and
        // a split win could go unnoticed.
        Assert.NotEqual(old["RopeOther.dat"], won["RopeOther.dat"]);
        Assert.NotEqual(old["RopeLevels.dat"], won["RopeLevels.dat"]);

        // When the win starts reaching the disk, seen from outside in a reference run.
        double firstWrite = SecondsToFirstWrite(before);

        const int kills = 30;
        // The fixed seed repeats the chosen delays from run to run, though not the timing of the
        // processes.
        var random = new Random(20261224);
        int allOld = 0, allNew = 0, finishedAtStart = 0, exitedFirst = 0;
        var mixed = new List<string>();
        for (int k = 0; k < kills; k++)
        {
            string dir = NewDir();
            CopyFolder(before, dir);
            var signs = new WriteSigns(dir);
            var clock = Stopwatch.StartNew();
            using var process = Start($"--data-dir \"{dir}\" --level 2 --autoplay --seed 5");
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            string when;
            // The 30 kills fall into three groups of ten: remainder 0 kills by the clock, 1 at the
            // first sign of a write, 2 up to 8 ms after it. By the clock, a first write at 2.00 s
            // gives a kill between 1.85 s and 2.05 s.
            if (k % 3 == 0)
            {
                // At a moment around the win, from a little before its bookkeeping to just after its files.
                double at = firstWrite + (random.NextDouble() * 0.2 - 0.15);
                while (clock.Elapsed.TotalSeconds < at && !process.HasExited) Thread.SpinWait(50);
                when = $"{at * 1000:0} ms after the start";
            }
            else
            {
                // At the first sign of the win on the disk, at once or a few milliseconds later.
                while (!signs.Seen() && !process.HasExited && clock.Elapsed.TotalSeconds < 60) Thread.SpinWait(20);
                double extra = k % 3 == 1 ? 0 : random.NextDouble() * 8;
                var delay = Stopwatch.StartNew();
                while (delay.Elapsed.TotalMilliseconds < extra) Thread.SpinWait(20);
                when = $"{extra:0.0} ms after the first write";
            }
            if (process.HasExited) exitedFirst++;
            else process.Kill(entireProcessTree: true);
            // The files are judged only after the process is gone, when it can no longer change
            // them.
            process.WaitForExit();

            // Looked up before OpenAt, because opening the folder may finish the win and use up
            // the journal.
            bool journalLeft = File.Exists(Path.Combine(dir, SaveJournal.FileName));
            DataFolder.OpenAt(dir); // what the next start does before it reads a save
            if (journalLeft) finishedAtStart++;
            var found = Snapshot(dir);
            // Both files must match the same side. One old and one new file fail both tests and
            // land in the mixed list with the moment of the kill.
            if (WinFiles.All(f => found[f].AsSpan().SequenceEqual(old[f]))) allOld++;
            else if (WinFiles.All(f => found[f].AsSpan().SequenceEqual(won[f]))) allNew++;
            else mixed.Add($"kill {k + 1}, {when}: " + string.Join(", ", WinFiles.Select(f => $"{f} {(found[f].AsSpan().SequenceEqual(old[f]) ? "old" : found[f].AsSpan().SequenceEqual(won[f]) ? "new" : "neither")}")));
        }

        _output.WriteLine($"{kills} kills during a win: {allOld} left all of it out, {allNew} all of it in " +
            $"({finishedAtStart} finished by the next start from the journal), {exitedFirst} came after the exit, {mixed.Count} split it");
        Assert.True(mixed.Count == 0, string.Join("\n", mixed));
        // Runs that ended by themselves prove nothing about kills, so they are taken off: 12
        // complete wins with 3 early exits leave 9. With none left the test would pass without
        // having tried the critical moment.
        Assert.True(allNew - exitedFirst > 0, "no kill landed between the first write of the win and the exit");
    }

    /// <summary>
    /// Times the same command as the kill loop, with the clock likewise started just before the
    /// process, so the result includes start-up and can be used there directly. If no sign appears,
    /// the wait ends with the process.
    /// </summary>
    private double SecondsToFirstWrite(string seeded)
    {
        string dir = NewDir();
        CopyFolder(seeded, dir);
        var signs = new WriteSigns(dir);
        var clock = Stopwatch.StartNew();
        using var process = Start($"--data-dir \"{dir}\" --level 2 --autoplay --seed 5");
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        while (!signs.Seen() && !process.HasExited) Thread.SpinWait(20);
        // Read before WaitForExit, so the rest of the run is not counted.
        double seconds = clock.Elapsed.TotalSeconds;
        process.WaitForExit();
        return seconds;
    }

    /// <summary>Watches a data folder for the first trace of a win being written: the journal, or a save file replaced.</summary>
    private sealed class WriteSigns
    {
        private readonly string _journal;
        private readonly (string Path, DateTime Stamp)[] _files;

        public WriteSigns(string dir)
        {
            _journal = Path.Combine(dir, SaveJournal.FileName);
            // The timestamps are the baseline, so the object must be created after the folder is
            // filled and before the game starts. A missing file gives a fixed early date instead
            // of an exception, so a file that vanishes during a replacement also counts as a sign.
            _files = WinFiles.Select(f => Path.Combine(dir, f)).Select(p => (p, File.GetLastWriteTimeUtc(p))).ToArray();
        }

        public bool Seen() => File.Exists(_journal) || _files.Any(f => File.GetLastWriteTimeUtc(f.Path) != f.Stamp);
    }
}
