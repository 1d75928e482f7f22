/*
 * Checks what contact callbacks report, when they arrive and what handlers may do inside them.
 * Tests put a probe or a small handler component on an object, step the scene and compare the
 * counts, order or data that came in. Further tests cover the ways to suppress a contact, by
 * collider pair, by hierarchy, by layer and by trigger, and what happens when that changes during
 * contact. Probes are reset between phases so that each count covers one phase only.
 */
using System.Numerics;
using Lifeline.Engine.Physics;
using PhysicsApi = Lifeline.Engine.Physics.Physics;

namespace Lifeline.Engine.Tests.Physics2D;

public class ContactTests
{
    /// <summary>On its first collision: welds its body to the other body, then destroys that other body.</summary>
    private sealed class WeldThenDestroy : Component
    {
        public FixedJoint? Weld;
        public Rigidbody? Victim;
        public int Calls;

        protected internal override void OnCollisionEnter(Contact c)
        {
            Calls++;
            // The guard comes after the count, so Calls includes later entries while the weld and
            // the destroy happen only once. A contact with a collider that has no body is skipped,
            // as there is nothing to weld to.
            if (Weld != null || c.OtherRigidbody == null) return;
            Weld = GameObject.AddComponent<FixedJoint>();
            Weld.ConnectedBody = c.OtherRigidbody;
            // Kept so the test can check afterwards that this very body was destroyed.
            Victim = c.OtherRigidbody;
            EngineObject.Destroy(c.OtherRigidbody.GameObject);
        }
    }

    /// <summary>Sticks whatever touches it to its own body, as glue does.</summary>
    private sealed class Glue : Component
    {
        public readonly List<FixedJoint> Joints = new();

        protected internal override void OnCollisionEnter(Contact c)
        {
            // Colliders without a body cannot carry a joint, so they are passed over.
            if (c.OtherRigidbody == null) return;
            // The joint goes on the object that touched the glue and points back at the glue's own
            // body.
            var joint = c.OtherRigidbody.GameObject.AddComponent<FixedJoint>();
            joint.ConnectedBody = c.Rigidbody;
            Joints.Add(joint);
        }
    }

    /// <summary>
    /// Creating a joint and destroying its partner inside one callback must not disturb the
    /// dispatch. The victim is gone by the end of that frame, the weld comes loose by the next
    /// step, and the ball falls again. The kinematic target would not have fallen, so the fall
    /// shows that the ball is free.
    /// </summary>
    [Fact]
    public void A_handler_may_weld_to_the_other_body_and_destroy_it_during_dispatch()
    {
        var scene = new PhysicsScene();
        var target = PhysicsScene.Crate("target", new Vector2(0f, 0f), new Vector2(1f, 1f), type: RigidbodyType.Kinematic);
        var ball = PhysicsScene.Ball("ball", new Vector2(0f, 1.5f));
        var handler = ball.GameObject.AddComponent<WeldThenDestroy>();

        Assert.True(scene.Host.RunUntil(() => handler.Calls > 0, 5.0));
        Assert.NotNull(handler.Weld);
        Assert.True(handler.Victim == null, "the other body is gone at the end of the dispatching frame");
        // The local variable still holds its reference. The comparison is true because engine
        // objects compare equal to null once destroyed, which Assert.Null would not see.
        Assert.True(target == null);
        scene.Steps(1);
        Assert.False(handler.Weld!.IsAttached, "a weld to a destroyed body is removed");

        float y = ball.Position.Y;
        scene.Steps(25);
        Assert.True(ball.Position.Y < y - 0.1f, "the ball falls on freely once its partner is gone");
        Assert.Equal(1, handler.Calls);
        PhysicsScene.AssertNoErrors();
    }

