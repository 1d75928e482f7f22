using Lifeline.Game.Ropes;

namespace Lifeline.Game.Hazards;

/// <summary>How a blast cuts the ropes that pass through it.</summary>
public enum ExplosionRopeCutTypes
{
    /// <summary>Each rope is cut once, at its piece nearest to the explosive.</summary>
    CutOnlyNearestPiece = 0,

    /// <summary>Each rope loses the whole run of its pieces that lie in the blast, in one cut.</summary>
    CutAllNearPieces = 1,
}

/// <summary>The pieces of one rope that a blast reached, gathered before the rope is cut once.</summary>
public sealed class RopeCuttedPieces
{
    public Rope? Rope_;
    public List<RopePiece> CuttedPieces = new();
}
