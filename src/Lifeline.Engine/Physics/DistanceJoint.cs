/*
 * Wraps two library joints behind one component: a rod that holds the distance and a rope that
 * only limits it. CreateJoint picks one from MaxDistanceOnly and may first measure the distance
 * between the anchors. A new Distance is written into the live joint, while the other two settings
 * go through Rebuild.
 */
using System.Numerics;
using Lifeline.Engine.Cloning;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherDistanceJoint = nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Lifeline.Engine.Physics;

/// <summary>
/// Keeps the anchors exactly <see cref="Distance"/> apart, or, with <see cref="MaxDistanceOnly"/>, at most that far
/// apart (a slack rope). The connected anchor defaults to the connected body's origin.
/// </summary>
public sealed class DistanceJoint : Joint
{
    private float _distance = 1f;
    private bool _autoConfigureDistance = true;
    /// <summary>
    /// True once Distance has been set by hand, which stops CreateJoint from measuring over it. A
    /// measured value does not set it, so each later creation measures again.
    /// </summary>
    private bool _distanceTaken;
    private bool _maxDistanceOnly;

    public DistanceJoint() : base(autoConfigureConnectedAnchor: false) { }

    public float Distance
    {
        get => _distance;
        // The 0.005 floor keeps the length above zero; setting 0 stores 0.005.
        set { _distance = Math.Max(0.005f, value); _distanceTaken = true; Apply(); }
    }

    public bool AutoConfigureDistance
    {
        get => _autoConfigureDistance;
        // Clearing the flag drops an earlier manual distance, so with true the next creation
        // measures afresh.
        set { _autoConfigureDistance = value; _distanceTaken = false; Rebuild(); }
    }

    public bool MaxDistanceOnly
    {
        get => _maxDistanceOnly;
        set
        {
            if (_maxDistanceOnly == value) return;
            _maxDistanceOnly = value;
            // Rod and rope are different library classes, so the existing joint cannot be switched
            // over in place.
            Rebuild();
        }
    }

    private protected override AetherJoint CreateJoint(AetherBody connected, AetherBody own, AVector2 connectedAnchorWorld, AVector2 anchorWorld)
    {
        if (_autoConfigureDistance && !_distanceTaken)
            _distance = Math.Max(0.005f, Vector2.Distance(connectedAnchorWorld.ToNumerics(), anchorWorld.ToNumerics()));
        AetherJoint joint = _maxDistanceOnly
            ? new RopeJoint(connected, own, connectedAnchorWorld, anchorWorld, useWorldCoordinates: true)
            : new AetherDistanceJoint(connected, own, connectedAnchorWorld, anchorWorld, useWorldCoordinates: true);
        Configure(joint);
        return joint;
    }

    private void Apply()
    {
        // With no live joint the value just waits in the field until CreateJoint configures one.
        if (Aether != null) Configure(Aether);
    }

    private void Configure(AetherJoint joint)
    {
        // Zero frequency turns off the library's spring softness, making the rod rigid.
        if (joint is RopeJoint rope) rope.MaxLength = _distance;
        else if (joint is AetherDistanceJoint rod) { rod.Length = _distance; rod.Frequency = 0f; }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (DistanceJoint)source;
        _distance = s._distance;
        _autoConfigureDistance = s._autoConfigureDistance;
        // Copied with the distance, so a manual value survives cloning and an automatic one is
        // measured at the copy's own anchors.
        _distanceTaken = s._distanceTaken;
        _maxDistanceOnly = s._maxDistanceOnly;
    }
}