    /// <summary>
    /// The weld must act like any other joint although it was created during dispatch. The pad then
    /// travels for one second at 2 m/s, and the ball must keep the same offset from it.
    /// </summary>
    [Fact]
    public void A_weld_added_in_a_contact_handler_holds_the_body_to_a_moving_one()
    {
        var scene = new PhysicsScene();
        var pad = PhysicsScene.Crate("pad", new Vector2(0f, 0f), new Vector2(2f, 0.5f), type: RigidbodyType.Kinematic);
        var glue = pad.GameObject.AddComponent<Glue>();
        var ball = PhysicsScene.Ball("ball", new Vector2(0f, 1f));
        Assert.True(scene.Host.RunUntil(() => glue.Joints.Count > 0, 5.0));
        scene.Steps(2);
        var offset = ball.Position - pad.Position;

        pad.Velocity = new Vector2(2f, 1f);
        scene.Steps(50);

        // One joint means the held contact did not enter again while both bodies moved.
        Assert.Single(glue.Joints);
        Assert.True(glue.Joints[0].IsAttached);
        Assert.True(pad.Position.X > 1.9f);
        Assert.Equal(offset.X, (ball.Position - pad.Position).X, 0.02f);
        Assert.Equal(offset.Y, (ball.Position - pad.Position).Y, 0.02f);
        PhysicsScene.AssertNoErrors();
    }

    /// <summary>
    /// An ignored pair must report one exit and no stay in the next step, and then let the box
    /// sink. Lifting the ignore while the two still overlap must start a new contact, with its own
    /// enter.
    /// </summary>
    [Fact]
    public void Ignoring_a_pair_ends_its_contact_at_the_next_step_and_ending_the_ignore_restores_it()
    {
        var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.Crate("box", new Vector2(0f, 0.5f), new Vector2(1f, 1f));
        var probe = box.GameObject.AddComponent<ContactProbe>();
        scene.Steps(30);
        Assert.Equal(1, probe.CollisionEnters);
        Assert.True(probe.CollisionStays > 0);
        Assert.Equal(0.5f, box.Position.Y, 0.02f);

        var boxCollider = box.GetComponent<BoxCollider>()!;
        PhysicsApi.IgnoreCollision(boxCollider, ground);
        // The arguments are swapped on purpose: the ignore applies to the pair in either order.
        Assert.True(PhysicsApi.GetIgnoreCollision(ground, boxCollider));
        probe.Reset();
        scene.Steps(1);
        Assert.Equal(1, probe.CollisionExits);
        Assert.Equal(0, probe.CollisionStays);
        scene.Steps(10);
        // Eleven steps of free fall cover about 0.26, which takes the centre from 0.5 to about
        // 0.24.
        Assert.True(box.Position.Y < 0.3f, "no contact holds the box up any more");
        Assert.Equal(0, probe.CollisionEnters);

        PhysicsApi.IgnoreCollision(boxCollider, ground, ignore: false);
        probe.Reset();
        scene.Steps(1);
        // The box is still partly inside the ground here, so the contact begins in the first step.
        Assert.Equal(1, probe.CollisionEnters);
        scene.Steps(60);
        Assert.Equal(0, probe.CollisionExits);
        Assert.True(box.Velocity.Length() < 0.5f, "the restored contact stops the box");
        PhysicsScene.AssertNoErrors();
    }

    [Fact]
    public void Ignoring_all_colliders_of_two_hierarchies_covers_child_colliders()
    {
        var scene = new PhysicsScene();
        var floor = PhysicsScene.Crate("floor", new Vector2(0f, -0.5f), new Vector2(20f, 1f), type: RigidbodyType.Static);
        var extra = PhysicsScene.Object("floor part", new Vector2(0f, -0.5f), parent: floor.Transform);
        // The same size and place as the floor's own box, so ignoring only one of the two would
        // still leave the limb held up.
        PhysicsScene.Box(extra, new Vector2(20f, 1f));
        var body = PhysicsScene.Object("body", new Vector2(0f, 1f));
        var limb = PhysicsScene.Object("limb", new Vector2(0f, 0.5f), parent: body.Transform);
        // The body's only collider sits on the child, so the ignore must reach down both
        // hierarchies to have an effect.
        PhysicsScene.Circle(limb, 0.25f);
        var rb = PhysicsScene.Body(body);

        PhysicsApi.IgnoreCollisions(body, floor.GameObject);
        scene.Steps(60);

        Assert.True(rb.Position.Y < -2f, "neither of the floor's colliders stops the child collider");
        PhysicsScene.AssertNoErrors();
    }

