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
    [InlineData("96", "SidePin>Boy/Ragdoll/Hand_R")]                              // he swings down into the bomb's line
    [InlineData("97", "NearPin>Boy/Ragdoll/Hand_L")]                              // the low swing meets the saw
    [InlineData("98", "TopPin>Boy/Ragdoll/Hand_L")]                               // safe, but the button stays up
    [InlineData("98", "RightPin>Boy/Ragdoll/Hand_L")]                             // into the bad guy's corner
    [InlineData("99", "LeftPin>Boy/Ragdoll/Hand_L,MidPin>Girl/Ragdoll/Hand_R")]   // the girl swings through the middle saw
    [InlineData("100", "HighLeft>Boy/Ragdoll/Hand_L,HighRight>Girl/Ragdoll/Hand_R")] // she hangs where the punch throws him
    [InlineData("101", "SidePin>Boy/Ragdoll/Hand_R;Boy/Ragdoll/Hand_L>Girl/Ragdoll/Hand_R")] // the girl on his hand reaches the spikes
    [InlineData("102", "LowPin>Boy/Ragdoll/Hand_R,Crate/Anchor>BadGuy/Ragdoll/Hand_L")] // he swings onto the left saw
    [InlineData("103", "NearLeft>NearRight,FarRight>Girl/Ragdoll/Hand_R")]       // the net catches the bad guy too
    [InlineData("103", "NearRight>Boy/Ragdoll/Hand_L,FarRight>Girl/Ragdoll/Hand_R")] // the pull drags him into the hole
    [InlineData("104", "TopPin>Boy/Ragdoll/Hand_L;HighPin>Girl/Ragdoll/Hand_R")]   // he never reaches the button
    [InlineData("104", "LeftPin>Boy/Ragdoll/Hand_L;LowPin>Girl/Ragdoll/Hand_R")]   // she swings onto the saw
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = Play(level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("97")]    // the bad guy stands safe on the trapdoor
    [InlineData("101")]   // he hangs safe on his rope
    public void Without_its_cut_the_level_is_lost(string level)
    {
        var result = Play(level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    private LevelRunResult Play(string level, Action<LevelRunner> setUp) => LevelDesignTests.Play(_output, level, setUp);
}
