using System.Numerics;
using Lifeline.Engine;

namespace Lifeline.Game.Characters;

/// <summary>How something was killed; the blood rule depends on it.</summary>
public enum DeathTypes
{
    Implaing = 0,
    Burning = 1,
    Cut = 2,
    Explosion = 3,
    OutOfScreen = 4,
    BlackHole = 5,
}

/// <summary>One hit, as the killer describes it.</summary>
public sealed class DeathInfo
{
    public DeathTypes DeathType;

    /// <summary>The killing object.</summary>
    public Transform? Killer;

    /// <summary>Where the hit happened, in world units.</summary>
    public Vector2 Point;

    /// <summary>The limb that was hit, or none when the hit object is not a limb.</summary>
    public Component? RagdollPart_;
}

/// <summary>Alive or dead. <see cref="Die"/> is the one way anything is killed; the first call raises <see cref="OnDie"/>.</summary>
public sealed class Health : Component
{
    public bool isAlive = true;

    /// <summary>Most blood effects this health may ask for in a level.</summary>
    public int maxBloodParticle = 5;

    /// <summary>Raised once, at death.</summary>
    public SceneEvent<DeathInfo> OnDie = new();

    /// <summary>Blood requests counted so far; it only grows.</summary>
    public int currentBloodParticle;

    public bool IsAlive => isAlive;

    public void Die(DeathInfo di)
    {
        showParticle(di);
        if (!isAlive) return;
        isAlive = false;
        OnDie.Invoke(di);
    }

    // Every hit asks for blood, dead or alive, up to the limit; placing the effect comes with the blood effects.
    private void showParticle(DeathInfo di)
    {
        if (currentBloodParticle >= maxBloodParticle) return;
        currentBloodParticle++;
    }
}
