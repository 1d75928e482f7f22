using System.Numerics;
using Lifeline.Engine.Cloning;

namespace Lifeline.Engine.Physics;

/// <summary>
/// An open line through <see cref="Points"/> (local space), optionally thickened by <see cref="EdgeRadius"/>.
/// Points may be changed every frame: moving them without changing their number updates the shape in place.
/// </summary>
public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };
    private int _count = 2;
    private float _edgeRadius;

    public int PointCount => _count;

    /// <summary>A copy of the points; assigning replaces them.</summary>
    public Vector2[] Points
    {
        get => _points.AsSpan(0, _count).ToArray();
        set => SetPoints(value);
    }

    public Vector2 GetPoint(int index)
    {
        // The unsigned cast turns a negative index into a huge value, so one comparison rejects
        // both ends of the range.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"edge point {index} of {_count}");
        return _points[index];
    }

    /// <summary>
    /// This is a live view of the buffer, not a copy, so a later SetPoints can change or abandon
    /// what it shows.
    /// </summary>
    public ReadOnlySpan<Vector2> PointSpan => new(_points, 0, _count);

    public float EdgeRadius
    {
        get => _edgeRadius;
        set
        {
            if (_edgeRadius == value) return;
            _edgeRadius = Math.Max(0f, value);
            ShapeDirty();
        }
    }

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 2) throw new ArgumentException("an edge needs at least two points", nameof(points));
        if (points.SequenceEqual(PointSpan)) return;
        bool sameCount = points.Length == _count;
        // The buffer only grows: going from 5 points to 3 keeps the array and leaves two stale
        // entries past _count.
        if (points.Length > _points.Length) _points = new Vector2[points.Length];
        points.CopyTo(_points);
        _count = points.Length;
        // The new points must already be stored, because the world is given only this collider. A
        // changed count or a refused move falls through to a rebuild.
        if (sameCount && World != null && World.TryMoveEdgeInPlace(this)) return;
        ShapeDirty();
    }

    /// <summary>Convenience for the common two-point segment, free of allocations.</summary>
    public void SetPoints(Vector2 a, Vector2 b)
    {
        Span<Vector2> pts = stackalloc Vector2[2] { a, b };
        SetPoints(pts);
    }

    internal override void BuildShapes(in ShapeFrame frame, ShapeBuilder shapes)
    {
        Span<Vector2> mapped = _count <= 64 ? stackalloc Vector2[_count] : new Vector2[_count];
        for (int i = 0; i < _count; i++) mapped[i] = frame.Map(_points[i] + Offset);
        shapes.AddLine(mapped, _edgeRadius * frame.RadiusScale, Name);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (EdgeCollider)source;
        // Cloning the array keeps later in-place edits of one collider from changing the other.
        _points = (Vector2[])s._points.Clone();
        _count = s._count;
        _edgeRadius = s._edgeRadius;
    }
}
