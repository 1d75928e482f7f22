using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Levels 131 and 132 mean what they say: each tempting wrong rope loses, 131's cut is lost when it is left out or
/// made at another moment of the swing, and both solutions still win for a player who thinks before drawing.
/// </summary>
public class MainLevels131To132Tests
{
    private readonly ITestOutputHelper _output;

    public MainLevels131To132Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("131", "HighRight>Boy/Ragdoll/Hand_L")]       // set down on the long ledge, the bad guy lives
    [InlineData("131", "LowLeft>Boy/Ragdoll/Hand_L")]         // the boy is let down into the pit
    [InlineData("131", "FarLeft>BadGuy/Ragdoll/Hand_R")]      // the bad guy held, the boy let go
    [InlineData("132", "TopRight>Boy/Ragdoll/Hand_R,OverLedge>Girl/Ragdoll/Hand_R")]         // held three units above the button
    [InlineData("132", "TopMid>Boy/Ragdoll/Hand_R,Boy/Ragdoll/Hand_L>Girl/Ragdoll/Hand_R")]  // the ladder hangs over the spikes
    [InlineData("132", "TopRight>Boy/Ragdoll/Hand_R,TopMid>Girl/Ragdoll/Hand_R")]            // each on a high pin, nobody on the button
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = Play(level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("131")]
    public void Without_its_cut_the_level_is_lost(string level)
    {
        var result = Play(level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("131", 0.3f, "Lose")]    // still over the ledge under the fall
    [InlineData("131", 3.0f, "Win")]     // swinging back in over the pit
    [InlineData("131", 4.4f, "Lose")]    // a moment late: he swings out over the left ledge again
    public void The_cut_wins_only_at_its_moment_of_the_swing(string level, float delay, string expected)
    {
        var result = Play(level, runner => runner.RopesFor = (lm, turn) =>
        {
            LevelRunner.TipCuts(lm).Single().Delay = delay;
            return LevelDesignTests.HintRopes(lm, turn);
        });
        Assert.Equal(Enum.Parse<LevelVerdict>(expected), result.Verdict);
    }

    [Theory]
    [InlineData("131", 2.0)]
    [InlineData("131", 8.0)]
    [InlineData("132", 2.0)]
    [InlineData("132", 8.0)]
    public void The_solution_wins_for_a_player_who_thinks_before_drawing(string level, double thinkSeconds)
    {
        // The slowed scene creeps on while the player makes up their mind.
        var result = Play(level, runner => runner.ThinkSeconds = thinkSeconds);
        Assert.Equal(LevelVerdict.Win, result.Verdict);
    }

    private LevelRunResult Play(string level, Action<LevelRunner> setUp) => LevelDesignTests.Play(_output, level, setUp);
}
