/*
 * Checks how many physics steps run per real second and how far a body falls in them. Each test
 * builds a ball, advances the host, reads the world's StepCount and compares the ball's position
 * with Fallen, the closed formula for the integrator. Reading the count instead of assuming it
 * keeps the expected fall right whatever the first frames do.
 */
using System.Numerics;
using Lifeline.Engine.Physics;

namespace Lifeline.Engine.Tests.Physics2D;

public class StepRateTests
{
    // The world integrates velocity then position (semi-implicit Euler): after n steps of dt from rest a body has
    // fallen g·dt²·n(n+1)/2.
    private static float Fallen(float g, float dt, int n) => g * dt * dt * n * (n + 1) / 2f;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.005f)]
    [InlineData(0.0001f)]
    public void Fifty_world_steps_run_per_real_second_and_each_simulates_scale_times_a_fiftieth(float scale)
    {
        var scene = new PhysicsScene();
        // Ten real seconds are 600 frames but 500 steps, so some frames run no step.
        scene.Host.FrameSeconds = 1.0 / 60.0; // frames and steps out of phase, as in the game
        var ball = PhysicsScene.Ball("ball", new Vector2(0f, 0f));
        var probe = ball.GameObject.AddComponent<StepProbe>();
        scene.Runtime.Time.Scale = scale;
        scene.Host.Step(); // the ball's first frame
        long before = scene.World.StepCount;
        int probeBefore = probe.Steps;
        float yBefore = ball.Position.Y;

        scene.Host.AdvanceRealSeconds(10.0);

        int steps = (int)(scene.World.StepCount - before);
        Assert.Equal(500, steps);
        Assert.Equal(500, probe.Steps - probeBefore);
        float dt = scale * 0.02f;
        int total = (int)scene.World.StepCount;
        // The ball may have fallen before the readings were taken, so the expected distance is the
        // fall over all steps less the fall over the earlier ones. The tolerance is a share of it,
        // since the fall shrinks with the square of the scale.
        float expected = Fallen(9.81f, dt, total) - Fallen(9.81f, dt, total - steps);
        Assert.Equal(expected, yBefore - ball.Position.Y, expected * 2e-3f);
        // The object's transform must follow its body.
        Assert.Equal(ball.Position.Y, ball.Transform.Position.Y, 1e-6f);
    }

    [Fact]
    public void No_world_step_runs_at_time_scale_zero_and_nothing_moves()
    {
        var scene = new PhysicsScene();
        var ball = PhysicsScene.Ball("ball", new Vector2(1f, 2f));
        // At 3 m/s the ball would cover 15 m in these five seconds if time ran.
        ball.Velocity = new Vector2(3f, 0f);
        scene.Runtime.Time.Scale = 0f;
        long before = scene.World.StepCount;

        scene.Host.AdvanceRealSeconds(5.0);

        Assert.Equal(before, scene.World.StepCount);
        Assert.Equal(new Vector3(1f, 2f, 0f), ball.Transform.Position);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(-1f)]
    public void Gravity_scale_multiplies_the_fall(float gravityScale)
    {
        var scene = new PhysicsScene();
        var ball = PhysicsScene.Ball("ball", new Vector2(0f, 0f));
        ball.GravityScale = gravityScale;
        scene.Steps(50);
        int n = (int)scene.World.StepCount;
        // Falling lowers y, hence the minus sign; scale -1 makes both sides negative as the ball
        // rises. At scale 1, 50 steps give about 5.0.
        Assert.Equal(Fallen(9.81f * gravityScale, 0.02f, n), -ball.Position.Y, 1e-3f + MathF.Abs(gravityScale) * 0.01f);
    }

    [Fact]
    public void World_gravity_can_be_changed_and_applies_to_every_body()
    {
        var scene = new PhysicsScene();
        var normal = PhysicsScene.Ball("normal", new Vector2(0f, 0f));
        var scaled = PhysicsScene.Ball("scaled", new Vector2(5f, 0f));
        scaled.GravityScale = 2f;
        // Gravity is turned sideways, so a leftover downward pull would show up in y.
        Lifeline.Engine.Physics.Physics.Gravity = new Vector2(3f, 0f);
        scene.Steps(50);
        int n = (int)scene.World.StepCount;
        Assert.Equal(Fallen(3f, 0.02f, n), normal.Position.X, 1e-3f);
        Assert.Equal(0f, normal.Position.Y, 1e-5f);
        // Twice the gravity scale makes 3 into 6: 50 steps add about 3.06 to the starting x of 5.
        Assert.Equal(5f + Fallen(6f, 0.02f, n), scaled.Position.X, 2e-3f);
    }
}
