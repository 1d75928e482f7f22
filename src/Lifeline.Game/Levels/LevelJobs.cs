using System.Text.Json;
using System.Text.Json.Serialization;
using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels;

/// <summary>What a level job does.</summary>
public enum LevelJobKind
{
    /// <summary>Open the level and read its first turn's choices (<see cref="FirstTurnChoices"/>).</summary>
    Choices = 0,

    /// <summary>Play the level with given first-turn ropes (later turns and cuts as the solution has them), seed by seed until one does not win.</summary>
    Play = 1,

    /// <summary>The level check (<see cref="LevelCheck.CheckLevel"/>) of one scene with the given seeds.</summary>
    Check = 2,
}

/// <summary>
/// One piece of work on one level, small enough to hand to any worker: every job starts its runs from a fresh
/// game, so its result does not depend on where or after what it runs. A check's <see cref="Pauses"/> are the
/// <see cref="LevelCheck.ThinkPauses"/> it also plays.
/// </summary>
public sealed record LevelJob(LevelJobKind Kind, string Level, int[] Seeds, List<ChoiceRope>? Ropes = null, List<string>? Anchors = null, double[]? Pauses = null);

/// <summary>How one seed's run of a choice ended; <see cref="Reason"/> says why it had no verdict.</summary>
public sealed record SeedVerdict(int Seed, LevelVerdict Verdict, string? Reason);

/// <summary>The answer to a <see cref="LevelJob"/>: <see cref="Error"/> when the job could not be done, else the part for its kind.</summary>
public sealed class LevelJobResult
{
    public string? Error { get; set; }

    /// <summary>Real seconds the job took in its worker.</summary>
    public double Seconds { get; set; }

    // Choices
    public string? Scene { get; set; }
    public List<string>? Anchors { get; set; }
    public List<ChoiceRope>? Ropes { get; set; }
    public int RopesThisTurn { get; set; }
    public List<ChoiceRope>? Hint { get; set; }

    // Play
    public List<SeedVerdict>? Plays { get; set; }

    // Check
    public List<string>? Failures { get; set; }
    public List<LevelProblem>? Problems { get; set; }

    public static LevelJobResult Failed(string error) => new() { Error = error };
}

/// <summary>Runs level jobs in this process, one after the other. The engine runtime is one per process, so parallel work needs several processes.</summary>
public sealed class LevelJobs
{
    private readonly string? _contentRoot;

