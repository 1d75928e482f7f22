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
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Fact]
    public void Level_111_is_won_with_its_hint_ropes()
    {
        var result = LevelDesignTests.Play(_output, "111", _ => { });
        Assert.Equal(LevelVerdict.Win, result.Verdict);
    }
}
