namespace Lifeline.Game.Tests.Persistence;

/// <summary>Save files assembled by hand, byte by byte, with knobs to make them wrong in one way at a time.</summary>
internal static class HandBuilt
{
    public const string Ns = RawNrbf.Ns;
    public const string GameLibrary = RawNrbf.GameLibrary;
    public const byte Boolean = 0x01, Char = 0x03, Int32 = 0x08, Int64 = 0x09, DateTime = 0x0D;

    public static readonly DateTime Reward = new(2025, 3, 9, 8, 30, 0, DateTimeKind.Local);

    public static readonly (string Name, byte Type)[] OtherMembers =
    {
        ("ShowAds", Boolean), ("Money", Int32), ("TipCount", Int32), ("TreasureChestPercent", Int32),
        ("ChestsAvailable", Int32), ("ChestsAlreadyOpenedInUIChests", Int32), ("LastDailyReward", DateTime),
    };

    public static void OtherValues(RawNrbf file) =>
        file.Bytes(0).Int(250).Int(3).Int(40).Int(2).Int(5).Long(Reward.Ticks | (2L << 62));

    /// <summary>A global record: one class record of primitives after the library.</summary>
    public static byte[] Other(
        string className = Ns + "OtherSaveInfo",
        string library = GameLibrary,
        (string Name, byte Type)[]? members = null,
        Action<RawNrbf>? values = null)
    {
        members ??= OtherMembers;
        var file = new RawNrbf().Header().Library(2, library);
        file.Bytes(0x05).Int(1).Str(className).Int(members.Length);          // ClassWithMembersAndTypes, ClassInfo
        foreach (var m in members) file.Str(m.Name);
        foreach (var _ in members) file.Bytes(0x00);                        // every member is a primitive
        foreach (var m in members) file.Bytes(m.Type);                      // ... of this kind
        file.Int(2);                                                        // library id
        (values ?? OtherValues)(file);
        return file.End().ToArray();
    }

    /// <summary>
    /// A level list in another valid arrangement than the game's writer uses: the records sit inline in the array
    /// instead of after it, the second one carries a string in Reserved1, and the list's counter is arbitrary.
    /// </summary>
    public static byte[] LevelList(int size = 2, int length = 4, string elementClass = Ns + "LevelSaveInfo", bool nullSecond = false,
        Action<RawNrbf>? unusedSlots = null)
    {
        var file = new RawNrbf().Header().Library(2);
        file.Bytes(0x04).Int(1).Str($"System.Collections.Generic.List`1[[{Ns}LevelSaveInfo, {GameLibrary}]]")
            .Int(3).Str("_items").Str("_size").Str("_version")
            .Bytes(0x04, 0x00, 0x00).Str(elementClass + "[]").Int(2).Bytes(Int32, Int32)
            .Bytes(0x09).Int(3).Int(size).Int(9);                                     // _items → object 3
        file.Bytes(0x07).Int(3).Bytes(0x00).Int(1).Int(length).Bytes(0x04).Str(elementClass).Int(2);
        file.Bytes(0x05).Int(4).Str(Ns + "LevelSaveInfo").Int(5)
            .Str("Number").Str("Prefix").Str("AlreadBoughtTip").Str("Finished").Str("Reserved1")
            .Bytes(0x00, 0x00, 0x00, 0x00, 0x01).Bytes(Int32, Char, Boolean, Boolean).Int(2)
            .Int(12).Bytes(0x00, 0x01, 0x01).Bytes(0x0A);                             // main level 12, tip bought, won
        if (nullSecond) file.Bytes(0x0A);
        else file.Bytes(0x01).Int(5).Int(4).Int(2).Bytes((byte)'M', 0x00, 0x00).Bytes(0x06).Int(6).Str("note");
        if (unusedSlots != null) unusedSlots(file);
        else file.Bytes(0x0D, (byte)(length - 2));                                    // the unused slots
        return file.End().ToArray();
    }

    /// <summary>
    /// A skin record as the platform's old serializer laid it out: enum values are value-type objects written in
    /// place with negative ids, by a build of another version.
    /// </summary>
    public static byte[] Skins()
    {
        const string library = "Lifeline.Game, Version=2.1.0.0, Culture=neutral, PublicKeyToken=null";
        string listName = $"System.Collections.Generic.List`1[[{Ns}Skins, {library}]]";
        var file = new RawNrbf().Header().Library(2, library);
        file.Bytes(0x05).Int(1).Str(Ns + "SkinSaveInfo").Int(2).Str("SkinsBought").Str("CurrentSkin")
            .Bytes(0x03, 0x04).Str(listName).Str(Ns + "Skins").Int(2).Int(2)
            .Bytes(0x09).Int(3)                                                       // SkinsBought → object 3
            .Bytes(0x05).Int(-4).Str(Ns + "Skins").Int(1).Str("value__").Bytes(0x00, Int32).Int(2).Int(5);
        file.Bytes(0x04).Int(3).Str(listName).Int(3).Str("_items").Str("_size").Str("_version")
            .Bytes(0x04, 0x00, 0x00).Str(Ns + "Skins[]").Int(2).Bytes(Int32, Int32)
            .Bytes(0x09).Int(5).Int(3).Int(7);
        file.Bytes(0x07).Int(5).Bytes(0x00).Int(1).Int(4).Bytes(0x04).Str(Ns + "Skins").Int(2);
        foreach (var (id, value) in new[] { (-6, 0), (-7, 3), (-8, 5), (-9, 0) })
            file.Bytes(0x01).Int(id).Int(-4).Int(value);
        return file.End().ToArray();
    }
}
