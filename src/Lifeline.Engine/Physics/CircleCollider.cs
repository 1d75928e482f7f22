using Lifeline.Engine.Cloning;
using AetherShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Lifeline.Engine.Physics;

/// <summary>A circle; its radius scales with the larger of the object's two world scale axes.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = Math.Max(0f, value);
            ShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<AetherShape> shapes) =>
        ShapeBuilder.AddCircle(shapes, frame.Map(Offset), _radius * frame.RadiusScale, Name);

    /// <summary>The circle's centre and radius in the body's frame; false when it is too small to collide.</summary>
    internal bool Shape(in ShapeFrame frame, out System.Numerics.Vector2 centre, out float radius)
    {
        centre = frame.Map(Offset);
        radius = _radius * frame.RadiusScale;
        return ShapeBuilder.IsCircleSize(radius);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _radius = ((CircleCollider)source)._radius;
    }
}
