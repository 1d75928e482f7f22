/*
 * Exercises rigid bodies and their colliders: mass, forces, drag, constraints, kinematic moves,
 * pose exchange with transforms, collider attachment, fast movement and copying. Each test creates
 * a PhysicsScene first, because the static helpers that make objects take no scene argument, then
 * advances it with Steps and compares poses, velocities or query results. The expected numbers
 * rest on a step of 0.02 s, so 50 steps make one second. Several tests switch gravity off so that
 * only the effect under test moves the body.
 */
using System.Numerics;
using Lifeline.Engine.Physics;
using PhysicsApi = Lifeline.Engine.Physics.Physics;

namespace Lifeline.Engine.Tests.Physics2D;

public class BodyTests
{
    /// <summary>
    /// Adding a collider must change inertia and centre of mass but not the mass that was set. The
    /// impulse therefore gives exactly 10 / mass: 10 m/s for 1 kg, and 50 m/s for 0.2 kg.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(3f, 0.2f)]
    public void The_mass_is_kept_whatever_the_shapes(float size, float mass)
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector2.Zero;
        var rb = PhysicsScene.Crate("crate", Vector2.Zero, new Vector2(size, size), mass);
        // This child has no body of its own, so its circle counts towards the parent's body.
        PhysicsScene.Circle(PhysicsScene.Object("extra", new Vector2(0.5f, 0f), parent: rb.Transform), 0.5f);
        rb.AddForce(new Vector2(10f, 0f), ForceMode.Impulse);
        scene.Steps(1);
        Assert.Equal(mass, rb.Mass);
        Assert.Equal(10f / mass, rb.Velocity.X, 1e-3f);
        Assert.True(rb.Inertia > 0f);
        Assert.True(rb.CenterOfMass.X > 0.01f, "the child circle pulls the centre of mass its way");
    }

    /// <summary>
    /// A force is spread over the next step and then cleared, while an impulse changes velocity in
    /// the call itself. The impulse checks therefore read the angular velocity with no step in
    /// between.
    /// </summary>
    [Fact]
    public void Forces_act_over_a_step_impulses_at_once_and_off_centre_ones_turn_the_body()
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector2.Zero;
        var rb = PhysicsScene.Crate("crate", Vector2.Zero, Vector2.One, mass: 2f);
        scene.Steps(1);
        rb.AddForce(new Vector2(4f, 0f));
        scene.Steps(1);
        // Force over mass times step time: 4 / 2 * 0.02 = 0.04 m/s.
        Assert.Equal(4f / 2f * 0.02f, rb.Velocity.X, 1e-5f);
        scene.Steps(1);
        Assert.Equal(0.04f, rb.Velocity.X, 1e-5f); // forces do not linger

        // The point is in world space, about 0.5 to the right of the centre, so an upward push
        // gives a positive turning moment of about 0.5.
        rb.AddForceAtPosition(new Vector2(0f, 1f), new Vector2(0.5f, 0f), ForceMode.Impulse);
        Assert.True(rb.AngularVelocity > 0f, "a push up on the right side turns it counter-clockwise");
        // Cleared so that the sign checked next comes from the torque alone.
        rb.AngularVelocity = 0f;
        rb.AddTorque(-1f, ForceMode.Impulse);
        Assert.True(rb.AngularVelocity < 0f);
    }

    [Fact]
    public void Drag_slows_and_constraints_freeze()
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector2.Zero;
        var dragged = PhysicsScene.Crate("dragged", Vector2.Zero, Vector2.One);
        dragged.Drag = 2f;
        dragged.Velocity = new Vector2(5f, 0f);
        var frozen = PhysicsScene.Crate("frozen", new Vector2(0f, 5f), Vector2.One);
        // Only the Y axis stays free: after one second at 1 m/s the body has gone from y = 5 to 6,
        // while the X and angular velocities set below have no effect on its pose.
        frozen.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        frozen.Velocity = new Vector2(3f, 1f);
        frozen.AngularVelocity = 90f;
        scene.Steps(50);
        Assert.InRange(dragged.Velocity.X, 0.5f, 1f); // about e^-2 of the start
        Assert.Equal(0f, frozen.Position.X, 1e-5f);
        Assert.Equal(6f, frozen.Position.Y, 0.05f);
        Assert.Equal(0f, frozen.Rotation, 1e-4f);
    }

    /// <summary>
    /// A target set with MovePosition or MoveRotation must be reached in the very next step, so the
    /// position is compared after each step and not just at the end. Motion must also stop once no
    /// new target is given.
    /// </summary>
    [Fact]
    public void Kinematic_bodies_move_to_their_targets_in_one_step_and_push_dynamic_ones()
    {
        var scene = new PhysicsScene();
        var pusher = PhysicsScene.Crate("pusher", new Vector2(0f, 0.5f), Vector2.One, type: RigidbodyType.Kinematic);
        PhysicsScene.Ground();
        // The pusher's right face is at 0.5 and the box's left face at 0.55, so they start 0.05
        // apart and meet during the second move.
        var box = PhysicsScene.Crate("box", new Vector2(1.05f, 0.5f), Vector2.One);
        scene.Steps(5);
        for (int i = 1; i <= 50; i++)
        {
            // Each target is 0.04 further on, which is 2 m/s at this step length. The last one is
            // x = 2, which puts a pushed box near x = 3.
            pusher.MovePosition(new Vector2(i * 0.04f, 0.5f));
            scene.Steps(1);
            Assert.Equal(i * 0.04f, pusher.Position.X, 1e-4f);
        }
        pusher.MoveRotation(30f);
        scene.Steps(1);
        Assert.Equal(30f, pusher.Rotation, 0.01f);
        // The last step had only a rotation target, so no speed may be left over from the earlier
        // moves.
        Assert.Equal(Vector2.Zero, pusher.Velocity);
        Assert.True(box.Position.X > 2.5f, "the box was pushed along");
    }

    /// <summary>
    /// Pose flows both ways: a step writes the body's pose to the transform, and a write to the
    /// transform is visible on the body straight away, before any step runs.
    /// </summary>
    [Fact]
    public void Moving_the_transform_teleports_the_body_and_the_body_writes_back_its_pose()
    {
        var scene = new PhysicsScene();
        var rb = PhysicsScene.Ball("ball", Vector2.Zero);
        rb.Velocity = new Vector2(1f, 0f);
        scene.Steps(10);
        Assert.Equal(rb.Position.X, rb.Transform.Position.X, 1e-6f);

        rb.Transform.Position = new Vector3(10f, 10f, 3f);
        rb.Transform.Rotation = Euler.FromZ(45f);
        Assert.Equal(new Vector2(10f, 10f), rb.Position);
        Assert.Equal(45f, rb.Rotation, 1e-3f);
        scene.Steps(1);
        // The teleport keeps the velocity: 1 m/s for one step adds 0.02 to x = 10.
        Assert.Equal(10.02f, rb.Transform.Position.X, 1e-3f);
        Assert.Equal(3f, rb.Transform.Position.Z); // drawing order is kept
        Assert.Equal(45f, rb.Transform.RotationZ, 1e-3f);
    }

    /// <summary>
    /// A body's rotation counts whole turns, while the transform's angle wraps. At 720 degrees per
    /// second for one second the body reads about 720, which the transform can only show as an
    /// angle near 0. Taking that wrapped angle back during a teleport would lose two turns.
    /// </summary>
    [Fact]
    public void Whole_turns_survive_a_teleport_so_joint_angles_do_not_jump()
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector2.Zero;
        var rb = PhysicsScene.Crate("spinner", Vector2.Zero, Vector2.One);
        rb.AngularVelocity = 720f;
        scene.Steps(50);
        float turned = rb.Rotation;
        Assert.True(turned > 700f);
        rb.Transform.Position = new Vector3(1f, 0f, 0f); // the angle on the transform is wrapped
        Assert.Equal(turned, rb.Rotation, 0.01f);
    }

    /// <summary>
    /// Two bodies in one hierarchy are simulated independently, so the child's transform must be
    /// written in a way that cancels the parent's movement. The parent drifts 2 m to the right
    /// without gravity, while the child falls straight down.
    /// </summary>
    [Fact]
    public void A_body_under_another_body_keeps_its_own_pose()
    {
        var scene = new PhysicsScene();
        var parent = PhysicsScene.Ball("parent", Vector2.Zero);
        parent.GravityScale = 0f;
        parent.Velocity = new Vector2(2f, 0f);
        var child = PhysicsScene.Object("child", new Vector2(0f, -1f), parent: parent.Transform);
        PhysicsScene.Circle(child, 0.2f);
        var childBody = PhysicsScene.Body(child);
        scene.Steps(50);

        Assert.Equal(2f, parent.Position.X, 0.01f);
        Assert.Equal(0f, childBody.Position.X, 0.01f); // it did not ride along
        Assert.Equal(childBody.Position.X, child.Transform.Position.X, 1e-4f);
        Assert.Equal(childBody.Position.Y, child.Transform.Position.Y, 1e-4f);
        // One second of free fall covers about 5 m, from a start at y = -1.
        Assert.True(childBody.Position.Y < -5f);
    }

    /// <summary>
    /// The negative X scale on the body has to reach the child's position, the collider's offset
    /// and its width. Rays from both sides then find the two outer faces of the box.
    /// </summary>
    [Fact]
    public void Child_colliders_follow_scale_offset_and_flips()
    {
        var scene = new PhysicsScene();
        var body = PhysicsScene.Object("body", new Vector2(0f, 0f));
        PhysicsScene.Body(body, RigidbodyType.Kinematic);
        body.Transform.LocalScale = new Vector3(-2f, 1f, 1f); // mirrored and stretched
        var arm = PhysicsScene.Object("arm", Vector2.Zero, parent: body.Transform);
        arm.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var box = PhysicsScene.Box(arm, new Vector2(1f, 1f));
        box.Offset = new Vector2(0.25f, 0f);

        // Mirrored: the arm sits at x = -2, its offset points left by 0.5, its width is 2.
        var hit = PhysicsApi.Raycast(new Vector2(-10f, 0f), Vector2.UnitX);
        Assert.Same(box, hit.Collider);
        // The terms reduce to -3.5: the centre at -2 - 0.5 = -2.5, less half of the doubled width,
        // 1.
        Assert.Equal(-10f + (-2.5f - 1f) + 10f - 0f, hit.Point.X, 0.02f);
        // From the right, the ray meets the opposite face at -2.5 + 1 = -1.5.
        Assert.Equal(-2.5f + 1f, PhysicsApi.Raycast(new Vector2(10f, 0f), -Vector2.UnitX).Point.X, 0.02f);
    }

    /// <summary>
    /// Follows one collider through three states: alone, attached to a body that is added later,
    /// and alone again after that body is destroyed. The collider object stays the same throughout,
    /// and queries must keep finding it.
    /// </summary>
    [Fact]
    public void A_collider_without_a_body_follows_its_transform_and_joins_a_body_added_later()
    {
        var scene = new PhysicsScene();
        var wall = PhysicsScene.Object("wall", new Vector2(3f, 0f));
        var box = PhysicsScene.Box(wall, Vector2.One);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(2.5f, PhysicsApi.Raycast(new Vector2(0f, 0f), Vector2.UnitX).Distance, 0.02f);
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        // No step runs between the move and this ray, so queries must already see the new
        // transform. The near face is at 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, PhysicsApi.Raycast(new Vector2(0f, 0f), Vector2.UnitX).Distance, 0.02f);

        var rb = PhysicsScene.Body(wall);
        Assert.Same(rb, box.AttachedRigidbody);
        scene.Steps(25);
        Assert.True(rb.Position.Y < -0.5f, "the collider now falls with its body");
        Assert.Same(box, PhysicsApi.OverlapPoint(rb.Position));

        EngineObject.Destroy(rb);
        // The destroyed body is checked only after a step, which gives the removal time to take
        // effect.
        scene.Steps(1);
        Assert.Null(box.AttachedRigidbody);
        // The height where the box lost its body; ten steps later the box must still cover this
        // point.
        var still = rb.Position;
        scene.Steps(10);
        Assert.Same(box, PhysicsApi.OverlapPoint(new Vector2(5f, still.Y)));
    }

    /// <summary>
    /// Each new pair of points must replace the old line, both for a query made before any step and
    /// for one made after stepping. An upward ray from the origin measures the line's height
    /// directly.
    /// </summary>
    [Fact]
    public void Edge_points_can_change_every_frame()
    {
        var scene = new PhysicsScene();
        var go = PhysicsScene.Object("line", Vector2.Zero);
        var edge = go.AddComponent<EdgeCollider>();
        edge.SetPoints(new Vector2(-1f, 1f), new Vector2(1f, 1f));
        Assert.Equal(1f, PhysicsApi.Raycast(Vector2.Zero, Vector2.UnitY).Distance, 0.02f);
        for (int i = 2; i < 6; i++)
        {
            edge.SetPoints(new Vector2(-1f, i), new Vector2(1f, i));
            scene.Steps(1);
            Assert.Equal(i, PhysicsApi.Raycast(Vector2.Zero, Vector2.UnitY).Distance, 0.02f);
        }
        // The array may hold more than two points. The middle one, (0, 3), lies right above the
        // ray's start, so the distance is 3.
        edge.Points = new[] { new Vector2(-1f, 2f), new Vector2(0f, 3f), new Vector2(1f, 2f) };
        Assert.Equal(3f, PhysicsApi.Raycast(Vector2.Zero, Vector2.UnitY).Distance, 0.02f);
        // One point makes no segment, so it is rejected with an exception.
        Assert.Throws<ArgumentException>(() => edge.SetPoints(new[] { Vector2.Zero }));
    }

    [Fact]
    public void Concave_polygons_are_split_and_collide_everywhere_inside()
    {
        var scene = new PhysicsScene();
        var go = PhysicsScene.Object("ell", Vector2.Zero);
        var poly = go.AddComponent<PolygonCollider>();
        // An L shape with two arms, each 1 wide and 3 long, sharing the corner at the origin.
        poly.Points = new[] { new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1), new Vector2(1, 1), new Vector2(1, 3), new Vector2(0, 3) };
        Assert.Same(poly, PhysicsApi.OverlapPoint(new Vector2(2.5f, 0.5f)));
        Assert.Same(poly, PhysicsApi.OverlapPoint(new Vector2(0.5f, 2.5f)));
        // This point lies in the notch, on the straight line between the arm corners (3, 1) and
        // (1, 3), so one convex outline around all the points would reach it.
        Assert.Null(PhysicsApi.OverlapPoint(new Vector2(2f, 2f)));
    }

    /// <summary>
    /// Looking only at the position after each step would miss the wall: the ball's centre would go
    /// from 1.2 to 2.4, while the wall covers just 1.975 to 2.025. The movement between the two has
    /// to be checked, for a kinematic wall as well as a static one.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyType.Static)]
    [InlineData(RigidbodyType.Kinematic)]
    public void A_fast_small_body_does_not_pass_through_a_thin_wall(RigidbodyType wallType)
    {
        var scene = new PhysicsScene();
        scene.World.Gravity = Vector2.Zero;
        PhysicsScene.Crate("wall", new Vector2(2f, 0f), new Vector2(0.05f, 4f), type: wallType);
        var bullet = PhysicsScene.Ball("bullet", Vector2.Zero, radius: 0.05f);
        bullet.Velocity = new Vector2(60f, 0f); // 1.2 m per step against a wall 5 cm thick
        scene.Steps(10);
        Assert.True(bullet.Position.X < 2f, $"the ball went through to {bullet.Position.X}");
    }

    /// <summary>
    /// While Simulated is false the body neither falls nor blocks another one, and turning it back
    /// on resumes the fall from the same place.
    /// </summary>
    [Fact]
    public void A_body_that_is_not_simulated_stays_put_and_does_not_collide()
    {
        var scene = new PhysicsScene();
        var rb = PhysicsScene.Ball("ball", new Vector2(0f, 2f));
        rb.Simulated = false;
        var faller = PhysicsScene.Ball("faller", new Vector2(0f, 4f));
        scene.Steps(60);
        // Compared without tolerance, since a body out of the simulation must not move at all.
        Assert.Equal(2f, rb.Position.Y);
        Assert.True(faller.Position.Y < 0f, "it fell through the resting ball");
        rb.Simulated = true;
        scene.Steps(10);
        Assert.True(rb.Position.Y < 2f);
    }

    /// <summary>
    /// A copied hierarchy must carry its settings over and treat the two joints differently. The
    /// hinge points at a body inside the template, so the copy's hinge must use the copied body,
    /// while the spring points outside and must keep that very same body.
    /// </summary>
    [Fact]
    public void Copies_keep_the_body_shapes_and_joints_with_references_inside_the_copy()
    {
        var scene = new PhysicsScene();
        var template = PhysicsScene.Object("template", Vector2.Zero);
        var top = PhysicsScene.Body(template, RigidbodyType.Kinematic, mass: 3f);
        top.Drag = 1.5f;
        top.GravityScale = 0.5f;
        var limb = PhysicsScene.Object("limb", new Vector2(0f, -1f), parent: template.Transform);
        var capsule = limb.AddComponent<CapsuleCollider>();
        capsule.Size = new Vector2(0.3f, 0.8f);
        capsule.IsTrigger = true;
        var limbBody = PhysicsScene.Body(limb, mass: 2f);
        var hinge = limb.AddComponent<HingeJoint>();
        hinge.ConnectedBody = top;
        hinge.Anchor = new Vector2(0f, 0.4f);
        hinge.SetLimits(-10f, 20f);
        hinge.BreakForce = 1000f;
        var outside = PhysicsScene.Crate("outside", new Vector2(9f, 9f), Vector2.One, type: RigidbodyType.Static);
        var toOutside = limb.AddComponent<SpringJoint>();
        toOutside.ConnectedBody = outside;
        toOutside.Frequency = 7f;

        var copy = EngineObject.Instantiate(template, new Vector3(5f, 0f, 0f), System.Numerics.Quaternion.Identity);
        scene.Steps(1);
        var copyTop = copy.GetComponent<Rigidbody>()!;
        var copyLimb = copy.Transform.GetChild(0).GameObject;
        var copyHinge = copyLimb.GetComponent<HingeJoint>()!;
        Assert.Equal(RigidbodyType.Kinematic, copyTop.BodyType);
        Assert.Equal(3f, copyTop.Mass);
        Assert.Equal(1.5f, copyTop.Drag);
        Assert.Equal(0.5f, copyTop.GravityScale);
        Assert.Equal(2f, copyLimb.GetComponent<Rigidbody>()!.Mass);
        var copyCapsule = copyLimb.GetComponent<CapsuleCollider>()!;
        Assert.Equal(new Vector2(0.3f, 0.8f), copyCapsule.Size);
        Assert.True(copyCapsule.IsTrigger);
        Assert.Same(copyTop, copyHinge.ConnectedBody);
        // A tuple compares the four hinge settings in one assertion.
        Assert.Equal((true, -10f, 20f, 1000f), (copyHinge.UseLimits, copyHinge.LowerAngle, copyHinge.UpperAngle, copyHinge.BreakForce));
        Assert.True(copyHinge.IsAttached);
        Assert.Same(outside, copyLimb.GetComponent<SpringJoint>()!.ConnectedBody);
        Assert.Equal(7f, copyLimb.GetComponent<SpringJoint>()!.Frequency);
        // The limb was at x = 0 in the template, so its body must follow the copy's root to x = 5.
        Assert.Equal(5f, copyLimb.GetComponent<Rigidbody>()!.Position.X, 1e-3f);
    }
}
