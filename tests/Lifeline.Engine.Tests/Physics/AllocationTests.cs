/*
 * Checks that physics frames allocate no managed memory once warm, and that colliders moved or
 * reshaped on their bodies stay correct. The allocation tests share one order: build a scene, run
 * warm-up frames, read the thread's allocation counter, run more frames and expect a difference of
 * exactly zero. The tests then look at the outcome, so that skipped work cannot pass as thrift:
 * contacts still exist, overlap queries find the collider in its new place, or a freshly built
 * twin has identical shapes. Simulation and object building go through PhysicsScene, and Describe
 * turns a collider's shapes into text for exact comparison.
 */
using System.Numerics;
using Lifeline.Engine.Physics;

namespace Lifeline.Engine.Tests.Physics2D;

public class AllocationTests
{
    /// <summary>Listens to every kind of contact, so dispatch does its full work.</summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// The callbacks only bump this integer, so the listener adds no garbage of its own to the
        /// measured frames.
        /// </summary>
        public int Calls;
        protected internal override void OnCollisionEnter(Contact c) => Calls++;
        protected internal override void OnCollisionStay(Contact c) => Calls++;
        protected internal override void OnCollisionExit(Contact c) => Calls++;
        protected internal override void OnTriggerEnter(Contact c) => Calls++;
        protected internal override void OnTriggerStay(Contact c) => Calls++;
        protected internal override void OnTriggerExit(Contact c) => Calls++;
    }

    [Fact]
    public void Steady_physics_frames_allocate_nothing()
    {
        var scene = new PhysicsScene();
        var start = PhysicsScene.Crate("start", new Vector2(-2f, 2f), new Vector2(0.3f, 0.3f), type: RigidbodyType.Kinematic);
        start.AngularVelocity = 45f; // keeps the rope swinging, and awake
        var end = PhysicsScene.Crate("end", new Vector2(2f, 2f), new Vector2(0.3f, 0.3f), mass: 20f);
        var rope = TestRope.Build(start, end, 25, LinkKind.Spring);
        foreach (var piece in rope.Pieces)
        {
            var edge = piece.GameObject.AddComponent<EdgeCollider>();
            edge.IsTrigger = true;
            piece.GameObject.AddComponent<Listener>();
        }
        PhysicsScene.Ground(top: -1f);
        // Centres run from x = -1 to 1 in steps of 0.4, more than the 0.3 diameter, so the balls
        // start apart, above the ground's top at -1.
        for (int i = 0; i < 6; i++) PhysicsScene.Ball($"ball {i}", new Vector2(-1f + i * 0.4f, 0f), 0.15f).GameObject.AddComponent<Listener>();
        // Both lists live outside Frame and are reused, so their growth happens during warm-up and
        // is not counted.
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        scene.Steps(200);

        // Called directly and never turned into a delegate, so the call itself allocates nothing.
        void Frame()
        {
            foreach (var piece in rope.Pieces)
            {
                // The rope's per-frame work: each piece's edge runs to the body before it.
                var edge = piece.GetComponent<EdgeCollider>()!;
                var joint = piece.GetComponent<SpringJoint>()!;
                // The neighbour's world position becomes an offset in this piece's own space. For
                // an unrotated, unscaled piece at (1, 2) with its neighbour at (1.2, 2), the edge
                // ends at (0.2, 0).
                var local = piece.Transform.InverseTransformPoint(new Vector3(joint.ConnectedBody!.Position, 0f));
                edge.SetPoints(Vector2.Zero, new Vector2(local.X, local.Y));
            }
            Lifeline.Engine.Physics.Physics.RaycastAll(new Vector2(-3f, 1f), Vector2.UnitX, hits, 6f);
            Lifeline.Engine.Physics.Physics.OverlapCircleAll(Vector2.Zero, 1f, found);
            Lifeline.Engine.Physics.Physics.CircleCast(new Vector2(-3f, 0f), 0.2f, Vector2.UnitX, 6f);
            scene.Steps(1);
        }

        for (int i = 0; i < 50; i++) Frame(); // warm every path
        // Read only after the warm-up, since first calls and growing buffers may allocate. The
        // counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty success: zero bytes would prove little if nothing were touching.
        Assert.True(scene.World.ContactCount > 0);
        Assert.Equal(0, allocated);
    }
}

