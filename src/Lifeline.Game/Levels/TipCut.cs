using Lifeline.Engine;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels;

/// <summary>
/// A swipe that belongs to a level's solution, beside its hint ropes: in a level where ropes can be cut, once the
/// last turn's ropes are drawn and <see cref="Delay"/> seconds of play have passed, the rope tied at
/// <see cref="RopeAt"/> is cut across, <see cref="Along"/> of the way from its start. The delay is what makes a
/// swing let go at the right moment. Put one on the level object per cut; they run in the order of their delays.
/// </summary>
public sealed class TipCut : Component
{
    /// <summary>An anchor the rope to cut is tied to (a premade rope's, or one of the hint ropes').</summary>
    public Connectable? RopeAt;

    /// <summary>Seconds of scaled time from the last rope of the last turn to the cut.</summary>
    public float Delay = 0.5f;

    /// <summary>Where the swipe crosses the rope: 0 at its start anchor, 1 at its end.</summary>
    public float Along = 0.5f;
}
