using System.Numerics;

namespace Lifeline.Engine.Physics;

/// <summary>
/// What a collision or trigger callback receives, seen from one side: this side's collider and body, the other
/// side's, the contact points in world space (none for triggers and exits), the normal pointing from the other
/// collider towards this one, and the other body's velocity relative to this one.
/// </summary>
public readonly struct Contact
{
    private readonly Vector2 _point0, _point1;

    internal Contact(Collider collider, Collider otherCollider, Rigidbody? rigidbody, Rigidbody? otherRigidbody,
        int pointCount, Vector2 point0, Vector2 point1, Vector2 normal, Vector2 relativeVelocity, bool isTrigger)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Rigidbody = rigidbody;
        OtherRigidbody = otherRigidbody;
        PointCount = pointCount;
        _point0 = point0;
        _point1 = point1;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        IsTrigger = isTrigger;
    }

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; }

    public Collider OtherCollider { get; }

    /// <summary>The body this side's collider moves with (none for a still collider).</summary>
    public Rigidbody? Rigidbody { get; }

    public Rigidbody? OtherRigidbody { get; }

    /// <summary>The other side's object: its body's object, or its collider's when it has no body.</summary>
    public GameObject OtherGameObject => OtherRigidbody != null ? OtherRigidbody.GameObject : OtherCollider.GameObject;

    public Transform OtherTransform => OtherGameObject.Transform;

    public bool IsTrigger { get; }

    public int PointCount { get; }

    public Vector2 GetPoint(int index)
    {
        if ((uint)index >= (uint)PointCount) throw new ArgumentOutOfRangeException(nameof(index), $"contact point {index} of {PointCount}");
        return index == 0 ? _point0 : _point1;
    }

    /// <summary>The first contact point, or the midpoint of the two colliders' positions when there is none.</summary>
    public Vector2 Point => PointCount > 0 ? _point0
        : (Collider.Transform.Position.XY() + OtherCollider.Transform.Position.XY()) * 0.5f;

    /// <summary>Unit normal from the other collider towards this one (zero for triggers).</summary>
    public Vector2 Normal { get; }

    /// <summary>Velocity of the other body minus this body's, when the contact began (collision) or now (stay).</summary>
    public Vector2 RelativeVelocity { get; }
}
