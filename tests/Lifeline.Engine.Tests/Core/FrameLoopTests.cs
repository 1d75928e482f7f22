/*
 * Checks the order of the phases inside one frame and how physics steps and routine waits follow
 * real and scaled time. The tests build a HeadlessHost, put recording or counting components on
 * game objects, and move time by hand with Step, AdvanceRealSeconds or a direct Runtime.Frame.
 * Time is reached through static members, so a scale set there acts on the host the test has just
 * built. In the timing tests a first Step comes before the measured part, which keeps start-up out
 * of the counts.
 */
using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Routines;

namespace Lifeline.Engine.Tests.Core;

public class FrameLoopTests
{
    [Fact]
    public void One_frame_runs_the_phases_in_the_documented_order()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("probe");
        var rec = go.AddComponent<Recorder>();
        rec.Journal = journal;
        var routines = go.AddComponent<RoutineHost>();

        // Frame 1: the start call, updates, a drawing callback.
        host.Runtime.Draw = () => journal.Add("draw");
        journal.Clear();
        host.FrameSeconds = 0.02; // exactly one physics step per frame
        host.Step();
        Assert.Equal(new[] { "r.start", "r.update", "r.late", "draw" }, journal);

        // The three routines are started between frames, so each reaches its yield before the next
        // frame's step phase and all three resume within that one frame.
        routines.Run(Journal(journal, "frame", null));
        routines.Run(Journal(journal, "step", Wait.NextStep));
        routines.Run(Journal(journal, "end", Wait.EndOfFrame));
        // Destruction waits for the end of the frame, so the host's routines still resume in this
        // frame, including the one on Wait.EndOfFrame.
        EngineObject.Destroy(routines);
        journal.Clear();
        host.Step();

        Assert.Equal(new[] { "r.step", "routine.step", "r.update", "routine.frame", "r.late", "draw", "routine.end" }, journal);
        Assert.True(routines == null, "a destroyed component compares as none after its frame");
    }

    private static IEnumerator Journal(List<string> journal, string name, object? wait)
    {
        yield return wait;
        journal.Add($"routine.{name}");
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.005f, 50)]
    [InlineData(0.0001f, 50)]
    [InlineData(0f, 0)]
    public void Physics_steps_run_fifty_times_per_real_second_at_any_non_zero_scale(float scale, int expected)
    {
        var host = new HeadlessHost();
        var counter = new GameObject("counter").AddComponent<StepCounter>();
        host.Step();
        Time.Scale = scale;
        int before = counter.Steps;
        host.AdvanceRealSeconds(10);
        Assert.Equal(expected * 10, counter.Steps - before);
        // The step length shrinks with the scale, which keeps the real rate constant. At 0.005 ten
        // real seconds are 0.05 scaled seconds, and steps of 0.0001 make 500 of them.
        if (scale > 0) Assert.Equal(scale * 0.02f, Time.FixedDelta, 6);
    }

    [Fact]
    public void A_long_frame_catches_up_only_a_capped_number_of_steps()
    {
        var host = new HeadlessHost();
        var counter = new GameObject("counter").AddComponent<StepCounter>();
        host.Step();
        int before = counter.Steps;
        // Two seconds at 0.02 per step would ask for 100 steps, so the cap decides the count.
        host.Runtime.Frame(2.0);
        Assert.Equal(host.Runtime.Time.MaxStepsPerFrame, counter.Steps - before);
        host.Step(); // the backlog was dropped: the next ordinary frame runs at most one step
        Assert.InRange(counter.Steps - before - host.Runtime.Time.MaxStepsPerFrame, 0, 1);
    }

    [Fact]
    public void Scaled_waits_stretch_with_the_time_scale_and_real_waits_do_not()
    {
        var host = new HeadlessHost();
        var routines = new GameObject("r").AddComponent<RoutineHost>();
        host.Step();
        Time.Scale = 0.005f;
        double scaledDoneAt = -1, realDoneAt = -1;
        routines.Run(After(Wait.Seconds(3), () => scaledDoneAt = Time.RealNow));
        routines.Run(After(Wait.RealSeconds(3), () => realDoneAt = Time.RealNow));
        double start = Time.RealNow;

        // At scale 0.005 three scaled seconds take 3 / 0.005 = 600 real ones; after 599 only 2.995
        // have passed.
        host.AdvanceRealSeconds(599);
        Assert.Equal(-1, scaledDoneAt);
        Assert.Equal(3.0, realDoneAt - start, 1);
        host.AdvanceRealSeconds(2);
        Assert.Equal(600.0, scaledDoneAt - start, 1);
    }

    private static IEnumerator After(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Frozen_time_runs_no_steps_and_holds_scaled_waits_but_not_real_ones()
    {
        var host = new HeadlessHost();
        var go = new GameObject("r");
        var routines = go.AddComponent<RoutineHost>();
        var counter = go.AddComponent<StepCounter>();
        host.Step();
        Time.Scale = 0f;
        bool scaled = false, real = false, stepped = false;
        routines.Run(After(Wait.Seconds(0.1f), () => scaled = true));
        routines.Run(After(Wait.RealSeconds(0.1f), () => real = true));
        routines.Run(After(Wait.NextStep, () => stepped = true));
        host.AdvanceRealSeconds(5);
        Assert.False(scaled);
        Assert.False(stepped);
        Assert.True(real);
        // Zero scale leaves the step length at its unscaled value instead of shrinking it to zero.
        Assert.Equal(0.02f, Time.FixedDelta);
        Time.Scale = 1f;
        host.AdvanceRealSeconds(0.2);
        Assert.True(scaled && stepped);
        Assert.True(counter.Steps > 0);
    }
}
