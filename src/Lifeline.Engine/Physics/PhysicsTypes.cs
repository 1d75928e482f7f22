namespace Lifeline.Engine.Physics;

public enum RigidbodyType
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force = 0,
    /// <summary>An impulse in newton-seconds, changing the velocity at once.</summary>
    Impulse = 1,
}

public enum CapsuleDirection
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>Surface properties of a collider: friction (0 = ice) and bounciness (0 = no bounce, 1 = full bounce).</summary>
public sealed class PhysicsMaterial
{
    public const float DefaultFriction = 0.4f;

    public PhysicsMaterial() { }

    public PhysicsMaterial(float friction, float bounciness)
    {
        Friction = friction;
        Bounciness = bounciness;
    }

    public float Friction { get; set; } = DefaultFriction;
    public float Bounciness { get; set; }
}
