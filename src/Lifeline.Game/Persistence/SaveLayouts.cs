namespace Lifeline.Game.Persistence;

/// <summary>
/// The names and shapes written into the save files. These strings are part of the file format and must never
/// change, even if the C# types move: files written by older builds have to keep loading.
/// </summary>
internal static class SaveLayouts
{
    /// <summary>The game's code library, as the files name it.</summary>
    public const string GameLibrary = "Lifeline.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The namespace word qualifying the stored record types.</summary>
    public const string RecordNamespace = "Lifeline.Game.Persistence";

    public const string LevelSaveInfoName = RecordNamespace + ".LevelSaveInfo";
    public const string OtherSaveInfoName = RecordNamespace + ".OtherSaveInfo";
    public const string SkinSaveInfoName = RecordNamespace + ".SkinSaveInfo";
    public const string RopeSkinSaveInfoName = RecordNamespace + ".RopeSkinSaveInfo";
    public const string SkinsName = RecordNamespace + ".Skins";

    /// <summary>The platform's 32-bit integer, qualified by the system library name the format traditionally uses.</summary>
    public const string SystemInt32 = "System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    public const string ListOfLevelSaveInfoName = "System.Collections.Generic.List`1[[" + LevelSaveInfoName + ", " + GameLibrary + "]]";
    public const string ListOfSkinsName = "System.Collections.Generic.List`1[[" + SkinsName + ", " + GameLibrary + "]]";
    public const string ListOfInt32Name = "System.Collections.Generic.List`1[[" + SystemInt32 + "]]";

    // Members of the platform's generic list, in its order.
    public const string ListItems = "_items";
    public const string ListSize = "_size";
    public const string ListVersion = "_version";

    /// <summary>The one member of a stored enum value.</summary>
    public const string EnumValue = "value__";

    public static readonly ClassLayout LevelSaveInfo = new(LevelSaveInfoName, isSystemClass: false,
        MemberLayout.Int32(nameof(Persistence.LevelSaveInfo.Number)),
        MemberLayout.Char(nameof(Persistence.LevelSaveInfo.Prefix)),
        MemberLayout.Boolean(nameof(Persistence.LevelSaveInfo.AlreadBoughtTip)),
        MemberLayout.Boolean(nameof(Persistence.LevelSaveInfo.Finished)),
        MemberLayout.String(nameof(Persistence.LevelSaveInfo.Reserved1)));

    public static readonly ClassLayout OtherSaveInfo = new(OtherSaveInfoName, isSystemClass: false,
        MemberLayout.Boolean(nameof(Persistence.OtherSaveInfo.ShowAds)),
        MemberLayout.Int32(nameof(Persistence.OtherSaveInfo.Money)),
        MemberLayout.Int32(nameof(Persistence.OtherSaveInfo.TipCount)),
        MemberLayout.Int32(nameof(Persistence.OtherSaveInfo.TreasureChestPercent)),
        MemberLayout.Int32(nameof(Persistence.OtherSaveInfo.ChestsAvailable)),
        MemberLayout.Int32(nameof(Persistence.OtherSaveInfo.ChestsAlreadyOpenedInUIChests)),
        MemberLayout.DateTime(nameof(Persistence.OtherSaveInfo.LastDailyReward)));

    public static readonly ClassLayout SkinSaveInfo = new(SkinSaveInfoName, isSystemClass: false,
        MemberLayout.SystemClass(nameof(Persistence.SkinSaveInfo.SkinsBought), ListOfSkinsName),
        MemberLayout.GameClass(nameof(Persistence.SkinSaveInfo.CurrentSkin), SkinsName));

    public static readonly ClassLayout RopeSkinSaveInfo = new(RopeSkinSaveInfoName, isSystemClass: false,
        MemberLayout.SystemClass(nameof(Persistence.RopeSkinSaveInfo.AlreadBoughtIDs), ListOfInt32Name),
        MemberLayout.Int32(nameof(Persistence.RopeSkinSaveInfo.currentID)));

    public static readonly ClassLayout Skins = new(SkinsName, isSystemClass: false, MemberLayout.Int32(EnumValue));

    public static readonly ClassLayout ListOfLevelSaveInfo = List(ListOfLevelSaveInfoName,
        MemberLayout.GameClass(ListItems, LevelSaveInfoName + "[]"));

    public static readonly ClassLayout ListOfSkins = List(ListOfSkinsName,
        MemberLayout.GameClass(ListItems, SkinsName + "[]"));

    public static readonly ClassLayout ListOfInt32 = List(ListOfInt32Name,
        MemberLayout.PrimitiveArray(ListItems, NrbfPrimitive.Int32));

    /// <summary>
    /// The length of a list's backing array for <paramref name="count"/> elements, as the platform list grows when
    /// filled one element at a time: 4 when the first element is added, doubled each time the array is full.
    /// </summary>
    public static int ListCapacity(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0) return 0;
        long capacity = 4;
        while (capacity < count) capacity *= 2;
        return (int)Math.Max(count, Math.Min(capacity, Array.MaxLength));
    }

    private static ClassLayout List(string name, MemberLayout items) =>
        new(name, isSystemClass: true, items, MemberLayout.Int32(ListSize), MemberLayout.Int32(ListVersion));
}