    [Fact]
    public void The_layer_matrix_filters_collisions_and_follows_layer_changes()
    {
        var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        ground.GameObject.Layer = 8;
        var box = PhysicsScene.Crate("box", new Vector2(0f, 0.6f), new Vector2(1f, 1f));
        box.GameObject.Layer = 9;
        PhysicsApi.IgnoreLayerCollision(8, 9);
        // Asked in the other order than it was set, since the matrix is symmetric.
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(9, 8));
        scene.Steps(20);
        Assert.True(box.Position.Y < 0.3f, "layers 8 and 9 do not collide");

        box.Position = new Vector2(0f, 0.6f);
        box.Velocity = Vector2.Zero;
        // The layer changes on a live body, and no rule ignores layers 8 and 10, so the box now
        // lands at half its height, 0.5.
        box.GameObject.Layer = 10;
        scene.Steps(40);
        Assert.Equal(0.5f, box.Position.Y, 0.03f);
    }

    /// <summary>
    /// One contact is delivered to both sides, each time from the receiver's point of view: own and
    /// other swap places, and the normal and relative velocity change sign.
    /// </summary>
    [Fact]
    public void Contact_data_is_seen_from_each_side()
    {
        var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var groundProbe = ground.GameObject.AddComponent<ContactProbe>();
        var ball = PhysicsScene.Ball("ball", new Vector2(0.3f, 2f), radius: 0.25f);
        var ballProbe = ball.GameObject.AddComponent<ContactProbe>();
        Assert.True(scene.Host.RunUntil(() => ballProbe.CollisionEnters > 0, 5.0));

        var mine = ballProbe.LastEnter;
        Assert.Same(ball.GetComponent<CircleCollider>(), mine.Collider);
        Assert.Same(ground, mine.OtherCollider);
        Assert.Same(ball, mine.Rigidbody);
        // The ground is a collider without a body, so the ball's side gets null here.
        Assert.Null(mine.OtherRigidbody);
        Assert.Same(ground.GameObject, mine.OtherGameObject);
        Assert.True(mine.PointCount >= 1);
        Assert.Equal(0.3f, mine.Point.X, 0.02f);
        Assert.Equal(0f, mine.Point.Y, 0.05f);
        Assert.Equal(0f, mine.Normal.X, 1e-3f);
        Assert.Equal(1f, mine.Normal.Y, 1e-3f); // from the ground towards the ball
        // Relative velocity is the other side's minus one's own. The ball has fallen 1.75 m and
        // moves down at nearly 6 m/s, so the value is positive.
        Assert.True(mine.RelativeVelocity.Y > 4f, "the ground comes at the falling ball");

        var theirs = groundProbe.LastEnter;
        Assert.Same(ground, theirs.Collider);
        Assert.Same(ball, theirs.OtherRigidbody);
        Assert.Equal(-1f, theirs.Normal.Y, 1e-3f);
        Assert.Equal(-mine.RelativeVelocity.Y, theirs.RelativeVelocity.Y, 1e-4f);
    }

    /// <summary>
    /// Callbacks count pairs of colliders, not pairs of shapes. The capsule is turned to lie flat,
    /// so it touches the ground along its length and still has to enter once and exit once.
    /// </summary>
    [Fact]
    public void A_collider_made_of_several_shapes_enters_and_exits_once()
    {
        var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var go = PhysicsScene.Object("capsule", new Vector2(0f, 1f), degrees: 90f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Size = new Vector2(0.4f, 2f);
        var rb = PhysicsScene.Body(go);
        var probe = go.AddComponent<ContactProbe>();
        scene.Steps(60);
        Assert.Equal(1, probe.CollisionEnters);
        // Lying flat, it rests at half its thickness of 0.4.
        Assert.Equal(0.2f, rb.Position.Y, 0.03f);

        // Ten steps at 8 m/s upwards lift it well over a metre, clear of the ground.
        rb.Velocity = new Vector2(0f, 8f);
        scene.Steps(10);
        Assert.Equal(1, probe.CollisionExits);
    }

    /// <summary>
    /// A collider on a child object reports to its own object and to the object that holds the
    /// body. Both get the same contact, whose collider is the child's circle and whose body is the
    /// parent's.
    /// </summary>
    [Fact]
    public void Both_the_collider_object_and_its_body_object_hear_contacts()
    {
        var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var body = PhysicsScene.Object("body", new Vector2(0f, 2f));
        var rb = PhysicsScene.Body(body);
        var foot = PhysicsScene.Object("foot", new Vector2(0f, 1.5f), parent: body.Transform);
        PhysicsScene.Circle(foot, 0.2f);
        var bodyProbe = body.AddComponent<ContactProbe>();
        var footProbe = foot.AddComponent<ContactProbe>();
        Assert.True(scene.Host.RunUntil(() => footProbe.CollisionEnters > 0, 5.0));
        Assert.Equal(1, bodyProbe.CollisionEnters);
        Assert.Same(foot.GetComponent<CircleCollider>(), bodyProbe.LastEnter.Collider);
        Assert.Same(rb, footProbe.LastEnter.Rigidbody);
    }

    [Fact]
    public void Triggers_report_overlaps_and_can_be_switched_at_run_time()
    {
        var scene = new PhysicsScene();
        var zone = PhysicsScene.Ground(top: 0f);
        zone.IsTrigger = true;
        var zoneProbe = zone.GameObject.AddComponent<ContactProbe>();
        var ball = PhysicsScene.Ball("ball", new Vector2(0f, 1f));
        var probe = ball.GameObject.AddComponent<ContactProbe>();
        scene.Steps(40);
        Assert.Equal(1, probe.TriggerEnters);
        Assert.Equal(1, zoneProbe.TriggerEnters);
        Assert.Equal(0, probe.CollisionEnters);
        // An overlap carries no contact points, unlike a collision.
        Assert.Equal(0, probe.LastEnter.PointCount);
        scene.Steps(40);
        Assert.Equal(1, probe.TriggerExits);
        Assert.True(ball.Position.Y < -1f, "a trigger does not hold anything up");

        // A solid floor turned into a trigger under a resting ball: the collision ends, the overlap begins.
        var floor = PhysicsScene.Ground(top: -20f);
        ball.Position = new Vector2(0f, -19.75f);
        ball.Velocity = Vector2.Zero;
        scene.Steps(30);
        // Clears what the landing reported, so the events compared below come from the switch
        // alone.
        probe.Reset();
        floor.IsTrigger = true;
        scene.Steps(2);
        // The order matters as well: the old collision has to end before the overlap begins.
        Assert.Equal(new[] { "exit ground", "trigger enter ground" }, probe.Events);
        scene.Steps(20);
        Assert.True(ball.Position.Y < -20.5f);
    }

    /// <summary>
    /// A touching pair that is awake gives exactly one callback per step: an enter in the first
    /// step and a stay in each later one. If both came in the same step, the sum would exceed the
    /// number of steps.
    /// </summary>
    [Fact]
    public void Stays_are_reported_every_step_while_awake_and_not_in_the_entering_step()
    {
        var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.Crate("box", new Vector2(0f, 0.5f), new Vector2(1f, 1f));
        box.Drag = 0f;
        var probe = box.GameObject.AddComponent<ContactProbe>();
        scene.Steps(1); // first frame: components start
        probe.Reset();
        box.Velocity = new Vector2(1f, 0f); // slides, so it stays awake
        // Counts the steps the world really made instead of relying on the ten that were asked
        // for.
        long before = scene.World.StepCount;
        scene.Steps(10);
        int steps = (int)(scene.World.StepCount - before);
        Assert.Equal(steps, probe.CollisionStays + probe.CollisionEnters);
    }
}
