using Lifeline.Engine.Cloning;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Lifeline.Engine.Physics;

/// <summary>
/// Pins a point of this body to a point of the connected body (or the world) and lets it turn. The joint angle is
/// this body's angle relative to the connected body, counted from the pose the joint was built in, in degrees
/// (counter-clockwise positive); limits and the motor act on it.
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private float _lowerAngle, _upperAngle;
    private bool _useMotor;
    private float _motorSpeed, _maxMotorTorque = 10000f;

    public HingeJoint() : base(autoConfigureConnectedAnchor: true) { }

    public bool UseLimits
    {
        get => _useLimits;
        set { _useLimits = value; Apply(); }
    }

    /// <summary>Lowest joint angle in degrees.</summary>
    public float LowerAngle
    {
        get => _lowerAngle;
        set { _lowerAngle = value; Apply(); }
    }

    /// <summary>Highest joint angle in degrees.</summary>
    public float UpperAngle
    {
        get => _upperAngle;
        set { _upperAngle = value; Apply(); }
    }

    public void SetLimits(float lowerDegrees, float upperDegrees)
    {
        _lowerAngle = lowerDegrees;
        _upperAngle = upperDegrees;
        _useLimits = true;
        Apply();
    }

    public bool UseMotor
    {
        get => _useMotor;
        set { _useMotor = value; Apply(); }
    }

    /// <summary>Target turning speed of the motor in degrees per second.</summary>
    public float MotorSpeed
    {
        get => _motorSpeed;
        set { _motorSpeed = value; Apply(); }
    }

    public float MaxMotorTorque
    {
        get => _maxMotorTorque;
        set { _maxMotorTorque = Math.Max(0f, value); Apply(); }
    }

    /// <summary>Current joint angle in degrees (0 while not attached).</summary>
    public float JointAngle => Aether is RevoluteJoint r ? r.JointAngle * AetherInterop.Rad2Deg : 0f;

    /// <summary>Current relative turning speed in degrees per second.</summary>
    public float JointSpeed => Aether is RevoluteJoint r ? r.JointSpeed * AetherInterop.Rad2Deg : 0f;

    private protected override AetherJoint CreateJoint(AetherBody connected, AetherBody own, AVector2 connectedAnchorWorld, AVector2 anchorWorld)
    {
        var joint = new RevoluteJoint(connected, own, connectedAnchorWorld, anchorWorld, useWorldCoordinates: true);
        joint.ReferenceAngle = ReferenceAngle(connected, own);
        Configure(joint);
        return joint;
    }

    private void Apply()
    {
        if (Aether is RevoluteJoint joint) Configure(joint);
    }

    private void Configure(RevoluteJoint joint)
    {
        float lo = MathF.Min(_lowerAngle, _upperAngle) * AetherInterop.Deg2Rad;
        float hi = MathF.Max(_lowerAngle, _upperAngle) * AetherInterop.Deg2Rad;
        joint.SetLimits(lo, hi);
        joint.LimitEnabled = _useLimits;
        joint.MotorSpeed = _motorSpeed * AetherInterop.Deg2Rad;
        joint.MaxMotorTorque = _maxMotorTorque;
        joint.MotorEnabled = _useMotor;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (HingeJoint)source;
        _useLimits = s._useLimits;
        _lowerAngle = s._lowerAngle;
        _upperAngle = s._upperAngle;
        _useMotor = s._useMotor;
        _motorSpeed = s._motorSpeed;
        _maxMotorTorque = s._maxMotorTorque;
    }
}
