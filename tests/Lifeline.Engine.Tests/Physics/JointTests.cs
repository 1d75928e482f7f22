/*
 * Exercises hinge, fixed, spring and distance joints: limits, motors, anchors, breaking, and
 * attaching and detaching as joints or bodies are disabled, destroyed or replaced. Most hinge
 * tests start from a shared bar pinned at the origin, while the others hang a ball or hold it at a
 * distance from a post. A joint whose connected body was never set holds on to the world. Tests
 * step the scene at 0.02 s per step and compare the pose with what the joint should allow.
 */
using System.Numerics;
using Lifeline.Engine.Physics;

namespace Lifeline.Engine.Tests.Physics2D;

public class JointTests
{
    private sealed class BreakProbe : Component
    {
        /// <summary>
        /// Collects the joints reported as broken, so a test can check both which one broke and how
        /// often it was reported.
        /// </summary>
        public readonly List<Joint> Broken = new();
        protected internal override void OnJointBreak(Joint joint) => Broken.Add(joint);
    }

    /// <summary>A horizontal bar of length 2 whose left end is hinged to the world at the origin.</summary>
    private static (Rigidbody Bar, HingeJoint Hinge) HingedBar(float mass = 1f)
    {
        var bar = PhysicsScene.Crate("bar", new Vector2(1f, 0f), new Vector2(2f, 0.2f), mass);
        var hinge = bar.GameObject.AddComponent<HingeJoint>();
        // The anchor is in the bar's own space: with the centre at x = 1, -1 puts the pin at the
        // world origin. No connected body is set, so the pin holds to the world.
        hinge.Anchor = new Vector2(-1f, 0f);
        return (bar, hinge);
    }

    /// <summary>
    /// Gravity swings the bar clockwise from 0 degrees until the lower limit stops it. The angle is
    /// checked after every step, so a passing overshoot fails the test as well as a wrong resting
    /// place.
    /// </summary>
    [Theory]
    [InlineData(-30f, 30f, -30f)]
    [InlineData(-90f, 10f, -90f)]
    [InlineData(20f, -45f, -45f)] // limits given the wrong way round still mean the range between them
    public void Hinge_limits_hold_the_falling_bar(float lower, float upper, float restsAt)
    {
        var scene = new PhysicsScene();
        var (bar, hinge) = HingedBar();
        hinge.SetLimits(lower, upper);
        // The range is sorted here too: 20 and -45 give -45 to 20.
        float lo = MathF.Min(lower, upper), hi = MathF.Max(lower, upper);
        for (int i = 0; i < 150; i++)
        {
            scene.Steps(1);
            Assert.InRange(hinge.JointAngle, lo - 2.5f, hi + 2.5f);
            Assert.Equal(0f, Vector2.Distance(hinge.WorldAnchor, Vector2.Zero), 0.02f);
        }
        Assert.Equal(restsAt, hinge.JointAngle, 2.5f); // the solver lets a loaded limit give by its angular slop (2°)
        // The world does not turn and the bar started at 0, so the joint's angle and the bar's own
        // rotation must agree.
        Assert.Equal(restsAt, bar.Transform.RotationZ, 2.5f);
    }

    [Fact]
    public void An_unlimited_hinge_swings_through_and_keeps_its_pin()
    {
        var scene = new PhysicsScene();
        var (bar, hinge) = HingedBar();
        scene.Steps(40);
        Assert.True(hinge.JointAngle < -60f, "nothing stops it");
        // The pin is worked out from the bar's transform instead of the joint's own anchor, which
        // also checks the pose written back.
        Assert.Equal(0f, Vector2.Distance(bar.Transform.TransformPoint(new Vector3(-1f, 0f, 0f)).XYOf(), Vector2.Zero), 0.02f);
    }