public class MovingCircleTests
{
    [Fact]
    public void A_circle_moving_on_its_body_is_rebuilt_where_it_now_is_without_garbage()
    {
        var scene = new PhysicsScene();
        var head = PhysicsScene.Crate("head", new Vector2(0f, 2f), new Vector2(0.5f, 0.5f), type: RigidbodyType.Kinematic);
        var mouth = PhysicsScene.Object("mouth", new Vector2(0.5f, 2f), parent: head.Transform);
        var circle = PhysicsScene.Circle(mouth, 0.2f);
        // Fixes the world position explicitly; under the head at (0, 2) this is local (0.5, 0).
        mouth.Transform.Position = new Vector3(0.5f, 2f, 0f);
        scene.Steps(2);
        var found = new List<Collider>();

        // A mouth opening and closing: its circle moves on the head's body every frame.
        void Frame(int i)
        {
            // Local x alternates between 0.5 and 0.75, so the circle moves in every frame. Warm-up
            // ends on odd 19 and measuring starts on even 0, so that first frame moves it too.
            mouth.Transform.LocalPosition = new Vector3(0.5f + 0.25f * (i % 2), 0f, 0f);
            scene.Steps(1);
        }
        for (int i = 0; i < 20; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);

        // It collides where it is now, not where it was, and still belongs to the head.
        mouth.Transform.LocalPosition = new Vector3(1.5f, 0f, 0f);
        // No step runs between the move and this query, so the query has to pick up the new
        // transform itself.
        Lifeline.Engine.Physics.Physics.OverlapPointAll(new Vector2(1.5f, 2f), found);
        Assert.Contains(circle, found);
        // The list still holds the circle from the query before; the next assertion passes only
        // because the query replaces the contents.
        Lifeline.Engine.Physics.Physics.OverlapPointAll(new Vector2(0.5f, 2f), found);
        Assert.DoesNotContain(circle, found);
        Assert.Same(head, circle.AttachedRigidbody);
    }
}

public class ReshapedColliderTests
{
    /// <summary>
    /// These names are the keys AddShape switches on. A name without a case there falls through to
    /// the polygon branch and, unless it is "triangle", gets six corners.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "rounded box", "capsule", "round capsule", "triangle", "hexagon", "edge" };

    private static Collider AddShape(GameObject go, string shape)
    {
        switch (shape)
        {
            case "box": return PhysicsScene.Box(go, new Vector2(0.4f, 0.7f));
            case "rounded box":
                var rounded = PhysicsScene.Box(go, new Vector2(0.5f, 0.3f));
                rounded.EdgeRadius = 0.05f;
                return rounded;
            case "capsule":
            case "round capsule":
                var capsule = go.AddComponent<CapsuleCollider>();
                // As tall as it is wide it is one circle; taller, a box between two circles.
                capsule.Size = shape == "capsule" ? new Vector2(0.3f, 0.9f) : new Vector2(0.4f, 0.4f);
                return capsule;
            case "edge":
                var edge = go.AddComponent<EdgeCollider>();
                edge.SetPoints(new Vector2(-0.3f, 0.1f), new Vector2(0.4f, -0.2f));
                return edge;
            default:
                var polygon = go.AddComponent<PolygonCollider>();
                // Corners lie counter-clockwise on an ellipse with radii 0.4 and 0.25. The
                // triangle's are (0.4, 0), (-0.2, 0.217) and (-0.2, -0.217), rounded.
                int corners = shape == "triangle" ? 3 : 6;
                var points = new Vector2[corners];
                for (int i = 0; i < corners; i++)
                    points[i] = new Vector2(MathF.Cos(i * MathF.Tau / corners) * 0.4f, MathF.Sin(i * MathF.Tau / corners) * 0.25f);
                polygon.Points = points;
                return polygon;
        }
    }

    /// <summary>A body with a limb object under it carrying the shape (a person's arm on the torso's body).</summary>
    private static (Rigidbody Body, GameObject Limb, Collider Shape) Torso(string name, string shape, Vector2 at)
    {
        var torso = PhysicsScene.Crate(name, at, new Vector2(0.5f, 0.8f), mass: 3f);
        var limb = PhysicsScene.Object(name + " limb", Vector2.Zero, parent: torso.Transform);
        limb.Transform.LocalPosition = new Vector3(0.4f, 0.1f, 0f);
        return (torso, limb, AddShape(limb, shape));
    }

