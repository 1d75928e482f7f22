/*
 * Checks how TrailLenLimiter shortens a TrailRenderer's time while its body moves fast, by
 * stepping physics and recording the trail time after each step.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Hazards;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Hazards;

public class SmallHazardTests
{
    [Fact]
    public void A_trail_behind_a_fast_body_halves_every_fast_step_down_to_its_floor_and_returns_at_the_first_slow_step()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        w.Host.FrameSeconds = 0.02;
        var go = new GameObject("Comet");
        var body = go.AddComponent<Rigidbody>();
        // A kinematic body keeps the velocity it is given, so the speed stays at 20 until the test
        // sets it to zero.
        body.BodyType = RigidbodyType.Kinematic;
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 1f;
        var limiter = go.AddComponent<TrailLenLimiter>();
        limiter.owenerRigid = body;
        limiter.trail = trail;
        w.Frames(2);

        body.Velocity = new Vector2(20f, 0f);
        var times = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            w.Steps(1);
            times.Add(trail.Time);
        }
        body.Velocity = Vector2.Zero;
        w.Steps(1);

        // From 1, halving gives 0.5, 0.25, 0.125 and 0.0625; the next half, 0.03125, is below the
        // floor, so 0.05 stays.
        Assert.Equal(new[] { 0.5f, 0.25f, 0.125f, 0.0625f, 0.05f, 0.05f }, times.Select(t => MathF.Round(t, 4)));
        Assert.Equal(1f, trail.Time);
    }
}
