namespace Lifeline.Game.Levels;

/// <summary>
/// The level check spread over workers: one job per level and seed, all queued at once, and the levels printed in
/// build-list order as soon as each and those before it are done. Each level's result is put together seed by
/// seed in the order the check in one process uses, so the output is the same line for line.
/// </summary>
public sealed class ParallelLevelCheck
{
    private readonly ILevelJobRunner _runner;
    private readonly IReadOnlyList<int> _seeds;
    private readonly double[] _pauses;

    public ParallelLevelCheck(ILevelJobRunner runner, IReadOnlyList<int> seeds, IReadOnlyList<double>? pauses = null)
    {
        if (seeds.Count == 0) throw new ArgumentException("the check needs at least one seed", nameof(seeds));
        _runner = runner;
        _seeds = seeds;
        _pauses = pauses?.ToArray() ?? Array.Empty<double>();
    }

    public async Task<List<LevelCheckEntry>> RunAsync(IReadOnlyList<string> sceneNames, TextWriter output)
    {
        var jobs = sceneNames
            .Select(scene => (Scene: scene, BySeed: _seeds.Select(seed => _runner.RunAsync(new LevelJob(LevelJobKind.Check, scene, new[] { seed }, Pauses: _pauses))).ToList()))
            .ToList();
        var entries = new List<LevelCheckEntry>();
        foreach (var (scene, bySeed) in jobs)
        {
            var results = new List<LevelJobResult>();
            foreach (var job in bySeed) results.Add(await job.ConfigureAwait(false));
            var entry = Merge(scene, results);
            entries.Add(entry);
            LevelCheck.Write(output, entry);
        }
        output.WriteLine(LevelCheck.Summary(entries));
        return entries;
    }

    /// <summary>One level's entry from its per-seed results, in seed order; a problem found with several seeds is listed once.</summary>
    public static LevelCheckEntry Merge(string scene, IEnumerable<LevelJobResult> bySeed)
    {
        var failures = new List<string>();
        var problems = new List<LevelProblem>();
        foreach (var result in bySeed)
        {
            if (result.Error != null) failures.Add($"could not be checked: {result.Error}");
            failures.AddRange(result.Failures ?? new List<string>());
            foreach (var p in result.Problems ?? new List<LevelProblem>())
                if (!problems.Contains(p)) problems.Add(p);
        }
        return new LevelCheckEntry(scene, failures, problems);
    }
}
