using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Merge levels whose hint ropes must still win for a player who looks a while before drawing: time crawls on
/// through the pause, so the ropes are tied a few milliseconds of play later, and a merge, a landing or a swing
/// that only just worked would fail. Each is played headless with seed 1, the runner waiting before every turn's
/// ropes, and some also with each rope drawn from its other end, as a player may draw it.
/// </summary>
public class PausedPlayerMergeLevelTests
{
    private readonly ITestOutputHelper _output;

    public PausedPlayerMergeLevelTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("R2", 1.0)]
    [InlineData("R2", 4.0)]
    [InlineData("R2", 8.0)]
    [InlineData("R7", 1.0)]
    [InlineData("R7", 4.0)]
    [InlineData("R7", 8.0)]
    [InlineData("R8", 1.0)]
    [InlineData("R8", 4.0)]
    [InlineData("R8", 8.0)]
    [InlineData("R11", 0.5)]
    [InlineData("R11", 2.0)]
    [InlineData("R11", 4.0)]
    [InlineData("R12", 2.0)]
    [InlineData("R12", 5.0)]
    [InlineData("R12", 8.0)]
    [InlineData("R16", 5.0)]
    [InlineData("R16", 8.0)]
    [InlineData("R17", 4.0)]
    [InlineData("R17", 8.0)]
    [InlineData("R10", 4.0)]
    [InlineData("R10", 8.0)]
    [InlineData("R15", 1.0)]
    [InlineData("R15", 5.0)]
    [InlineData("R39", 1.0)]
    [InlineData("R39", 2.0)]
    [InlineData("R21", 1.0)]
    [InlineData("R21", 4.0)]
    [InlineData("R21", 8.0)]
    [InlineData("R31", 1.0)]
    [InlineData("R31", 5.0)]
    [InlineData("R31", 8.0)]
    [InlineData("R34", 1.0)]
    [InlineData("R34", 5.0)]
    [InlineData("R34", 8.0)]
    [InlineData("R38", 1.0)]
    [InlineData("R38", 4.0)]
    [InlineData("R38", 8.0)]
    public void The_hint_ropes_win_after_a_pause(string level, double pause)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.ThinkSeconds = pause);
        Assert.Equal(LevelVerdict.Win, result.Verdict);
    }

    [Theory]
    [InlineData("R12", 0.0)]
    [InlineData("R12", 4.0)]
    [InlineData("R7", 1.0)]
    [InlineData("R8", 4.0)]
    public void The_hint_ropes_drawn_the_other_way_round_win_too(string level, double pause)
    {
        var result = LevelDesignTests.Play(_output, level, runner =>
        {
            runner.ThinkSeconds = pause;
            runner.RopesFor = (lm, turn) => lm.turns[turn].TipRopes.Select(r => ((Connectable)r.EndCon!, (Connectable)r.StartCon!)).ToList();
        });
        Assert.Equal(LevelVerdict.Win, result.Verdict);
    }
}
