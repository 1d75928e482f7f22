using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Hazards;
using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Levels 51 to 65, where piranhas, water, buttons and slabs, gloves, launchers, toilets and the worm come into the
/// main game, mean what they say: each one's most tempting wrong answer loses, each machine is what wins its level,
/// and the worm's crawling never decides a verdict.
/// </summary>
public class HazardLevels51To65Tests
{
    private readonly ITestOutputHelper _output;

    public HazardLevels51To65Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("51", "PoolPin>Boy/Ragdoll/Hand_L")]                  // the stretched rope dips his feet to the fish
    [InlineData("52", "HighPin>Boy/Ragdoll/Hand_L")]                  // dry, but he hangs against the spiked wall
    [InlineData("53", "HighPin>Boy/Ragdoll/Hand_L")]                  // he hangs safe and nobody presses the button
    [InlineData("54", "HighPin>Boy/Ragdoll/Hand_L")]                  // he hangs above the glove's line: it throws the girl
    [InlineData("55", "BoyPin>Boy/Ragdoll/Hand_R,Crate>Boy/Ragdoll/Hand_L")] // the crate as his counterweight flies off with him
    [InlineData("56", "BoyPin>Boy/Ragdoll/Hand_R,LeftLow>Boy/Ragdoll/Hand_L")] // both ropes on the boy: the bad guy lands on the tiles
    [InlineData("57", "TopPin>Boy/Ragdoll/Hand_L")]                   // away from the harmless worm, over the saw
    [InlineData("58", "HighPin>Boy/Ragdoll/Hand_L")]                  // the high pin hangs him against the mine
    [InlineData("59", "LeftPin>Boy/Ragdoll/Hand_R")]                  // towards the bad guy: he touches the bomb
    [InlineData("59", "TopPin>Boy/Ragdoll/Hand_R")]                   // safe, and the bomb stays on its slab
    [InlineData("60", "NearPin>Boy/Ragdoll/Hand_L")]                  // the black hole drags him in from the near pin
    [InlineData("61", "MidPin>Boy/Ragdoll/Hand_L")]                   // he hangs in the lobbed bomb's arc
    [InlineData("63", "ButtonPin>Girl/Ragdoll/Hand_R,LowPin>Boy/Ragdoll/Hand_L")] // the boy takes the punch meant for the bad guy
    [InlineData("63", "TopPin>Girl/Ragdoll/Hand_R,HighPin>Boy/Ragdoll/Hand_L")]   // nobody on the button: the glove never fires
    [InlineData("64", "MidPin>Boy/Ragdoll/Hand_L;TankPin>Girl/Ragdoll/Hand_R")]   // the boy took her pin: the tank pin lowers her to the fish
    [InlineData("65", "ButtonPin>Girl/Ragdoll/Hand_R;LowPin>Boy/Ragdoll/Hand_L")] // he swings down into the bowl
    [InlineData("65", "TopPin>Girl/Ragdoll/Hand_R;BoyPin>Boy/Ragdoll/Hand_L")]    // the button stays up and the bomb on its slab
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = Play(level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    /// <summary>
    /// The solution wins through the level's machine: with it stopped before it acts (a button that cannot be pressed, a
    /// glove whose clock never runs out, a launcher that never lets go), the same ropes lose.
    /// </summary>
    [Theory]
    [InlineData("53", "button")]
    [InlineData("55", "launcher")]
    [InlineData("59", "button")]
    [InlineData("60", "glove")]
    [InlineData("61", "launcher")]
    [InlineData("63", "button")]
    [InlineData("64", "glove")]
    [InlineData("65", "button")]
    public void With_its_machine_stopped_the_solution_loses(string level, string machine)
    {
        bool stopped = false;
        var result = Play(level, runner => runner.RopesFor = (lm, turn) =>
        {
            if (!stopped) stopped = Stop(lm, machine);
            return LevelDesignTests.HintRopes(lm, turn);
        });
        Assert.True(stopped, $"level {level} has no {machine} to stop");
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData(0.6f, "Win")]    // on his first swing out: he flies on into the left-hand bowl
    [InlineData(2.0f, "Lose")]   // on his way back: he drops onto the tiles between the bowls
    public void The_swinging_bad_guy_must_be_let_go_on_his_way_out(float delay, string expected)
    {
        var result = Play("62", runner => runner.RopesFor = (lm, turn) =>
        {
            LevelRunner.TipCuts(lm).Single().Delay = delay;
            return LevelDesignTests.HintRopes(lm, turn);
        });
        Assert.Equal(Enum.Parse<LevelVerdict>(expected), result.Verdict);
    }

    [Fact]
    public void Without_its_cut_level_62_is_lost()
    {
        var result = Play("62", runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(41)]
    public void Whatever_the_seed_the_worm_crawls_and_level_57_is_won(int seed)
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(seed, content.Root);
        var runner = new LevelRunner(session);
        Worm? worm = null;
        runner.RopesFor = (lm, turn) =>
        {
            worm = GameObject.FindObjectsOfType<Worm>().Single();
            return LevelDesignTests.HintRopes(lm, turn);
        };
        var result = runner.Play("57", RopePlan.HintRopes);
        _output.WriteLine(result.VerdictLine);

        Assert.Equal(LevelVerdict.Win, result.Verdict);
        // The worm really crawled: by the verdict one of its ends has been driven at least once.
        Assert.NotNull(worm);
        Assert.NotNull(worm!.driven);
    }

    private static bool Stop(LevelManager level, string machine)
    {
        var scene = level.GameObject.Scene!;
        switch (machine)
        {
            case "button":
                var buttons = scene.Roots.SelectMany(r => r.GetComponentsInChildren<PressureButton>()).ToList();
                buttons.ForEach(b => b.SetIsOn(false));
                return buttons.Count > 0;
            case "glove":
                var clocks = scene.Roots.SelectMany(r => r.GetComponentsInChildren<MechanismsCountdown>()).ToList();
                clocks.ForEach(c => c.finished = true);
                return clocks.Count > 0;
            case "launcher":
                var launchers = scene.Roots.SelectMany(r => r.GetComponentsInChildren<VelocityGen>()).ToList();
                launchers.ForEach(l => l.StopAllRoutines());
                return launchers.Count > 0;
            default:
                throw new ArgumentException(machine, nameof(machine));
        }
    }

    private LevelRunResult Play(string level, Action<LevelRunner> setUp) => LevelDesignTests.Play(_output, level, setUp);
}
