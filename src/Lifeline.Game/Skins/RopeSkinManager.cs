using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;

// Folder Skins; the namespace is Skinning because the Skins enum of the save records already owns that name.
namespace Lifeline.Game.Skinning;

/// <summary>
/// Keeps the rope skin catalogue, the rope skins the player owns and the one in use (saved in the rope skin file).
/// Ropes and the rope preview read the current skin's material every frame, so a change shows at once.
/// </summary>
public sealed class RopeSkinManager : Component
{
    /// <summary>The skin owned from the start, and the one used when a saved skin is not in the catalogue.</summary>
    public const int DefaultSkinID = 0;

    public static RopeSkinManager? Instance { get; private set; }

    /// <summary>The catalogue; must hold a skin of id 0. Left empty, it is filled with the game's own skins.</summary>
    public List<RopeSkinInfo> ropeSkins = new();

    public SaveLoad? saveload;

    internal RopeSkinSaveInfo ropeSkinsaveinfo = new();

    private SaveLoad? Saves => saveload != null ? saveload : SaveLoad.Instance;

    protected override void OnCreate()
    {
        Instance = this;
        if (ropeSkins.Count == 0) ropeSkins = RopeSkinCatalogue.BuiltIn();
        Saves?.LoadClass(ref ropeSkinsaveinfo);
        if (FindSkin(ropeSkinsaveinfo.currentID) == null)
            Log.Warning($"rope skin {ropeSkinsaveinfo.currentID} is not in the catalogue; ropes use skin {DefaultSkinID}");
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public int CurrentID => ropeSkinsaveinfo.currentID;

    public IReadOnlyList<int> OwnedIDs => ropeSkinsaveinfo.AlreadBoughtIDs;

    /// <summary>
    /// The skin in use. A saved id that is no longer in the catalogue (a skin removed by an update, a damaged
    /// file) falls back to skin 0, so ropes keep a look instead of reading a missing skin every frame.
    /// </summary>
    public RopeSkinInfo? GetCurrenRopeSkin()
    {
        var skin = FindSkin(ropeSkinsaveinfo.currentID) ?? FindSkin(DefaultSkinID);
        return skin ?? (ropeSkins.Count > 0 ? ropeSkins[0] : null);
    }

    private RopeSkinInfo? FindSkin(int id)
    {
        for (int i = 0; i < ropeSkins.Count; i++)
            if (ropeSkins[i] != null && ropeSkins[i].ID == id) return ropeSkins[i];
        return null;
    }

    public bool HasRopeSkin(int id) => ropeSkinsaveinfo.AlreadBoughtIDs.Contains(id);

    /// <summary>Buys a skin not owned yet (saved before the coins are taken), then puts it in use.</summary>
    public void BuyRopeSkinAndUse(int id, int price)
    {
        if (!HasRopeSkin(id))
        {
            ropeSkinsaveinfo.AlreadBoughtIDs.Add(id);
            Saves?.SaveClass(ropeSkinsaveinfo);
            GameManager.Instance?.AddMoney(-price);
        }
        SetCurrentRopeSkinAndUse(id);
    }

    public void SetCurrentRopeSkinAndUse(int id)
    {
        ropeSkinsaveinfo.currentID = id;
        Saves?.SaveClass(ropeSkinsaveinfo);
    }
}

/// <summary>
/// The game's rope skins as drawn for it: hemp (0), striped (1), nylon (2), gold (3), chain (4), neon (5) and
/// candy (6). Ids are saved in the rope skin file, so a look keeps its number for good.
/// </summary>
public static class RopeSkinCatalogue
{
    private static readonly string[] Art = { "hemp", "striped", "nylon", "gold", "chain", "neon", "candy" };

    /// <summary>The name players see for a rope skin.</summary>
    public static string NameOf(int id) => id >= 0 && id < Names.Length ? Names[id] : "Rope " + id;

    private static readonly string[] Names = { "Hemp", "Circus", "Nylon", "Gold", "Chain", "Neon", "Candy" };

    /// <summary>The tile a rope skin repeats along its line, shown on its shop button.</summary>
    public static string ArtOf(int id) => "art/ropes/rope_" + (id >= 0 && id < Art.Length ? Art[id] : Art[0]);

    public static List<RopeSkinInfo> BuiltIn()
    {
        var skins = new List<RopeSkinInfo>(Art.Length);
        for (int id = 0; id < Art.Length; id++)
            skins.Add(new RopeSkinInfo { ID = id, Material_ = MaterialFor(Art[id]) });
        return skins;
    }

    /// <summary>A rope line material repeating the skin's tile along the line.</summary>
    public static Material MaterialFor(string art)
    {
        SpriteLibrary.Shared.TryGet("art/ropes/rope_" + art, out var texture);
        return new Material("rope_" + art) { Texture = texture, TileLength = 32f / 14f };
    }
}
