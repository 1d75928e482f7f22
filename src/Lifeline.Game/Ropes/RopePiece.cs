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
        if (Kind == JointTypes.Hinge)
        {
            hingeJoint_ = GameObject.AddComponent<HingeJoint>();
            hingeJoint_.AutoConfigureConnectedAnchor = true;
        }
        else
        {
            springeJoint_ = GameObject.AddComponent<SpringJoint>();
            springeJoint_.AutoConfigureDistance = false;
            springeJoint_.Frequency = springJointFrequency;
            springeJoint_.DampingRatio = springDampingRatio;
            springeJoint_.Distance = lengthOfEachLink;
        }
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

    /// <summary>True for the object of a rope piece (sounds and hazards leave rope pieces alone).</summary>
    public static bool IsRopePiece(GameObject? go) => go != null && go.GetComponent<RopePiece>() != null;
}
