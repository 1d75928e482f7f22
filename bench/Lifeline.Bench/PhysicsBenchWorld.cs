/*
 * Builds a deterministic physics scene for timing: Build takes no input and draws no random
 * numbers, so repeated calls lay out the same bodies and joints. For each rope it makes a
 * kinematic wheel, chains pieces down from it with BuildRope, and passes the last piece to
 * BuildRagdoll for the first few ropes. Object and Body are the shared steps that place a game
 * object and give it a rigid body. With the present constants the scene holds 189 bodies (6
 * wheels, 150 pieces, 33 limbs) and 183 joints.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Physics;

namespace Lifeline.Bench;

/// <summary>
/// The physics load of a busy level: six ropes of 25 jointed pieces hanging from turning wheels (three by hinges,
/// three by springs) and three eleven-limb ragdolls hanging from the ends of the hinge ropes. The wheels keep
/// everything swinging, so nothing falls asleep and every step does full work.
/// </summary>
internal static class PhysicsBenchWorld
{
    public const int Ropes = 6;
    /// <summary>
    /// The rope's length is fixed at 5 units, so this sets the spacing: 5 / 25 = 0.2. The capsule
    /// height and spring distance in BuildRope are literal 0.2s and must be changed along with it.
    /// </summary>
    public const int PiecesPerRope = 25;
    /// <summary>
    /// Ragdolls hang from the lowest-numbered ropes. A value above 3 would reach the spring ropes,
    /// and one above Ropes adds nothing more.
    /// </summary>
    public const int Ragdolls = 3;

    public static HeadlessHost Build()
    {
        var host = new HeadlessHost { FrameSeconds = 0.02 }; // one physics step per frame
        for (int r = 0; r < Ropes; r++)
        {
            bool hinge = r < 3;
            float x = -7.5f + r * 3f;
            var wheel = Body(Object($"wheel {r}", new Vector2(x, 4f)), RigidbodyType.Kinematic, 1f);
            wheel.AngularVelocity = r % 2 == 0 ? 40f : -55f;
            // The rope starts 0.6 to the side of the wheel's centre, so the wheel's turning
            // carries its top round a circle; a centred start would barely move it.
            var last = BuildRope(wheel, new Vector2(x + 0.6f, 4f), new Vector2(x + 0.6f, -1f), hinge);
            if (r < Ragdolls) BuildRagdoll(new Vector2(x + 0.6f, -1.45f), last);
        }
        return host;
    }

    private static GameObject Object(string name, Vector2 at, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        // The world position is set after parenting, so the piece lands at the given point
        // whatever its parent's transform is.
        go.Transform.Position = new Vector3(at, 0f);
        return go;
    }

    private static Rigidbody Body(GameObject go, RigidbodyType type, float mass)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.BodyType = type;
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A rope from a point on <paramref name="start"/> down to a free end, as the rope builder lays it out.</summary>
    private static Rigidbody BuildRope(Rigidbody start, Vector2 from, Vector2 to, bool hinge)
    {
        var root = new GameObject("rope");
        var step = (to - from) / PiecesPerRope;
        Rigidbody previous = start;
        for (int i = 0; i < PiecesPerRope; i++)
        {
            // Using i + 1 puts the first piece one step below the start and the last exactly at
            // the rope's end.
            var go = Object($"piece_{i + 1}", from + step * (i + 1), root.Transform);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Size = new Vector2(0.08f, 0.2f);
            var edge = go.AddComponent<EdgeCollider>();
            edge.IsTrigger = true;
            // Runs from this piece back up to its predecessor's position, closing the gap between
            // neighbours; as a trigger it reports overlaps without pushing.
            edge.SetPoints(Vector2.Zero, -step);
            var rb = Body(go, RigidbodyType.Dynamic, 50f);
            rb.Drag = 2f;
            rb.AngularDrag = 0.05f;
            if (hinge)
            {
                var joint = go.AddComponent<HingeJoint>();
                joint.ConnectedBody = previous;
            }
            else
            {
                var joint = go.AddComponent<SpringJoint>();
                joint.AutoConfigureDistance = false;
                // Equals the spacing between pieces, so the springs start at their rest length.
                joint.Distance = 0.2f;
                joint.Frequency = 40f;
                joint.ConnectedBody = previous;
                // Only the first spring needs this: it must hold the wheel at the rope's start,
                // here (0.6, 0) in the wheel's space, and not at its centre.
                if (previous == start) joint.ConnectedAnchor = start.Transform.InverseTransformPoint(new Vector3(from, 0f)).AsVector2();
            }
            previous = rb;
        }
        Lifeline.Engine.Physics.Physics.IgnoreCollisions(root, start.GameObject);
        return previous;
    }

    /// <summary>
    /// Parent is an index into this same table and must point to an earlier row, because
    /// BuildRagdoll reads the parent's body while creating the child; -1 marks the root.
    /// </summary>
    private static readonly (string Name, int Parent, Vector2 Offset, Vector2 Size, float Mass, float Lower, float Upper)[] Limbs =
    {
        ("pelvis", -1, new(0f, 0f), new(0.30f, 0.20f), 80f, 0f, 0f),
        ("torso", 0, new(0f, 0.30f), new(0.30f, 0.40f), 100f, -20f, 20f),
        ("head", 1, new(0f, 0.40f), new(0.22f, 0.22f), 40f, -30f, 30f),
        ("upper arm L", 1, new(-0.25f, 0.10f), new(0.10f, 0.30f), 20f, -120f, 60f),
        ("lower arm L", 3, new(0f, -0.30f), new(0.08f, 0.28f), 15f, 0f, 120f),
        ("upper arm R", 1, new(0.25f, 0.10f), new(0.10f, 0.30f), 20f, -60f, 120f),
        ("lower arm R", 5, new(0f, -0.30f), new(0.08f, 0.28f), 15f, -120f, 0f),
        ("thigh L", 0, new(-0.10f, -0.30f), new(0.12f, 0.35f), 50f, -30f, 90f),
        ("shin L", 7, new(0f, -0.35f), new(0.10f, 0.35f), 30f, -120f, 0f),
        ("thigh R", 0, new(0.10f, -0.30f), new(0.12f, 0.35f), 50f, -90f, 30f),
        ("shin R", 9, new(0f, -0.35f), new(0.10f, 0.35f), 30f, 0f, 120f),
    };

    private static void BuildRagdoll(Vector2 pelvisAt, Rigidbody hangFrom)
    {
        var root = new GameObject("ragdoll");
        var bodies = new Rigidbody[Limbs.Length];
        for (int i = 0; i < Limbs.Length; i++)
        {
            var limb = Limbs[i];
            // Offsets add up along the chain: the torso sits 0.30 above the pelvis and the head
            // another 0.40, so 0.70 in total.
            var at = limb.Parent < 0 ? pelvisAt : bodies[limb.Parent].Position + limb.Offset;
            var go = Object(limb.Name, at, root.Transform);
            go.AddComponent<CapsuleCollider>().Size = limb.Size;
            var rb = Body(go, RigidbodyType.Dynamic, limb.Mass);
            rb.AngularDrag = 0.5f;
            bodies[i] = rb;
            var hinge = go.AddComponent<HingeJoint>();
            if (limb.Parent < 0)
            {
                hinge.ConnectedBody = hangFrom; // held by the rope's last piece
                continue;
            }
            hinge.ConnectedBody = bodies[limb.Parent];
            // Puts the joint halfway back towards the parent in height: a shin offset by -0.35
            // gets 0.175, the top of its 0.35 capsule.
            hinge.Anchor = new Vector2(0f, -limb.Offset.Y * 0.5f);
            hinge.SetLimits(limb.Lower, limb.Upper);
        }
    }

    private static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
