using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Levels 133 and 134, where the pull changes while the scene plays (a black hole opening over the top pins, a spiked
/// moon rising between the turns): each one's tempting wrong answers lose, and the solution still wins for a player
/// who looks at the slowed scene for a while before drawing.
/// </summary>
public class MainLevels133To134Tests
{
    private readonly ITestOutputHelper _output;

    public MainLevels133To134Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("133", "TopLeft>Boy/Ragdoll/Hand_L,TopRight>Girl/Ragdoll/Hand_R")]    // the hole opens between the top pins and takes both
    [InlineData("133", "DownLeft>Boy/Ragdoll/Hand_L,TopRight>Girl/Ragdoll/Hand_R")]   // a rope from above is no hold against it
    [InlineData("133", "DownRight>Boy/Ragdoll/Hand_L,DownLeft>Girl/Ragdoll/Hand_R")]  // crossed low ropes save both, and the bad guy too
    [InlineData("134", "TopLeft>Boy/Ragdoll/Hand_L,TopRight>Girl/Ragdoll/Hand_R;TopMid>Kid/Ragdoll/Hand_L")]   // safe while the moon is low
    [InlineData("134", "LowLeft>Boy/Ragdoll/Hand_L,LowRight>Girl/Ragdoll/Hand_R;TopMid>Kid/Ragdoll/Hand_L")]   // the low pins hang them in its reach too
    [InlineData("134", "TopMid>Boy/Ragdoll/Hand_R,FarRight>Girl/Ragdoll/Hand_R;FarLeft>Kid/Ragdoll/Hand_L")]   // the middle pin swings the boy over it
    [InlineData("134", "FarLeft>Boy/Ragdoll/Hand_L,FarRight>Girl/Ragdoll/Hand_R;Boy/Ragdoll/Hand_R>Kid/Ragdoll/Hand_L")] // the chain lets the kid down onto it
    [InlineData("134", "FarLeft>Boy/Ragdoll/Hand_L,FarRight>Girl/Ragdoll/Hand_R;LowLeft>Kid/Ragdoll/Hand_L")]  // and so does a low pin
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("133", 0.0)]
    [InlineData("133", 2.0)]
    [InlineData("133", 4.0)]
    [InlineData("133", 8.0)]
    [InlineData("134", 0.0)]
    [InlineData("134", 2.0)]
    [InlineData("134", 4.0)]
    [InlineData("134", 8.0)]
    public void The_solution_still_wins_after_the_player_looks_a_while_before_each_turn_s_ropes(string level, double thinkingSeconds)
    {
        // Real seconds of the slowed phase go by, as they do for a player who thinks it over.
        var result = LevelDesignTests.Play(_output, level, runner => runner.ThinkSeconds = thinkingSeconds);
        Assert.Equal(LevelVerdict.Win, result.Verdict);
    }
}
