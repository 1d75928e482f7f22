using System.Numerics;
using Lifeline.Engine.Cloning;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Lifeline.Engine.Physics;

/// <summary>
/// A 2D rigid body. It simulates while it is active and enabled; its pose is written back to its transform after
/// every physics step, and moving the transform from game code teleports the body. The colliders on its object and
/// on child objects without a body of their own are its shapes. The mass is set directly and kept whatever the
/// shapes are; the shapes only decide the centre of mass and how the inertia is spread.
/// </summary>
public sealed class Rigidbody : Component, ITransformListener
{
    /// <summary>Inertia per unit of mass for a body without shapes (a disc of radius 0.25).</summary>
    private const float ShapelessInertiaPerMass = 0.03125f;

    private RigidbodyType _bodyType = RigidbodyType.Dynamic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _gravityScale = 1f;
    private RigidbodyConstraints _constraints;
    private bool _simulated = true;
    private bool _continuous;
    private Vector2 _velocity;
    private float _angularVelocity; // degrees per second, while not simulated

    internal AetherBody? Body;
    internal PhysicsWorld? World;

    /// <summary>Colliders whose shapes currently live on this body.</summary>
    internal readonly List<Collider> Colliders = new(2);

    /// <summary>Joints whose physics joint currently uses this body, on either side.</summary>
    internal readonly List<Joint> LinkedJoints = new(2);

    // Step bookkeeping, owned by the world.
    internal bool TeleportQueued;
    internal bool ForceWriteBack;
    internal Vector2 WrittenPosition;
    internal float WrittenAngle;
    internal int Depth;
    internal bool MoveQueued, HasMoveTarget, HasRotateTarget;
    internal Vector2 MoveTarget;
    internal float RotateTarget; // radians
    internal Vector2 VelocityBeforeMove;
    internal float AngularVelocityBeforeMove;
    internal Vector2 FrozenPosition;
    internal bool InCustomGravityList;
    /// <summary>Thinnest solid shape and farthest shape point from the origin, for the fast-motion test.</summary>
    internal float Thickness = float.MaxValue, Extent;

    internal bool InWorld => Body != null;

    // ---- configuration ----

