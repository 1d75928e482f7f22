using Lifeline.Engine;

namespace Lifeline.Game.GameFlow;

/// <summary>One turn of a level, configured on the level scene.</summary>
public sealed class TurnsInfo
{
    /// <summary>Real seconds from the start of the turn until the player's phase begins.</summary>
    public float StartNormalTimeDuration = 1.45f;

    /// <summary>Real seconds of the slide into super-slow time at the end of the opening.</summary>
    public float LerpDurationToSuperSlow = 0.75f;

    /// <summary>Ropes the player may draw in this turn.</summary>
    public int RopeCountThisTurn = 1;

    /// <summary>This turn's hint ropes.</summary>
    public List<TipRopeInfo> TipRopes = new();
}

/// <summary>
/// One hint rope: the anchor it starts at and the anchor it ends at. The anchors are the level's connectables;
/// until the rope code provides that type they are held as plain components.
/// </summary>
public sealed class TipRopeInfo
{
    public Component? StartCon;
    public Component? EndCon;
}
