using Lifeline.Game.Levels;
using Lifeline.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Merge;

/// <summary>
/// The middle merge levels mean what they say: each one's most tempting wrong answer loses, played headless with
/// the shipped scene, real physics and real merges. Solution cuts are still made where their rope was tied.
/// </summary>
public class MergeLevelsR19ToR31Tests
{
    private readonly ITestOutputHelper _output;

    public MergeLevelsR19ToR31Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("R19", "PinHigh>Left/Ragdoll/Hand_R,PinR>Right/Ragdoll/Hand_L")]      // plated, but he hangs short of the other boy
    [InlineData("R20", "PinBoy>Hero/Ragdoll/Hand_R,PinLeft>Hero/Ragdoll/Hand_L")]     // the falling demon lands on the other: a lv. 2 stands off
    [InlineData("R21", "PinL>Left/Ragdoll/Hand_R,PinSide>Right/Ragdoll/Hand_L")]      // the side pin swings him into the lv. 4 demon
    [InlineData("R22", "PinLeft>Hero/Ragdoll/Hand_R,PinLow>Fuse/Ragdoll/Hand_R")]     // he beats the little demon, but the bomb stays whole
    [InlineData("R23", "Hook>Top/Ragdoll/Hand_R,PinLeft>Tail/Ragdoll/Hand_L")]        // they meet, and the merge throws the lv. 3 past the demon
    [InlineData("R24", "PinPark>First/Ragdoll/Hand_R;PinRight>Second/Ragdoll/Hand_L")] // the pin beside him keeps him from the first boy
    [InlineData("R25", "PinNear>Rookie/Ragdoll/Hand_L")]                              // the near pin swings the lv. 1 into the demon
    [InlineData("R26", "PinL>Left/Ragdoll/Hand_R,PinHigh>Right/Ragdoll/Hand_L")]      // no merge, and the side pin swings him into the lv. 3
    [InlineData("R27", "PinHigh>Runner/Ragdoll/Hand_R,PinLow>Kid/Ragdoll/Hand_L")]    // the low pin swings the kid into the lv. 3 demon
    [InlineData("R28", "PinHero>Hero/Ragdoll/Hand_R,PinNear>Kid/Ragdoll/Hand_L")]     // they merge, the merge lets go, the hole takes him
    [InlineData("R29", "PinAway>Small/Ragdoll/Hand_R")]                               // the weak boy kept away: the demons merge instead
    [InlineData("R30", "PinTop>A/Ragdoll/Hand_R,PinB>B/Ragdoll/Hand_L;PinC>C/Ragdoll/Hand_L")] // two of three make only a lv. 2
    [InlineData("R31", "PinL>Left/Ragdoll/Hand_R,PinHigh>Right/Ragdoll/Hand_L")]      // saved apart: the button stays up
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = LevelDesignTests.Play(_output, level, runner =>
        {
            runner.RopesFor = LevelDesignTests.Ropes(ropes);
            runner.SkipMissingCuts = true;
        });
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("R20")]     // the hanging demon stays out of reach of the boy and alive
    [InlineData("R25")]     // the lv. 3 swings on and on above the fight
    public void Without_its_cut_the_level_is_lost(string level)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("R25", 0.3f, "Win")]    // let go at the near end of his swing, over the demon
    [InlineData("R25", 1.4f, "Lose")]   // let go at the far end, over the fire
    public void The_swing_is_let_go_over_the_demon(string level, float delay, string expected)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.RopesFor = (lm, turn) =>
        {
            LevelRunner.TipCuts(lm).Single().Delay = delay;
            return LevelDesignTests.HintRopes(lm, turn);
        });
        Assert.Equal(Enum.Parse<LevelVerdict>(expected), result.Verdict);
    }
}