    /// <summary>
    /// Without gravity nothing loads the motor, so the bar has to reach the set speed. The joint's
    /// speed equals the bar's because the other side is the still world.
    /// </summary>
    [Fact]
    public void A_hinge_motor_turns_at_its_speed()
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector2.Zero;
        var (bar, hinge) = HingedBar();
        hinge.MotorSpeed = 90f;
        hinge.UseMotor = true;
        scene.Steps(50); // one second
        Assert.Equal(90f, hinge.JointSpeed, 1f);
        Assert.Equal(90f, bar.AngularVelocity, 1f);
    }

    /// <summary>
    /// Unless it is set by hand, the connected anchor is found by expressing the current pin in the
    /// connected body's space. That keeps the bar where it is when a body is given or swapped,
    /// whereas an explicit anchor moves the pin.
    /// </summary>
    [Fact]
    public void The_connected_anchor_is_configured_from_where_the_anchor_is_unless_set()
    {
        var scene = new PhysicsScene();
        var post = PhysicsScene.Crate("post", new Vector2(3f, 0f), Vector2.One, type: RigidbodyType.Static);
        var (bar, hinge) = HingedBar();
        hinge.ConnectedBody = post;
        scene.Steps(1);
        // The pin is at the origin and the post at x = 3, so the post sees it at -3.
        Assert.Equal(new Vector2(-3f, 0f), hinge.ConnectedAnchor);
        Assert.Equal(Vector2.Zero, hinge.WorldConnectedAnchor);

        // Switching bodies at run time re-anchors the pin where the bar's anchor is now.
        var other = PhysicsScene.Crate("other", new Vector2(0f, 5f), Vector2.One, type: RigidbodyType.Static);
        scene.Steps(10);
        var pin = hinge.WorldAnchor;
        hinge.ConnectedBody = other;
        scene.Steps(30);
        Assert.Equal(pin.X, hinge.WorldAnchor.X, 0.02f);
        Assert.Equal(pin.Y, hinge.WorldAnchor.Y, 0.02f);

        hinge.ConnectedAnchor = new Vector2(0f, -0.5f); // explicit: no longer automatic
        Assert.False(hinge.AutoConfigureConnectedAnchor);
        scene.Steps(100);
        // The anchor (0, -0.5) on a body at (0, 5) lies at (0, 4.5), and the bar is pulled there.
        Assert.Equal(0f, Vector2.Distance(hinge.WorldAnchor, new Vector2(0f, 4.5f)), 0.03f);
    }

    [Fact]
    public void Disabling_a_joint_releases_the_body_and_enabling_it_rebuilds_the_joint()
    {
        var scene = new PhysicsScene();
        var (bar, hinge) = HingedBar();
        hinge.SetLimits(-5f, 5f);
        scene.Steps(20);
        Assert.True(hinge.IsAttached);
        hinge.Enabled = false;
        // Read without a step: disabling detaches at once.
        Assert.False(hinge.IsAttached);
        scene.Steps(20);
        Assert.True(bar.Position.Y < -0.5f, "the released bar falls");
        // Pose and velocities are put back before enabling, so that the joint is rebuilt with its
        // pin at the origin and its angle at 0.
        bar.Position = new Vector2(1f, 0f);
        bar.Rotation = 0f;
        bar.Velocity = Vector2.Zero;
        bar.AngularVelocity = 0f;
        hinge.Enabled = true;
        scene.Steps(60);
        Assert.True(hinge.IsAttached);
        // The limit of 5 degrees plus the solver's slop of 2.
        Assert.InRange(hinge.JointAngle, -7f, 7f);
        Assert.Equal(0f, Vector2.Distance(hinge.WorldAnchor, Vector2.Zero), 0.02f);
    }

    [Theory]
    [InlineData(5f, true)]   // the 1 kg bar weighs 9.81 N: a 5 N joint gives way
    [InlineData(500f, false)]
    public void A_joint_breaks_once_when_its_reaction_passes_the_break_force(float breakForce, bool breaks)
    {
        var scene = new PhysicsScene();
        var weight = PhysicsScene.Ball("weight", new Vector2(0f, -1f), mass: 1f);
        // No connected body is set, so this weld holds the ball to the world and carries its whole
        // weight.
        var joint = weight.GameObject.AddComponent<FixedJoint>();
        joint.BreakForce = breakForce;
        var probe = weight.GameObject.AddComponent<BreakProbe>();
        scene.Steps(30);

        Assert.Equal(breaks ? 1 : 0, probe.Broken.Count);
        if (breaks)
        {
            Assert.Same(joint, probe.Broken[0]);
            // The variable still holds its reference; a destroyed engine object compares equal to
            // null.
            Assert.True(joint == null, "a broken joint is destroyed");
            Assert.True(weight.Position.Y < -1.5f, "the weight falls once its joint broke");
        }
        else
        {
            Assert.True(joint.IsAttached);
            Assert.Equal(-1f, weight.Position.Y, 0.01f);
            // At rest the joint's force balances the weight, 1 kg * 9.81.
            Assert.Equal(9.81f, joint.ReactionForce.Length(), 0.3f);
        }
    }

    [Fact]
    public void A_joint_breaks_on_torque_too()
    {
        var scene = new PhysicsScene();
        var (bar, _) = HingedBar();
        // The helper's hinge would share the load at the same end, so it is turned off and the
        // weld carries it alone.
        bar.GameObject.GetComponent<HingeJoint>()!.Enabled = false;
        var weld = bar.GameObject.AddComponent<FixedJoint>();
        weld.Anchor = new Vector2(-1f, 0f);
        weld.BreakTorque = 3f; // the bar's weight pulls with about 9.81 N·m about its end
        var probe = bar.GameObject.AddComponent<BreakProbe>();
        scene.Steps(20);
        Assert.Single(probe.Broken);
    }

    /// <summary>
    /// Losing the connected body takes the joint out of the world but leaves the component, which
    /// can be given a new body. Losing the joint's own body destroys the component too.
    /// </summary>
    [Fact]
    public void Destroying_either_body_removes_the_joint()
    {
        var scene = new PhysicsScene();
        var anchor = PhysicsScene.Crate("anchor", new Vector2(0f, 2f), Vector2.One, type: RigidbodyType.Kinematic);
        var hanging = PhysicsScene.Ball("hanging", new Vector2(0f, 0f));
        var spring = hanging.GameObject.AddComponent<SpringJoint>();
        spring.ConnectedBody = anchor;
        spring.Frequency = 5f;
        spring.DampingRatio = 0.5f;
        scene.Steps(30);
        Assert.True(spring.IsAttached);
        // The baseline is taken while the spring is attached, so its removal must lower the count
        // by exactly one.
        int joints = scene.World.JointCount;

        EngineObject.Destroy(anchor.GameObject);
        scene.Steps(1);
        Assert.False(spring.IsAttached);
        Assert.True(spring.ConnectedBody == null);
        Assert.Equal(joints - 1, scene.World.JointCount);
        float y = hanging.Position.Y;
        scene.Steps(20);
        // A destroyed connected body must not be treated like one that was never set, which would
        // pin the ball to the world.
        Assert.True(hanging.Position.Y < y - 0.5f, "the freed body falls instead of hanging from the world");

        // Given a new body, the joint holds again.
        var second = PhysicsScene.Crate("second", hanging.Position + new Vector2(0f, 2f), Vector2.One, type: RigidbodyType.Kinematic);
        spring.ConnectedBody = second;
        scene.Steps(1);
        Assert.True(spring.IsAttached);

        // Destroying the joint's own body takes the joint with it.
        EngineObject.Destroy(hanging.GameObject);
        scene.Steps(1);
        Assert.True(spring == null);
        // The second body had brought the count back up to the baseline, so one less again means
        // the joint went with its owner.
        Assert.Equal(joints - 1, scene.World.JointCount);
        PhysicsScene.AssertNoErrors();
    }

    /// <summary>
    /// Deactivating is not destroying: the joint keeps its connected body and attaches again by
    /// itself. Both changes are read without a step, so they must take effect at once.
    /// </summary>
    [Fact]
    public void Deactivating_the_connected_body_rests_the_joint_until_it_comes_back()
    {
        var scene = new PhysicsScene();
        var anchor = PhysicsScene.Crate("anchor", new Vector2(0f, 2f), Vector2.One, type: RigidbodyType.Static);
        var hanging = PhysicsScene.Ball("hanging", new Vector2(0f, 0f));
        var rod = hanging.GameObject.AddComponent<DistanceJoint>();
        rod.ConnectedBody = anchor;
        scene.Steps(5);
        // No distance was set, so it was taken from the starting gap between the two bodies.
        Assert.Equal(2f, rod.Distance, 1e-3f);
        anchor.GameObject.SetActive(false);
        Assert.False(rod.IsAttached);
        anchor.GameObject.SetActive(true);
        Assert.True(rod.IsAttached);
    }

    /// <summary>
    /// Both joints have a length of 1 and differ in how they treat a shorter gap. From 0.8 the
    /// spring pushes out to 1 while the rope stays slack at 0.8; from 1.2 both pull in to 1.
    /// </summary>
    [Theory]
    [InlineData(0.8f, false)]
    [InlineData(1.2f, true)]
    public void A_spring_pulls_towards_its_distance_and_a_max_only_distance_joint_is_slack_inside(float start, bool pulled)
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector2.Zero;
        var fixedEnd = PhysicsScene.Crate("fixed", Vector2.Zero, Vector2.One * 0.2f, type: RigidbodyType.Static);
        var free = PhysicsScene.Ball("free", new Vector2(start, 0f), radius: 0.05f);
        var rope = free.GameObject.AddComponent<DistanceJoint>();
        rope.ConnectedBody = fixedEnd;
        rope.MaxDistanceOnly = true;
        rope.Distance = 1f;

        // The spring's pair is set 3 m higher, so it does not touch the rope's pair.
        var springEnd = PhysicsScene.Ball("spring end", new Vector2(start, 3f), radius: 0.05f);
        var spring = springEnd.GameObject.AddComponent<SpringJoint>();
        spring.ConnectedBody = PhysicsScene.Crate("spring post", new Vector2(0f, 3f), Vector2.One * 0.2f, type: RigidbodyType.Static);
        spring.AutoConfigureDistance = false;
        spring.Distance = 1f;
        spring.Frequency = 4f;
        // A ratio of 1 is critical damping, so the spring settles without swinging past its
        // length, well within the 4 seconds simulated.
        spring.DampingRatio = 1f;
        scene.Steps(200);

        Assert.Equal(1f, springEnd.Position.X, 0.02f);
        Assert.Equal(pulled ? 1f : start, free.Position.X, 0.02f);
    }
}

internal static class VectorTestExtensions
{
    /// <summary>
    /// Drops Z, so that points from a transform can be compared with the 2D positions.
    /// </summary>
    public static Vector2 XYOf(this Vector3 v) => new(v.X, v.Y);
}
