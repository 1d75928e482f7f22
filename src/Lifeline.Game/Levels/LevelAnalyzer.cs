using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels;

/// <summary>One choice of a level's first turn and how it ended.</summary>
public sealed class ChoiceOutcome
{
    /// <summary>The ropes, each as its two anchors' paths in the order they are drawn.</summary>
    public List<string[]> Ropes { get; set; } = new();

    /// <summary>True for the level's own solution.</summary>
    public bool Hint { get; set; }

    /// <summary>"win" (won with every seed), "lose", or "no verdict" (could not be played to its end).</summary>
    public string Verdict { get; set; } = "";

    /// <summary>The runs, seed by seed, up to the first that did not win.</summary>
    public List<SeedVerdict> Seeds { get; set; } = new();

    public string? Reason { get; set; }
}

/// <summary>What the analyzer found in one level.</summary>
public sealed class LevelAnalysis
{
    public string Id { get; set; } = "";
    public string? Scene { get; set; }

    /// <summary>Why the level could not be analyzed; null when it was.</summary>
    public string? Error { get; set; }

    public int RopesThisTurn { get; set; }
    public int Anchors { get; set; }

    /// <summary>Ropes the rope manager would tie in the first player's phase.</summary>
    public int RopesOnOffer { get; set; }

    /// <summary>Every set of ropes the player could draw in the first turn.</summary>
    public int ChoicesInAll { get; set; }

    /// <summary>True when only a sample of <see cref="ChoicesInAll"/> was played.</summary>
    public bool Sampled { get; set; }

    public int Tried { get; set; }
    public int Wins { get; set; }

    /// <summary>Choices that could not be played to a verdict (counted as not winning).</summary>
    public int NoVerdict { get; set; }

    public double WinFraction { get; set; }

    /// <summary>The solution is one of the choices played.</summary>
    public bool HintTried { get; set; }

    public bool HintWins { get; set; }

    /// <summary>"trivial" (more than half the choices win), "easy" (more than a fifth), or "puzzle".</summary>
    public string? Verdict { get; set; }

    /// <summary>Real seconds of work the level took, summed over its jobs (reading the choices and every play).</summary>
    public double WorkSeconds { get; set; }

    public List<ChoiceOutcome> Choices { get; set; } = new();

    public string Title => Scene != null && Scene.IndexOf('-') is int dash and >= 0 ? Scene[(dash + 1)..] : "";
}

/// <summary>The whole analysis, as written to the --out file.</summary>
public sealed class LevelAnalysisReport
{
    public int[] Seeds { get; set; } = Array.Empty<int>();
    public int Cap { get; set; }
    public int Workers { get; set; }
    public double WallSeconds { get; set; }
    public int Plays { get; set; }
    public List<LevelAnalysis> Levels { get; set; } = new();

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions(LevelJobs.Json) { WriteIndented = true });
}

/// <summary>
/// Measures how hard levels are: every choice a player really has in a level's first turn (see
/// <see cref="FirstTurnChoices"/> and <see cref="ChoiceSets"/>) is played to its verdict with each seed, later
/// turns and cuts following the level's solution; the share of choices that win says whether the level is a
/// freebie. The plays are independent jobs, spread over the runner's workers.
/// </summary>
public sealed class LevelAnalyzer
{
    public static readonly int[] DefaultSeeds = { 1, 2, 3 };

    private readonly ILevelJobRunner _runner;
    private readonly int _cap;
    private readonly int[] _seeds;

    public LevelAnalyzer(ILevelJobRunner runner, int cap = ChoiceSets.DefaultCap, int[]? seeds = null)
    {
        if (cap <= 0) throw new ArgumentOutOfRangeException(nameof(cap), "the cap must be at least 1");
        _runner = runner;
        _cap = cap;
        _seeds = seeds ?? DefaultSeeds;
    }

    /// <summary>
    /// Analyzes the levels, writing one line per level in the order given as soon as it and those before it are
    /// done, then the summary line.
    /// </summary>
    public async Task<LevelAnalysisReport> RunAsync(IReadOnlyList<string> levelIds, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        var report = new LevelAnalysisReport { Seeds = _seeds, Cap = _cap, Workers = _runner.Workers };
        var pending = levelIds.Select(AnalyzeLevel).ToList();
        foreach (var task in pending)
        {
            var level = await task.ConfigureAwait(false);
            report.Levels.Add(level);
            output.WriteLine(Line(level));
            output.Flush();
        }
        report.WallSeconds = Math.Round(clock.Elapsed.TotalSeconds, 2);
        report.Plays = report.Levels.Sum(l => l.Choices.Sum(c => c.Seeds.Count));
        output.WriteLine(Summary(report));
        return report;
    }