    /// <param name="contentRoot">The content folder; null finds it as the game does.</param>
    public LevelJobs(string? contentRoot = null) => _contentRoot = contentRoot;

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
    };

    public LevelJobResult Run(LevelJob job)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = RunTimed(job);
        result.Seconds = Math.Round(clock.Elapsed.TotalSeconds, 3);
        return result;
    }

    private LevelJobResult RunTimed(LevelJob job)
    {
        try
        {
            return job.Kind switch
            {
                LevelJobKind.Choices => ReadChoices(job.Level, job.Seeds.Length > 0 ? job.Seeds[0] : 1),
                LevelJobKind.Play => Play(job),
                LevelJobKind.Check => Check(job),
                _ => LevelJobResult.Failed($"unknown job {job.Kind}"),
            };
        }
        catch (Exception e)
        {
            Log.Exception(e, $"level job {job.Kind} on level {job.Level}");
            return LevelJobResult.Failed($"the game failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private LevelJobResult Check(LevelJob job)
    {
        var entry = new LevelCheck(_contentRoot, job.Seeds) { ThinkPauses = job.Pauses ?? Array.Empty<double>() }.CheckLevel(job.Level);
        return new LevelJobResult { Scene = entry.SceneName, Failures = entry.Failures.ToList(), Problems = entry.Problems.ToList() };
    }

    private LevelJobResult ReadChoices(string levelId, int seed)
    {
        FirstTurnChoices? choices = null;
        string scene = "";
        var result = Session(levelId, seed, session =>
        {
            var run = new LevelRunner(session)
            {
                // The run stops in the first player's phase: no rope is drawn, so the runner reports an unfinished turn.
                RopesFor = (level, turn) =>
                {
                    if (level.CurrentRopeManager is RopeManager ropes) choices = FirstTurnChoices.Read(level, ropes);
                    return Array.Empty<(Connectable, Connectable)>();
                },
            }.Play(levelId, RopePlan.HintRopes);
            scene = GameManager.CurrentLevelSceneName;
            return run;
        });
        if (choices == null)
            return Named(scene, result.Problems.Count > 0 ? string.Join("; ", result.Problems.Select(Reason)) : "the first player's phase never came");
        if (choices.Anchors.Count == 0) return Named(scene, "the level has no anchors");
        return new LevelJobResult
        {
            Scene = scene, Anchors = choices.Anchors.ToList(), Ropes = choices.Ropes.ToList(),
            RopesThisTurn = choices.RopesThisTurn, Hint = choices.Hint.ToList(),
        };
    }

    private LevelJobResult Play(LevelJob job)
    {
        var plays = new List<SeedVerdict>();
        foreach (int seed in job.Seeds)
        {
            List<(Connectable Start, Connectable End)>? chosen = null;
            var result = Session(job.Level, seed, session => new LevelRunner(session)
            {
                SkipMissingCuts = true,
                RopesFor = (level, turn) => turn == 0
                    ? chosen = FirstTurnRopes(level, job)
                    : LaterHintRopes(level.turns[turn], HintRopes(level.turns[0]), chosen ?? new()),
            }.Play(job.Level, RopePlan.HintRopes));
            string? reason = result.Problems.Count > 0 ? string.Join("; ", result.Problems.Select(Reason)) : null;
            plays.Add(new SeedVerdict(seed, result.Verdict, reason));
            // A choice wins only with every seed: the first seed it does not win with settles it.
            if (result.Verdict != LevelVerdict.Win) break;
        }
        return new LevelJobResult { Plays = plays };
    }

    private static LevelJobResult Named(string scene, string error) => new() { Scene = scene.Length > 0 ? scene : null, Error = error };

    /// <summary>A problem without the level's name, which the caller's line already gives.</summary>
    private static string Reason(LevelProblem p) => p.Turn > 0 ? $"turn {p.Turn}: {p.Reason}" : p.Reason;

    private static List<(Connectable Start, Connectable End)> FirstTurnRopes(LevelManager level, LevelJob job)
    {
        var anchors = FirstTurnChoices.AnchorsOf(level);
        var ropes = new List<(Connectable, Connectable)>();
        foreach (var rope in job.Ropes ?? new List<ChoiceRope>())
            ropes.Add((AnchorAt(anchors, rope.From, job), AnchorAt(anchors, rope.To, job)));
        return ropes;
    }

    private static Connectable AnchorAt(List<Connectable> anchors, int index, LevelJob job)
    {
        string? expected = job.Anchors != null && index < job.Anchors.Count ? job.Anchors[index] : null;
        if (index < 0 || index >= anchors.Count || (expected != null && ObjectNames.PathOf(anchors[index]) != expected))
            throw new InvalidOperationException($"anchor {index} ({expected ?? "?"}) is not where it was when the choices were read");
        return anchors[index];
    }

    /// <summary>
    /// A later turn's hint ropes after a first turn played otherwise: the player keeps to the solution's plan with
    /// the anchors left, so an anchor the choice took that the solution kept free is stood in for by one the
    /// solution used in the first turn and the choice left free (the other pin, the person's other hand).
    /// </summary>
    internal static List<(Connectable Start, Connectable End)> LaterHintRopes(TurnsInfo turn,
        List<(Connectable Start, Connectable End)> firstHint, List<(Connectable Start, Connectable End)> chosen)
    {
        var hinted = firstHint.SelectMany(r => new[] { r.Start, r.End }).ToList();
        var used = chosen.SelectMany(r => new[] { r.Start, r.End }).ToList();
        var freed = new Queue<Connectable>(hinted.Where(a => !used.Contains(a)));
        var standIn = new Dictionary<Connectable, Connectable>();
        foreach (var taken in used.Where(a => !hinted.Contains(a)))
            if (freed.Count > 0) standIn[taken] = freed.Dequeue();
        Connectable Swap(Connectable a) => standIn.TryGetValue(a, out var b) ? b : a;
        return HintRopes(turn).Select(r => (Swap(r.Start), Swap(r.End))).ToList();
    }

    private static List<(Connectable Start, Connectable End)> HintRopes(TurnsInfo turn)
    {
        var ropes = new List<(Connectable, Connectable)>();
        foreach (var tip in turn.TipRopes)
            if (tip.StartCon is Connectable s && tip.EndCon is Connectable e) ropes.Add((s, e));
        return ropes;
    }

    private LevelRunResult Session(string levelId, int seed, Func<GameSession, LevelRunResult> play)
    {
        GameSession session;
        try
        {
            session = GameSession.Start(seed, _contentRoot);
        }
        catch (LevelSessionException e)
        {
            return new LevelRunResult(levelId, LevelVerdict.None, new[] { new LevelProblem(levelId, 0, e.Message) });
        }
        using (session) return play(session);
    }
}
