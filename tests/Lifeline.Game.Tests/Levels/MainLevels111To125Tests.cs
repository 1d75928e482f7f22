using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// The start of the hardest main levels, from 111: each level's most tempting wrong answer loses, played through
/// the pointer on the shipped scene.
/// </summary>
public class MainLevels111To125Tests
{
    private readonly ITestOutputHelper _output;

    public MainLevels111To125Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("111", "LeftPin>Boy/Ragdoll/Hand_L,RightPin>Girl/Ragdoll/Hand_R")]          // he swings into the left spiked wall
    [InlineData("111", "TopPin>Boy/Ragdoll/Hand_R,LeftPin>RightPin")]                        // a net across nobody: the girl falls
    [InlineData("112", "TopPin>Boy/Ragdoll/Hand_R;Boy/Ragdoll/Hand_L>Girl/Ragdoll/Hand_L")]  // the chain lets her down into the hole
    [InlineData("112", "FarPin>Boy/Ragdoll/Hand_L;TopPin>Girl/Ragdoll/Hand_L")]            // the far pin swings him into the spikes
    [InlineData("112", "TopPin>Boy/Ragdoll/Hand_R;LowPin>Girl/Ragdoll/Hand_L")]            // she swings into him and him into the spikes
    [InlineData("113", "HighPin>Boy/Ragdoll/Hand_R;TopPin>Girl/Ragdoll/Hand_R")]           // the cut drops him past the ledge
    [InlineData("113", "TopPin>Boy/Ragdoll/Hand_R;FarPin>Girl/Ragdoll/Hand_R")]            // she swings into him, him into the spikes
    [InlineData("114", "TopPin>Boy/Ragdoll/Hand_R;Boy/Ragdoll/Hand_L>Girl/Ragdoll/Hand_R")]  // she swings into the blade
    [InlineData("114", "LowPin>Boy/Ragdoll/Hand_L;RightPin>Girl/Ragdoll/Hand_R")]            // he swings into the left spiked wall
    [InlineData("114", "RightPin>Boy/Ragdoll/Hand_R;TopPin>Girl/Ragdoll/Hand_R")]            // his swing goes through the blade
    [InlineData("115", "TopPin>Boy/Ragdoll/Hand_R,Boy/Ragdoll/Hand_L>LowPin")]              // his own tripwire pulls him into the bomb's path
    [InlineData("115", "MidPin>Boy/Ragdoll/Hand_R,HighPin>LowPin")]                          // the middle pin lowers him into the arc
    [InlineData("115", "TopPin>Boy/Ragdoll/Hand_R,MidPin>LowPin")]                           // the bad guy lives
    [InlineData("116", "TopPin>Boy/Ragdoll/Hand_R;Boy/Ragdoll/Hand_L>Girl/Ragdoll/Hand_L")]  // she swings down into the blade
    [InlineData("116", "TopPin>Boy/Ragdoll/Hand_R;LowPin>Girl/Ragdoll/Hand_R")]              // the low pin does the same
    [InlineData("116", "HighPin>Boy/Ragdoll/Hand_R;TopPin>Girl/Ragdoll/Hand_L")]             // the high pin swings him into the blade
    [InlineData("117", "NearLeft>Boy/Ragdoll/Hand_R,FarRight>Girl/Ragdoll/Hand_R")]          // his swing comes down onto the left saw
    [InlineData("117", "FarLeft>Boy/Ragdoll/Hand_L,BadGuy/Ragdoll/Hand_R>Girl/Ragdoll/Hand_L")] // tied to the bad guy she is lowered onto a saw
    [InlineData("118", "TopPin>Boy/Ragdoll/Hand_L")]                                          // the pair swings left, the girl trails into the saw
    [InlineData("118", "LeftPin>Boy/Ragdoll/Hand_L")]                                         // the same from the left pin
    [InlineData("118", "EdgePin>Girl/Ragdoll/Hand_R")]                                        // the wide swing slings the boy into the spikes
    [InlineData("119", "LeftPin>Boy/Ragdoll/Hand_L,FarRight>Girl/Ragdoll/Hand_R")]           // he hangs by the crate's fall, and the blast takes him
    [InlineData("119", "HighPin>Boy/Ragdoll/Hand_R,MidPin>Girl/Ragdoll/Hand_L")]             // the girl on the middle pin leaves the boy in the blast
    [InlineData("120", "RightPin>Boy/Ragdoll/Hand_R,Boy/Ragdoll/Hand_L>BadGuy/Ragdoll/Hand_L")]  // the bad guy drags him down onto the saw
    [InlineData("120", "TopMid>Boy/Ragdoll/Hand_R,Boy/Ragdoll/Hand_L>RightPin")]               // nothing pulls the bad guy down
    [InlineData("121", "LeftPin>Boy/Ragdoll/Hand_L,LowPin>Bomb")]                             // the bomb is only lifted, the bad guy lives
    [InlineData("121", "TopPin>Boy/Ragdoll/Hand_L,SwingPin>Bomb")]                             // the boy hangs in the blast
    [InlineData("121", "SwingPin>Boy/Ragdoll/Hand_L,LeftPin>Bomb")]                            // the bomb never reaches the bad guy
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("113")]
    [InlineData("117")]
    [InlineData("118")]
    [InlineData("119")]
    public void Without_its_cut_the_level_is_lost(string level)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }
}
