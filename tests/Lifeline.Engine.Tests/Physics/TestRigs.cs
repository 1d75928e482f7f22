/*
 * Builds the two jointed rigs used by the stability tests and measures the rope. TestRope.Build
 * lays capsules in a straight line between two given bodies and joins each to the one before; its
 * other methods read the gaps and the spring energy at any later time. TestRagdoll.Build walks a
 * table of limbs, placing and hinging each to a parent built earlier. Both go through
 * PhysicsScene's helpers, so a scene should exist before they are called.
 */
using System.Numerics;
using Lifeline.Engine.Physics;

namespace Lifeline.Engine.Tests.Physics2D;

public enum LinkKind { Hinge, Spring }

/// <summary>A rope as the game builds it: jointed capsule pieces evenly spaced between two anchor bodies.</summary>
internal sealed class TestRope
{
    /// <summary>
    /// In order from start to end, without the anchors; the gap checks rely on neighbours being
    /// adjacent.
    /// </summary>
    public readonly List<Rigidbody> Pieces = new();
    /// <summary>
    /// Stays empty for a hinge rope, whose elastic energy is therefore 0.
    /// </summary>
    public readonly List<SpringJoint> Springs = new();
    public float Spacing;
    public Rigidbody Start = null!, End = null!;

    public static TestRope Build(Rigidbody start, Rigidbody end, int pieces, LinkKind kind, float mass = 50f, float linkLength = 0.2f)
    {
        var rope = new TestRope { Start = start, End = end };
        var s = start.Position;
        var e = end.Position;
        // 25 pieces leave 26 gaps, counting those to both anchors; over 5 m each is about 0.192.
        int segments = pieces + 1;
        var step = (e - s) / segments;
        rope.Spacing = step.Length();
        // In degrees, so that the horizontal capsules lie along the line from start to end.
        float angle = MathF.Atan2(step.Y, step.X) * 180f / MathF.PI;
        var root = new GameObject("rope");
        Rigidbody previous = start;
        for (int i = 1; i <= pieces; i++)
        {
            var go = PhysicsScene.Object($"piece_{i}", s + step * i, angle, root.Transform);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Direction = CapsuleDirection.Horizontal;
            capsule.Size = new Vector2(linkLength, 0.08f);
            var rb = PhysicsScene.Body(go, mass: mass);
            rb.Drag = 2f;
            rb.AngularDrag = 0.05f;
            // The joint sits on the new piece and points back to the previous body, which is the
            // start anchor for the first piece.
            rope.Link(go, previous, kind, linkLength);
            rope.Pieces.Add(rb);
            previous = rb;
        }
        // The last joint goes on the end body itself, which closes the chain.
        rope.Link(end.GameObject, previous, kind, linkLength);
        // The outer pieces overlap the anchors: with a spacing of 0.192 and a half length of 0.1,
        // the first piece begins 0.09 from the centre of a box that reaches 0.15. Collisions there
        // would fight the joints.
        Lifeline.Engine.Physics.Physics.IgnoreCollisions(root, start.GameObject);
        Lifeline.Engine.Physics.Physics.IgnoreCollisions(root, end.GameObject);
        return rope;
    }

    private void Link(GameObject on, Rigidbody to, LinkKind kind, float linkLength)
    {
        if (kind == LinkKind.Hinge)
        {
            var hinge = on.AddComponent<HingeJoint>();
            hinge.ConnectedBody = to;
            return;
        }
        var spring = on.AddComponent<SpringJoint>();
        // Turned off so that the rest length stays the one given on the next line, which the tests
        // use as the nominal gap.
        spring.AutoConfigureDistance = false;
        spring.Distance = linkLength;
        spring.Frequency = 40f;
        spring.ConnectedBody = to;
        Springs.Add(spring);
    }

    /// <summary>Energy stored in the stretched or squeezed springs (the solver's spring is k = m·(2πf)²).</summary>
    public double ElasticEnergy()
    {
        double sum = 0;
        foreach (var s in Springs)
        {
            var own = s.AttachedRigidbody!;
            var other = s.ConnectedBody!;
            double inverse = InverseMass(own) + InverseMass(other);
            // Here m is the reduced mass of the pair. Two 50 kg pieces give 1 / (0.02 + 0.02) =
            // 25, and a piece on a static anchor gives 50. At least one side must be dynamic, or
            // the division is by zero; each spring touches a piece, which is.
            double k = (1.0 / inverse) * Math.Pow(2 * Math.PI * s.Frequency, 2);
            double stretch = Vector2.Distance(s.WorldAnchor, s.WorldConnectedAnchor) - s.Distance;
            sum += 0.5 * k * stretch * stretch;
        }
        return sum;
    }

    /// <summary>
    /// Static and kinematic bodies don't yield to a joint, so they count as infinitely heavy.
    /// </summary>
    private static double InverseMass(Rigidbody rb) => rb.BodyType == RigidbodyType.Dynamic ? 1.0 / rb.Mass : 0.0;

