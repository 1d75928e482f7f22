using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Levels 135 and 136, where a cannon fires someone across the sea in the second turn: each level's tempting wrong
/// ropes lose, and the solution still wins when the player looks at the slowed scene for a while before drawing.
/// </summary>
public class MainLevels135To136Tests
{
    private readonly ITestOutputHelper _output;

    public MainLevels135To136Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("135", "CatchPin>Boy/Ragdoll/Hand_L;EdgePin>Girl/Ragdoll/Hand_L")]     // the boy takes her pin; the one behind her swings her into the spikes
    [InlineData("135", "CatchPin>Boy/Ragdoll/Hand_L;TopRight>Girl/Ragdoll/Hand_L")]    // and the high one lets her down among the mines and the fish
    [InlineData("135", "CatchPin>Boy/Ragdoll/Hand_L;FarLeft>Girl/Ragdoll/Hand_L")]     // so does the pin far ahead of her
    [InlineData("135", "TopLeft>Boy/Ragdoll/Hand_L;CatchPin>Girl/Ragdoll/Hand_L")]     // the far top pin swings the boy into the spiked wall
    [InlineData("135", "FarLeft>Boy/Ragdoll/Hand_L;CatchPin>Girl/Ragdoll/Hand_L")]
    [InlineData("135", "BoyPin>Boy/Ragdoll/Hand_L;EdgePin>Girl/Ragdoll/Hand_L")]       // the nearest pin as she flies in: back into the spikes
    [InlineData("135", "BoyPin>Boy/Ragdoll/Hand_L;Boy/Ragdoll/Hand_R>Girl/Ragdoll/Hand_L")] // the boy's free hand: the chain drags them down
    [InlineData("136", "BoyTop>Boy/Ragdoll/Hand_R,GirlTop>Girl/Ragdoll/Hand_L;CatchPin>BadGuy/Ragdoll/Hand_L")]   // she hangs by the mine: the blast takes her too
    [InlineData("136", "LeftLow>Boy/Ragdoll/Hand_R,GirlLeft>Girl/Ragdoll/Hand_L;CatchPin>BadGuy/Ragdoll/Hand_L")]  // the low pin lets the boy down to the fish
    [InlineData("136", "BoyTop>Boy/Ragdoll/Hand_R,CatchPin>Girl/Ragdoll/Hand_L;FarRight>BadGuy/Ragdoll/Hand_L")]   // the girl on his pin swings onto the mine
    [InlineData("136", "BoyTop>Boy/Ragdoll/Hand_R,GirlLeft>Girl/Ragdoll/Hand_L;FarRight>BadGuy/Ragdoll/Hand_L")]   // the nearest pin as he flies in holds him up
    [InlineData("136", "BoyTop>Boy/Ragdoll/Hand_R,GirlLeft>Girl/Ragdoll/Hand_L;GirlTop>BadGuy/Ragdoll/Hand_L")]    // so does the high one over the middle
    [InlineData("136", "BoyTop>Boy/Ragdoll/Hand_R,GirlLeft>Girl/Ragdoll/Hand_L;LeftLow>GirlTop")]                  // left alone he clings to the girl's rope
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("BoyPin")]
    [InlineData("TopLeft")]
    public void In_level_135_the_post_keeps_the_left_pins_ropes_off_the_flying_girl(string pin)
    {
        var result = LevelDesignTests.Play(_output, "135", runner => runner.RopesFor = LevelDesignTests.Ropes($"CatchPin>Boy/Ragdoll/Hand_L;{pin}>Girl/Ragdoll/Hand_L"));
        Assert.Equal(LevelVerdict.None, result.Verdict);
        Assert.Contains(result.Problems, p => p.Reason.Contains("is blocked by", StringComparison.Ordinal));
    }

    /// <summary>The solution, drawn after the player has looked at each turn's slowed scene for a while.</summary>
    [Theory]
    [InlineData("135")]
    [InlineData("136")]
    public void The_solution_wins_however_long_the_player_thinks(string level)
    {
        foreach (double seconds in new[] { 0.0, 2, 4, 8 })
        {
            _output.WriteLine($"{seconds} s of thought:");
            var result = LevelDesignTests.Play(_output, level, runner => runner.ThinkSeconds = seconds);
            Assert.Equal(LevelVerdict.Win, result.Verdict);
        }
    }
}
