using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Skinning;

/// <summary>
/// Keeps the character skins the player owns and the one in use (saved in the skin file) and re-applies the skin to
/// every skinnable object that has registered, whenever it changes. Merge and water levels always show Default.
/// </summary>
public sealed class SkinManager : Component, ISkinLink
{
    public static SkinManager? Instance { get; private set; }

    public readonly List<SkinC> allSkinC_Objects = new();
    public readonly List<CharSkinC> allCharSkinC_Objects = new();

    internal SkinSaveInfo skinSaveInfos = new();

    public SaveLoad? saveload;

    private SaveLoad? Saves => saveload != null ? saveload : SaveLoad.Instance;

    protected override void OnCreate()
    {
        Instance = this;
        GameLinks.Skins = this;
        Saves?.LoadClass(ref skinSaveInfos);
        // A file from a newer build may name a skin this build does not have; it is kept owned but shows Default.
        if (!Enum.IsDefined(skinSaveInfos.CurrentSkin))
        {
            Log.Warning($"saved skin {(int)skinSaveInfos.CurrentSkin} is unknown; people show the default skin");
            skinSaveInfos.CurrentSkin = Skins.Default;
        }
        if (!skinSaveInfos.SkinsBought.Contains(Skins.Default)) skinSaveInfos.SkinsBought.Insert(0, Skins.Default);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        if (ReferenceEquals(GameLinks.Skins, this)) GameLinks.Skins = null;
    }

    /// <summary>The saved skin in use, whatever the level.</summary>
    public Skins CurrentSkin => skinSaveInfos.CurrentSkin;

    public IReadOnlyList<Skins> OwnedSkins => skinSaveInfos.SkinsBought;

    public bool HasSkin(Skins s) => skinSaveInfos.SkinsBought.Contains(s);

    /// <summary>Buys a skin not owned yet (saved before the coins are taken), then puts it in use. The caller checks the balance.</summary>
    public void BuySkinAndUse(Skins s, int price)
    {
        if (!HasSkin(s))
        {
            skinSaveInfos.SkinsBought.Add(s);
            Saves?.SaveClass(skinSaveInfos);
            GameManager.Instance?.AddMoney(-price);
        }
        SetCurrentSkinAndUse(s);
    }

    public void SetCurrentSkinAndUse(Skins s)
    {
        skinSaveInfos.CurrentSkin = s;
        Saves?.SaveClass(skinSaveInfos);
        SetAllSkins();
    }

    /// <summary>The skin people show now: the one in use, except in modes without skins (merge and water).</summary>
    public Skins GetCurrentSkin()
    {
        var game = GameManager.Instance;
        return game == null || game.CanPrefixUseSkin() ? skinSaveInfos.CurrentSkin : Skins.Default;
    }

    public void SetAllSkins()
    {
        allSkinC_Objects.RemoveAll(static s => s == null);
        allCharSkinC_Objects.RemoveAll(static c => c == null);
        foreach (var s in allSkinC_Objects) s.SetCurrentSkinChanges();
        foreach (var c in allCharSkinC_Objects) c.SetCurrentSkinChanges();
    }

    public void AddToList(Skinnable skinnable)
    {
        switch (skinnable)
        {
            case SkinC s when !allSkinC_Objects.Contains(s):
                allSkinC_Objects.Add(s);
                break;
            case CharSkinC c when !allCharSkinC_Objects.Contains(c):
                allCharSkinC_Objects.Add(c);
                break;
        }
    }
}

/// <summary>The names players see for the character skins (the enum names are the save file's and analytics' own).</summary>
public static class SkinNames
{
    public static string Of(Skins skin) => skin switch
    {
        Skins.Default => "Classic",
        Skins.WhiteCharacter => "Snowy",
        Skins.BlackCharacter => "Shadow",
        Skins.CaptainKiwi => "Captain Kiwi",
        Skins.BlueGuy => "Blue Guy",
        Skins.Halloween => "Pumpkin",
        _ => skin.ToString(),
    };
}