    public RigidbodyType BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Body == null) return;
            Body.BodyType = ToAether(value);
            Body.IgnoreCCD = value == RigidbodyType.Static;
            ApplyMass();
            World!.RefreshCustomGravity(this);
        }
    }

    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType.Kinematic;
        set => BodyType = value ? RigidbodyType.Kinematic : RigidbodyType.Dynamic;
    }

    /// <summary>Mass in kilograms (at least 0.0001); only dynamic bodies use it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "a body's mass must be a number");
            _mass = Math.Max(value, 0.0001f);
            ApplyMass();
        }
    }

    /// <summary>Linear damping: the velocity loses this fraction per second.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0f, value);
            if (Body != null) Body.LinearDamping = _drag;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0f, value);
            if (Body != null) Body.AngularDamping = _angularDrag;
        }
    }

    /// <summary>How much of the world gravity pulls this body (0 floats, 1 is normal, negative rises).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            World?.RefreshCustomGravity(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body == null) return;
            Body.FixedRotation = (value & RigidbodyConstraints.FreezeRotation) != 0;
            FrozenPosition = Body.Position.ToNumerics();
            ApplyMass();
            World!.RefreshFrozen(this);
        }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) != 0;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>A body that is not simulated neither moves nor collides; its joints rest.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (Body != null) Body.Enabled = value;
        }
    }

    /// <summary>Sweeps the body against other moving bodies too, for fast small objects.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body != null) Body.IsBullet = value;
        }
    }

    // ---- state ----

    public Vector2 Velocity
    {
        get => Body != null ? Body.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * AetherInterop.Rad2Deg : _angularVelocity;
        set
        {
            if (FreezeRotation) value = 0f;
            _angularVelocity = value;
            if (Body != null) Body.AngularVelocity = value * AetherInterop.Deg2Rad;
        }
    }

    /// <summary>World position of the body's origin. Setting it teleports the body and its transform.</summary>
    public Vector2 Position
    {
        get
        {
            if (Body == null) return Transform.Position.XY();
            if (TeleportQueued) World!.SyncTransforms();
            return Body.Position.ToNumerics();
        }
        set
        {
            if (Body == null) { Transform.Position = new Vector3(value, Transform.Position.Z); return; }
            World!.SyncTransforms();
            World.ApplyQueuedRefilters();
            World.MoveInLibrary(Body, value.ToAether(), Body.Rotation);
            Body.Awake = true;
            FrozenPosition = value;
            WriteBack();
        }
    }

    /// <summary>World angle in degrees (not wrapped: it keeps counting whole turns).</summary>
    public float Rotation
    {
        get
        {
            if (Body == null) return Transform.RotationZ;
            if (TeleportQueued) World!.SyncTransforms();
            return Body.Rotation * AetherInterop.Rad2Deg;
        }
        set
        {
            if (Body == null) { Transform.Rotation = Euler.FromZ(value); return; }
            World!.SyncTransforms();
            World.ApplyQueuedRefilters();
            World.MoveInLibrary(Body, Body.Position, value * AetherInterop.Deg2Rad);
            Body.Awake = true;
            WriteBack();
        }
    }

    public bool IsAwake => Body != null && Body.Awake;
    public bool IsSleeping => Body != null && !Body.Awake;
    public void WakeUp() { if (Body != null) Body.Awake = true; }
    public void Sleep() { if (Body != null) Body.Awake = false; }

    /// <summary>Rotational inertia about the centre of mass (kg·m²).</summary>
    public float Inertia => Body == null ? 0f : Body.Inertia - Body.Mass * Body.LocalCenter.ToNumerics().LengthSquared();

    /// <summary>Centre of mass in the body's own frame.</summary>
    public Vector2 CenterOfMass => Body?.LocalCenter.ToNumerics() ?? Vector2.Zero;

    public Vector2 WorldCenterOfMass => Body?.WorldCenter.ToNumerics() ?? Transform.Position.XY();

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        Body?.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() ?? Vector2.Zero;

    public void GetAttachedColliders(List<Collider> results)
    {
        results.Clear();
        World?.SyncTransforms();
        results.AddRange(Colliders);
    }

    // ---- motion ----

    /// <summary>Moves the body to <paramref name="position"/> during the next physics step, pushing what is in the way.</summary>
    public void MovePosition(Vector2 position)
    {
        MoveTarget = position;
        HasMoveTarget = true;
        World?.QueueMove(this);
    }

    /// <summary>Turns the body to <paramref name="degrees"/> during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        RotateTarget = degrees * AetherInterop.Deg2Rad;
        HasRotateTarget = true;
        World?.QueueMove(this);
    }

    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || !IsFinite(force)) return;
        if (mode == ForceMode.Force) Body.ApplyForce(force.ToAether());
        else Body.ApplyLinearImpulse(force.ToAether());
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || !IsFinite(force) || !IsFinite(worldPosition)) return;
        if (mode == ForceMode.Force) Body.ApplyForce(force.ToAether(), worldPosition.ToAether());
        else Body.ApplyLinearImpulse(force.ToAether(), worldPosition.ToAether());
    }

    /// <summary>Torque in newton-metres (or an angular impulse), counter-clockwise positive.</summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || !float.IsFinite(torque)) return;
        if (mode == ForceMode.Force) Body.ApplyTorque(torque);
        else Body.ApplyAngularImpulse(torque);
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    // ---- engine side ----

    internal static AetherBodyType ToAether(RigidbodyType type) => type switch
    {
        RigidbodyType.Kinematic => AetherBodyType.Kinematic,
        RigidbodyType.Static => AetherBodyType.Static,
        _ => AetherBodyType.Dynamic,
    };

    /// <summary>Builds the physics body from the configuration (the world adds it).</summary>
    internal AetherBody CreateBody()
    {
        var body = new AetherBody
        {
            BodyType = ToAether(_bodyType),
            LinearDamping = _drag,
            AngularDamping = _angularDrag,
            FixedRotation = (_constraints & RigidbodyConstraints.FreezeRotation) != 0,
            IsBullet = _continuous,
            IgnoreCCD = _bodyType == RigidbodyType.Static,
            Tag = this,
        };
        var p = Transform.Position.XY();
        body.Position = p.ToAether();
        body.Rotation = Transform.RotationZ * AetherInterop.Deg2Rad;
        FrozenPosition = p;
        return body;
    }

    /// <summary>Velocities kept while the body is out of the world.</summary>
    internal void ApplyStoredVelocity()
    {
        if (Body == null) return;
        Body.LinearVelocity = _velocity.ToAether();
        Body.AngularVelocity = _angularVelocity * AetherInterop.Deg2Rad;
    }

    internal void StoreVelocity()
    {
        if (Body == null) return;
        _velocity = Body.LinearVelocity.ToNumerics();
        _angularVelocity = Body.AngularVelocity * AetherInterop.Rad2Deg;
    }

    /// <summary>
    /// Sets the configured mass on the physics body, keeping the centre of mass the shapes give and scaling their
    /// inertia to the mass. Called after anything that makes the library recompute mass from the shapes.
    /// </summary>
    internal void ApplyMass()
    {
        var body = Body;
        if (body == null || _bodyType != RigidbodyType.Dynamic) return;
        body.ResetMassData();
        float shapeMass = body.Mass;
        var lc = body.LocalCenter.ToNumerics();
        float shapeInertia = body.FixedRotation ? 0f : body.Inertia - shapeMass * lc.LengthSquared();
        body.Mass = _mass;
        if (body.FixedRotation) return;
        float inertia = shapeInertia > 1e-12f ? shapeInertia * (_mass / shapeMass) : _mass * ShapelessInertiaPerMass;
        body.Inertia = inertia + _mass * lc.LengthSquared();
    }

    /// <summary>Writes the body pose to the transform, marked as written by physics.</summary>
    internal void WriteBack()
    {
        var body = Body!;
        var p = body.Position.ToNumerics();
        WrittenPosition = p;
        WrittenAngle = body.Rotation;
        ForceWriteBack = false;
        Transform.SetWorldPose2D(p, WrittenAngle * AetherInterop.Rad2Deg, this);
    }

    void ITransformListener.OnTransformChanged(Transform transform, object? source)
    {
        if (source is Rigidbody other)
        {
            // A parent body carried this transform along; put it back where this body is after the step.
            if (other != this) ForceWriteBack = true;
            return;
        }
        World?.QueueTeleport(this);
    }

    protected internal override void OnEnable() => GameObject.Runtime.Physics.AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Rigidbody)source;
        _bodyType = s._bodyType;
        _mass = s._mass;
        _drag = s._drag;
        _angularDrag = s._angularDrag;
        _gravityScale = s._gravityScale;
        _constraints = s._constraints;
        _simulated = s._simulated;
        _continuous = s._continuous;
    }
}
