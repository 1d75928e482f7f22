using System.Numerics;
using Lifeline.Engine.Cloning;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;

namespace Lifeline.Engine.Physics;

/// <summary>
/// A constraint between the <see cref="Rigidbody"/> on this object and <see cref="ConnectedBody"/>, or a fixed point
/// of the world when no body was ever connected. An object may carry several joints.
///
/// <see cref="Anchor"/> is in this object's local space; <see cref="ConnectedAnchor"/> in the connected body's local
/// space (a world point when connected to the world). With <see cref="AutoConfigureConnectedAnchor"/> the connected
/// anchor is taken from where the anchor is when the joint is built; assigning a connected anchor turns that off.
///
/// The joint is removed from the simulation while it is disabled and when either body is disabled or destroyed;
/// a joint whose connected body was destroyed stays inert until it is given a new one. A joint that breaks (its
/// reaction passes <see cref="BreakForce"/> or <see cref="BreakTorque"/>) calls OnJointBreak on its object's
/// components once and is then destroyed.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private bool _connectedBodySet;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor;
    private bool _enableCollision;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;

    internal AetherJoint? Aether;
    internal Rigidbody? BuiltBody, BuiltConnected;
    internal PhysicsWorld? World;
    internal bool Queued;
    internal bool Broken;
    internal bool WarnedNoBody;
    private float _referenceAngle;
    private Rigidbody? _referenceFor;
    private bool _hasReference;

    protected Joint(bool autoConfigureConnectedAnchor)
    {
        _autoConfigureConnectedAnchor = autoConfigureConnectedAnchor;
    }

    /// <summary>The other body, or none for the world. A destroyed body compares as none and leaves the joint inert.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            // A joint given another body takes its rest angle afresh when it is next built.
            if (!ReferenceEquals(value, _connectedBody)) _hasReference = false;
            _connectedBody = value;
            _connectedBodySet = value is not null;
            Rebuild();
        }
    }

    /// <summary>The body this joint belongs to (the one on its object).</summary>
    public Rigidbody? AttachedRigidbody => GetComponent<Rigidbody>();

    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Rebuild();
        }
    }

    public Vector2 ConnectedAnchor
    {
        get
        {
            if (!_autoConfigureConnectedAnchor || Aether != null) return _connectedAnchor;
            return ComputeAutoConnectedAnchor();
        }
        set
        {
            _connectedAnchor = value;
            _autoConfigureConnectedAnchor = false;
            Rebuild();
        }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            if (_autoConfigureConnectedAnchor == value) return;
            _autoConfigureConnectedAnchor = value;
            Rebuild();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>Reaction force (newtons) above which the joint breaks; infinity never breaks.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set
        {
            _breakForce = float.IsNaN(value) || value < 0f ? float.PositiveInfinity : value;
            if (Aether != null) Aether.Breakpoint = float.IsPositiveInfinity(_breakForce) ? float.MaxValue : _breakForce;
        }
    }

    /// <summary>Reaction torque (newton-metres) above which the joint breaks; infinity never breaks.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set
        {
            _breakTorque = float.IsNaN(value) || value < 0f ? float.PositiveInfinity : value;
            World?.RefreshBreakTorque(this);
        }
    }

    /// <summary>Whether the joint currently constrains its bodies.</summary>
    public bool IsAttached
    {
        get
        {
            World?.SyncTransforms();
            return Aether != null;
        }
    }

    /// <summary>The force the joint applied in the last physics step (world space, newtons).</summary>
    public Vector2 ReactionForce => Aether != null && World != null ? Aether.GetReactionForce(World.InverseDelta).ToNumerics() : Vector2.Zero;

    /// <summary>The torque the joint applied in the last physics step (newton-metres).</summary>
    public float ReactionTorque => Aether != null && World != null ? Aether.GetReactionTorque(World.InverseDelta) : 0f;

    /// <summary>The anchor in world space.</summary>
    public Vector2 WorldAnchor => Transform.TransformPoint(new Vector3(_anchor, 0f)).XY();

    /// <summary>The connected anchor in world space.</summary>
    public Vector2 WorldConnectedAnchor
    {
        get
        {
            var ca = ConnectedAnchor;
            var other = _connectedBody;
            if (!_connectedBodySet) return ca;
            return other == null ? WorldAnchor : other.Transform.TransformPoint(new Vector3(ca, 0f)).XY();
        }
    }

    private Vector2 ComputeAutoConnectedAnchor()
    {
        var world = WorldAnchor;
        if (!_connectedBodySet) return world;
        var other = _connectedBody;
        return other == null ? _connectedAnchor : other.Transform.InverseTransformPoint(new Vector3(world, 0f)).XY();
    }

    /// <summary>Queues a rebuild of the physics joint at the next synchronisation.</summary>
    protected void Rebuild()
    {
        if (World != null) World.QueueJoint(this);
    }

    // ---- building, called by the world ----

    /// <summary>The body to connect to, or null when it is connected but that body is gone or resting.</summary>
    internal AetherBody? ResolveConnected(AetherBody ground)
    {
        if (!_connectedBodySet) return ground;
        var other = _connectedBody;
        return other != null && other.Body != null ? other.Body : null;
    }

    internal Rigidbody? ConnectedRigidbody => _connectedBodySet && _connectedBody != null ? _connectedBody : null;

    /// <summary>Builds the physics joint between the two bodies in their current poses (anchors in world space).</summary>
    internal AetherJoint Build(AetherBody connected, AetherBody own)
    {
        var anchorWorld = WorldAnchor;
        if (_autoConfigureConnectedAnchor) _connectedAnchor = ComputeAutoConnectedAnchor();
        var connectedWorld = WorldConnectedAnchor;
        var joint = CreateJoint(connected, own, connectedWorld.ToAether(), anchorWorld.ToAether());
        joint.CollideConnected = _enableCollision;
        joint.Breakpoint = float.IsPositiveInfinity(_breakForce) ? float.MaxValue : _breakForce;
        joint.Tag = this;
        return joint;
    }

    /// <summary>
    /// The rest angle between the bodies, taken the first time the joint is built against a body and kept through
    /// later rebuilds (a body disabled and enabled again), so limits keep meaning the authored pose.
    /// </summary>
    internal float ReferenceAngle(AetherBody connected, AetherBody own)
    {
        var other = ConnectedRigidbody;
        if (!_hasReference || _referenceFor != other)
        {
            _referenceAngle = own.Rotation - connected.Rotation;
            _referenceFor = other;
            _hasReference = true;
        }
        return _referenceAngle;
    }

    /// <summary>Creates the library joint; bodies A = connected (or world), B = this object's body.</summary>
    private protected abstract AetherJoint CreateJoint(AetherBody connected, AetherBody own, nkast.Aether.Physics2D.Common.Vector2 connectedAnchorWorld, nkast.Aether.Physics2D.Common.Vector2 anchorWorld);

    protected internal override void OnEnable() => GameObject.Runtime.Physics.AddJoint(this);

    protected internal override void OnDisable() => World?.RemoveJoint(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Joint)source;
        _connectedBody = map.Remap(s._connectedBody);
        _connectedBodySet = s._connectedBodySet;
        _anchor = s._anchor;
        _connectedAnchor = s._connectedAnchor;
        _autoConfigureConnectedAnchor = s._autoConfigureConnectedAnchor;
        _enableCollision = s._enableCollision;
        _breakForce = s._breakForce;
        _breakTorque = s._breakTorque;
    }
}
