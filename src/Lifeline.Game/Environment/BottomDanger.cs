using Lifeline.Engine;

namespace Lifeline.Game.Environment;

/// <summary>Marks a bottom-danger template (its killing is done by the hazards placed in it).</summary>
public sealed class BottomDanger : Component
{
    public enum BottomDangerTypes
    {
        Spikes = 0,
        HellFire = 1,
        SpikesAndHellFire = 2,
        Sun = 3,
    }

    public BottomDangerTypes bottomDangerType;
}
