/*
 * Plays one level with the hint ropes and prints the verdict, the problems and selected log lines.
 * Nothing is asserted, so only an exception makes it fail.
 */
using Lifeline.Engine;
using Lifeline.Game.Levels;
using Lifeline.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Merge;

public class MergeDebugTests
{
    private readonly ITestOutputHelper _output;
    public MergeDebugTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Debug_R1()
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        var runner = new LevelRunner(session);
        // Set MERGE_LEVEL to try another level; R1 is used when the variable is not set.
        var result = runner.Play(System.Environment.GetEnvironmentVariable("MERGE_LEVEL") ?? "R1", RopePlan.HintRopes);
        _output.WriteLine(result.VerdictLine);
        foreach (var p in result.Problems) _output.WriteLine("  " + p);
        // "rror" matches both "Error" and "error".
        foreach (var l in Log.Lines) if (l.Contains("DBG") || l.Contains("rror")) _output.WriteLine(l);
    }
}
