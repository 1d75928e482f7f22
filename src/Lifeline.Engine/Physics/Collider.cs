using System.Numerics;
using Lifeline.Engine.Cloning;
using nkast.Aether.Physics2D.Collision;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Lifeline.Engine.Physics;

/// <summary>
/// A 2D shape. It belongs to the nearest active <see cref="Rigidbody"/> on its object or above it; a collider with no
/// body above it stands still where its transform is (moving the transform moves it). Shapes follow the transform's
/// world scale, mirror flips included. A trigger reports overlaps (trigger callbacks) instead of colliding.
/// </summary>
public abstract class Collider : Component, ITransformListener
{
    private bool _isTrigger;
    private Vector2 _offset;
    private PhysicsMaterial? _material;
    private readonly Action<GameObject> _onLayerChanged;

    private static int s_lastId;

    /// <summary>Unique for the life of the process, in the order colliders are made; keys the pairs of colliders
    /// and decides which side of a contact hears it first.</summary>
    internal int Id { get; private set; } = Interlocked.Increment(ref s_lastId);
    internal PhysicsWorld? World;
    internal int Layer;
    /// <summary>The body the shapes live on; null while the collider has its own still body (or none yet).</summary>
    internal Rigidbody? Owner;
    internal AetherBody? StillBody;
    /// <summary>The library fixtures of the shapes: on the body while <see cref="Built"/>, else kept off it for the
    /// next build to reshape.</summary>
    internal readonly List<Fixture> Fixtures = new(1);
    internal bool Queued;
    internal bool RefilterQueued;
    internal bool ShapeChanged = true;
    internal bool Built;
    internal bool BuiltAsTrigger;
    internal ShapeFrame BuiltFrame;
    internal int QueryStamp;
    internal List<Collider>? IgnoredWith;

    protected Collider()
    {
        _onLayerChanged = OnLayerChanged;
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Rebuilt so that current contacts end (exit) and begin again as the new kind on the next step.
            ShapeDirty();
        }
    }

    /// <summary>Shift of the shape in the object's local space (scaled with the object).</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            ShapeDirty();
        }
    }

    /// <summary>Friction and bounciness; none means friction 0.4 and no bounce.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            RefreshMaterial();
        }
    }

    public float Friction => _material?.Friction ?? PhysicsMaterial.DefaultFriction;
    public float Bounciness => _material?.Bounciness ?? 0f;

    /// <summary>Re-reads the material's values after it was edited.</summary>
    public void RefreshMaterial()
    {
        foreach (var f in Fixtures)
        {
            f.Friction = Friction;
            f.Restitution = Bounciness;
        }
    }

    /// <summary>The body this collider moves with, or none for a still collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.SyncTransforms();
            return Owner;
        }
    }

    /// <summary>The object that stands for this collider in contacts and queries: its body's object, else its own.</summary>
    internal GameObject BodyObject => Owner != null ? Owner.GameObject : GameObject;

    /// <summary>World-space bounding box of the shapes (zero size at the transform when there are none).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            World?.SyncTransforms();
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var f in Fixtures)
            {
                if (f.Body == null) continue;
                f.Body.GetTransform(out AetherTransform xf);
                for (int child = 0; child < f.Shape.ChildCount; child++)
                {
                    f.Shape.ComputeAABB(out AABB box, ref xf, child);
                    min = Vector2.Min(min, box.LowerBound.ToNumerics());
                    max = Vector2.Max(max, box.UpperBound.ToNumerics());
                }
            }
            if (min.X > max.X) { var p = Transform.Position.XY(); return (p, p); }
            return (min, max);
        }
    }

    /// <summary>Whether a world point lies inside the shape (edges contain no points).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World?.SyncTransforms();
        var p = point.ToAether();
        foreach (var f in Fixtures)
            if (f.Body != null && f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>
    /// Makes a switched-off collider that was kept for reuse (a part taken from a pool) new to the physics world:
    /// it ignores no other collider, and contacts order it among colliders as one made now.
    /// </summary>
    public void ResetForReuse()
    {
        if (World != null) throw new InvalidOperationException($"{GetType().Name} on {Name}: only a switched-off collider can be reset for reuse");
        GameObject.Runtime.Physics.ForgetCollider(this);
        Id = Interlocked.Increment(ref s_lastId);
    }

    /// <summary>Adds the physics shapes of this collider, placed in the body's frame by <paramref name="frame"/>.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, ShapeBuilder shapes);

    protected void ShapeDirty()
    {
        ShapeChanged = true;
        World?.QueueCollider(this);
    }

    private void OnLayerChanged(GameObject go) => World?.RefilterLayer(this);

    void ITransformListener.OnTransformChanged(Transform transform, object? source)
    {
        // Physics write-backs move the shapes with their body already; only game-code moves matter here.
        if (source is Rigidbody) return;
        World?.QueueCollider(this);
    }

    protected internal override void OnEnable()
    {
        GameObject.LayerChanged += _onLayerChanged;
        GameObject.Runtime.Physics.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        GameObject.LayerChanged -= _onLayerChanged;
        World?.RemoveCollider(this);
    }

    protected internal override void OnDestroyed()
    {
        GameObject.Runtime.Physics.ForgetCollider(this);
        Fixtures.Clear();
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Collider)source;
        _isTrigger = s._isTrigger;
        _offset = s._offset;
        _material = s._material;
    }
}
