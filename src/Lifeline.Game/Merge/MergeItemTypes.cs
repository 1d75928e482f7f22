namespace Lifeline.Game.Merge;

/// <summary>The kinds of rank pickup a merge level can hold.</summary>
public enum MergeItemTypes
{
    BreastPlate = 0,
    Guantlet = 1,
}

/// <summary>The rank a person has gained from items of one type.</summary>
public sealed class MergeItemRankInfos
{
    public MergeItemTypes ItemType;
    public int Rank;
}

/// <summary>The visual of an item type on a person's body at one accumulated rank.</summary>
public sealed class RankObject
{
    public Lifeline.Engine.GameObject? Object_;
    public int Rank = 1;
}

/// <summary>The visuals of one item type on a person's body, one per accumulated rank.</summary>
public sealed class MergeItemObjects
{
    public MergeItemTypes ItemType;
    public List<RankObject> RankObjects = new();
}
