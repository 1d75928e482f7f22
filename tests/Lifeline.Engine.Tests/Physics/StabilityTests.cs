/*
 * Runs loaded ropes and ragdolls for many steps and checks that the joints hold and the motion
 * dies down. Each test builds a rig with TestRope and often TestRagdoll, sets the time scale,
 * steps in batches and measures between batches. The measures are speeds, gaps between rope
 * pieces, and the total energy from Kinetic, Energy and the rope's springs. Most limits are
 * relative to the rig's own spacing, peak motion or settled speed, so they hold for both joint
 * kinds.
 */
using System.Numerics;
using Lifeline.Engine.Physics;

namespace Lifeline.Engine.Tests.Physics2D;

/// <summary>
/// Ropes of 25 jointed pieces and ragdolls under gravity at the game's time scales: 50 steps per real second of
/// 0.02 × scale simulated seconds each. Nothing may explode, stretch apart or keep trembling.
/// </summary>
public class StabilityTests
{
    /// <summary>
    /// An immovable anchor: being static, it carries any load without shifting.
    /// </summary>
    private static Rigidbody Post(string name, Vector2 at) =>
        PhysicsScene.Crate(name, at, new Vector2(0.3f, 0.3f), type: RigidbodyType.Static);

    private static float FastestSpeed(IEnumerable<Rigidbody> bodies) => bodies.Max(b => b.Velocity.Length());

    private static double Kinetic(IEnumerable<Rigidbody> bodies) => bodies.Sum(b =>
    {
        // Angular velocity is in degrees per second, but ½·I·w² needs radians: 180 becomes π.
        double w = b.AngularVelocity * Math.PI / 180.0;
        return 0.5 * b.Mass * b.Velocity.LengthSquared() + 0.5 * b.Inertia * w * w;
    });

    /// <summary>Kinetic plus potential energy: with drag and nothing driving, it can only fall.</summary>
    private static double Energy(IEnumerable<Rigidbody> bodies, TestRope rope) =>
        Kinetic(bodies) + bodies.Sum(b => (double)b.Mass * 9.81 * b.WorldCenterOfMass.Y) + rope.ElasticEnergy();

    /// <summary>
    /// Finiteness is tested first so that a broken number gets its own message. The other limits
    /// are a distance from the origin on each axis and a speed of 30 m/s.
    /// </summary>
    private static void AssertSane(IEnumerable<Rigidbody> bodies, float limit)
    {
        foreach (var b in bodies)
        {
            var p = b.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{b.Name} left the numbers");
            Assert.True(MathF.Abs(p.X) < limit && MathF.Abs(p.Y) < limit, $"{b.Name} flew off to {p}");
            Assert.True(b.Velocity.Length() < 30f, $"{b.Name} moves at {b.Velocity.Length()} m/s");
        }
    }

    [Theory]
    [InlineData(LinkKind.Hinge, 1f)]
    [InlineData(LinkKind.Spring, 1f)]
    [InlineData(LinkKind.Hinge, 0.005f)]
    [InlineData(LinkKind.Spring, 0.005f)]
    public void A_rope_of_25_pieces_with_a_ragdoll_stays_together_for_ten_simulated_seconds(LinkKind kind, float scale)
    {
        var scene = new PhysicsScene();
        var start = Post("start", new Vector2(-2.5f, 0f));
        var end = PhysicsScene.Crate("end", new Vector2(2.5f, 0f), new Vector2(0.3f, 0.3f), mass: 20f);
        Post("end post", new Vector2(2.5f, 0.5f));
        var rope = TestRope.Build(start, end, 25, kind);
        var ragdoll = TestRagdoll.Build(new Vector2(2.5f, -0.28f), end, massFactor: 10f);
        // The end body is dynamic here, so its motion and height belong in the energy sum; left
        // out, energy passed to or from it would look like gain or loss.
        var all = rope.Pieces.Concat(ragdoll).Append(end).ToList();
        scene.Runtime.Time.Scale = scale;
        // The unloaded distance between neighbours: springs rest at the link length of 0.2, while
        // hinges keep the built spacing of 5 / 26, about 0.192.
        float nominal = kind == LinkKind.Spring ? 0.2f : rope.Spacing;

        // Ten simulated seconds take 500 steps at scale 1 and 100000 at 0.005. Measuring every 1
        // or 200 steps gives 500 samples in both cases, so the slow run isn't swamped by checks.
        int steps = (int)MathF.Round(10f / (0.02f * scale));
        int every = Math.Max(1, steps / 500);
        scene.Steps(1); // components start; the first step lets the rope take its load
        double startEnergy = Energy(all, rope), mostEnergy = startEnergy, peakKinetic = 0;
        for (int done = 0; done < steps; done += every)
        {
            scene.Steps(every);
            AssertSane(all, 12f);
            Assert.True(rope.LongestGap() < nominal * 1.6f, $"the rope tore: a gap of {rope.LongestGap()} after {done} steps");
            Assert.True(rope.ShortestGap() > nominal * 0.3f, $"the rope folded into itself: {rope.ShortestGap()}");
            // The highest energy is kept, not the last, so a rise that drag later removes still
            // counts. The peak of the motion sets the scale for both tolerances below.
            mostEnergy = Math.Max(mostEnergy, Energy(all, rope));
            peakKinetic = Math.Max(peakKinetic, Kinetic(all));
        }

        // The solver may not feed energy in (that is how explosions and trembling start) ...
        Assert.True(mostEnergy - startEnergy < 0.01 * peakKinetic, $"energy rose by {mostEnergy - startEnergy} J (peak motion {peakKinetic} J)");
        // ... and drag must have taken out nearly all the motion of the first swing.
        Assert.True(Kinetic(all) < 0.02 * peakKinetic, $"still {Kinetic(all)} J of motion from a peak of {peakKinetic} J");
        PhysicsScene.AssertNoErrors();
    }