    /// <summary>
    /// The remainders by 3, 2 and 5 make the placement repeat only after 30 frames, and consecutive
    /// frames always differ. For i = 8 the limb is at (0.5, 0.1) with angle 51.
    /// </summary>
    private static void PlaceLimb(GameObject limb, int i)
    {
        limb.Transform.LocalPosition = new Vector3(0.4f + 0.05f * (i % 3), 0.1f - 0.03f * (i % 2), 0f);
        limb.Transform.LocalRotation = Euler.FromZ(17f * (i % 5));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_moved_on_its_body_or_switched_on_again_keeps_its_fixtures_and_matches_a_new_one(string shape)
    {
        var scene = new PhysicsScene();
        PhysicsScene.Ground(top: -5f);
        var (body, limb, collider) = Torso("moved", shape, new Vector2(-2f, 0f));
        scene.Steps(2);
        // A copy, so the later comparison is with the fixtures of this moment even if the
        // collider's own collection changes.
        var fixtures = collider.Fixtures.ToArray();
        Assert.NotEmpty(fixtures);

        // The limb bends on the torso every frame and is switched off and on again now and then.
        void Frame(int i)
        {
            PlaceLimb(limb, i);
            // The collider is off for the steps at remainders 3 and 4 while the limb keeps moving,
            // so switching it on at 5 must use a placement it has not yet had. The last frame, 41,
            // has remainder 6, which leaves it on for the comparison.
            if (i % 7 == 3) collider.Enabled = false;
            if (i % 7 == 5) collider.Enabled = true;
            scene.Steps(1);
        }
        // Two full on-off cycles of seven frames warm the paths; the measured run covers four
        // more.
        for (int i = 0; i < 14; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 14; i < 42; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(fixtures, collider.Fixtures);

        // A twin built new with its limb where the moved one's is now has the same shapes, bit for bit.
        var (twinBody, twinLimb, twin) = Torso("twin", shape, new Vector2(-2f, 0f));
        // The body has been simulated since it was built, so its pose is copied as well as the
        // limb's. Describe compares exactly, and both sides must start from the same floats.
        twinBody.Transform.Position = body.Transform.Position;
        twinBody.Transform.Rotation = body.Transform.Rotation;
        twinLimb.Transform.LocalPosition = limb.Transform.LocalPosition;
        twinLimb.Transform.LocalRotation = limb.Transform.LocalRotation;
        // Passes the poses to the physics world without a step, which would also simulate the two
        // overlapping bodies.
        scene.World.SyncTransforms();
        Assert.Same(body, collider.AttachedRigidbody);
        Assert.Equal(Describe(twin), Describe(collider));
        // Centre and inertia are derived from the fixtures, so shapes updated without refreshing
        // the body's mass data would show up here.
        Assert.Equal(twinBody.Body!.LocalCenter, body.Body!.LocalCenter);
        Assert.Equal(twinBody.Body.Inertia, body.Body.Inertia);
        PhysicsScene.AssertNoErrors();
    }

    [Fact]
    public void A_capsule_that_becomes_a_circle_gets_new_shapes_of_the_new_kind()
    {
        var scene = new PhysicsScene();
        var (_, _, shape) = Torso("torso", "capsule", Vector2.Zero);
        var capsule = (CapsuleCollider)shape;
        scene.Steps(1);
        // At 0.3 by 0.9 the capsule is a box and two circles. Equal sides of 0.4 leave one circle
        // of radius 0.2, so the old fixtures cannot simply be reshaped.
        Assert.Equal(3, capsule.Fixtures.Count);
        capsule.Size = new Vector2(0.4f, 0.4f);
        scene.Steps(1);
        var circle = Assert.Single(capsule.Fixtures);
        Assert.Equal(0.2f, Assert.IsType<nkast.Aether.Physics2D.Collision.Shapes.CircleShape>(circle.Shape).Radius, 5);
        Assert.NotNull(circle.Body);
    }

    /// <summary>Every number of the collider's library shapes and their masses, exactly.</summary>
    private static string Describe(Collider c)
    {
        var text = new System.Text.StringBuilder();
        foreach (var f in c.Fixtures)
        {
            var s = f.Shape;
            // The R format round-trips, so different floats give different text. Fixtures are
            // written in order, so order counts too, and the last field reveals one that is
            // detached from its body.
            text.Append($"{s.ShapeType} r={s.Radius:R} d={s.Density:R} m={s.MassData.Mass:R} c={s.MassData.Centroid.X:R},{s.MassData.Centroid.Y:R} i={s.MassData.Inertia:R} f={f.Friction:R} on={f.Body != null};");
            // Adds the geometry particular to each kind; a kind without a case is compared by the
            // common numbers alone.
            switch (s)
            {
                case nkast.Aether.Physics2D.Collision.Shapes.PolygonShape p:
                    foreach (var v in p.Vertices) text.Append($" v {v.X:R},{v.Y:R}");
                    foreach (var n in p.Normals) text.Append($" n {n.X:R},{n.Y:R}");
                    break;
                case nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle:
                    text.Append($" p {circle.Position.X:R},{circle.Position.Y:R}");
                    break;
                case nkast.Aether.Physics2D.Collision.Shapes.EdgeShape e:
                    text.Append($" e {e.Vertex1.X:R},{e.Vertex1.Y:R} {e.Vertex2.X:R},{e.Vertex2.Y:R}");
                    break;
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
