/*
 * Plays levels through LevelAnalyzer and ParallelLevelCheck and compares their printed text and
 * reports with fixed expectations or with a serial LevelCheck run. The choice-set tests need no
 * game: they build ropes between numbered anchors and count the combinations. The level tests open
 * a content folder, run jobs in this process through InProcessLevelJobRunner and read the output
 * line by line. The pool tests put small shell scripts in place of workers, so they need /bin/sh.
 * Content is declared before the runner that reads it, so it is disposed after it.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// The level analyzer: which first-turn choices it plays, what it says about a real level, and how it reports
/// levels it cannot measure; and the parallel level check, which must say what the check in one process says.
/// </summary>
public class LevelAnalyzerTests
{
    private readonly ITestOutputHelper _output;

    public LevelAnalyzerTests(ITestOutputHelper output) => _output = output;

    /// <summary>Every rope between five anchors.</summary>
    private static List<ChoiceRope> AllPairs(int anchors)
    {
        var ropes = new List<ChoiceRope>();
        // Starting b at a + 1 leaves out ropes from an anchor to itself and reversed duplicates,
        // so n anchors give n(n-1)/2 ropes: 5 give 10, 8 give 28.
        for (int a = 0; a < anchors; a++)
            for (int b = a + 1; b < anchors; b++) ropes.Add(new ChoiceRope(a, b));
        return ropes;
    }

    /// <summary>
    /// The counts can be worked by hand. With 5 anchors and 2 ropes, 10 ropes times 3 partners is
    /// 30 ordered pairs, halved to 15 sets. With 6 anchors and 3 ropes every anchor is used: the
    /// first has 5 partners, the next free one 3, the last pair is forced, giving 15.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 10)]
    [InlineData(5, 2, 15)]   // 10 ropes, each with the 3 that share none of its anchors, counted once
    [InlineData(5, 3, 0)]    // three ropes need six anchors
    [InlineData(6, 3, 15)]
    public void A_turn_s_choices_are_the_sets_of_ropes_that_share_no_anchor(int anchors, int ropesPerTurn, int expected)
    {
        var ropes = AllPairs(anchors);
        var sets = ChoiceSets.All(ropes, ropesPerTurn);
        Assert.Equal(expected, sets.Count);
        foreach (var set in sets)
        {
            // A set holds indexes into ropes, not ropes, so both ends are looked up; a shared
            // anchor would make the distinct count smaller.
            var ends = set.SelectMany(i => new[] { ropes[i].From, ropes[i].To }).ToList();
            Assert.Equal(ends.Count, ends.Distinct().Count());
        }
        // Joining the indexes to text compares the sets by content.
        Assert.Equal(sets.Count, sets.Select(s => string.Join(",", s)).Distinct().Count());
    }

    [Fact]
    public void Above_the_cap_a_seeded_sample_is_played_and_it_keeps_the_solution()
    {
        // Eight anchors give 28 ropes, and each leaves 15 ropes among the other six anchors: 28 *
        // 15 / 2 = 210 sets, well above the cap of 20 used below.
        var ropes = AllPairs(8);
        var all = ChoiceSets.All(ropes, 2);
        // The last set is taken as the hint because simply keeping the first 20 would lose it.
        var hint = all[^1];
        var sample = ChoiceSets.Pick(all, 20, hint);
        Assert.Equal(20, sample.Count);
        Assert.Contains(sample, s => s.SequenceEqual(hint));
        Assert.Equal(20, sample.Select(s => string.Join(",", s)).Distinct().Count());
        // A second call must give the same sets in the same order, or analyzer results would
        // change from run to run.
        Assert.Equal(sample.Select(s => string.Join(",", s)), ChoiceSets.Pick(all, 20, hint).Select(s => string.Join(",", s)));
        // A cap equal to the count is not yet exceeded, so the very same list comes back,
        // unsampled.
        Assert.Same(all, ChoiceSets.Pick(all, all.Count, hint));
    }

    [Fact]
    public void A_real_level_is_played_choice_by_choice_and_its_low_pin_loses()
    {
        using var content = LevelContent.Repository();
        using var runner = new InProcessLevelJobRunner(content.Root);
        var output = new StringWriter();
        var report = new LevelAnalyzer(runner, seeds: new[] { 1 }).RunAsync(new[] { "2" }, output).GetAwaiter().GetResult();
        _output.WriteLine(output.ToString());

        var level = Assert.Single(report.Levels);
        Assert.Null(level.Error);
        Assert.Equal("2-High Road", level.Scene);
        // Equal counts mean no sampling took place, so the checks on the choices below cover the
        // whole first turn.
        Assert.Equal(level.ChoicesInAll, level.Tried);
        Assert.True(level.HintTried && level.HintWins);
        // Both pins and both of the girl's hands are on offer; no rope is tied from an anchor to itself.
        var anchors = level.Choices.SelectMany(c => c.Ropes.SelectMany(r => r)).Distinct().ToList();
        Assert.Contains("HighPin/Anchor", anchors);
        Assert.Contains("LowPin/Anchor", anchors);
        Assert.All(level.Choices, c => Assert.NotEqual(c.Ropes[0][0], c.Ropes[0][1]));
        // Any rope tying the low pin to the girl must lose, whichever end is listed first; hence
        // the search through both ends of the rope.
        Assert.All(level.Choices.Where(c => c.Ropes[0].Contains("LowPin/Anchor") && c.Ropes[0].Any(a => a.StartsWith("Girl/", StringComparison.Ordinal))),
            c => Assert.Equal("lose", c.Verdict));
        Assert.Equal(level.Choices.Count(c => c.Verdict == "win"), level.Wins);
        Assert.Equal(LevelAnalyzer.VerdictFor(level.WinFraction), level.Verdict);

        // Trimming also removes the carriage return that StringWriter adds on Windows; lines[0] is
        // then the level and lines[^1] the summary.
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith($"{level.Verdict} ", lines[0]);
        Assert.Contains($"2-High Road", lines[0]);
        Assert.Contains($"{level.Tried} choices, {level.Wins} win", lines[0]);
        Assert.StartsWith("1 levels: ", lines[^1]);

        var json = JsonDocument.Parse(report.ToJson()).RootElement;
        var choices = json.GetProperty("levels")[0].GetProperty("choices");
        Assert.Equal(level.Tried, choices.GetArrayLength());
        // Single also demands that exactly one choice in the JSON is marked as the hint.
        Assert.Equal("win", choices.EnumerateArray().Single(c => c.GetProperty("hint").GetBoolean()).GetProperty("verdict").GetString());
    }

    /// <summary>
    /// Both limits belong to the lower word: exactly 0.5 is still easy, and exactly 0.2 is already
    /// a puzzle.
    /// </summary>
    [Theory]
    [InlineData(0.51, "trivial")]
    [InlineData(0.5, "easy")]
    [InlineData(0.21, "easy")]
    [InlineData(0.2, "puzzle")]
    [InlineData(0.0, "puzzle")]
    public void The_verdict_word_follows_the_share_of_winning_choices(double fraction, string verdict) =>
        Assert.Equal(verdict, LevelAnalyzer.VerdictFor(fraction));

    [Fact]
    public void Levels_that_cannot_be_measured_get_a_line_each_and_the_run_goes_on()
    {
        using var content = AnalyzerFixtures();
        using var runner = new InProcessLevelJobRunner(content.Root);
        var output = new StringWriter();
        var report = new LevelAnalyzer(runner, seeds: new[] { 1 }).RunAsync(new[] { "1", "2", "11", "42" }, output).GetAwaiter().GetResult();
        _output.WriteLine(output.ToString());
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        // Four requested levels give one line each, plus the summary.
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("level 1-Missing Anchor cannot be analyzed: did not load", lines[0]);
        // The hint's pin is off screen: the only rope left joins the boy's two hands, and the solution is not a choice.
        Assert.Contains("2-Off Screen", lines[1]);
        Assert.Contains("1 choices, 0 win", lines[1]);
        Assert.Contains("hint not among the choices", lines[1]);
        Assert.Equal("level 11-Empty Sky cannot be analyzed: the level has no anchors", lines[2]);
        Assert.StartsWith("level 42 cannot be analyzed: no scene of the build list is named for this level", lines[3]);
        // Level 2 won 0 of 1 choices, a share of 0, so it counts as the one puzzle; the other
        // three are the failures.
        Assert.StartsWith("4 levels: 0 trivial, 0 easy, 1 puzzle, 3 could not be analyzed", lines[4]);
        Assert.Equal(4, report.Levels.Count);
    }

    [Fact]
    public void The_check_put_together_from_jobs_per_seed_prints_what_the_check_in_one_process_prints()
    {
        using var content = AnalyzerFixtures();
        int[] seeds = { 1, 2 };
        double[] pauses = { 1.5 };
        // A level failing with both seeds (and after the pause), one whose problems repeat with every seed, and one that does not load.
        var levels = LevelCheck.LevelsInBuildList(content.Root)!.Where(l => l is "7-Wrong Rope" or "9-Not An Anchor" or "10-Broken File").ToList();
        // Guards the filter above: a renamed fixture would otherwise drop out of both runs
        // unnoticed.
        Assert.Equal(3, levels.Count);
        var serial = new StringWriter();
        new LevelCheck(content.Root, seeds) { ThinkPauses = pauses }.Run(serial, levels);

        using var runner = new InProcessLevelJobRunner(content.Root);
        var parallel = new StringWriter();
        new ParallelLevelCheck(runner, seeds, pauses).RunAsync(levels, parallel).GetAwaiter().GetResult();
        _output.WriteLine(parallel.ToString());

        // The whole text must match, so the parallel check has to merge its answers in the serial
        // order: seed by seed, and within a seed the plain run before the paused one.
        Assert.Equal(serial.ToString(), parallel.ToString());
        Assert.Contains("FAIL  7-Wrong Rope: with its hint ropes: Lose, expected Win (seed 1); with its hint ropes after a 1.5 s pause: Lose, expected Win (seed 1); "
            + "with its hint ropes: Lose, expected Win (seed 2); with its hint ropes after a 1.5 s pause: Lose, expected Win (seed 2)", parallel.ToString());
        Assert.Single(parallel.ToString().Split('\n'), l => l.Contains("uses the anchor Boy/Ragdoll/Hand_R/Anchor again"));
    }

    /// <summary>A pool whose workers are a shell line: one that answers once then stops, and one that dies at once.</summary>
    private static LevelWorkerPool ShellPool(string script, int workers = 1) =>
        new(dataDir => new System.Diagnostics.ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", script, "worker", dataDir } }, workers);

    [Fact]
    public void A_worker_that_dies_fails_its_job_with_the_reason_and_the_next_job_gets_a_new_worker()
    {
        // Each worker answers one job (noise first, which is not an answer), then exits with code 3.
        using var pool = ShellPool("read job; echo noise; echo '" + LevelWorkerPool.AnswerPrefix + "{\"scene\":\"'$1'\"}'; read job; exit 3");
        var job = new LevelJob(LevelJobKind.Check, "1-Hang On", new[] { 1 });
        var first = pool.RunAsync(job).GetAwaiter().GetResult();
        Assert.Null(first.Error);
        // In the script $1 is the data folder, since the argument "worker" fills $0; the answer's
        // scene therefore carries the folder's path.
        Assert.Contains("worker-0", first.Scene);
        // The one worker is still waiting in its second read; it takes this job and exits without
        // answering.
        var second = pool.RunAsync(job).GetAwaiter().GetResult();
        Assert.Equal("the level worker stopped (exit code 3)", second.Error);
        var third = pool.RunAsync(job).GetAwaiter().GetResult();
        Assert.Null(third.Error);
    }

    [Fact]
    public void Every_worker_has_a_data_folder_of_its_own_removed_with_the_pool()
    {
        // Declared outside the using block so the paths can be checked again once the pool is
        // disposed.
        var folders = new List<string>();
        using (var pool = ShellPool("while read job; do echo '" + LevelWorkerPool.AnswerPrefix + "{\"scene\":\"'$1'\"}'; sleep 0.2; done", workers: 3))
        {
            // ToList starts all six jobs before any is awaited, and each worker sleeps after
            // answering, so the work spreads over the three workers.
            var answers = Enumerable.Range(0, 6).Select(_ => pool.RunAsync(new LevelJob(LevelJobKind.Check, "1", new[] { 1 }))).ToList();
            folders.AddRange(answers.Select(a => a.GetAwaiter().GetResult().Scene!).Distinct());
            Assert.Equal(3, folders.Count);
            Assert.All(folders, f => Assert.True(Directory.Exists(f), f));
        }
        Assert.All(folders, f => Assert.False(Directory.Exists(f), f));
    }

    /// <summary>The broken fixture levels plus one with no anchors at all.</summary>
    private static LevelContent AnalyzerFixtures([CallerFilePath] string here = "")
    {
        // This is a scratch folder with copied scene files, so the edits below leave the
        // repository alone; the caller must dispose it.
        var content = LevelContent.Fixtures();
        string scenes = Path.Combine(content.Root, ContentFolder.ScenesFolderName);
        File.Copy(Path.Combine(Path.GetDirectoryName(here)!, "AnalyzerScenes", "11-Empty Sky.scene"), Path.Combine(scenes, "11-Empty Sky.scene"));
        string list = Path.Combine(scenes, ContentFolder.BuildListFileName);
        // The analyzer finds levels through the build list, so copying the scene is not enough.
        // The entry goes in after level 10's, comma included; if that exact text is absent,
        // Replace changes nothing and level 11 stays unlisted.
        File.WriteAllText(list, File.ReadAllText(list).Replace("\"10-Broken File\",", "\"10-Broken File\",\n    \"11-Empty Sky\","));
        return content;
    }
}
