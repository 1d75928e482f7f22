using Lifeline.Engine;

namespace Lifeline.Game.Hazards;

/// <summary>How gravity sources treat this body: exempt, or pulled harder or softer.</summary>
public sealed class GSTargetSettings : Component
{
    public bool EffectedByGravitySource = true;

    /// <summary>Multiplies the pull on this body.</summary>
    public float ForceCoe = 1f;
}
