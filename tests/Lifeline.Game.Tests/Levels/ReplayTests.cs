using Lifeline.Game.Levels;
using Lifeline.Game.Levels.Replays;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>Plays recorded headless and replayed from their records, on the shipped levels.</summary>
public class ReplayTests
{
    private readonly ITestOutputHelper _output;

    public ReplayTests(ITestOutputHelper output) => _output = output;

    /// <summary>Autoplays a level with a recorder attached, as --autoplay --record does; the record and how it ended.</summary>
    internal static (string Record, LevelVerdict Verdict, ulong Hash) RecordAutoplay(string levelId, int seed = 1)
    {
        ReplayRecorder? recorder = null;
        using var session = GameSession.Start(seed, LevelContent.RepositoryRoot(), beforeBoot: (runtime, _) => recorder = new ReplayRecorder(runtime, null, null));
        var result = new LevelRunner(session).Play(levelId, RopePlan.HintRopes);
        Assert.True(result.Problems.Count == 0, string.Join("\n", result.Problems));
        string record = recorder!.Text();
        ulong hash = session.Runtime.Physics.StateHash();
        recorder.Dispose();
        return (record, result.Verdict, hash);
    }

    [Fact]
    public void Every_level_of_the_build_list_autoplayed_and_replayed_ends_in_the_same_verdict_and_world()
    {
        var levels = new LevelCheck(LevelContent.RepositoryRoot(), new[] { 1 }).Levels().Select(Lifeline.Game.GameFlow.LevelNames.IdOf).ToList();
        Assert.NotEmpty(levels);
        var differences = new List<string>();
        foreach (string id in levels)
        {
            var (record, verdict, hash) = RecordAutoplay(id);
            var file = ReplayFile.Parse(record);
            using var player = ReplayPlayer.Start(file, contentRoot: LevelContent.RepositoryRoot());
            var outcome = player.PlayToEnd();
            _output.WriteLine($"level {id}: {file.FrameCount} frames, recorded {verdict} {hash:x16}, replayed {outcome.Verdict} {outcome.Hash:x16}");
            if (outcome.Verdict != verdict || outcome.Hash != hash || file.End?.Hash != hash)
                differences.Add($"level {id}: recorded {verdict} {hash:x16}, replayed {outcome.Verdict} {outcome.Hash:x16}");
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }
}