    public async Task<LevelAnalysis> AnalyzeLevel(string id)
    {
        var level = new LevelAnalysis { Id = id };
        var read = await _runner.RunAsync(new LevelJob(LevelJobKind.Choices, id, _seeds.Take(1).ToArray())).ConfigureAwait(false);
        level.Scene = read.Scene;
        level.WorkSeconds = read.Seconds;
        if (read.Error != null)
        {
            level.Error = read.Error;
            return level;
        }
        var anchors = read.Anchors ?? new List<string>();
        var ropes = read.Ropes ?? new List<ChoiceRope>();
        level.Anchors = anchors.Count;
        level.RopesThisTurn = read.RopesThisTurn;
        level.RopesOnOffer = ropes.Count;

        var all = ChoiceSets.All(ropes, read.RopesThisTurn);
        level.ChoicesInAll = all.Count;
        if (all.Count == 0)
        {
            level.Error = ropes.Count == 0
                ? "no rope can be drawn in the first player's phase (no two anchors on screen with a clear path between them)"
                : $"the first turn asks for {read.RopesThisTurn} ropes but no {read.RopesThisTurn} of the {ropes.Count} on offer share no anchor";
            return level;
        }
        var hint = ChoiceSets.IndexOf(ropes, read.Hint ?? new List<ChoiceRope>());
        var sets = ChoiceSets.Pick(all, _cap, hint);
        level.Sampled = sets.Count < all.Count;

        var plays = sets.Select(set => _runner.RunAsync(new LevelJob(LevelJobKind.Play, id, _seeds, set.Select(i => ropes[i]).ToList(), anchors))).ToList();
        for (int i = 0; i < sets.Count; i++)
        {
            var result = await plays[i].ConfigureAwait(false);
            level.WorkSeconds += result.Seconds;
            bool isHint = hint != null && sets[i].SequenceEqual(hint);
            var outcome = new ChoiceOutcome
            {
                Ropes = sets[i].Select(k => new[] { anchors[ropes[k].From], anchors[ropes[k].To] }).ToList(),
                Hint = isHint,
                Seeds = result.Plays ?? new List<SeedVerdict>(),
            };
            var last = outcome.Seeds.LastOrDefault();
            if (result.Error != null || last == null || last.Verdict == LevelVerdict.None)
            {
                outcome.Verdict = "no verdict";
                outcome.Reason = result.Error ?? last?.Reason ?? "not played";
                level.NoVerdict++;
            }
            else if (outcome.Seeds.Count == _seeds.Length && outcome.Seeds.All(s => s.Verdict == LevelVerdict.Win))
            {
                outcome.Verdict = "win";
                level.Wins++;
            }
            else outcome.Verdict = "lose";
            if (isHint)
            {
                level.HintTried = true;
                level.HintWins = outcome.Verdict == "win";
            }
            level.Choices.Add(outcome);
        }
        level.WorkSeconds = Math.Round(level.WorkSeconds, 2);
        level.Tried = level.Choices.Count;
        level.WinFraction = Math.Round((double)level.Wins / level.Tried, 4);
        level.Verdict = VerdictFor(level.WinFraction);
        return level;
    }

    /// <summary>More than half the choices win: a freebie; more than a fifth: easy; otherwise the player must think.</summary>
    public static string VerdictFor(double winFraction) => winFraction > 0.5 ? "trivial" : winFraction > 0.2 ? "easy" : "puzzle";

    public static string Line(LevelAnalysis level)
    {
        if (level.Error != null) return $"level {level.Scene ?? level.Id} cannot be analyzed: {level.Error}";
        string name = level.Scene ?? level.Id;
        var c = CultureInfo.InvariantCulture;
        string tried = level.Sampled
            ? string.Format(c, "{0} of {1} choices (sampled)", level.Tried, level.ChoicesInAll)
            : string.Format(c, "{0} choices", level.Tried);
        string hint = !level.HintTried ? "hint not among the choices" : level.HintWins ? "hint wins" : "HINT LOSES";
        string noVerdict = level.NoVerdict > 0 ? string.Format(c, ", {0} without a verdict", level.NoVerdict) : "";
        return string.Format(c, "{0,-8} {1,-20} {2}, {3} win ({4:0.0}%){5}, {6}", level.Verdict, name, tried, level.Wins,
            level.WinFraction * 100, noVerdict, hint);
    }

    public static string Summary(LevelAnalysisReport report)
    {
        int Count(string verdict) => report.Levels.Count(l => l.Error == null && l.Verdict == verdict);
        int failed = report.Levels.Count(l => l.Error != null);
        return string.Format(CultureInfo.InvariantCulture,
            "{0} levels: {1} trivial, {2} easy, {3} puzzle, {4} could not be analyzed; {5} plays on {6} workers in {7:0.0} s",
            report.Levels.Count, Count("trivial"), Count("easy"), Count("puzzle"), failed, report.Plays, report.Workers, report.WallSeconds);
    }
}
