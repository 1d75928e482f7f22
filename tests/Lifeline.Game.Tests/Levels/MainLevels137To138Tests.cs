using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Levels 137 and 138, two of the hardest before the finale, mean what they say: each tempting wrong answer loses,
/// a level that needs its blast or its cut loses without it, and the solution still wins for a player who thinks a
/// while in each slowed phase before drawing.
/// </summary>
public class MainLevels137To138Tests
{
    private readonly ITestOutputHelper _output;

    public MainLevels137To138Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("137", "Top>Boy/Ragdoll/Hand_L;TripLeft>TripRight")]                 // the blast cuts his rope too
    [InlineData("137", "TripLeft>Boy/Ragdoll/Hand_L;FarLeft>TripRight")]             // hung in the blast, and so is the tripwire's end
    [InlineData("137", "TripRight>Boy/Ragdoll/Hand_R;FarLeft>TripLeft")]             // and from the other pin by the drop
    [InlineData("137", "LowLeft>Boy/Ragdoll/Hand_R;TripLeft>TripRight")]             // the short rope lets him down onto the saw
    [InlineData("137", "FarLeft>Boy/Ragdoll/Hand_L;Top>Bomb")]                       // caught, the bomb never meets a rope
    [InlineData("138", "GapPin>Boy/Ragdoll/Hand_R,FarLeft>Dynamite;HighRight>Girl/Ragdoll/Hand_R")]      // the boy takes the crate's pin
    [InlineData("138", "FarLeft>Boy/Ragdoll/Hand_L,MidRight>Dynamite;HighRight>Girl/Ragdoll/Hand_R")]    // swung to the right, it never reaches the post
    [InlineData("138", "FarLeft>Boy/Ragdoll/Hand_L,GapPin>MidRight;HighRight>Girl/Ragdoll/Hand_R")]      // let go untied, the crate sets off the left bomb alone
    [InlineData("138", "FarLeft>Boy/Ragdoll/Hand_L,GapPin>Dynamite;MidRight>Girl/Ragdoll/Hand_R")]       // the girl hangs in the blast
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("137", 0)]
    [InlineData("137", 2)]
    [InlineData("137", 4)]
    [InlineData("137", 8)]
    [InlineData("138", 0)]
    [InlineData("138", 2)]
    [InlineData("138", 4)]
    [InlineData("138", 8)]
    public void The_solution_wins_after_a_long_think_in_every_turn(string level, double thinkSeconds)
    {
        // The scene creeps on in slow motion while the player thinks it over.
        var result = LevelDesignTests.Play(_output, level, runner => runner.ThinkSeconds = thinkSeconds);
        Assert.Equal(LevelVerdict.Win, result.Verdict);
    }
}
