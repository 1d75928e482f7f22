using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// A player who looks before drawing: time crawls on through the wait, 50 short steps per real second, and the
/// scene moves only as far as those few milliseconds of play carry it.
/// </summary>
public class ThinkingPlayerTests
{
    private readonly ITestOutputHelper _output;

    public ThinkingPlayerTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void The_runner_draws_after_its_pause_in_the_slide_to_almost_freeze_and_the_level_still_wins()
    {
        using var s = new LevelSession();
        var scales = new List<float>();
        var runner = new LevelRunner(s.Session)
        {
            // 6 s is past the phase's 3.5 s of super-slow time: the ropes are drawn as time slides towards almost-freeze.
            ThinkSeconds = 6,
            RopesFor = (level, turn) =>
            {
                scales.Add(Time.Scale);
                return level.turns[turn].TipRopes.Select(r => ((Connectable)r.StartCon!, (Connectable)r.EndCon!)).ToList();
            },
        };

        var result = runner.Play("14", RopePlan.HintRopes);

        Assert.Equal(LevelVerdict.Win, result.Verdict);
        Assert.Equal(2, scales.Count);
        Assert.All(scales, scale => Assert.InRange(scale, TimeManager.almostFreezeTimeScale * 0.999f, TimeManager.superSlowTimeScale * 0.5f));
    }

    [Fact]
    public void A_pause_in_the_check_is_a_run_of_its_own_with_its_own_line()
    {
        using var content = LevelContent.Fixtures();
        var entry = new LevelCheck(content.Root, new[] { 1 }) { ThinkPauses = new[] { 2.5 } }.CheckLevel("7-Wrong Rope");

        Assert.Equal("FAIL  7-Wrong Rope: with its hint ropes: Lose, expected Win (seed 1); with its hint ropes after a 2.5 s pause: Lose, expected Win (seed 1)",
            LevelCheck.Line(entry));
    }

    /// <summary>
    /// Anything that acted once per step whatever the step's length (a velocity or position written every step, a
    /// correction or an impulse not scaled by the step) would move the scene during hundreds of steps that simulate
    /// next to nothing. In a real level with people, a black hole and a tied rope they must leave every body where
    /// it was and as fast as it was.
    /// </summary>
    [Fact]
    public void Hundreds_of_steps_that_simulate_next_to_nothing_leave_a_level_as_it_was()
    {
        using var s = new LevelSession();
        var moved = new List<string>();
        int bodies = 0;
        var runner = new LevelRunner(s.Session)
        {
            RopesFor = (level, turn) =>
            {
                if (turn == 1) (bodies, moved) = StepsOfNothing(s);
                return level.turns[turn].TipRopes.Select(r => ((Connectable)r.StartCon!, (Connectable)r.EndCon!)).ToList();
            },
        };

        runner.Play("29", RopePlan.HintRopes);

        Assert.True(bodies > 20, $"only {bodies} moving bodies in the second turn");
        Assert.Empty(moved);
    }

    private (int Bodies, List<string> Moved) StepsOfNothing(LevelSession s)
    {
        var time = TimeManager.Instance!;
        float scale = Time.Scale, step = Time.FixedDelta;
        var before = Snapshot();
        long stepsBefore = s.Session.Runtime.Physics.StepCount;
        time.autoLerpToBase = false;
        Time.Scale = 1e-6f;
        Time.FixedDelta = 1e-6f * 0.02f;
        s.Session.Host.AdvanceRealSeconds(5);
        Time.Scale = scale;
        Time.FixedDelta = step;
        time.autoLerpToBase = true;
        Assert.True(s.Session.Runtime.Physics.StepCount - stepsBefore >= 240, "the wait ran too few steps");

        var moved = new List<string>();
        foreach (var (body, was) in before)
        {
            float dp = Vector2.Distance(body.Position, was.Position), dv = Vector2.Distance(body.Velocity, was.Velocity);
            float dw = MathF.Abs(body.AngularVelocity - was.Spin);
            // Limbs pressed into their joints' limits still feel those pushes, some µm and mm/s; what a level's verdict
            // can turn on is a millimetre (see docs/level-design.md, "A player who waits").
            if (dp > 1e-4f || dv > 1e-2f || dw > 1f) moved.Add($"{body.GameObject.Name}: moved {dp:0.######}, speed changed {dv:0.####} m/s and {dw:0.##}°/s");
        }
        foreach (var line in moved) _output.WriteLine(line);
        return (before.Count, moved);
    }

    private static List<(Rigidbody Body, (Vector2 Position, Vector2 Velocity, float Spin) Was)> Snapshot() =>
        GameObject.FindObjectsOfType<Rigidbody>()
            .Where(b => b.BodyType == RigidbodyType.Dynamic && b.Simulated)
            .Select(b => (b, (b.Position, b.Velocity, b.AngularVelocity)))
            .ToList();
}
