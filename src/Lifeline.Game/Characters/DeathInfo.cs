using System.Numerics;
using Lifeline.Engine;

namespace Lifeline.Game.Characters;

/// <summary>One hit, as the killer describes it.</summary>
public sealed class DeathInfo
{
    public DeathTypes DeathType;

    /// <summary>The killing object.</summary>
    public Transform? Killer;

    /// <summary>Where the hit happened, in world units; blood sprays from here.</summary>
    public Vector2 Point;

    /// <summary>The limb that was hit, or none when the hit object is not a limb.</summary>
    public RagdollPart? RagdollPart_;
}
