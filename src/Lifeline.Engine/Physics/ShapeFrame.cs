using System.Numerics;

namespace Lifeline.Engine.Physics;

/// <summary>
/// Places a collider's local shape in its body's frame: scale by the collider's world scale (signs kept, so mirror
/// flips mirror the shape), turn by the collider's angle relative to the body, then move to its relative position.
/// </summary>
internal readonly struct ShapeFrame
{
    public readonly Vector2 Position;
    public readonly float Angle;
    public readonly Vector2 Scale;
    private readonly float _cos, _sin;

    public ShapeFrame(Vector2 position, float angle, Vector2 scale)
    {
        Position = position;
        Angle = angle;
        Scale = scale;
        (_sin, _cos) = MathF.SinCos(angle);
    }

    /// <summary>A local point of the collider, in the body's frame.</summary>
    public Vector2 Map(Vector2 local) => MapScaled(local * Scale);

    /// <summary>A point already scaled to world size, in the body's frame.</summary>
    public Vector2 MapScaled(Vector2 p) => Position + new Vector2(_cos * p.X - _sin * p.Y, _sin * p.X + _cos * p.Y);

    public Vector2 AbsScale => Vector2.Abs(Scale);

    /// <summary>Scale for round things: the larger of the two axes.</summary>
    public float RadiusScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));

    public bool SameAs(in ShapeFrame other)
    {
        const float eps = 1e-6f;
        return Vector2.DistanceSquared(Position, other.Position) < eps * eps
            && MathF.Abs(AetherInterop.Rotate(Vector2.UnitX, Angle - other.Angle).Y) < eps
            && Vector2.DistanceSquared(Scale, other.Scale) < eps * eps;
    }
}
