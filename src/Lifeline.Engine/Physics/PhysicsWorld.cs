using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Lifeline.Engine.Physics;

/// <summary>
/// The running game's 2D physics world over Aether.Physics2D. It keeps the library's bodies, shapes and joints in
/// step with the engine's components, runs the world step the frame loop asks for, and delivers contact and
/// joint-break callbacks after each step.
///
/// Synchronisation is lazy: component changes and game-code moves are queued and applied before the next step or
/// query (<see cref="SyncTransforms"/>). After every step each moving body writes its pose to its transform, parents
/// before children, so a body under another body's object keeps its own simulated pose.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly World _aether;
    /// <summary>
    /// A static body without shapes at the origin. Joints receive it when they resolve their other
    /// end, and FindNewPairs uses it to start a pair search.
    /// </summary>
    private readonly AetherBody _ground;
    private readonly ContactTracker _contacts = new();
    private SolverIterations _iterations;

    /// <summary>
    /// Entries have a non-null Body: AddBody sets it before listing, and RemoveBody takes the entry
    /// out. The step loops over this list rely on that. The order is parents first once
    /// SortParentsFirst has run.
    /// </summary>
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();

    /// <summary>
    /// Changes waiting for SyncTransforms. An entry may be outdated by then, because removing a
    /// component does not search these lists, so the sync loops check again that it still belongs
    /// here.
    /// </summary>
    private readonly List<Rigidbody> _teleports = new();
    private readonly List<Collider> _colliderQueue = new();
    private readonly List<Joint> _jointQueue = new();

    /// <summary>
    /// Bodies with a move or rotate target for the coming step. Unlike the queues above, this list
    /// is used up by Step and not by SyncTransforms.
    /// </summary>
    private readonly List<Rigidbody> _movers = new();
    private readonly List<Rigidbody> _customGravity = new();
    private readonly List<Rigidbody> _positionFrozen = new();
    private readonly List<Joint> _torqueLimited = new();
    /// <summary>
    /// Library joints that broke during a step, kept until DispatchBreaks removes them and tells
    /// the game.
    /// </summary>
    private readonly List<AetherJoint> _broken = new();
    private readonly Action<AetherJoint, float> _onJointBroke;

    private readonly ShapeBuilder _shapes = new();
    private readonly List<Collider> _scratchA = new(), _scratchB = new();

    /// <summary>
    /// Set when a body is added or a transform moved by game code, since either can change the
    /// depth order. The sort then runs once, at the next write-back.
    /// </summary>
    private bool _orderDirty;
    private bool _pairsStale;
    private Vector2 _gravity = new(0f, -9.81f);
    /// <summary>
    /// Length of the latest step. The starting value gives InverseDelta something to divide by
    /// before the first step: 1 / 0.02 = 50.
    /// </summary>
    private float _lastDelta = 0.02f;

    internal PhysicsWorld(Runtime runtime)
    {
        _aether = new World(_gravity.ToAether());
        _ground = _aether.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        _ground.IgnoreCCD = true;
        _aether.ContactManager.BeginContact = _contacts.OnBegin;
        _aether.ContactManager.EndContact = _contacts.OnEnd;
        _aether.ContactManager.ContactFilter = ShouldCollide;
        _aether.ContactManager.PreSolve = TriggersDoNotPush;
        // Only takes a note. The library raises this in the middle of its step, when the world is
        // locked and the joint cannot be removed.
        _onJointBroke = (joint, _) => _broken.Add(joint);
        _iterations = new SolverIterations
        {
            VelocityIterations = 8,
            PositionIterations = 3,
            TOIVelocityIterations = 8,
            TOIPositionIterations = 20,
            AutoClearForces = true,
        };
        // All bits set: at the start each layer collides with every layer.
        for (int i = 0; i < _layerCollisions.Length; i++) _layerCollisions[i] = ~0;
    }

    /// <summary>The library world, for the benchmark and for tests that look underneath.</summary>
    internal World Aether => _aether;

    /// <summary>World gravity in m/s² (default (0, −9.81)).</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _aether.Gravity = value.ToAether();
        }
    }

    /// <summary>Velocity iterations of the constraint solver per step (8 by default).</summary>
    public int VelocityIterations
    {
        get => _iterations.VelocityIterations;
        // The iterations for swept collisions follow the same number. Values below 1 are raised to
        // 1.
        set => _iterations.VelocityIterations = _iterations.TOIVelocityIterations = Math.Max(1, value);
    }

    /// <summary>Position iterations of the constraint solver per step (3 by default).</summary>
    public int PositionIterations
    {
        get => _iterations.PositionIterations;
        set => _iterations.PositionIterations = Math.Max(1, value);
    }

    /// <summary>Bytes allocated inside the library's world steps (contact hooks included) and its pair searches so
    /// far; the benchmark reports them apart from the engine's and the game's.</summary>
    public long LibraryAllocatedBytes { get; private set; }

    /// <summary>World steps taken so far.</summary>
    public long StepCount { get; private set; }

    public int BodyCount => _bodies.Count;
    public int JointCount => _jointCount;
    /// <summary>
    /// Counts joints that exist in the library. _joints also holds those waiting for a body, broken
    /// ones and disabled ones, so its length can be larger.
    /// </summary>
    private int _jointCount;

    /// <summary>Pairs of colliders currently touching or overlapping.</summary>
    public int ContactCount => _contacts.PairCount;

    internal float InverseDelta => 1f / _lastDelta;

    // ---- the step ----

    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        var account = AllocationLedger.Enter(this, "sync transforms");
        SyncTransforms();
        AllocationLedger.Enter(this, "pair search");
        ApplyQueuedRefilters();
        if (_pairsStale) FindNewPairs();
        StepCount++;
        _contacts.Step = StepCount;
        BeforeWorldStep(dt);
        AllocationLedger.Enter(this, "library step");
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            _aether.Step(dt, ref _iterations);
        }
        finally
        {
            LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            AllocationLedger.Leave(account);
            _lastDelta = dt;
            AfterWorldStep();
        }
    }

    /// <summary>
    /// Game callbacks run here and not inside Step, so what they change reaches the library while
    /// it is not solving. Contacts are reported before joint breaks.
    /// </summary>
    internal void DispatchEvents()
    {
        _contacts.Dispatch();
        if (_broken.Count > 0) DispatchBreaks();
    }

    private void BeforeWorldStep(float dt)
    {
        SweepOnlyFastBodies(dt);

        for (int i = 0; i < _customGravity.Count; i++)
        {
            var rb = _customGravity[i];
            var b = rb.Body;
            if (b == null || !b.Awake || !rb.Simulated || rb.GravityScale == 0f) continue;
            b.ApplyForce((_gravity * (b.Mass * rb.GravityScale)).ToAether());
        }

        for (int i = 0; i < _movers.Count; i++)
        {
            var rb = _movers[i];
            var b = rb.Body;
            if (b == null) continue;
            if (b.BodyType == BodyType.Static)
            {
                // Still bodies do not move by velocity: they simply go there.
                var p = rb.HasMoveTarget ? rb.MoveTarget.ToAether() : b.Position;
                MoveInLibrary(b, p, rb.HasRotateTarget ? rb.RotateTarget : b.Rotation);
                continue;
            }
            rb.VelocityBeforeMove = b.LinearVelocity.ToNumerics();
            rb.AngularVelocityBeforeMove = b.AngularVelocity;
            if (rb.HasMoveTarget) b.LinearVelocity = ((rb.MoveTarget - b.Position.ToNumerics()) / dt).ToAether();
            if (rb.HasRotateTarget)
            {
                float turn = Euler.WrapHalf((rb.RotateTarget - b.Rotation) * AetherInterop.Rad2Deg) * AetherInterop.Deg2Rad;
                b.AngularVelocity = turn / dt;
            }
            b.Awake = true;
        }

        for (int i = 0; i < _positionFrozen.Count; i++)
        {
            var rb = _positionFrozen[i];
            var b = rb.Body;
            if (b == null) continue;
            var v = b.LinearVelocity;
            if ((rb.Constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
            if ((rb.Constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
            b.LinearVelocity = v;
        }
    }

    /// <summary>
    /// The library sweeps every moving body against every still shape it is near, on every step, and allocates
    /// for each such pair. Only a body that moves more than half its thickness in a step can pass through
    /// something, so only those are swept (as bullets, which also sweeps them against other moving bodies).
    /// Still bodies never ask for sweeping themselves.
    /// </summary>
    private void SweepOnlyFastBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            var type = b.BodyType;
            if (type == BodyType.Static) continue;
            bool fast = false;
            if (b.Awake)
            {
                var v = b.LinearVelocity;
                // Adds the speed of the farthest point of a spinning body to its linear speed. At
                // 10 units per second without spin and dt 0.02, travel is 0.2, so a body 0.3 thick
                // is fast (limit 0.15) and one 0.5 thick is not (limit 0.25).
                float travel = (MathF.Sqrt(v.X * v.X + v.Y * v.Y) + MathF.Abs(b.AngularVelocity) * rb.Extent) * dt;
                fast = travel > 0.5f * rb.Thickness;
            }
            // Dynamic bodies are switched through IsBullet, and ContinuousCollision keeps that on
            // at any speed. Kinematic bodies are switched through IgnoreCCD, which has the
            // opposite sense.
            if (type == BodyType.Dynamic)
            {
                bool bullet = fast || rb.ContinuousCollision;
                if (b.IsBullet != bullet) b.IsBullet = bullet;
            }
            else if (b.IgnoreCCD == fast) b.IgnoreCCD = !fast;
        }
    }

    private void AfterWorldStep()
    {
        for (int i = 0; i < _movers.Count; i++)
        {
            var rb = _movers[i];
            var b = rb.Body;
            if (b != null && b.BodyType != BodyType.Static)
            {
                // A dynamic body is left where contacts stopped it. Only a kinematic one, which
                // nothing can stop, is placed on its target.
                if (b.BodyType == BodyType.Kinematic)
                {
                    // Land exactly on the target rather than a rounding error away from it.
                    var p = rb.HasMoveTarget ? rb.MoveTarget.ToAether() : b.Position;
                    b.SetTransformIgnoreContacts(ref p, b.Rotation);
                }
                // Without this the body would keep flying at the speed that was only meant to
                // reach the target.
                if (rb.HasMoveTarget) b.LinearVelocity = rb.VelocityBeforeMove.ToAether();
                if (rb.HasRotateTarget) b.AngularVelocity = rb.AngularVelocityBeforeMove;
                // A deliberate move also shifts the point that frozen axes return to. Otherwise
                // the loop below would pull the body back.
                if (rb.HasMoveTarget) rb.FrozenPosition = rb.MoveTarget;
            }
            // Reset outside the null check, so a body removed while its move was queued can be
            // queued again after it returns.
            rb.HasMoveTarget = rb.HasRotateTarget = false;
            rb.MoveQueued = false;
        }
        _movers.Clear();

        for (int i = 0; i < _positionFrozen.Count; i++)
        {
            var rb = _positionFrozen[i];
            var b = rb.Body;
            if (b == null) continue;
            var p = b.Position;
            var frozen = rb.FrozenPosition;
            bool fx = (rb.Constraints & RigidbodyConstraints.FreezePositionX) != 0;
            bool fy = (rb.Constraints & RigidbodyConstraints.FreezePositionY) != 0;
            // Leaves the body alone when the frozen axes have not drifted. With only Y frozen at
            // 1, a body at (3, 1.01) goes back to (3, 1) and keeps its free X.
            if ((!fx || p.X == frozen.X) && (!fy || p.Y == frozen.Y)) continue;
            if (fx) p.X = frozen.X;
            if (fy) p.Y = frozen.Y;
            b.SetTransformIgnoreContacts(ref p, b.Rotation);
            var v = b.LinearVelocity;
            if (fx) v.X = 0f;
            if (fy) v.Y = 0f;
            b.LinearVelocity = v;
        }

        // Runs after each step, because the reaction torque read there comes from the solve just
        // finished.
        if (_torqueLimited.Count > 0) CheckBreakTorques();
        WriteBackPoses();
    }

    private void WriteBackPoses()
    {
        // A child's transform must be written after its parent's, as moving the parent carries the
        // child along.
        if (_orderDirty) SortParentsFirst();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            if (!rb.ForceWriteBack)
            {
                if (b.BodyType == BodyType.Static) continue;
                var p = b.Position;
                // Exact comparison is intended: a body at rest keeps identical numbers, so its
                // transform is not touched and its listeners are not called. ForceWriteBack skips
                // this test.
                if (p.X == rb.WrittenPosition.X && p.Y == rb.WrittenPosition.Y && b.Rotation == rb.WrittenAngle) continue;
            }
            rb.WriteBack();
        }
    }

    /// <summary>Orders bodies by transform depth so that a parent's write-back never undoes a child's.</summary>
    private void SortParentsFirst()
    {
        foreach (var rb in _bodies)
        {
            int depth = 0;
            // Counts the steps up to the root, so a root object has depth 0 and its direct child
            // depth 1.
            for (var t = rb.Transform.Parent; t != null; t = t.Parent) depth++;
            rb.Depth = depth;
        }
        // Insertion sort keeps bodies of equal depth in their present order and has little to do
        // when the list is nearly sorted, as after adding one body.
        for (int i = 1; i < _bodies.Count; i++)
        {
            var item = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > item.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = item;
        }
        _orderDirty = false;
    }

    /// <summary>
    /// Pairs whose filter changed are otherwise only found at the end of the next step, one step late; moving the
    /// shapeless ground body is the library's public way to ask for the pair search now.
    /// </summary>
    private void FindNewPairs()
    {
        MoveInLibrary(_ground, AVector2.Zero, 0f);
        _pairsStale = false;
    }

    /// <summary>
    /// Places a body at once. The library then searches for new pairs and makes their contacts: those are its own
    /// bytes, counted with its steps'.
    /// </summary>
    internal void MoveInLibrary(AetherBody body, AVector2 position, float angle)
    {
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        body.SetTransform(ref position, angle);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    }

    // ---- synchronisation ----

    /// <summary>Applies queued changes (teleports, shape and joint rebuilds) to the library world now.</summary>
    public void SyncTransforms()
    {
        // Moving a body or a still collider runs the library's pair search, which must see the queued refilters.
        if (_teleports.Count > 0 || _colliderQueue.Count > 0) ApplyQueuedRefilters();
        if (_teleports.Count > 0)
        {
            for (int i = 0; i < _teleports.Count; i++)
            {
                var rb = _teleports[i];
                rb.TeleportQueued = false;
                if (rb.Body != null) Teleport(rb);
            }
            _teleports.Clear();
        }
        if (_colliderQueue.Count > 0)
        {
            for (int i = 0; i < _colliderQueue.Count; i++)
            {
                var c = _colliderQueue[i];
                c.Queued = false;
                if (c.World == this) SyncCollider(c);
            }
            _colliderQueue.Clear();
        }
        if (_jointQueue.Count > 0)
        {
            for (int i = 0; i < _jointQueue.Count; i++)
            {
                var j = _jointQueue[i];
                j.Queued = false;
                if (j.World == this) SyncJoint(j);
            }
            _jointQueue.Clear();
        }
    }

    internal void QueueTeleport(Rigidbody rb)
    {
        _orderDirty = true; // a game-code move may also be a change of parent
        if (rb.TeleportQueued) return;
        rb.TeleportQueued = true;
        _teleports.Add(rb);
    }

    internal void QueueCollider(Collider c)
    {
        if (c.Queued || c.World != this) return;
        c.Queued = true;
        _colliderQueue.Add(c);
    }

    internal void QueueJoint(Joint j)
    {
        if (j.Queued || j.World != this) return;
        j.Queued = true;
        _jointQueue.Add(j);
    }

    internal void QueueMove(Rigidbody rb)
    {
        // Without a body the request is dropped and not kept for later. Calling again before the
        // step adds no second entry.
        if (rb.MoveQueued || rb.Body == null) return;
        rb.MoveQueued = true;
        _movers.Add(rb);
    }

    private void Teleport(Rigidbody rb)
    {
        var b = rb.Body!;
        var t = rb.Transform;
        var p = t.Position.XY();
        float current = b.Rotation;
        // Keep counting whole turns, so joint angles and limits do not jump by 360°.
        float angle = current + Euler.WrapHalf(t.RotationZ - current * AetherInterop.Rad2Deg) * AetherInterop.Deg2Rad;
        var bp = b.Position;
        if (bp.X != p.X || bp.Y != p.Y || angle != current)
        {
            MoveInLibrary(b, p.ToAether(), angle);
            if (b.BodyType != BodyType.Static) b.Awake = true;
        }
        rb.WrittenPosition = p;
        rb.WrittenAngle = angle;
        rb.FrozenPosition = p;
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        var body = rb.CreateBody();
        ApplyQueuedRefilters(); // adding a body runs the library's pair search
        _aether.Add(body);
        rb.Body = body;
        rb.World = this;
        rb.ApplyStoredVelocity();
        if (!rb.Simulated) body.Enabled = false;
        rb.ApplyMass();
        rb.WrittenPosition = body.Position.ToNumerics();
        rb.WrittenAngle = body.Rotation;
        _bodies.Add(rb);
        _orderDirty = true;
        rb.Transform.AddListener(rb);
        RefreshCustomGravity(rb);
        RefreshFrozen(rb);

        // Colliders at or below this body may belong to it now.
        rb.GameObject.GetComponentsInChildren(_scratchA);
        foreach (var c in _scratchA) QueueCollider(c);
        _scratchA.Clear();
        foreach (var j in _joints)
            if (j.GameObject == rb.GameObject || j.ConnectedRigidbody == rb) QueueJoint(j);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        // Joints and fixtures are taken off before the body, so the components' own records stay
        // in step with the library. The loop runs backwards because DetachJoint deletes the entry
        // from LinkedJoints.
        for (int i = rb.LinkedJoints.Count - 1; i >= 0; i--)
        {
            var j = rb.LinkedJoints[i];
            DetachJoint(j);
            // Queued again so that the joint is rebuilt if its bodies are available at the next
            // sync. SyncJoint leaves it unbuilt otherwise.
            QueueJoint(j);
        }
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            RemoveFixtures(c);
            c.Owner = null;
            QueueCollider(c); // it finds its next body, or stands still
        }
        rb.Colliders.Clear();
        // Must run while the body still exists, because the velocity is read from it.
        rb.StoreVelocity();
        _aether.Remove(body);
        // A queued move may still be in _movers. The step loops pass over a null Body, and
        // AfterWorldStep clears the flags.
        rb.Body = null;
        rb.World = null;
        rb.TeleportQueued = false;
        _bodies.Remove(rb);
        _customGravity.Remove(rb);
        _positionFrozen.Remove(rb);
        rb.InCustomGravityList = false;
        rb.Transform.RemoveListener(rb);
    }

    internal void RefreshCustomGravity(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        // Any scale other than 1 turns off the library's gravity for the body, and BeforeWorldStep
        // applies the scaled force instead. Only dynamic bodies are listed, as forces do not move
        // the other kinds.
        bool custom = rb.GravityScale != 1f;
        b.IgnoreGravity = custom;
        bool listed = custom && rb.BodyType == RigidbodyType.Dynamic;
        // The flag on the body must match its place in the list. It saves searching the list on
        // each refresh.
        if (listed == rb.InCustomGravityList) return;
        rb.InCustomGravityList = listed;
        if (listed) _customGravity.Add(rb);
        else _customGravity.Remove(rb);
    }

    internal void RefreshFrozen(Rigidbody rb)
    {
        // Listed when at least one position axis is frozen. Calling this repeatedly is harmless,
        // as the list is only changed when the state differs.
        bool frozen = rb.Body != null && (rb.Constraints & RigidbodyConstraints.FreezePosition) != 0;
        bool listed = _positionFrozen.Contains(rb);
        if (frozen && !listed) _positionFrozen.Add(rb);
        else if (!frozen && listed) _positionFrozen.Remove(rb);
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.World == this) return;
        c.World = this;
        c.Layer = c.GameObject.Layer;
        // Makes the first SyncCollider build the shapes in full. Until that sync the collider has
        // no fixtures in the library.
        c.ShapeChanged = true;
        _colliders.Add(c);
        c.Transform.AddListener(c);
        QueueCollider(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        RemoveFixtures(c);
        DropStillBody(c);
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            // The body has lost shapes, so its mass is worked out again before the link to it is
            // cut.
            c.Owner.ApplyMass();
            c.Owner = null;
        }
        _colliders.Remove(c);
        c.Transform.RemoveListener(c);
        c.World = null;
    }

    private void SyncCollider(Collider c)
    {
        var owner = ResolveOwner(c);
        var frame = owner != null ? RelativeFrame(c.Transform, owner.Transform) : new ShapeFrame(Vector2.Zero, 0f, LossyScale2D(c.Transform));
        if (c.Built && !c.ShapeChanged && owner == c.Owner && frame.SameAs(c.BuiltFrame))
        {
            if (owner == null && c.StillBody != null) MoveStillBody(c);
            return;
        }

        var previous = c.Owner;
        RemoveFixtures(c);
        AetherBody target;
        if (owner == null)
        {
            target = EnsureStillBody(c);
            MoveStillBody(c);
        }
        else
        {
            DropStillBody(c);
            target = owner.Body!;
        }
        if (previous != owner)
        {
            previous?.Colliders.Remove(c);
            owner?.Colliders.Add(c);
            c.Owner = owner;
        }

        bool trigger = c.IsTrigger;
        if (!ReshapeKeptFixtures(c, frame, trigger)) MakeFixtures(c, frame, trigger);
        foreach (var f in c.Fixtures)
        {
            f.Tag = c;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            target.Add(f);
            f.CollisionCategories = (Category)(1 << c.Layer);
            f.CollidesWith = (Category)_layerCollisions[c.Layer];
        }
        c.BuiltAsTrigger = trigger;
        c.Built = true;
        c.ShapeChanged = false;
        c.BuiltFrame = frame;
        if (previous != null && previous != owner) { previous.ApplyMass(); MeasureShapes(previous); }
        if (owner != null) { owner.ApplyMass(); MeasureShapes(owner); }
    }

    /// <summary>
    /// A collider that moved on its body (a mouth opening, a limb bent, an anchor carried along) or is switched on
    /// again keeps the fixtures it had, off their body, and their shapes are given the new geometry: re-adding
    /// them does to the body, its contacts and the broad phase what new fixtures would, without the garbage.
    /// False (and the kept fixtures dropped) when the collider now needs other shapes.
    /// </summary>
    private bool ReshapeKeptFixtures(Collider c, in ShapeFrame frame, bool trigger)
    {
        if (c.Fixtures.Count == 0) return false;
        _shapes.Reshape(c.Fixtures, trigger);
        c.BuildShapes(frame, _shapes);
        if (_shapes.Reshaped) return true;
        c.Fixtures.Clear();
        return false;
    }

    private void MakeFixtures(Collider c, in ShapeFrame frame, bool trigger)
    {
        _shapes.Make();
        c.BuildShapes(frame, _shapes);
        foreach (var shape in _shapes.Made)
        {
            if (trigger) shape.Density = 0f; // overlap zones add no weight and do not move the centre of mass
            c.Fixtures.Add(new Fixture(shape));
        }
        _shapes.Made.Clear();
    }

    private static readonly nkast.Aether.Physics2D.Common.Transform Identity = nkast.Aether.Physics2D.Common.Transform.Identity;

    /// <summary>Records how thin and how far-reaching a body's solid shapes are (see <see cref="SweepOnlyFastBodies"/>).</summary>
    private static void MeasureShapes(Rigidbody rb)
    {
        // A body with no solid shapes keeps the huge thickness, so SweepOnlyFastBodies does not
        // count it as fast.
        float thickness = float.MaxValue, extent = 0f;
        // A local copy, because a readonly field cannot be passed by ref.
        var xf = Identity;
        foreach (var c in rb.Colliders)
        {
            if (c.BuiltAsTrigger) continue;
            foreach (var f in c.Fixtures)
            {
                var shape = f.Shape;
                thickness = MathF.Min(thickness, Thickness(shape));
                for (int child = 0; child < shape.ChildCount; child++)
                {
                    shape.ComputeAABB(out var box, ref xf, child);
                    // Takes the box corner farthest from the body's origin: a box from (-1, -0.5)
                    // to (2, 0.5) gives (2, 0.5), a reach of about 2.06.
                    var far = Vector2.Max(Vector2.Abs(box.LowerBound.ToNumerics()), Vector2.Abs(box.UpperBound.ToNumerics()));
                    extent = MathF.Max(extent, far.Length());
                }
            }
        }
        rb.Thickness = thickness;
        rb.Extent = extent;
    }

    private static float Thickness(Shape shape)
    {
        switch (shape)
        {
            case CircleShape circle:
                return 2f * circle.Radius;
            case PolygonShape polygon:
            {
                var vs = polygon.Vertices;
                var ns = polygon.Normals;
                float thinnest = float.MaxValue;
                // Projects the corners on each face normal and keeps the smallest spread. A box of
                // 2 by 0.5 measures 2 along one pair of normals and 0.5 along the other, so it
                // counts as 0.5 thick, plus the skin on both sides.
                for (int i = 0; i < ns.Count; i++)
                {
                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int k = 0; k < vs.Count; k++)
                    {
                        float d = ns[i].X * vs[k].X + ns[i].Y * vs[k].Y;
                        lo = MathF.Min(lo, d);
                        hi = MathF.Max(hi, d);
                    }
                    thinnest = MathF.Min(thinnest, hi - lo);
                }
                return thinnest + 2f * polygon.Radius;
            }
            default:
                return 2f * shape.Radius; // edges and chains are as thin as their skin
        }
    }

    /// <summary>
    /// Triggers are ordinary shapes to the library, whose contacts are switched off before every solve: they touch
    /// and separate (enter, stay, exit) but push nothing. The library's own sensors would do the same but run a
    /// distance test that allocates on every step for every overlap.
    /// </summary>
    private static void TriggersDoNotPush(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        // One trigger in the pair is enough. This has to be repeated for each solve, since the
        // library enables a contact again whenever it updates it.
        if (contact.FixtureA.Tag is Collider { BuiltAsTrigger: true } || contact.FixtureB.Tag is Collider { BuiltAsTrigger: true })
            contact.Enabled = false;
    }

    /// <summary>The nearest simulated-or-not body at or above the collider, or none.</summary>
    private static Rigidbody? ResolveOwner(Collider c)
    {
        // Starts at the collider's own object. A Rigidbody whose Body is null is passed over, and
        // the search goes on to the parents.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.Body != null) return rb;
        }
        return null;
    }

    private static ShapeFrame RelativeFrame(Transform collider, Transform body)
    {
        float bodyAngle = body.RotationZ * AetherInterop.Deg2Rad;
        // Turns the world offset back by the body's angle. With the body at (1, 0) turned by 90°
        // and the collider at (1, 2), the offset (0, 2) becomes (2, 0) in the body's frame.
        var offset = AetherInterop.Rotate(collider.Position.XY() - body.Position.XY(), -bodyAngle);
        float angle = (collider.RotationZ - body.RotationZ) * AetherInterop.Deg2Rad;
        return new ShapeFrame(offset, angle, LossyScale2D(collider));
    }

    private static Vector2 LossyScale2D(Transform t)
    {
        var s = t.LossyScale;
        return new Vector2(s.X, s.Y);
    }

    private AetherBody EnsureStillBody(Collider c)
    {
        if (c.StillBody != null) return c.StillBody;
        var body = new AetherBody { BodyType = BodyType.Static, Tag = c, IgnoreCCD = true };
        body.Position = c.Transform.Position.XY().ToAether();
        body.Rotation = c.Transform.RotationZ * AetherInterop.Deg2Rad;
        ApplyQueuedRefilters();
        _aether.Add(body);
        c.StillBody = body;
        return body;
    }

    private void MoveStillBody(Collider c)
    {
        var b = c.StillBody!;
        var p = c.Transform.Position.XY();
        float angle = c.Transform.RotationZ * AetherInterop.Deg2Rad;
        var bp = b.Position;
        if (bp.X == p.X && bp.Y == p.Y && b.Rotation == angle) return;
        MoveInLibrary(b, p.ToAether(), angle);
    }

    private void DropStillBody(Collider c)
    {
        if (c.StillBody == null) return;
        // The library may already have let go of the body, and removing it a second time would be
        // an error.
        if (c.StillBody.World != null) _aether.Remove(c.StillBody);
        c.StillBody = null;
    }

    /// <summary>Takes the collider's fixtures off their body; they are kept for its next build.</summary>
    private static void RemoveFixtures(Collider c)
    {
        bool kept = true;
        foreach (var f in c.Fixtures)
        {
            var body = f.Body;
            if (body != null && body.World != null) body.Remove(f);
            kept &= f.Body == null;
        }
        if (!kept) c.Fixtures.Clear(); // left on a body outside the world: not ours to re-add
        c.Built = false;
    }

    /// <summary>Moves an edge's points without rebuilding its shape; false when a rebuild is needed.</summary>
    internal bool TryMoveEdgeInPlace(EdgeCollider e)
    {
        // A queued or changed collider may no longer match BuiltFrame, the frame used below to
        // place the points, so it needs the full rebuild.
        if (e.Queued || !e.Built || e.ShapeChanged || e.Fixtures.Count != 1) return false;
        var f = e.Fixtures[0];
        var body = f.Body;
        if (body == null || body.World == null) return false;
        var points = e.PointSpan;
        var frame = e.BuiltFrame;
        // Compared with squared distances, so the smallest allowed gap between neighbouring points
        // is 0.0001 units.
        const float minGap = 1e-8f;
        if (f.Shape is EdgeShape edge && points.Length == 2)
        {
            var a = frame.Map(points[0] + e.Offset);
            var b = frame.Map(points[1] + e.Offset);
            if (Vector2.DistanceSquared(a, b) < minGap) return false;
            edge.Set(a.ToAether(), b.ToAether());
        }
        else if (f.Shape is ChainShape chain && chain.Vertices.Count == points.Length)
        {
            // Comparisons with NaN are false, so the first point passes the gap test without a
            // special case.
            var last = new Vector2(float.NaN);
            for (int i = 0; i < points.Length; i++)
            {
                var p = frame.Map(points[i] + e.Offset);
                if (Vector2.DistanceSquared(p, last) < minGap) return false;
                last = p;
            }
            // Written only after all points have passed, so a false return leaves the existing
            // shape as it was.
            for (int i = 0; i < points.Length; i++) chain.Vertices[i] = frame.Map(points[i] + e.Offset).ToAether();
        }
        else return false;
        // Refresh the broad-phase box of the body's shapes.
        var position = body.Position;
        body.SetTransformIgnoreContacts(ref position, body.Rotation);
        return true;
    }

    // ---- joints ----

    internal void AddJoint(Joint j)
    {
        if (j.World == this) return;
        j.World = this;
        _joints.Add(j);
        QueueJoint(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.World != this) return;
        DetachJoint(j);
        _joints.Remove(j);
        j.World = null;
    }

    private void SyncJoint(Joint j)
    {
        // Joints are rebuilt from scratch at each sync, not adjusted. Detaching first also covers
        // a joint that has since been disabled: it is removed and the method stops.
        DetachJoint(j);
        if (j.Broken || !j.IsActiveAndEnabled) return;
        var own = j.GetComponent<Rigidbody>();
        if (own == null)
        {
            if (!j.WarnedNoBody) Log.Warning($"{j.GetType().Name} on {j.Name} has no Rigidbody on its object and does nothing");
            j.WarnedNoBody = true;
            return;
        }
        // No warning here: the Rigidbody exists but is not in the world at present, and AddBody
        // queues the joint again when it comes back.
        if (own.Body == null) return;
        var connected = j.ResolveConnected(_ground);
        if (connected == null) return; // its connected body is gone or resting
        if (connected == own.Body)
        {
            Log.Warning($"{j.GetType().Name} on {j.Name} is connected to its own body and does nothing");
            return;
        }
        var joint = j.Build(connected, own.Body);
        joint.Broke += _onJointBroke;
        _aether.Add(joint);
        j.Aether = joint;
        j.BuiltBody = own;
        // The connected body is remembered as built, because the property may name another one by
        // the time DetachJoint has to undo the link.
        j.BuiltConnected = j.ConnectedRigidbody;
        // Listed on both ends, so that removing either body finds and detaches the joint.
        own.LinkedJoints.Add(j);
        j.BuiltConnected?.LinkedJoints.Add(j);
        _jointCount++;
        RefreshBreakTorque(j);
    }

    private void DetachJoint(Joint j)
    {
        var joint = j.Aether;
        // Makes a second call harmless, which keeps _jointCount correct: it drops once for each
        // joint built.
        if (joint == null) return;
        if (joint.World != null) _aether.Remove(joint);
        joint.Broke -= _onJointBroke;
        j.BuiltBody?.LinkedJoints.Remove(j);
        j.BuiltConnected?.LinkedJoints.Remove(j);
        j.Aether = null;
        j.BuiltBody = j.BuiltConnected = null;
        _torqueLimited.Remove(j);
        _jointCount--;
    }

    internal void RefreshBreakTorque(Joint j)
    {
        // An infinite BreakTorque means no limit, and such joints are left out so that the check
        // after each step stays short.
        bool limited = j.Aether != null && float.IsFinite(j.BreakTorque);
        bool listed = _torqueLimited.Contains(j);
        if (limited && !listed) _torqueLimited.Add(j);
        else if (!limited && listed) _torqueLimited.Remove(j);
    }

    private void CheckBreakTorques()
    {
        float inv = InverseDelta;
        foreach (var j in _torqueLimited)
        {
            var joint = j.Aether;
            if (joint == null || !joint.Enabled) continue;
            if (MathF.Abs(joint.GetReactionTorque(inv)) <= j.BreakTorque) continue;
            // Switched off at once, so it does not act in later steps or get recorded twice while
            // it waits for DispatchBreaks.
            joint.Enabled = false;
            _broken.Add(joint);
        }
    }

    private void DispatchBreaks()
    {
        for (int i = 0; i < _broken.Count; i++)
        {
            var joint = _broken[i];
            // Drops outdated entries: a joint that was rebuilt or removed since it broke, or one
            // listed twice, no longer matches j.Aether.
            if (joint.Tag is not Joint j || j.Aether != joint) continue;
            // Detached and marked broken before the callbacks, because a callback may run a query,
            // whose sync would otherwise be free to build the joint again.
            DetachJoint(j);
            j.Broken = true;
            var list = j.GameObject.ComponentList;
            // Reads Count each round, as a callback may add or remove components on this object.
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (!c.Hooks.JointBreak || !c.IsActiveAndEnabled) continue;
                // An exception is logged with the component's name, and the remaining components
                // are still told.
                try { c.OnJointBreak(j); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnJointBreak on {c.Name}"); }
            }
            // Comes after the callbacks, which receive the joint component and may still read it.
            EngineObject.Destroy(j);
        }
        _broken.Clear();
    }
}
