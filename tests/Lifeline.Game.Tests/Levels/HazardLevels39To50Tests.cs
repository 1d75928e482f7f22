using Lifeline.Engine;
using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// The levels that close the first hazards (39 to 50) mean what they say: each one's most tempting wrong answer
/// loses, a level won by a cut is lost without it or with the other cut, and where glue is the trick the same ropes
/// lose once the glue is gone.
/// </summary>
public class HazardLevels39To50Tests
{
    private readonly ITestOutputHelper _output;

    public HazardLevels39To50Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("39", "LeftPin>Boy/Ragdoll/Hand_L")]                          // its rope runs through the blast too
    [InlineData("40", "MidPin>Boy/Ragdoll/Hand_L")]                           // his swing carries him into the blast
    [InlineData("41", "LedgeCrate/Anchor>Boy/Ragdoll/Hand_L")]                // the loose crate is dragged off its ledge
    [InlineData("41", "ShelfCrate/Anchor>Boy/Ragdoll/Hand_R")]                // and so is the one on the high shelf
    [InlineData("42", "TopPin>Girl/Ragdoll/Hand_L")]                          // she is safe, the bad guy hangs on alive
    [InlineData("43", "NearPin>Boy/Ragdoll/Hand_R")]                          // he swings into the bomb's path
    [InlineData("44", "HighPin>Boy/Ragdoll/Hand_L")]                          // the planet bends the long swing into the mine
    [InlineData("45", "RightPin>Boy/Ragdoll/Hand_R")]                         // nothing shortens that swing: the saw
    [InlineData("46", "EdgePin>Boy/Ragdoll/Hand_L;MidPin>Girl/Ragdoll/Hand_R")] // she hangs inside the dynamite's blast
    [InlineData("47", "LeftPin>Boy/Ragdoll/Hand_L")]                          // the rope is drawn across a mine
    [InlineData("48", "TopPin>Boy/Ragdoll/Hand_R,LeftPin>Girl/Ragdoll/Hand_L")] // her rope sweeps the blade
    [InlineData("49", "HighPin>Boy/Ragdoll/Hand_R,LedgePin>Mine/Anchor")]     // the fuse is lit with him beside it
    [InlineData("50", "NearPin>Boy/Ragdoll/Hand_L;RightPin>Girl/Ragdoll/Hand_R")] // the near pin lowers him onto the saw
    [InlineData("50", "LeftPin>Boy/Ragdoll/Hand_L;MidPin>Girl/Ragdoll/Hand_R")]   // the middle pin hangs her in the blast
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = Play(level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("40")]
    [InlineData("43")]
    [InlineData("46")]
    [InlineData("48")]
    [InlineData("50")]
    public void Without_its_cut_the_level_is_lost(string level)
    {
        var result = Play(level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("Bomb/Anchor", "Win")]              // the bomb drops on the bad guy
    [InlineData("Trapdoor/Plank/Anchor", "Lose")]   // the trapdoor drops him onto the glue, alive
    public void Wrong_door_is_won_only_by_cutting_the_bomb(string cutAt, string expected)
    {
        var result = Play("40", runner => runner.RopesFor = (lm, turn) =>
        {
            LevelRunner.TipCuts(lm).Single().RopeAt = LevelAnchors.Find(lm, cutAt);
            return LevelDesignTests.HintRopes(lm, turn);
        });
        Assert.Equal(Enum.Parse<LevelVerdict>(expected), result.Verdict);
    }

    [Theory]
    [InlineData("41", "GlueBoard")]   // the crate is only an anchor while the glue holds it
    [InlineData("45", "GlueBoard")]   // the long swing from the pin itself reaches the saw
    public void Without_the_glue_the_solution_loses(string level, string glue)
    {
        var result = Play(level, runner => runner.RopesFor = (lm, turn) =>
        {
            var board = GameObject.Find(glue) ?? throw new InvalidOperationException($"level {level} has no {glue}");
            board.SetActive(false);
            return LevelDesignTests.HintRopes(lm, turn);
        });
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    private LevelRunResult Play(string level, Action<LevelRunner> setUp) => LevelDesignTests.Play(_output, level, setUp);
}
