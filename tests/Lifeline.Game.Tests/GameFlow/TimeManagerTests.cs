/*
 * Checks how TimeManager moves the engine's time scale: slides to a target, base scales it returns
 * to, and the immediate changes that interrupt a slide. Each test launches a world, calls the
 * manager and then steps either frames or real seconds, reading Time.Scale after each stretch.
 * Real seconds are used where a hold or return must not depend on the slowed clock. The step
 * counts rest on a physics step of 0.02 s at normal speed.
 */
using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Tests.GameFlow;

public class TimeManagerTests
{
    /// <summary>
    /// The caller takes over the world and must dispose it, which the tests do with a using on the
    /// returned value.
    /// </summary>
    private static (GameWorld World, TimeManager Time) Launch()
    {
        var world = new GameWorld().Launch();
        return (world, TimeManager.Instance!);
    }

    [Fact]
    public void A_half_second_lerp_from_super_slow_to_normal_makes_26_passes_and_is_at_1_after_25_steps()
    {
        var (world, time) = Launch();
        using var _ = world;
        // This puts the scale at 0.005 at once. The next call changes only the base, so the slide
        // starts from 0.005 and ends at a scale equal to the new base.
        time.SetBaseTime(TimeTypes.SuperSlow, -1, true);
        time.SetBaseTime(TimeTypes.Normal, -1, false);
        time.LerpTime(1f, 0.5f, 0f);

        // The first pass sets its value at once; each physics step runs one more pass (25 steps of 0.02 s).
        Assert.Equal(0.005f + 0.995f / 25f, Time.Scale, 6);
        for (int step = 1; step <= 25; step++)
        {
            world.Frames(); // one physics step per frame at 0.02 s
            // Pass n gives 0.005 + 0.995 × n / 25, and one pass has already run inside LerpTime,
            // hence step + 1. Step 1 gives 0.0846, step 24 reaches 1, and Min holds step 25 there.
            float expected = 0.005f + 0.995f * Math.Min(1f, (step + 1) / 25f);
            Assert.Equal(expected, Time.Scale, 5);
            // The physics step shrinks with the scale, so the number of steps per real second
            // stays the same in slow motion.
            Assert.Equal(Time.Scale * 0.02f, Time.FixedDelta, 7);
        }
        Assert.Equal(1f, Time.Scale);

        // The 26th pass comes with the 26th step; the handle is let go two frames after the loop ends.
        world.Frames();
        Assert.NotNull(time.lerptimeCo);
        world.Frames(2);
        Assert.Null(time.lerptimeCo);
    }

    [Fact]
    public void A_lerp_shorter_than_one_step_sets_its_target_at_once()
    {
        var (world, time) = Launch();
        using var _ = world;
        // 0.01 s is less than one 0.02 s step, so there is no room for a value in between.
        time.LerpTime(0.3f, 0.01f, 0f);
        Assert.Equal(0.3f, Time.Scale);
    }

