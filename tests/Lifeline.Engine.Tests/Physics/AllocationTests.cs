using System.Numerics;
using Lifeline.Engine.Physics;

namespace Lifeline.Engine.Tests.Physics2D;

public class AllocationTests
{
    /// <summary>Listens to every kind of contact, so dispatch does its full work.</summary>
    private sealed class Listener : Component
    {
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
        for (int i = 0; i < 6; i++) PhysicsScene.Ball($"ball {i}", new Vector2(-1f + i * 0.4f, 0f), 0.15f).GameObject.AddComponent<Listener>();
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        scene.Steps(200);

        void Frame()
        {
            foreach (var piece in rope.Pieces)
            {
                // The rope's per-frame work: each piece's edge runs to the body before it.
                var edge = piece.GetComponent<EdgeCollider>()!;
                var joint = piece.GetComponent<SpringJoint>()!;
                var local = piece.Transform.InverseTransformPoint(new Vector3(joint.ConnectedBody!.Position, 0f));
                edge.SetPoints(Vector2.Zero, new Vector2(local.X, local.Y));
            }
            Lifeline.Engine.Physics.Physics.RaycastAll(new Vector2(-3f, 1f), Vector2.UnitX, hits, 6f);
            Lifeline.Engine.Physics.Physics.OverlapCircleAll(Vector2.Zero, 1f, found);
            Lifeline.Engine.Physics.Physics.CircleCast(new Vector2(-3f, 0f), 0.2f, Vector2.UnitX, 6f);
            scene.Steps(1);
        }

        for (int i = 0; i < 50; i++) Frame(); // warm every path
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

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
        mouth.Transform.Position = new Vector3(0.5f, 2f, 0f);
        scene.Steps(2);
        var found = new List<Collider>();

        // A mouth opening and closing: its circle moves on the head's body every frame.
        void Frame(int i)
        {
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
        Lifeline.Engine.Physics.Physics.OverlapPointAll(new Vector2(1.5f, 2f), found);
        Assert.Contains(circle, found);
        Lifeline.Engine.Physics.Physics.OverlapPointAll(new Vector2(0.5f, 2f), found);
        Assert.DoesNotContain(circle, found);
        Assert.Same(head, circle.AttachedRigidbody);
    }
}
