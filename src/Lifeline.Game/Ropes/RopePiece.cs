using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Physics;

namespace Lifeline.Game.Ropes;

/// <summary>
/// One link of a rope: a small dynamic body with a capsule, jointed to the body before it. Its edge collider
/// runs from the piece to that body and is refreshed every frame, so the edges of all pieces form one unbroken
/// line that swipes and blades find anywhere along the rope, also between the capsules.
/// </summary>
public sealed class RopePiece : Component
{
    [NotCopied] public Rope? ParentRope;

    /// <summary>The template this piece was copied from, for the rope pool.</summary>
    [NotCopied] internal RopePiece? MadeFrom;

    public CapsuleCollider? capsuleCollider_;
    public EdgeCollider? edgeCollider;
    [NotCopied] public SpringJoint? springeJoint_;
    [NotCopied] public HingeJoint? hingeJoint_;
    public Rigidbody? Rigid;

    private JointTypes Kind => ParentRope != null ? ParentRope.JointType : JointTypes.Spring;

    /// <summary>The joint that holds this piece to the body before it, of the rope's joint kind.</summary>
    public Joint? OwnJoint => Kind == JointTypes.Hinge ? hingeJoint_ : springeJoint_;

    /// <summary>Sets up the body and adds the joint of the rope's kind (connected by the caller).</summary>
    public void Init(float mass, float drag, float angdrag, float springJointFrequency, float lengthOfEachLink, Vector2 speedadjust,
        float springDampingRatio = 0f)
    {
        if (Rigid != null)
        {
            Rigid.Mass = mass;
            Rigid.Drag = drag;
            Rigid.AngularDrag = angdrag;
            Rigid.Velocity = speedadjust;
        }
        // A piece taken from the pool keeps the joint it had; one of the other kind goes.
        AddOwnJoint(Kind);
        if (Kind == JointTypes.Hinge) hingeJoint_!.AutoConfigureConnectedAnchor = true;
        else
        {
            springeJoint_!.AutoConfigureDistance = false;
            springeJoint_.Frequency = springJointFrequency;
            springeJoint_.DampingRatio = springDampingRatio;
            springeJoint_.Distance = lengthOfEachLink;
        }
    }

    /// <summary>Gives the piece its joint of <paramref name="kind"/> unless it has one, dropping one of the other kind.</summary>
    internal void AddOwnJoint(JointTypes kind)
    {
        if (kind == JointTypes.Hinge)
        {
            DropJoint(ref springeJoint_);
            if (hingeJoint_ == null) hingeJoint_ = GameObject.AddComponent<HingeJoint>();
        }
        else
        {
            DropJoint(ref hingeJoint_);
            if (springeJoint_ == null) springeJoint_ = GameObject.AddComponent<SpringJoint>();
        }
    }

    private static void DropJoint<T>(ref T? joint) where T : Joint
    {
        if (joint != null)
        {
            joint.Enabled = false; // out of the simulation now, not at the end of the frame
            Destroy(joint);
        }
        joint = null;
    }

    public void SetConnectedBody(Rigidbody? connectedbody)
    {
        var joint = OwnJoint;
        if (joint != null) joint.ConnectedBody = connectedbody;
    }

    /// <summary>A hinge takes only its own anchor (its connected anchor stays automatic); a spring takes both.</summary>
    public void SetAnchors(Vector2 anchor, Vector2 connectedAnchor)
    {
        if (Kind == JointTypes.Hinge)
        {
            if (hingeJoint_ != null) hingeJoint_.Anchor = anchor;
            return;
        }
        if (springeJoint_ == null) return;
        springeJoint_.Anchor = anchor;
        springeJoint_.ConnectedAnchor = connectedAnchor;
    }

    /// <summary>Turns collisions between this piece's two colliders and each given collider off or back on.</summary>
    public void IgnoreCollision(Collider[] otherobjCollider, bool ignore)
    {
        foreach (var other in otherobjCollider) IgnoreCollision(other, ignore);
    }

    internal void IgnoreCollision(Collider? other, bool ignore)
    {
        if (other == null) return;
        if (capsuleCollider_ != null) Physics.IgnoreCollision(capsuleCollider_, other, ignore);
        if (edgeCollider != null) Physics.IgnoreCollision(edgeCollider, other, ignore);
    }

    protected override void OnUpdate()
    {
        if (ParentRope == null || edgeCollider == null) return;
        var joint = OwnJoint;
        if (joint == null) return;
        var connected = joint.ConnectedBody;
        if (connected == null) return;
        var p = connected.Position;
        var local = Transform.InverseTransformPoint(new Vector3(p.X, p.Y, Transform.Position.Z));
        edgeCollider.SetPoints(Vector2.Zero, new Vector2(local.X, local.Y));
    }

    /// <summary>
    /// Whether a piece put away can be kept for reuse: not when something else has fastened a part of its own onto
    /// it (a hazard's joint); it is then destroyed, as every piece was before.
    /// </summary>
    internal bool CanBeKept(RopePiece template)
    {
        int own = template.GameObject.ComponentCount + (springeJoint_ != null ? 1 : 0) + (hingeJoint_ != null ? 1 : 0);
        return GameObject.ComponentCount == own && Rigid != null && template.Rigid != null;
    }

    /// <summary>
    /// Makes a kept piece like a new copy of <paramref name="template"/>: body settings and shapes as the
    /// template's, no ignored collisions and ordered among colliders as one made now, its joint let go of its body
    /// and back at its defaults.
    /// </summary>
    internal void ResetTo(RopePiece template)
    {
        ParentRope = null;
        RopePool.ResetBody(Rigid!, template.Rigid!);
        if (capsuleCollider_ != null && template.capsuleCollider_ != null) RopePool.ResetCollider(capsuleCollider_, template.capsuleCollider_);
        if (edgeCollider != null && template.edgeCollider != null) RopePool.ResetCollider(edgeCollider, template.edgeCollider);
        if (springeJoint_ != null) ResetJoint(springeJoint_);
        if (hingeJoint_ != null)
        {
            ResetJoint(hingeJoint_);
            hingeJoint_.AutoConfigureConnectedAnchor = true;
        }
    }

    private static void ResetJoint(Joint joint)
    {
        joint.ConnectedBody = null;
        joint.Anchor = Vector2.Zero;
        joint.ConnectedAnchor = Vector2.Zero;
        joint.EnableCollision = false;
        joint.BreakForce = float.PositiveInfinity;
        joint.BreakTorque = float.PositiveInfinity;
        joint.Enabled = true;
    }

    /// <summary>True for the object of a rope piece (sounds and hazards leave rope pieces alone).</summary>
    public static bool IsRopePiece(GameObject? go) => go != null && go.GetComponent<RopePiece>() != null;
}
