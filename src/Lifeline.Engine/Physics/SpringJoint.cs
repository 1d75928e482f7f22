using System.Numerics;
using Lifeline.Engine.Cloning;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherDistanceJoint = nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Lifeline.Engine.Physics;

/// <summary>
/// A spring between the anchor and the connected anchor that pulls and pushes towards <see cref="Distance"/>.
/// <see cref="Frequency"/> (Hz) is its stiffness, 0 makes it rigid; <see cref="DampingRatio"/> 0 bounces freely and
/// 1 settles without overshoot. The connected anchor defaults to the connected body's origin.
/// </summary>
public sealed class SpringJoint : Joint
{
    private float _frequency = 1f;
    private float _dampingRatio;
    private float _distance = 0.005f;
    private bool _autoConfigureDistance = true;
    private bool _distanceTaken;

    public SpringJoint() : base(autoConfigureConnectedAnchor: false) { }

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

    /// <summary>Rest length between the anchors.</summary>
    public float Distance
    {
        get => _distance;
        set { _distance = Math.Max(0.005f, value); _distanceTaken = true; Apply(); }
    }

    /// <summary>When on, the rest length is the anchors' distance at the time the joint is built.</summary>
    public bool AutoConfigureDistance
    {
        get => _autoConfigureDistance;
        set { _autoConfigureDistance = value; _distanceTaken = false; Rebuild(); }
    }

    private protected override AetherJoint CreateJoint(AetherBody connected, AetherBody own, AVector2 connectedAnchorWorld, AVector2 anchorWorld)
    {
        var joint = new AetherDistanceJoint(connected, own, connectedAnchorWorld, anchorWorld, useWorldCoordinates: true);
        if (_autoConfigureDistance && !_distanceTaken)
            _distance = Math.Max(0.005f, Vector2.Distance(connectedAnchorWorld.ToNumerics(), anchorWorld.ToNumerics()));
        Configure(joint);
        return joint;
    }

    private void Apply()
    {
        if (Aether is AetherDistanceJoint joint) Configure(joint);
    }

    private void Configure(AetherDistanceJoint joint)
    {
        joint.Length = _distance;
        joint.Frequency = _frequency;
        joint.DampingRatio = _dampingRatio;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (SpringJoint)source;
        _frequency = s._frequency;
        _dampingRatio = s._dampingRatio;
        _distance = s._distance;
        _autoConfigureDistance = s._autoConfigureDistance;
        _distanceTaken = s._distanceTaken;
    }
}
