/*
 * Checks that a recorded play can be repeated exactly and that a broken record is refused.
 * RecordAutoplay plays a level with the hint ropes and returns the record's text, the verdict and
 * the physics state hash; the replay test parses that text, plays it to the end in a new player
 * and compares all of it. The last test feeds hand-written records to the parser alone, with no
 * game running.
 */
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
        // Filled in by the beforeBoot callback, because the recorder needs the runtime and has to
        // be attached before the game boots.
        ReplayRecorder? recorder = null;
        using var session = GameSession.Start(seed, LevelContent.RepositoryRoot(), beforeBoot: (runtime, _) => recorder = new ReplayRecorder(runtime, null, null));
        var result = new LevelRunner(session).Play(levelId, RopePlan.HintRopes);
        Assert.True(result.Problems.Count == 0, string.Join("\n", result.Problems));
        string record = recorder!.Text();
        // The hash is read while the session is still alive; the using declaration closes it on
        // return.
        ulong hash = session.Runtime.Physics.StateHash();
        recorder.Dispose();
        return (record, result.Verdict, hash);
    }

    [Fact]
    public void Every_level_of_the_build_list_autoplayed_and_replayed_ends_in_the_same_verdict_and_world()
    {
        var levels = new LevelCheck(LevelContent.RepositoryRoot(), new[] { 1 }).Levels().Select(Lifeline.Game.GameFlow.LevelNames.IdOf).ToList();
        Assert.NotEmpty(levels);
        // Differences are collected rather than asserted one by one, so a single run reports every
        // level that diverges.
        var differences = new List<string>();
        foreach (string id in levels)
        {
            var (record, verdict, hash) = RecordAutoplay(id);
            var file = ReplayFile.Parse(record);
            using var player = ReplayPlayer.Start(file, contentRoot: LevelContent.RepositoryRoot());
            var outcome = player.PlayToEnd();
            _output.WriteLine($"level {id}: {file.FrameCount} frames, recorded {verdict} {hash:x16}, replayed {outcome.Verdict} {outcome.Hash:x16}");
            // Three hashes have to agree: the live play's, the replay's and the one written in the
            // record's end line.
            if (outcome.Verdict != verdict || outcome.Hash != hash || file.End?.Hash != hash)
                differences.Add($"level {id}: recorded {verdict} {hash:x16}, replayed {outcome.Verdict} {outcome.Hash:x16}");
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }

    private const string Header = "lifeline-replay 1\nversion 1\nseed 1\ndate 2026-01-01T12:00:00.0000000\nscreen 540 960\nstart menu\n";

    [Theory]
    [InlineData("hello\n", "level -, frame 0: this is not a Lifeline replay")]
    [InlineData(Header + "file ../../.bashrc AAAA\nframes\nend None - 0\n", "is not one of the game's files")]
    [InlineData(Header + "file RopeLevels.dat @@@\nframes\nend None - 0\n", "the content of RopeLevels.dat is damaged")]
    [InlineData(Header + "frames\n0.0166\nend None - 0\n0.0166\n", "there is more after the end line")]
    [InlineData(Header + "frames\n0.0166\n0.0166 d 1\nend None - 0\n", "level -, frame 2: line 9: \"d\" needs two numbers")]
    [InlineData(Header + "frames\nopen 7 abc\n0.0166\nend None - 0\n", "expected \"open LEVEL DIGEST\"")]
    [InlineData(Header + "frames\n0.0166\n", "the file is cut short")]
    public void A_damaged_record_is_refused_with_where_and_why(string text, string expected)
    {
        var error = Assert.Throws<ReplayError>(() => ReplayFile.Parse(text));
        Assert.Contains(expected, error.Message);
    }
}
