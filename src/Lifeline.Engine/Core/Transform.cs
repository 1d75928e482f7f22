/*
 * Keeps the pose of an object in a tree of transforms and converts between local and world space.
 * The local position, rotation and scale are the stored truth; world setters convert their value
 * through the parent and write the local fields. A write marks the transform and its descendants
 * dirty and tells their listeners, and the next world read rebuilds the cached matrix and
 * rotation, climbing through dirty parents. SetParent changes the tree by way of the lifecycle,
 * and LinkParent edits the child lists. The Euler helpers turn quaternions into degrees and back
 * for the angle properties.
 */
using System.Numerics;

namespace Lifeline.Engine;

/// <summary>Told when the world pose of a transform changes, also through one of its parents.</summary>
public interface ITransformListener
{
    /// <param name="source">whoever wrote the pose (physics passes its body) or null for game code.</param>
    void OnTransformChanged(Transform transform, object? source);
}

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the ordered list of its children.
/// z of the position orders drawing. Rotations are quaternions with Euler angles in degrees (applied z, then x,
/// then y); 2D code mostly uses the z angle. World values are cached and recomputed when a pose above changes.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private List<ITransformListener>? _listeners;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// While true, _localToWorld and _worldRotation are stale and must be read through EnsureWorld.
    /// </summary>
    private bool _worldDirty = true;

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// A root object takes its index from its scene's root list, or 0 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? (GameObject.Scene?.RootList.IndexOf(GameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        // Root objects have no parent list to reorder, so the call does nothing for them.
        if (Parent == null) return;
        GameObject.Runtime.Lifecycle.Changes++;
        Parent._children.Remove(this);
        // The clamp uses the count after removal: with three children, index 5 becomes 2, which is
        // the end of the two that remain. This is also how int.MaxValue means last.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; PoseChanged(null); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); PoseChanged(null); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; PoseChanged(null); }
    }

    // ---- world pose ----

    public Matrix4x4 LocalToWorld
    {
        get { EnsureWorld(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Inverted anew on each read, so keep the result when converting many points.
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return _localToWorld.Translation; }
        set
        {
            // The parent's inverse matrix turns the world point into the local one that
            // EnsureWorld will map back to it.
            _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
            PoseChanged(null);
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // Concatenate applies its first argument first. World is local then parent, so local
            // is world then the parent's inverse: a world z of 90 under a parent at 30 stores 60.
            _localRotation = Parent == null ? q : Quaternion.Normalize(Quaternion.Concatenate(q, Quaternion.Inverse(Parent.Rotation)));
            PoseChanged(null);
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The world angle about z in degrees, in (-180, 180].</summary>
    public float RotationZ => Euler.AngleZ(Rotation);

    /// <summary>The world scale, approximated by the scales along the object's own axes (signs kept).</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies scales up the chain without regard to rotation, so it is only approximate
            // when a turned object sits under an unevenly scaled parent.
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Uses the rotation alone, so length is kept; TransformVector also applies scale, and only
    /// TransformPoint adds the translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter notifies, so listeners are called twice, the first time with the old
        // position.
        Rotation = rotation;
        Position = position;
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// The new turn comes first in the concatenation, so it acts about the object's own axes rather
    /// than the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = Quaternion.Concatenate(Euler.ToQuaternion(eulerDegrees), _localRotation);

    /// <summary>Turns the object about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // Swings the arm from the pivot to the object: at (2,0,0), 90 degrees about z through
        // (1,0,0) turns the arm (1,0,0) into (0,1,0) and the object lands on (1,1,0).
        var offset = Vector3.Transform(Position - point, q);
        Rotation = Quaternion.Concatenate(Rotation, q);
        Position = point + offset;
    }

    /// <summary>Writes a 2D world pose (physics write-back). The z of the position and any x/y turn are kept.</summary>
    public void SetWorldPose2D(Vector2 position, float degreesZ, object? source)
    {
        var world = Rotation;
        // A pure z turn is built directly; with any x or y turn, only the Euler z is replaced so
        // that the tilt survives.
        Quaternion q = Math.Abs(world.X) < 1e-6f && Math.Abs(world.Y) < 1e-6f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesZ * MathF.PI / 180f)
            : Euler.ToQuaternion(Euler.ToEuler(world) with { Z = degreesZ });
        var p = new Vector3(position, Position.Z);
        if (Parent == null)
        {
            // Writes the fields rather than the properties, so listeners get one notification,
            // carrying the source by which a writer can recognise its own change.
            _localRotation = q;
            _localPosition = p;
        }
        else
        {
            _localRotation = Quaternion.Normalize(Quaternion.Concatenate(q, Quaternion.Inverse(Parent.Rotation)));
            _localPosition = Parent.InverseTransformPoint(p);
        }
        PoseChanged(source);
    }

    // ---- parenting ----

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // The walk starts at the new parent itself, so self-parenting is refused too. A cycle
        // would make the loops up the parents, such as Root, run forever. Nothing has been changed
        // yet when this throws.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {Name} under its own child");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            // Must be read before Reparent, because these values depend on the current parent.
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        GameObject.Runtime.Lifecycle.Reparent(this, parent);

        if (worldPositionStays)
        {
            _localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Concatenate(worldRot, Quaternion.Inverse(parent.Rotation)));
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            // Local scale is the world scale divided by the new parent's: 2 under a parent of 4
            // becomes 0.5.
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed even when the local pose is kept, since a different parent gives a different
        // world pose.
        PoseChanged(null);
    }

    /// <summary>
    /// A parent scale of practically zero cannot be divided out, so the world scale is used as it
    /// is.
    /// </summary>
    private static float Div(float a, float b) => Math.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Links this transform under a new parent without touching the local pose (the lifecycle does the rest).</summary>
    internal void LinkParent(Transform? parent)
    {
        GameObject.Runtime.Lifecycle.Changes++;
        // Has to run before Parent is overwritten, or the old parent would keep this child. The
        // new parent gets it as its last child.
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>
    /// Looks at direct children only and returns the first match in sibling order.
    /// </summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of this transform and its descendants by object name.</summary>
    public Transform? FindDeep(string name)
    {
        if (GameObject.Name == name) return this;
        foreach (var c in _children)
        {
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Counts a transform as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    // ---- change tracking ----

    public void AddListener(ITransformListener listener) => (_listeners ??= new List<ITransformListener>(1)).Add(listener);
    /// <summary>
    /// Removes one registration, so a listener added twice must be removed twice.
    /// </summary>
    public void RemoveListener(ITransformListener listener) => _listeners?.Remove(listener);

    private void PoseChanged(object? source)
    {
        _worldDirty = true;
        NotifyDown(source);
    }

    /// <summary>
    /// Does not stop at transforms already dirty, so listeners hear of each write even if nobody
    /// read the pose in between. Parents are told before their children.
    /// </summary>
    private void NotifyDown(object? source)
    {
        _worldDirty = true;
        // Indexed loops allow a callback to add listeners or children, where a foreach would
        // throw.
        if (_listeners != null)
            for (int i = 0; i < _listeners.Count; i++) _listeners[i].OnTransformChanged(this, source);
        for (int i = 0; i < _children.Count; i++) _children[i].NotifyDown(source);
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        // Vectors are rows here, so the product reads left to right: scale, rotate, translate,
        // then parent. Local (1,0,0) under a parent at (10,0,0) with scale 2 gives world (12,0,0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorld;
            // Rotation is carried apart from the matrix, where scale is mixed in.
            _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, Parent.Rotation));
        }
        _worldDirty = false;
    }

    /// <summary>
    /// Copies the local pose only; parent, children and listeners stay this transform's own, and no
    /// listener is told.
    /// </summary>
    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        var s = (Transform)source;
        _localPosition = s._localPosition;
        _localRotation = s._localRotation;
        _localScale = s._localScale;
        _worldDirty = true;
    }
}

/// <summary>Euler angles in degrees, applied z first, then x, then y.</summary>
public static class Euler
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// <summary>
    /// The parameters are yaw, pitch, roll, hence the order y, x, z.
    /// </summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion FromZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Rad);

    /// <summary>Angles in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near x = ±90 the y and z turns share an axis and cannot be told apart, so z becomes 0
        // and y takes both: (90, 30, 10) reads back as (90, 20, 0). The branch also keeps a
        // rounded sine above 1 away from Asin, which would return NaN.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Deg), Wrap360(y * Deg), Wrap360(z * Deg));
    }

    /// <summary>The z angle in (-180, 180]; exact for pure z turns, the Euler z otherwise.</summary>
    public static float AngleZ(Quaternion q)
    {
        // A quaternion and its negation are the same turn: 90 degrees may come out as -270, which
        // WrapHalf brings back to 90.
        if (MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f) return WrapHalf(2f * MathF.Atan2(q.Z, q.W) * Deg);
        return WrapHalf(ToEuler(q).Z);
    }

    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        // Adding 360 to a tiny negative angle can round to 360 itself, so values this close become
        // 0 and the result stays below 360.
        return d >= 359.9999f ? 0f : d;
    }

    public static float WrapHalf(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
