/*
 * Holds a local-space outline that is only ever replaced whole, and maps it into the body's frame
 * each time shapes are built.
 */
using System.Numerics;
using Lifeline.Engine.Cloning;

namespace Lifeline.Engine.Physics;

/// <summary>A closed polygon through <see cref="Points"/> (local space); concave outlines are split into convex parts.</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    /// <summary>A copy of the outline; assigning replaces it.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set => SetPoints(value);
    }

    public int PointCount => _points.Length;

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        // The copy keeps later writes to the caller's buffer from changing the outline without
        // ShapeDirty; a null array arrives as an empty span.
        _points = points.ToArray();
        ShapeDirty();
    }

    internal override void BuildShapes(in ShapeFrame frame, ShapeBuilder shapes)
    {
        // Up to 64 corners (512 bytes) use the stack; larger outlines could overflow it.
        Span<Vector2> mapped = _points.Length <= 64 ? stackalloc Vector2[_points.Length] : new Vector2[_points.Length];
        for (int i = 0; i < _points.Length; i++) mapped[i] = frame.Map(_points[i] + Offset);
        // Fewer than three points or almost no area adds no shape.
        shapes.AddPolygon(mapped, 0f, Name);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _points = (Vector2[])((PolygonCollider)source)._points.Clone();
    }
}
