using System.Globalization;
using Lifeline.Engine;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels;

/// <summary>One level's outcome in the check.</summary>
public sealed class LevelCheckEntry
{
    public LevelCheckEntry(string sceneName, IReadOnlyList<string> failures, IReadOnlyList<LevelProblem> problems)
    {
        SceneName = sceneName;
        Failures = failures;
        Problems = problems;
    }

    public string SceneName { get; }

    /// <summary>What went against the rules: "with its hint ropes: Lose (seed 2)"; empty when the level passed.</summary>
    public IReadOnlyList<string> Failures { get; }

    public IReadOnlyList<LevelProblem> Problems { get; }

    public bool Passed => Failures.Count == 0 && Problems.Count == 0;
}

/// <summary>
/// Proves the levels of the build list: each is played from a fresh start with its hint ropes, which must win,
/// and with no rope at all, which must lose, once per seed. A level that does not load, whose hint ropes cannot
/// be drawn or that ends without a verdict fails with the reason.
/// </summary>
public sealed class LevelCheck
{
    private readonly string? _contentRoot;
    private readonly IReadOnlyList<int> _seeds;

    public LevelCheck(string? contentRoot, IReadOnlyList<int> seeds)
    {
        if (seeds.Count == 0) throw new ArgumentException("the check needs at least one seed", nameof(seeds));
        _contentRoot = contentRoot;
        _seeds = seeds;
    }

    /// <summary>
    /// Real seconds of thought before drawing each turn's ropes (<see cref="LevelRunner.ThinkSeconds"/>): the hint
    /// ropes must also win after each of these pauses, once per seed. None by default.
    /// </summary>
    public IReadOnlyList<double> ThinkPauses { get; init; } = Array.Empty<double>();

    /// <summary>
    /// Scene names of the levels read straight from the content's build list, without starting a game; null when
    /// the build list has errors (a game then reports them).
    /// </summary>
    public static List<string>? LevelsInBuildList(string? contentRoot)
    {
        var errors = new List<SceneFileError>();
        var names = BuildListFile.Read(new ContentFolder(ContentFolder.Find(contentRoot)), errors);
        return errors.Count == 0 ? names.Skip(1).ToList() : null;
    }

    /// <summary>Scene names of the levels: the build list after the main scene.</summary>
    public List<string> Levels()
    {
        using var session = GameSession.Start(_seeds[0], _contentRoot);
        return SceneManager.BuildList.Skip(1).ToList();
    }

    /// <summary>Checks every level, writing one line per level and the summary to <paramref name="output"/>.</summary>
    public List<LevelCheckEntry> Run(TextWriter output, IEnumerable<string>? sceneNames = null)
    {
        var entries = new List<LevelCheckEntry>();
        foreach (string scene in sceneNames ?? Levels())
        {
            var entry = CheckLevel(scene);
            entries.Add(entry);
            Write(output, entry);
        }
        output.WriteLine(Summary(entries));
        return entries;
    }

    /// <summary>The level's line and its problems, as the check prints them.</summary>
    public static void Write(TextWriter output, LevelCheckEntry entry)
    {
        output.WriteLine(Line(entry));
        foreach (var problem in entry.Problems) output.WriteLine("      " + problem.ToString().Replace("\n", "\n        "));
        output.Flush();
    }

    public static string Summary(IReadOnlyCollection<LevelCheckEntry> entries)
    {
        int passed = entries.Count(e => e.Passed);
        return $"{passed} passed, {entries.Count - passed} failed";
    }

    public static string Line(LevelCheckEntry entry) =>
        entry.Passed ? $"pass  {entry.SceneName}" : $"FAIL  {entry.SceneName}: {string.Join("; ", entry.Failures.DefaultIfEmpty("cannot be played"))}";

    public LevelCheckEntry CheckLevel(string sceneName)
    {
        string id = LevelNames.IdOf(sceneName);
        var failures = new List<string>();
        var problems = new List<LevelProblem>();
        foreach (int seed in _seeds)
        {
            Expect(RopePlan.HintRopes, LevelVerdict.Win, "with its hint ropes");
            Expect(RopePlan.NoRopes, LevelVerdict.Lose, "with no ropes");
            foreach (double pause in ThinkPauses)
                Expect(RopePlan.HintRopes, LevelVerdict.Win, $"with its hint ropes after a {pause.ToString("0.##", CultureInfo.InvariantCulture)} s pause", pause);

            void Expect(RopePlan plan, LevelVerdict wanted, string how, double think = 0)
            {
                var result = PlayOnce(id, plan, seed, think);
                foreach (var p in result.Problems)
                    if (!problems.Contains(p)) problems.Add(p);
                if (result.Verdict != wanted)
                {
                    string got = result.Verdict == LevelVerdict.None ? "no verdict" : result.Verdict.ToString();
                    failures.Add($"{how}: {got}, expected {wanted} (seed {seed})");
                }
            }
        }
        return new LevelCheckEntry(sceneName, failures, problems);
    }

    /// <summary>One run in a fresh game, as a new player would meet the level, who thinks <paramref name="thinkSeconds"/> before each turn's ropes.</summary>
    public LevelRunResult PlayOnce(string levelId, RopePlan plan, int seed, double thinkSeconds = 0)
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
        using (session)
        {
            try
            {
                return new LevelRunner(session) { ThinkSeconds = thinkSeconds }.Play(levelId, plan);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"playing level {levelId}");
                return new LevelRunResult(levelId, LevelVerdict.None, new[] { new LevelProblem(levelId, 0, $"the game failed: {e.GetType().Name}: {e.Message}") });
            }
        }
    }
}
