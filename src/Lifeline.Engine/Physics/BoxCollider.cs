/*
 * Describes a rectangle to the physics world as one four-corner polygon. The setters clamp and
 * store their value, then call ShapeDirty, which marks the shape changed and queues the collider
 * if it is in a world; BuildShapes later reads the stored values.
 */
using System.Numerics;
using Lifeline.Engine.Cloning;

namespace Lifeline.Engine.Physics;

/// <summary>A rectangle centred on the offset, optionally with rounded corners grown by <see cref="EdgeRadius"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;
    private float _edgeRadius;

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

    internal override void BuildShapes(in ShapeFrame frame, ShapeBuilder shapes)
    {
        // Corners go counter-clockwise in local space from the lower left: size (2, 1) with no
        // offset starts at (-1, -0.5).
        var h = _size * 0.5f;
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = frame.Map(Offset + new Vector2(-h.X, -h.Y));
        corners[1] = frame.Map(Offset + new Vector2(h.X, -h.Y));
        corners[2] = frame.Map(Offset + new Vector2(h.X, h.Y));
        corners[3] = frame.Map(Offset + new Vector2(-h.X, h.Y));
        // The corners are already mapped, so only the radius still needs scaling.
        shapes.AddPolygon(corners, _edgeRadius * frame.RadiusScale, Name);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (BoxCollider)source;
        _size = s._size;
        _edgeRadius = s._edgeRadius;
    }
}
