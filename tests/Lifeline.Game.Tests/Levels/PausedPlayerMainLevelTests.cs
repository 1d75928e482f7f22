using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Main levels whose hint solution once won only when drawn the instant the player's phase began: a player who
/// looks for a few seconds first, or draws the rope from its other end, still wins them with the right idea.
/// </summary>
public class PausedPlayerMainLevelTests
{
    private readonly ITestOutputHelper _output;

    public PausedPlayerMainLevelTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("29", 1.0)]
    [InlineData("29", 4.0)]
    [InlineData("29", 8.0)]
    [InlineData("30", 4.0)]
    [InlineData("30", 5.0)]
    [InlineData("34", 1.0)]
    [InlineData("34", 4.0)]
    [InlineData("34", 8.0)]
    [InlineData("38", 0.5)]
    [InlineData("38", 2.0)]
    [InlineData("38", 8.0)]
    [InlineData("45", 2.0)]
    [InlineData("45", 4.0)]
    [InlineData("45", 8.0)]
    [InlineData("74", 1.0)]
    [InlineData("74", 4.0)]
    [InlineData("74", 8.0)]
    [InlineData("76", 1.0)]
    [InlineData("76", 2.0)]
    [InlineData("76", 4.0)]
    [InlineData("82", 2.0)]
    [InlineData("82", 4.0)]
    [InlineData("82", 8.0)]
    [InlineData("87", 0.5)]
    [InlineData("87", 1.0)]
    [InlineData("87", 3.0)]
    [InlineData("89", 4.0)]
    [InlineData("89", 6.0)]
    [InlineData("89", 8.0)]
    [InlineData("91", 0.5)]
    [InlineData("91", 4.0)]
    [InlineData("91", 8.0)]
    [InlineData("100", 1.0)]
    [InlineData("100", 4.0)]
    [InlineData("100", 8.0)]
    [InlineData("110", 4.0)]
    [InlineData("110", 5.0)]
    [InlineData("126", 1.0)]
    [InlineData("126", 4.0)]
    [InlineData("126", 8.0)]
    [InlineData("128", 1.0)]
    [InlineData("128", 4.0)]
    [InlineData("128", 8.0)]
    public void The_hint_ropes_still_win_after_the_player_looks_before_drawing(string level, double pause)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.ThinkSeconds = pause);
        Assert.Equal(LevelVerdict.Win, result.Verdict);
    }

    [Theory]
    [InlineData("29", 0.0)]
    [InlineData("38", 0.0)]
    [InlineData("87", 0.0)]
    [InlineData("91", 0.0)]
    [InlineData("128", 0.0)]
    [InlineData("128", 2.0)]
    [InlineData("128", 6.0)]
    public void The_hint_ropes_drawn_from_their_other_end_still_win(string level, double pause)
    {
        // The player drags from the pin to the hand where the hint goes from the hand to the pin, or the other way round.
        var result = LevelDesignTests.Play(_output, level, runner =>
        {
            runner.ThinkSeconds = pause;
            runner.RopesFor = (lm, turn) =>
                lm.turns[turn].TipRopes.Select(r => ((Connectable)r.EndCon!, (Connectable)r.StartCon!)).ToList();
        });
        Assert.Equal(LevelVerdict.Win, result.Verdict);
    }
}