    /// <summary>The largest distance between neighbours along the rope, anchors included.</summary>
    public float LongestGap()
    {
        // Needs at least one piece. Distances run between body centres, not between capsule ends.
        float longest = Vector2.Distance(Start.Position, Pieces[0].Position);
        for (int i = 1; i < Pieces.Count; i++) longest = MathF.Max(longest, Vector2.Distance(Pieces[i - 1].Position, Pieces[i].Position));
        return MathF.Max(longest, Vector2.Distance(Pieces[^1].Position, End.Position));
    }

    /// <summary>
    /// Looks at neighbouring pieces only, not the anchors; with fewer than two pieces it returns
    /// float.MaxValue.
    /// </summary>
    public float ShortestGap()
    {
        float shortest = float.MaxValue;
        for (int i = 1; i < Pieces.Count; i++) shortest = MathF.Min(shortest, Vector2.Distance(Pieces[i - 1].Position, Pieces[i].Position));
        return shortest;
    }
}

/// <summary>An eleven-limb ragdoll joined by limited hinges, hung by its head from a body.</summary>
internal static class TestRagdoll
{
    /// <summary>
    /// Parents must come before their children, because Build looks up the parent's body as it
    /// goes. Offset runs from the parent's centre to the limb's, and Lower and Upper are hinge
    /// limits in degrees. Left and right limbs have mirrored limits, such as -120 to 60 and -60 to
    /// 120. The pelvis gets no hinge, so its limits go unused.
    /// </summary>
    private static readonly (string Name, string Parent, Vector2 Offset, Vector2 Size, float Mass, float Lower, float Upper)[] Limbs =
    {
        ("pelvis", "", new(0f, 0f), new(0.30f, 0.20f), 8f, 0f, 0f),
        ("torso", "pelvis", new(0f, 0.30f), new(0.30f, 0.40f), 10f, -20f, 20f),
        ("head", "torso", new(0f, 0.40f), new(0.22f, 0.22f), 4f, -30f, 30f),
        ("upper arm L", "torso", new(-0.25f, 0.10f), new(0.10f, 0.30f), 2f, -120f, 60f),
        ("lower arm L", "upper arm L", new(0f, -0.30f), new(0.08f, 0.28f), 1.5f, 0f, 120f),
        ("upper arm R", "torso", new(0.25f, 0.10f), new(0.10f, 0.30f), 2f, -60f, 120f),
        ("lower arm R", "upper arm R", new(0f, -0.30f), new(0.08f, 0.28f), 1.5f, -120f, 0f),
        ("thigh L", "pelvis", new(-0.10f, -0.30f), new(0.12f, 0.35f), 5f, -30f, 90f),
        ("shin L", "thigh L", new(0f, -0.35f), new(0.10f, 0.35f), 3f, -120f, 0f),
        ("thigh R", "pelvis", new(0.10f, -0.30f), new(0.12f, 0.35f), 5f, -90f, 30f),
        ("shin R", "thigh R", new(0f, -0.35f), new(0.10f, 0.35f), 3f, 0f, 120f),
    };

    /// <summary>The head's centre goes at <paramref name="headAt"/>, the rest hangs below it.</summary>
    public static List<Rigidbody> Build(Vector2 headAt, Rigidbody? hangFrom, float massFactor = 1f)
    {
        // The head's centre is 0.30 + 0.40 = 0.7 above the pelvis by the table, so this must
        // change along with the torso or head offset.
        var pelvisAt = headAt - new Vector2(0f, 0.7f);
        var bodies = new Dictionary<string, Rigidbody>();
        var list = new List<Rigidbody>();
        var root = new GameObject("ragdoll");
        foreach (var limb in Limbs)
        {
            var at = limb.Parent == "" ? pelvisAt : bodies[limb.Parent].Position + limb.Offset;
            var go = PhysicsScene.Object(limb.Name, at, 0f, root.Transform);
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.Size = limb.Size;
            // The table adds up to 45 kg; a factor of 10 makes a load of 450 kg.
            var rb = PhysicsScene.Body(go, mass: limb.Mass * massFactor);
            rb.Drag = 1f;
            rb.AngularDrag = 0.5f;
            bodies[limb.Name] = rb;
            list.Add(rb);
            if (limb.Parent == "") continue;
            var hinge = go.AddComponent<HingeJoint>();
            hinge.ConnectedBody = bodies[limb.Parent];
            // Puts the pivot half the vertical offset back towards the parent: the torso, 0.30
            // above the pelvis, gets -0.15, and a lower arm, 0.30 below its upper arm, gets +0.15.
            hinge.Anchor = new Vector2(0f, -limb.Offset.Y * 0.5f);
            hinge.SetLimits(limb.Lower, limb.Upper);
        }
        // Without a body to hang from, the ragdoll is left free. The grip has no limits set,
        // unlike the limb hinges.
        if (hangFrom != null)
        {
            var grip = bodies["head"].GameObject.AddComponent<HingeJoint>();
            grip.ConnectedBody = hangFrom;
        }
        return list;
    }
}
