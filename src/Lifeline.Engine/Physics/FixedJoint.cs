using Lifeline.Engine.Cloning;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Lifeline.Engine.Physics;

/// <summary>
/// Welds this body to the connected body (or the world) in the pose they have when the joint is built.
/// <see cref="Frequency"/> 0 is rigid; above 0 the weld gives like a stiff spring.
/// </summary>
public sealed class FixedJoint : Joint
{
    private float _frequency;
    private float _dampingRatio;

    public FixedJoint() : base(autoConfigureConnectedAnchor: true) { }

    public float Frequency
    {
        get => _frequency;
        set { _frequency = Math.Max(0f, value); Apply(); }
    }

    public float DampingRatio
    {
        get => _dampingRatio;
        set { _dampingRatio = Math.Clamp(value, 0f, 1f); Apply(); }
    }

    private protected override AetherJoint CreateJoint(AetherBody connected, AetherBody own, AVector2 connectedAnchorWorld, AVector2 anchorWorld)
    {
        var joint = new WeldJoint(connected, own, connectedAnchorWorld, anchorWorld, useWorldCoordinates: true);
        joint.ReferenceAngle = own.Rotation - connected.Rotation;
        Configure(joint);
        return joint;
    }

    private void Apply()
    {
        if (Aether is WeldJoint joint) Configure(joint);
    }

    private void Configure(WeldJoint joint)
    {
        joint.FrequencyHz = _frequency;
        joint.DampingRatio = _dampingRatio;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (FixedJoint)source;
        _frequency = s._frequency;
        _dampingRatio = s._dampingRatio;
    }
}
