using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// The hazard levels from 21 on mean what they say: each one's most tempting wrong answer loses, and a level won by
/// a cut is lost without it.
/// </summary>
public class HazardLevelTests
{
    private readonly ITestOutputHelper _output;

    public HazardLevelTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("21", "MiddlePin>Boy/Ragdoll/Hand_R")]                // the higher pin swings him into the blast
    [InlineData("22", "AbovePin>Boy/Ragdoll/Hand_R")]                 // the rope stretches and lowers him onto the bomb
    [InlineData("23", "NearPin>Boy/Ragdoll/Hand_L")]                  // the pull drags him into the hole from the near pin
    [InlineData("24", "LeftPin>Boy/Ragdoll/Hand_L")]                  // his rope swings across the blade and is cut
    [InlineData("25", "BadGuy/Ragdoll/Hand_L>Girl/Ragdoll/Hand_R")]   // the bad guy falls and takes her with him
    [InlineData("26", "NearPin>Boy/Ragdoll/Hand_L")]                  // the planet bends his rope into the saw
    [InlineData("27", "MidPin>Boy/Ragdoll/Hand_L")]                   // the swing under the shelf is inside the chain of blasts
    [InlineData("28", "LeftPin>Boy/Ragdoll/Hand_L,RightPin>Girl/Ragdoll/Hand_R")] // a side pin each swings them into the spikes
    [InlineData("29", "FarPin>Boy/Ragdoll/Hand_L;NearPin>Girl/Ragdoll/Hand_L")]   // the pin by her path is too near the hole
    [InlineData("30", "NearPin>Boy/Ragdoll/Hand_L")]                  // the planet bends his swing into the blast
    [InlineData("31", "BoyPin>Boy/Ragdoll/Hand_R;LeftPin>Bomb/Anchor")] // the bomb swings back into the boy
    [InlineData("32", "LeftPin>Boy/Ragdoll/Hand_L,RightPin>Girl/Ragdoll/Hand_R")] // each side pin is nearer one hole
    [InlineData("33", "EdgePin>Boy/Ragdoll/Hand_L,Weight/Anchor>BadGuy/Ragdoll/Hand_L")] // the glue holds him against the crate
    [InlineData("34", "RightPin>Boy/Ragdoll/Hand_R")]                 // tied to any pin he swings onto a mine
    [InlineData("35", "MidPin>Boy/Ragdoll/Hand_L;RightPin>Girl/Ragdoll/Hand_R")] // the middle pin swings him into the saw
    [InlineData("37", "OverPin>Boy/Ragdoll/Hand_L")]                  // the pull stretches his rope onto the spikes
    [InlineData("38", "LeftPin>Boy/Ragdoll/Hand_L;LowPin>Girl/Ragdoll/Hand_L")] // the left pin's rope sweeps the blade
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = Play(level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("21")]
    [InlineData("27")]
    [InlineData("29")]
    [InlineData("30")]
    [InlineData("36")]
    public void Without_its_cut_the_level_is_lost(string level)
    {
        var result = Play(level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("36", 0.75f, "Win")]    // below the glue: he falls
    [InlineData("36", 0.2f, "Lose")]    // up near the pin: the glue still holds the rope
    public void A_rope_caught_by_glue_is_let_go_only_by_a_cut_below_the_glue(string level, float along, string expected)
    {
        var result = Play(level, runner => runner.RopesFor = (lm, turn) =>
        {
            LevelRunner.TipCuts(lm).Single().Along = along;
            return LevelDesignTests.HintRopes(lm, turn);
        });
        Assert.Equal(Enum.Parse<LevelVerdict>(expected), result.Verdict);
    }

    private LevelRunResult Play(string level, Action<LevelRunner> setUp) => LevelDesignTests.Play(_output, level, setUp);
}