    [Fact]
    public void A_temporary_slow_motion_holds_in_real_time_and_then_returns_to_the_base()
    {
        var (world, time) = Launch();
        using var _ = world;
        // Slides down in 0.15 s and holds for 2.5 s, so the return starts about 2.65 s in. The
        // checks fall at 0.25 and 2.55 s (held), 2.95 s (on its way back) and 3.55 s (back at the
        // base).
        time.LerpTime(0.2f, 0.15f, 2.5f);

        world.Host.AdvanceRealSeconds(0.25);
        Assert.Equal(0.2f, Time.Scale);
        world.Host.AdvanceRealSeconds(2.3);
        Assert.Equal(0.2f, Time.Scale);
        world.Host.AdvanceRealSeconds(0.4);
        Assert.InRange(Time.Scale, 0.21f, 0.99f);
        world.Host.AdvanceRealSeconds(0.6);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Freeze_stops_physics_and_keeps_the_normal_step_and_normal_resumes_it()
    {
        var (world, time) = Launch();
        using var _ = world;
        time.SetBaseTime(TimeTypes.Freeze, -1, true);
        Assert.Equal(0f, Time.Scale);
        // Scaling the step as in slow motion would give 0 here; it stays at 0.02 instead.
        Assert.Equal(0.02f, Time.FixedDelta);
        long steps = Time.StepCount;
        world.Host.AdvanceRealSeconds(2);
        Assert.Equal(steps, Time.StepCount);

        time.SetBaseTime(TimeTypes.Normal, -1, true);
        Assert.Equal(1f, Time.Scale);
        world.Host.AdvanceRealSeconds(1);
        // One real second at 0.02 s a step is 50 steps, so the two frozen seconds are not made up
        // for.
        Assert.Equal(steps + 50, Time.StepCount);
    }

    [Fact]
    public void Stopping_a_lerp_by_an_immediate_base_change_leaves_the_automatic_return_working()
    {
        var (world, time) = Launch();
        using var _ = world;
        time.LerpTime(0.2f, 1f, 0f);
        world.Frames(3);
        // The slide is cut off after 3 frames of its 1 s, and its handle must be cleared at once,
        // not frames later as when a slide ends by itself.
        time.SetBaseTime(TimeTypes.SuperSlow, 0.5f, true);
        Assert.Equal(0.005f, Time.Scale);
        Assert.Null(time.lerptimeCo);

        // The almost-freeze of a hesitating player relies on the automatic return.
        time.SetBaseTime(TimeTypes.AlmostFreeze, 2.5f, false);
        world.Host.AdvanceRealSeconds(3);
        // 3 s covers the 2.5 s return, so the scale has arrived. A manager that still believed the
        // stopped slide was running would have stayed at 0.005.
        Assert.Equal(0.0001f, Time.Scale);
    }

    [Fact]
    public void A_base_change_without_immediate_change_moves_the_scale_from_the_next_step_on()
    {
        var (world, time) = Launch();
        using var _ = world;
        time.SetBaseTime(TimeTypes.SuperSlow, 0.5f, false);
        Assert.Equal(1f, Time.Scale);
        world.Frames();
        Assert.InRange(Time.Scale, 0.005f, 0.99f);
        world.Host.AdvanceRealSeconds(0.6);
        Assert.Equal(0.005f, Time.Scale);
    }

    [Fact]
    public void A_duration_of_minus_1_keeps_the_return_duration()
    {
        var (world, time) = Launch();
        using var _ = world;
        time.SetBaseTime(TimeTypes.Normal, 0.8f, false);
        time.SetBaseTime(TimeTypes.Slow, -1, false);
        // The -1 of the second call left the 0.8 of the first in place, while the base type did
        // change.
        Assert.Equal(0.8f, time.lerpDurationToBasetime);
        Assert.Equal(TimeTypes.Slow, time.GetBaseTimeScaleType());
        Assert.Equal(0.017f, time.GetBaseTimeScaleValue());
    }

    [Theory]
    [InlineData(TimeTypes.Normal, 1f)]
    [InlineData(TimeTypes.SuperSlow, 0.005f)]
    [InlineData(TimeTypes.Slow, 0.017f)]
    [InlineData(TimeTypes.AlmostFreeze, 0.0001f)]
    [InlineData(TimeTypes.Freeze, 0f)]
    [InlineData(TimeTypes.SlowA, 0.3f)]
    [InlineData((TimeTypes)17, 0f)]
    public void Each_base_type_has_its_scale(TimeTypes type, float scale)
    {
        var (world, time) = Launch();
        using var _ = world;
        // The immediate change lets the scale be read without a frame in between. The row with the
        // cast number 17 shows that such a value ends at 0, like Freeze.
        time.SetBaseTime(type, -1, true);
        Assert.Equal(scale, Time.Scale);
    }

    [Fact]
    public void The_scale_saved_before_an_ad_comes_back_at_the_end_of_the_frame()
    {
        var (world, time) = Launch();
        using var _ = world;
        // With the automatic return on, the Normal base would pull the scale away from the
        // restored value.
        time.autoLerpToBase = false;
        time.SetTimetoLasttimescale(0.3f);
        Assert.Equal(1f, Time.Scale);
        world.Frames();
        Assert.Equal(0.3f, Time.Scale);
    }

    [Fact]
    public void Slides_one_after_another_each_reach_their_target_and_starting_one_allocates_nothing()
    {
        var (world, time) = Launch();
        using var _ = world;
        time.autoLerpToBase = false;
        time.LerpTime(0.5f, 0.1f, 0f);
        // A first slide runs to its end before measuring, so that what is made only once is not
        // counted.
        world.Frames(12);

        long allocated = 0;
        for (int i = 0; i < 20; i++)
        {
            // The targets alternate, so each slide has a distance to cover and cannot pass by
            // standing still.
            float target = i % 2 == 0 ? 0.2f : 0.8f;
            long before = GC.GetAllocatedBytesForCurrentThread();
            time.LerpTime(target, 0.1f, 0f);
            // Only the call itself is measured; what the frames allocate stays out of the sum.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // Every fourth slide starts again in the frame the last one let go of its handle (its last idle frame).
            world.Frames(i % 4 == 3 ? 8 : 9);
            Assert.Equal(target, Time.Scale);
        }
        // The slide's routine and its handle are made once; later slides run in them again.
        Assert.Equal(0, allocated);
        world.Frames(3);
        Assert.Null(time.lerptimeCo);
    }
}
