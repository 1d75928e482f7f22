using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// The harder half of the middle levels mean what they say: each one's most tempting wrong answer loses, and a level
/// won by a cut is lost without it.
/// </summary>
public class MainLevels96To110Tests
{
    private readonly ITestOutputHelper _output;

    public MainLevels96To110Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("96", "TopPin>Boy/Ragdoll/Hand_L;GirlPin>Girl/Ragdoll/Hand_R")]               // he never reaches the button
    [InlineData("96", "LeftPin>Boy/Ragdoll/Hand_L;TopPin>Girl/Ragdoll/Hand_L")]               // her rope hangs where the cut goes
    [InlineData("97", "SidePin>Boy/Ragdoll/Hand_R")]                                          // he swings down into the bomb's line
    [InlineData("98", "NearPin>Boy/Ragdoll/Hand_L")]                                          // the low swing meets the saw
    [InlineData("99", "SidePin>Boy/Ragdoll/Hand_R;Boy/Ragdoll/Hand_L>Girl/Ragdoll/Hand_R")]   // the girl on his hand reaches the spikes
    [InlineData("100", "NearPin>Boy/Ragdoll/Hand_R")]                                         // he swings down onto the saw
    [InlineData("101", "NearLeft>Boy/Ragdoll/Hand_L;FarRight>Girl/Ragdoll/Hand_R")]           // the hole's pull swallows him
    [InlineData("101", "FarLeft>Boy/Ragdoll/Hand_L;NearRight>Girl/Ragdoll/Hand_R")]           // and her
    [InlineData("102", "LowPin>Boy/Ragdoll/Hand_R,Crate/Anchor>BadGuy/Ragdoll/Hand_L")]       // he swings onto the left saw
    [InlineData("103", "TopPin>Boy/Ragdoll/Hand_L")]                                          // safe, but the button stays up
    [InlineData("103", "RightPin>Boy/Ragdoll/Hand_L")]                                        // into the bad guy's corner
    [InlineData("104", "TopPin>Boy/Ragdoll/Hand_L;HighPin>Girl/Ragdoll/Hand_R")]              // he never reaches the button
    [InlineData("104", "LeftPin>Boy/Ragdoll/Hand_L;LowPin>Girl/Ragdoll/Hand_R")]              // she swings onto the saw
    [InlineData("105", "NearLeft>NearRight,FarRight>Girl/Ragdoll/Hand_R")]                    // the net gives way in the pull: the spikes
    [InlineData("105", "NearRight>Boy/Ragdoll/Hand_L,FarRight>Girl/Ragdoll/Hand_R")]          // the pull drags him into the hole
    [InlineData("106", "LeftPin>Boy/Ragdoll/Hand_L,MidPin>Girl/Ragdoll/Hand_R")]              // the girl swings through the middle saw
    [InlineData("107", "TopPin>Boy/Ragdoll/Hand_L;GirlPin>Girl/Ragdoll/Hand_R")]              // he never reaches the button
    [InlineData("107", "LeftPin>Boy/Ragdoll/Hand_L;LowRight>Girl/Ragdoll/Hand_R")]            // she swings onto the saw
    [InlineData("108", "LeftPin>Boy/Ragdoll/Hand_L,HighPin>Boy/Ragdoll/Hand_R")]              // held off the button
    [InlineData("108", "LeftPin>Boy/Ragdoll/Hand_L,Girl/Ragdoll/Hand_R>Boy/Ragdoll/Hand_R")]  // she is dragged into the spikes
    [InlineData("108", "LeftPin>Boy/Ragdoll/Hand_L,TopPin>HighPin")]                          // the open floor drops her onto the saw
    [InlineData("109", "HighLeft>Boy/Ragdoll/Hand_L,HighRight>Girl/Ragdoll/Hand_R")]          // she is in the punched bad guy's way: he lives
    [InlineData("110", "HighLeft>Boy/Ragdoll/Hand_L,ShortRight>Girl/Ragdoll/Hand_R")]         // lowered into the second bomb's line
    [InlineData("110", "ShortLeft>Boy/Ragdoll/Hand_L,MidRight>Girl/Ragdoll/Hand_R")]          // she swings into the waiting bomb
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = Play(level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("96")]   // the hanging bad guy lives
    [InlineData("98")]   // the bad guy stands safe on the trapdoor
    [InlineData("99")]   // he hangs safe on his rope
    [InlineData("100")]  // he hangs safe on his rope
    [InlineData("101")]  // the bad guy stands on the trapdoor
    [InlineData("107")]  // the hanging bad guy lives
    public void Without_its_cut_the_level_is_lost(string level)
    {
        var result = Play(level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData(0.6, "Win")]    // let go on the swing to the left: the saw
    [InlineData(1.3, "Lose")]   // let go over the glue: he sticks there alive
    public void Swing_vote_is_won_only_by_letting_go_on_the_left_swing(double delay, string expected)
    {
        var result = Play("100", runner => runner.RopesFor = (lm, turn) =>
        {
            LevelRunner.TipCuts(lm).Single().Delay = (float)delay;
            return LevelDesignTests.HintRopes(lm, turn);
        });
        Assert.Equal(Enum.Parse<LevelVerdict>(expected), result.Verdict);
    }

    private LevelRunResult Play(string level, Action<LevelRunner> setUp) => LevelDesignTests.Play(_output, level, setUp);
}
