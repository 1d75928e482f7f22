using Lifeline.Game.Levels;
using Lifeline.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Merge;

/// <summary>
/// Merge levels 6 to 18 mean what their headers say: each level's tempting wrong answer loses, played headless with
/// real physics through the same pointer input a player uses, so the hint ropes are not merely one way among many.
/// </summary>
public class MergeLevelsR6ToR18Tests
{
    private readonly ITestOutputHelper _output;

    public MergeLevelsR6ToR18Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("R6", "PinLeft>Falling/Ragdoll/Hand_R")]                                         // he hangs safe, the equal stand-off stays
    [InlineData("R7", "PinSafe>First/Ragdoll/Hand_R;PinRight>Second/Ragdoll/Hand_L")]           // no breastplate: his friend swings alone onto the demon
    [InlineData("R8", "PinA>Left/Ragdoll/Hand_R,PinC>Right/Ragdoll/Hand_L")]                    // they merge past the ledge and the lv. 2 burns
    [InlineData("R9", "PinBoy>Boy/Ragdoll/Hand_R,PinMiddle>Boy/Ragdoll/Hand_L")]                 // the imp burns, the hanging lv. 3 lives
    [InlineData("R10", "PinLow>Weak/Ragdoll/Hand_R;Weak/Ragdoll/Hand_L>Strong/Ragdoll/Hand_R")]  // the low rope sets the weak boy on the demon
    [InlineData("R11", "PinHigh>Falling/Ragdoll/Hand_R")]                                        // wrong order: the lv. 2 on the ledge only stands off
    [InlineData("R12", "PinBoy>Boy/Ragdoll/Hand_R,PinMiddle>Boy/Ragdoll/Hand_L")]                // the lv. 3 alone is too light for the lv. 5 button
    [InlineData("R13", "PinAbove>First/Ragdoll/Hand_R;PinMid>Second/Ragdoll/Hand_L")]            // the bare boy is out of his friend's reach
    [InlineData("R15", "PinSafe>Falling/Ragdoll/Hand_R")]                                        // nobody merges, the trapdoor holds
    [InlineData("R16", "PinLow>Boy/Ragdoll/Hand_R")]                                             // the blast that takes the giant takes the boy too
    [InlineData("R17", "PinBoy>Boy/Ragdoll/Hand_R,PinLeft>Boy/Ragdoll/Hand_L")]                  // the imp falls through the gauntlet: a lv. 4
    [InlineData("R18", "PinLow>Boy/Ragdoll/Hand_R;PinMiddle>Imp/Ragdoll/Hand_L")]                // the lv. 3 is made too soon and drops into the fire
    public void The_tempting_wrong_rope_does_not_win(string level, string ropes)
    {
        var result = LevelDesignTests.Play(_output, level, runner =>
        {
            runner.RopesFor = LevelDesignTests.Ropes(ropes);
            runner.SkipMissingCuts = true;
        });
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData(0.45f, "Win")]    // cut on the way over: he drops onto his friend
    [InlineData(1.3f, "Lose")]    // cut on the way back: he drops past the ledge into the spikes
    public void R14_is_won_only_when_the_swing_is_let_go_over_the_friend(float delay, string expected)
    {
        var result = LevelDesignTests.Play(_output, "R14", runner =>
        {
            runner.RopesFor = (lm, turn) =>
            {
                LevelRunner.TipCuts(lm).Single().Delay = delay;
                return LevelDesignTests.HintRopes(lm, turn);
            };
        });
        Assert.Equal(Enum.Parse<LevelVerdict>(expected), result.Verdict);
    }

    [Fact]
    public void R14_without_its_cut_keeps_the_stand_off_and_is_lost()
    {
        var result = LevelDesignTests.Play(_output, "R14", runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }
}
