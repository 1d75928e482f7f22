namespace Lifeline.Game.Persistence;

/// <summary>The owned rope skins (by rope skin id) and the one in use. Field order is the order in the save file.</summary>
public sealed class RopeSkinSaveInfo
{
    /// <summary>Rope skin ids owned; rope skin 0 is always owned.</summary>
    public List<int> AlreadBoughtIDs = new() { 0 };

    /// <summary>The rope skin in use.</summary>
    public int currentID;
}
