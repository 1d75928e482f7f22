namespace Lifeline.Game.Persistence;

/// <summary>The owned character skins and the one in use. Field order is the order in the save file.</summary>
public sealed class SkinSaveInfo
{
    /// <summary>Character skins owned; the default skin is always owned.</summary>
    public List<Skins> SkinsBought = new() { Skins.Default };

    /// <summary>The skin in use.</summary>
    public Skins CurrentSkin = Skins.Default;
}
