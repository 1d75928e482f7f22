/*
 * Builds a capsule from a box for the straight middle and a circle at each end, or from one circle
 * when there is no straight part. Setters store the new value and mark the shape dirty;
 * BuildShapes works out the pieces from the stored size and direction.
 */
using System.Numerics;
using Lifeline.Engine.Cloning;

namespace Lifeline.Engine.Physics;

/// <summary>
/// A stadium shape inside the rectangle <see cref="Size"/>: round ends along <see cref="Direction"/>. When the
/// rectangle is no longer than it is wide, it is a circle.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection _direction = CapsuleDirection.Vertical;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = Vector2.Max(value, Vector2.Zero);
            ShapeDirty();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            ShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, ShapeBuilder shapes)
    {
        // Work in the collider's axes at world size, then place in the body's frame.
        var size = _size * frame.AbsScale;
        bool vertical = _direction == CapsuleDirection.Vertical;
        float width = vertical ? size.X : size.Y;
        float length = vertical ? size.Y : size.X;
        // The default 0.5 by 1 vertical capsule at scale 1 gives radius 0.25 and half 0.25, so the
        // end circles centre 0.25 above and below the middle. A length below the width clamps half
        // to 0.
        float radius = width * 0.5f;
        float half = MathF.Max(0f, length * 0.5f - radius);
        // Scale is applied here, so the points below go through MapScaled rather than Map.
        var center = Offset * frame.Scale;
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        var side = vertical ? Vector2.UnitX : Vector2.UnitY;

        // Without a straight part the box would have almost no area, so one circle replaces all
        // three pieces.
        if (half < 1e-4f)
        {
            shapes.AddCircle(frame.MapScaled(center), MathF.Max(radius, length * 0.5f), Name);
            return;
        }
        Span<Vector2> box = stackalloc Vector2[4];
        box[0] = frame.MapScaled(center - axis * half - side * radius);
        box[1] = frame.MapScaled(center - axis * half + side * radius);
        box[2] = frame.MapScaled(center + axis * half + side * radius);
        box[3] = frame.MapScaled(center + axis * half - side * radius);
        shapes.AddPolygon(box, 0f, Name);
        shapes.AddCircle(frame.MapScaled(center + axis * half), radius, Name);
        shapes.AddCircle(frame.MapScaled(center - axis * half), radius, Name);
    }

    /// <summary>
    /// Writes the fields directly, without the setters, so copying queues no rebuild itself.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (CapsuleCollider)source;
        _size = s._size;
        _direction = s._direction;
    }
}
