using Lifeline.Engine.Cloning;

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
            // Negative radii are stored as 0.
            _radius = Math.Max(0f, value);
            ShapeDirty();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, ShapeBuilder shapes) =>
        shapes.AddCircle(frame.Map(Offset), _radius * frame.RadiusScale, Name);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        // Writes the field directly, so copying does not go through ShapeDirty.
        _radius = ((CircleCollider)source)._radius;
    }
}
