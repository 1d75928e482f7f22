using System.Numerics;

namespace Lifeline.Engine.Physics;

/// <summary>One collider found by a ray or circle cast. A default value (no collider) means nothing was hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider? Collider { get; }

    /// <summary>Where the ray met the shape (for circle casts: where the circle touched it).</summary>
    public Vector2 Point { get; }

    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector2 Normal { get; }

    /// <summary>Distance travelled from the origin to the hit.</summary>
    public float Distance { get; }

    /// <summary>Distance as a fraction of the cast's length (0 when the cast began inside the shape).</summary>
    public float Fraction { get; }

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The hit body's transform, or the collider's when it has no body.</summary>
    public Transform? Transform => Collider == null ? null : Collider.BodyObject.Transform;

    public GameObject? GameObject => Collider?.BodyObject;

    public static implicit operator bool(RaycastHit hit) => hit.Collider is not null;

    internal RaycastHit WithDistance(float distance, float length) =>
        new(Collider!, Point, Normal, distance, length > 0 ? distance / length : 0f);
}
