namespace Lifeline.Game.Ropes;

/// <summary>A rope the level starts with; it costs nothing from the budget.</summary>
public sealed class RopePreMade
{
    public Connectable? StartCon;
    public Connectable? EndCon;

    /// <summary>Pieces added beyond those the distance needs.</summary>
    public int ExtraRopePieces;
}

/// <summary>The pieces of one rope that an explosion gathered before cutting it.</summary>
public sealed class RopeCuttedPieces
{
    public Rope? Rope_;
    public List<RopePiece> CuttedPieces = new();
}