    [Theory]
    [InlineData(LinkKind.Hinge)]
    [InlineData(LinkKind.Spring)]
    public void A_settled_rope_and_ragdoll_stay_still_at_the_almost_frozen_scale_and_after_it(LinkKind kind)
    {
        var scene = new PhysicsScene();
        var start = Post("start", new Vector2(-2.5f, 0f));
        // Kinematic, so the test can place it by hand and the load can't drag it away.
        var end = PhysicsScene.Crate("end", new Vector2(2.5f, 0f), new Vector2(0.3f, 0.3f), type: RigidbodyType.Kinematic);
        var rope = TestRope.Build(start, end, 25, kind);
        // Piece 12 is the middle one of 25; the head starts 0.16 below it.
        var ragdoll = TestRagdoll.Build(rope.Pieces[12].Position - new Vector2(0f, 0.16f), rope.Pieces[12], massFactor: 10f);
        var all = rope.Pieces.Concat(ragdoll).ToList();
        scene.Steps(1);
        end.Position = new Vector2(1.5f, 0f); // a metre of slack, so the loaded rope can sag without stretching
        scene.Steps(1500); // thirty seconds at normal speed
        // This speed is the yardstick for the later checks, so it must itself be small: a rig
        // still swinging here would make those limits meaningless.
        float settled = FastestSpeed(all);
        Assert.True(settled < 0.2f, $"not settled: {settled} m/s");
        // Kept in the order of the body list, because the drift below pairs old and new positions
        // by index.
        var before = all.Select(b => b.Position).ToArray();

        scene.Runtime.Time.Scale = 0.0001f;
        for (int i = 0; i < 20; i++)
        {
            scene.Steps(250);
            // The margin is a fifth plus 0.01 m/s: settled at 0.1, the rig may reach 0.13. The
            // fixed part keeps the limit usable when the settled speed is almost zero.
            Assert.True(FastestSpeed(all) < settled * 1.2f + 0.01f, $"trembling at {FastestSpeed(all)} m/s after settling at {settled}");
        }
        // 5000 steps simulate 0.01 s: nothing may get further than its settled speed carries it.
        float drift = all.Select((b, i) => Vector2.Distance(b.Position, before[i])).Max();
        Assert.True(drift < settled * 0.01f * 1.5f + 1e-4f, $"drifted {drift} in 0.01 simulated seconds");

        // Back at full speed for two simulated seconds, to show that the frozen stretch stored up
        // nothing that is released now.
        scene.Runtime.Time.Scale = 1f;
        scene.Steps(100);
        AssertSane(all, 12f);
        Assert.True(FastestSpeed(all) < settled * 1.2f + 0.01f);
    }

    /// <summary>
    /// The cases slow time by 200 and by 50, and speed it up by 10000, so a step's length changes
    /// abruptly while the joints are under load.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.005f)]
    [InlineData(0.005f, 0.0001f)]
    [InlineData(0.0001f, 1f)]
    public void A_swinging_rope_survives_sudden_changes_of_time_scale(float from, float to)
    {
        var scene = new PhysicsScene();
        var start = Post("start", new Vector2(0f, 0f));
        // A heavy dynamic body level with the post: it falls and swings, pulling hard on the rope.
        var weight = PhysicsScene.Crate("weight", new Vector2(5f, 0f), new Vector2(0.4f, 0.4f), mass: 200f);
        var rope = TestRope.Build(start, weight, 25, LinkKind.Hinge);
        var all = rope.Pieces.Append(weight).ToList();
        scene.Runtime.Time.Scale = 1f;
        scene.Steps(30); // swinging fast now
        scene.Runtime.Time.Scale = from;
        // 200 steps at the first scale let the solver get used to it before the jump.
        scene.Steps(200);
        scene.Runtime.Time.Scale = to;
        for (int i = 0; i < 10; i++)
        {
            scene.Steps(50);
            AssertSane(all, 12f);
            Assert.True(rope.LongestGap() < rope.Spacing * 1.6f);
        }
    }
}
