using Lifeline.Engine;
using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// The middle of the game, where two or three ideas meet in one level: each level's most tempting wrong answer
/// loses, a level won by a cut is lost without it, and where a mechanism does the killing the same ropes lose once
/// it is gone.
/// </summary>
public class MainLevels81To95Tests
{
    private readonly ITestOutputHelper _output;

    public MainLevels81To95Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("81", "LeftPin>Boy/Ragdoll/Hand_L,RightPin>Girl/Ragdoll/Hand_R")] // they swing into the fist's line
    [InlineData("82", "TopPin>Girl/Ragdoll/Hand_R")]     // the long rope lowers her into the fist's line
    [InlineData("83", "Girl/Ragdoll/Hand_R>Boy/Ragdoll/Hand_L")]   // he drags her off her trapdoor
    [InlineData("83", "LowPin>Boy/Ragdoll/Hand_R")]                // the low pin swings him down into the fire
    [InlineData("84", "RightPin>Boy/Ragdoll/Hand_R")]    // he swings to where the bomb is thrown
    [InlineData("85", "MidPin>Boy/Ragdoll/Hand_L;LeftPin>Girl/Ragdoll/Hand_R")] // her long swing meets the blade
    [InlineData("86", "TopPin>Girl/Ragdoll/Hand_L,EdgePin>Boy/Ragdoll/Hand_L")] // his swing meets the spiked wall
    [InlineData("87", "TopPin>Girl/Ragdoll/Hand_L")]     // the cut drops the bad guy between the toilets
    [InlineData("88", "NearPin>Boy/Ragdoll/Hand_L")]     // the planet bends his swing into the blast
    [InlineData("88", "NearPin>Boy/Ragdoll/Hand_R")]
    [InlineData("89", "HighPin>Boy/Ragdoll/Hand_L")]     // the long swing dips him into the fish
    [InlineData("89", "HighPin>Boy/Ragdoll/Hand_R")]
    [InlineData("90", "TopPin>Boy/Ragdoll/Hand_R;RightPin>Girl/Ragdoll/Hand_R")] // nobody presses the button
    [InlineData("91", "LeftPin>Girl/Ragdoll/Hand_L")]    // the long rope swings her into the saw
    [InlineData("92", "LeftLow>Boy/Ragdoll/Hand_L,RightLow>Girl/Ragdoll/Hand_R")] // both swing into the saws
    [InlineData("92", "RightTop>Boy/Ragdoll/Hand_R,LeftTop>Girl/Ragdoll/Hand_L")] // crossed, they meet over the mine
    [InlineData("93", "EdgePin>Boy/Ragdoll/Hand_R;MidPin>Girl/Ragdoll/Hand_R")]   // she hangs within the blast
    [InlineData("93", "MidPin>Boy/Ragdoll/Hand_R;Boy/Ragdoll/Hand_L>Girl/Ragdoll/Hand_L")] // he swings into the bomb
    [InlineData("94", "TopPin>Boy/Ragdoll/Hand_R")]      // safe over the toilet, but nobody presses the button
    [InlineData("95", "MidPin>Boy/Ragdoll/Hand_L,Boy/Ragdoll/Hand_R>Girl/Ragdoll/Hand_L")] // the pair swings into the mine
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = Play(level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("83")]
    [InlineData("87")]
    [InlineData("88")]
    [InlineData("89")]
    [InlineData("91")]
    [InlineData("93")]
    [InlineData("95")]
    public void Without_its_cut_the_level_is_lost(string level)
    {
        var result = Play(level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("84", "Bomb")]     // the thrown bomb is what kills the bad guy
    [InlineData("90", "Button")]   // the swing only wins by pressing it
    [InlineData("94", "Button")]
    public void Without_its_mechanism_the_solution_loses(string level, string mechanism)
    {
        var result = Play(level, runner => runner.RopesFor = (lm, turn) =>
        {
            if (turn == 0)
            {
                var part = GameObject.Find(mechanism) ?? throw new InvalidOperationException($"level {level} has no {mechanism}");
                part.SetActive(false);
            }
            return LevelDesignTests.HintRopes(lm, turn);
        });
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("RightDoor/Plank/Anchor", "Win")]   // the bad guy drops into the fire
    [InlineData("LeftDoor/Plank/Anchor", "Lose")]   // the girl does, and he stays
    public void Which_door_is_won_only_by_cutting_the_bad_guys_trapdoor(string cutAt, string expected)
    {
        var result = Play("83", runner => runner.RopesFor = (lm, turn) =>
        {
            LevelRunner.TipCuts(lm).Single().RopeAt = LevelAnchors.Find(lm, cutAt);
            return LevelDesignTests.HintRopes(lm, turn);
        });
        Assert.Equal(Enum.Parse<LevelVerdict>(expected), result.Verdict);
    }

    private LevelRunResult Play(string level, Action<LevelRunner> setUp) => LevelDesignTests.Play(_output, level, setUp);
}
