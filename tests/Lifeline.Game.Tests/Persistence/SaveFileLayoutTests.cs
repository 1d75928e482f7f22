/*
 * Pins down the byte format of the save files: each test saves records through SaveFiles, fetches
 * the raw bytes and decodes them without going through the game's own loading code. Most checks
 * compare record types, class names, member order and values in the decoded graph. Some read the
 * bytes directly, where the decoder would hide how a value is laid out. The map of identified
 * records is used beside the root, since its count shows that nothing extra was written. Only the
 * date test also loads the file back through SaveFiles.
 */
using System.Buffers.Binary;
using System.Formats.Nrbf;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Tests.Persistence;

/// <summary>The bytes of the save files, read back with the platform's NRBF reader and checked record by record.</summary>
public sealed class SaveFileLayoutTests : IDisposable
{
    private const string Ns = "Lifeline.Game.Persistence.";
    /// <summary>
    /// Written out in full instead of being read from the built assembly, so a change to the
    /// assembly's name or version does not move the expectation along with it.
    /// </summary>
    private const string GameLibrary = "Lifeline.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case, including each
    /// row of a theory, starts with an empty folder of its own.
    /// </summary>
    private readonly SaveFolder _saves = new();

    public void Dispose() => _saves.Dispose();

    /// <summary>
    /// Returns the root with the map of all records that carry an id. Null slots and plain
    /// primitive values have no id and are absent from the map, which is what makes the exact
    /// record counts below meaningful. A root that is not a class fails here, before any member is
    /// read.
    /// </summary>
    private (ClassRecord Root, IReadOnlyDictionary<SerializationRecordId, SerializationRecord> Records) Decode(string fileName)
    {
        var root = NrbfDecoder.Decode(new MemoryStream(_saves.Bytes(fileName)), out var records);
        return (Assert.IsAssignableFrom<ClassRecord>(root), records);
    }

    /// <summary>
    /// Numbers run from 1 and only the last level is unfinished: Levels(3) gives 1 and 2 finished
    /// and 3 not. Levels(0) is an empty list.
    /// </summary>
    private static List<LevelSaveInfo> Levels(int count) =>
        Enumerable.Range(1, count).Select(n => new LevelSaveInfo { Number = n, Finished = n < count }).ToList();

    [Fact]
    public void Every_file_starts_with_the_stream_header_then_the_game_library_and_ends_with_message_end()
    {
        _saves.Saves.SaveListClass(Levels(2));
        _saves.Saves.SaveClass(new OtherSaveInfo());
        _saves.Saves.SaveClass(new SkinSaveInfo());
        _saves.Saves.SaveClass(new RopeSkinSaveInfo());
        // One byte of record type 0, then four little-endian integers: root id 1, header id -1,
        // major version 1 and minor version 0. That makes 1 + 4 * 4 = 17 bytes, hence the slice
        // below.
        byte[] header = { 0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 };

        foreach (string name in SaveFiles.AllFileNames)
        {
            byte[] file = _saves.Bytes(name);
            Assert.Equal(header, file[..17]);
            Assert.Equal(0x0C, file[17]); // the library record comes before the root, which names it
            Assert.Equal(0x0B, file[^1]);

            var (_, records) = Decode(name);
            Assert.Single(records.Values, r => r.RecordType == SerializationRecordType.BinaryLibrary);
            // The library's id is the integer straight after its record type byte at offset 17.
            // Classes refer to their library by this id, so the value is part of the layout.
            Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(18)));
            // List classes are left out because their type names start with "System." and they
            // belong to the platform, not to the game library.
            Assert.All(records.Values.Where(r => r is ClassRecord c && !c.TypeName.FullName.StartsWith("System.")),
                r => Assert.Equal(GameLibrary, r.TypeName.AssemblyName!.FullName));
        }
    }

    [Fact]
    public void Five_unlocked_levels_are_a_list_of_five_in_an_array_of_capacity_eight()
    {
        _saves.Saves.SaveListClass(Levels(5));
        var (list, records) = Decode(SaveFiles.levelinfoFilename);

        // A system class record carries no library id, which is why the list is expected to differ
        // in record type from the game's own classes.
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal($"System.Collections.Generic.List`1[[{Ns}LevelSaveInfo, {GameLibrary}]]", list.TypeName.FullName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, list.MemberNames);
        // _size is what separates real elements from padding: 5 of the 8 slots count, and a reader
        // has to ignore the rest.
        Assert.Equal(5, list.GetInt32("_size"));

        var items = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(list.GetArrayRecord("_items"));
        Assert.Equal(SerializationRecordType.BinaryArray, items.RecordType);
        Assert.Equal($"{Ns}LevelSaveInfo[]", items.TypeName.FullName);
        Assert.Equal(8, items.Length);
        SerializationRecord?[] slots = items.GetArray();
        // Level records are objects, so unused slots hold null. Lists of integers or enums are
        // padded with zero values instead.
        Assert.All(slots[5..], Assert.Null);

        var levels = slots[..5].Select(s => Assert.IsAssignableFrom<ClassRecord>(s)).ToArray();
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, levels.Select(l => l.GetInt32("Number")));
        Assert.Equal(new[] { true, true, true, true, false }, levels.Select(l => l.GetBoolean("Finished")));
        // Names, spelling and order are all part of the format, so renaming a field of
        // LevelSaveInfo must not change what is written here.
        Assert.All(levels, l => Assert.Equal(new[] { "Number", "Prefix", "AlreadBoughtTip", "Finished", "Reserved1" }, l.MemberNames));
        Assert.All(levels, l => Assert.Equal($"{Ns}LevelSaveInfo", l.TypeName.FullName));
        Assert.All(levels, l => Assert.Null(l.GetRawValue("Reserved1")));

        // The first record describes the class; the other four point back to it.
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, levels[0].RecordType);
        Assert.All(levels[1..], l => Assert.Equal(SerializationRecordType.ClassWithId, l.RecordType));
        // The three empty slots and the null Reserved1 members add nothing to this count, because
        // null records have no id.
        Assert.Equal(1 + 1 + 1 + 5, records.Count); // list, library, array, five records
    }

    /// <summary>
    /// The capacity depends on the count alone: 0 for an empty list, otherwise 4 doubled until the
    /// elements fit. For 33 the steps are 4, 8, 16, 32, 64. The rows sit on both sides of the steps
    /// at 4 and 8, where an error of one would show.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 16)]
    [InlineData(33, 64)]
    public void List_arrays_grow_as_a_list_filled_one_element_at_a_time(int count, int capacity)
    {
        // The three lists cover the three kinds of element: objects, plain integers and enum
        // values. All must follow the same growth rule, though their arrays are stored in
        // different ways.
        _saves.Saves.SaveListClass(Levels(count));
        _saves.Saves.SaveClass(new RopeSkinSaveInfo { AlreadBoughtIDs = Enumerable.Range(10, count).ToList() });
        _saves.Saves.SaveClass(new SkinSaveInfo { SkinsBought = Enumerable.Repeat(Skins.Halloween, count).ToList() });

        var levelItems = Decode(SaveFiles.levelinfoFilename).Root.GetArrayRecord("_items");
        var ropeList = Decode(SaveFiles.ropeSkinFileName).Root.GetClassRecord("AlreadBoughtIDs")!;
        var skinList = Decode(SaveFiles.skinFileName).Root.GetClassRecord("SkinsBought")!;

        Assert.Equal(capacity, levelItems!.Lengths[0]);
        var ropeItems = Assert.IsAssignableFrom<SZArrayRecord<int>>(ropeList.GetArrayRecord("_items"));
        // Integers start at 10 so that a real element cannot be mistaken for the zeros that fill
        // the unused slots.
        Assert.Equal(Enumerable.Range(10, count).Concat(Enumerable.Repeat(0, capacity - count)), ropeItems.GetArray());
        Assert.Equal(count, ropeList.GetInt32("_size"));
        var skinItems = Assert.IsAssignableFrom<SZArrayRecord<SerializationRecord>>(skinList.GetArrayRecord("_items")).GetArray();
        Assert.Equal(capacity, skinItems.Length);
        // Halloween is stored as 5. Padding slots are full enum objects with value 0, not nulls,
        // so every slot can be cast to a class record.
        Assert.Equal(Enumerable.Repeat(5, count).Concat(Enumerable.Repeat(0, capacity - count)),
            skinItems.Select(s => ((ClassRecord)s!).GetInt32("value__")));
    }

    /// <summary>
    /// A character takes as many bytes as its UTF-8 form, so the length of a level record is not
    /// fixed: 'M' needs one byte, 'é' needs two (C3 A9), and the zero character is still written as
    /// one byte.
    /// </summary>
    [Theory]
    [InlineData('\0', new byte[] { 0x00 })]
    [InlineData('M', new byte[] { 0x4D })]
    [InlineData('W', new byte[] { 0x57 })]
    [InlineData('é', new byte[] { 0xC3, 0xA9 })]
    public void The_prefix_is_stored_as_its_utf8_bytes(char prefix, byte[] utf8)
    {
        // The four bytes of Number all differ, so the pattern searched for below also proves
        // little-endian order: 0x01020304 becomes 04 03 02 01.
        _saves.Saves.SaveListClass(new List<LevelSaveInfo> { new() { Number = 0x01020304, Prefix = prefix, AlreadBoughtTip = true } });
        byte[] file = _saves.Bytes(SaveFiles.levelinfoFilename);

        // The record's values: Number, Prefix, AlreadBoughtTip, Finished, then the null record of Reserved1.
        byte[] values = new byte[] { 0x04, 0x03, 0x02, 0x01 }.Concat(utf8).Concat(new byte[] { 0x01, 0x00, 0x0A }).ToArray();
        // The bytes are searched for instead of being read at a fixed offset, which would depend
        // on the lengths of the names before them. On failure the whole file is printed as hex.
        Assert.True(file.AsSpan().IndexOf(values) > 0, Convert.ToHexString(file));
        var items = (SZArrayRecord<SerializationRecord>)Decode(SaveFiles.levelinfoFilename).Root.GetArrayRecord("_items")!;
        Assert.Equal(prefix, ((ClassRecord)items.GetArray()[0]!).GetChar("Prefix"));
    }

    [Fact]
    public void Reserved1_is_written_as_null_whatever_the_record_holds()
    {
        _saves.Saves.SaveListClass(new List<LevelSaveInfo> { new() { Number = 1, Reserved1 = "stray text" } });

        var items = (SZArrayRecord<SerializationRecord>)Decode(SaveFiles.levelinfoFilename).Root.GetArrayRecord("_items")!;
        Assert.Null(((ClassRecord)items.GetArray()[0]!).GetRawValue("Reserved1"));
        // Searching the raw bytes also rules out the text being stored somewhere the member does
        // not point to.
        Assert.True(_saves.Bytes(SaveFiles.levelinfoFilename).AsSpan().IndexOf("stray"u8) < 0);
    }

    /// <summary>
    /// The second value is the kind as stored in the top two bits: 0 for unspecified, 1 for UTC, 2
    /// for local.
    /// </summary>
    public static TheoryData<DateTime, ulong> DailyRewardKinds => new()
    {
        { new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified), 0 },
        { new DateTime(2024, 6, 30, 13, 45, 10, DateTimeKind.Utc), 1 },
        { new DateTime(2024, 6, 30, 13, 45, 10, DateTimeKind.Local), 2 },
    };

    [Theory]
    [MemberData(nameof(DailyRewardKinds))]
    public void LastDailyReward_keeps_its_ticks_and_kind(DateTime taken, ulong kindBits)
    {
        _saves.Saves.SaveClass(new OtherSaveInfo { LastDailyReward = taken });
        byte[] file = _saves.Bytes(SaveFiles.otherFileName);

        // The date is the last member, so its 8 bytes sit just before the message end.
        ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(file.Length - 9, 8));
        // The eight bytes pack two values: the top two bits are the kind and the lower 62 the
        // ticks. The mask on the next line clears the kind. A local time must keep its own ticks,
        // with no shift to UTC.
        Assert.Equal(kindBits, raw >> 62);
        Assert.Equal((ulong)taken.Ticks, raw & 0x3FFF_FFFF_FFFF_FFFF);

        DateTime decoded = Decode(SaveFiles.otherFileName).Root.GetDateTime("LastDailyReward");
        Assert.Equal(taken.Kind, decoded.Kind);
        Assert.Equal(taken.Ticks, decoded.Ticks);

        // Kind and ticks are compared separately because DateTime equality looks at the ticks only
        // and would miss a lost kind.
        var loaded = new OtherSaveInfo();
        _saves.Saves.LoadClass(ref loaded);
        Assert.Equal(taken.Kind, loaded.LastDailyReward.Kind);
        Assert.Equal(taken.Ticks, loaded.LastDailyReward.Ticks);
    }

    [Fact]
    public void The_global_record_is_one_class_with_typed_members_in_order()
    {
        _saves.Saves.SaveClass(new OtherSaveInfo { Money = 120, TipCount = 4, ChestsAvailable = 1 });
        var (root, records) = Decode(SaveFiles.otherFileName);

        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, root.RecordType);
        Assert.Equal($"{Ns}OtherSaveInfo", root.TypeName.FullName);
        // The order matters as much as the names: the loader refuses a global record whose members
        // are swapped or renamed.
        Assert.Equal(new[] { "ShowAds", "Money", "TipCount", "TreasureChestPercent", "ChestsAvailable", "ChestsAlreadyOpenedInUIChests", "LastDailyReward" },
            root.MemberNames);
        // The raw value keeps the type it was stored with, so these lines check the stored type of
        // a member along with its value.
        Assert.IsType<bool>(root.GetRawValue("ShowAds"));
        Assert.Equal(120, root.GetRawValue("Money"));
        Assert.Equal(4, root.GetRawValue("TipCount"));
        Assert.Equal(0, root.GetRawValue("TreasureChestPercent"));
        Assert.Equal(1, root.GetRawValue("ChestsAvailable"));
        Assert.IsType<DateTime>(root.GetRawValue("LastDailyReward"));
        Assert.Equal(2, records.Count); // the record and its library
    }

    [Fact]
    public void The_skin_record_holds_a_platform_list_of_enum_objects_and_an_enum_object()
    {
        _saves.Saves.SaveClass(new SkinSaveInfo { SkinsBought = new() { Skins.Default, Skins.BlueGuy }, CurrentSkin = Skins.BlueGuy });
        var (root, _) = Decode(SaveFiles.skinFileName);

        Assert.Equal($"{Ns}SkinSaveInfo", root.TypeName.FullName);
        Assert.Equal(new[] { "SkinsBought", "CurrentSkin" }, root.MemberNames);

        // An enum is stored as an object with the single member value__, holding its number;
        // BlueGuy is 4.
        var current = root.GetClassRecord("CurrentSkin")!;
        Assert.Equal($"{Ns}Skins", current.TypeName.FullName);
        Assert.Equal(new[] { "value__" }, current.MemberNames);
        Assert.Equal(4, current.GetRawValue("value__"));
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, current.RecordType);

        var list = root.GetClassRecord("SkinsBought")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        Assert.Equal($"System.Collections.Generic.List`1[[{Ns}Skins, {GameLibrary}]]", list.TypeName.FullName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, list.MemberNames);
        Assert.Equal(2, list.GetInt32("_size"));
        var items = (SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!;
        Assert.Equal($"{Ns}Skins[]", items.TypeName.FullName);
        // Disallowing nulls makes the read itself fail if an unused slot were written as null
        // instead of an enum with value 0.
        var elements = items.GetArray(allowNulls: false).Cast<ClassRecord>().ToArray();
        // Two skins in a capacity of four: Default (0) and BlueGuy (4), then two padding slots
        // that look just like Default. Only _size tells them apart.
        Assert.Equal(new[] { 0, 4, 0, 0 }, elements.Select(e => e.GetInt32("value__")));
        // The enum's class was described by CurrentSkin; every element refers back to that description.
        Assert.All(elements, e => Assert.Equal(SerializationRecordType.ClassWithId, e.RecordType));
    }

    [Fact]
    public void The_rope_skin_record_holds_a_platform_list_of_integers()
    {
        _saves.Saves.SaveClass(new RopeSkinSaveInfo { AlreadBoughtIDs = new() { 0, 3 }, currentID = 3 });
        var (root, records) = Decode(SaveFiles.ropeSkinFileName);

        Assert.Equal($"{Ns}RopeSkinSaveInfo", root.TypeName.FullName);
        Assert.Equal(new[] { "AlreadBoughtIDs", "currentID" }, root.MemberNames);
        Assert.Equal(3, root.GetRawValue("currentID"));
        var list = root.GetClassRecord("AlreadBoughtIDs")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, list.RecordType);
        // Int32 belongs to the platform, so the type argument names mscorlib here, where the level
        // and skin lists name the game library.
        Assert.Equal("System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]",
            list.TypeName.FullName);
        var items = Assert.IsAssignableFrom<SZArrayRecord<int>>(list.GetArrayRecord("_items"));
        // Integers sit in a primitive array as bare values. The elements have no records of their
        // own, so the count below stays at four however many are stored.
        Assert.Equal(SerializationRecordType.ArraySinglePrimitive, items.RecordType);
        Assert.Equal(new[] { 0, 3, 0, 0 }, items.GetArray());
        Assert.Equal(4, records.Count); // record, library, list, array
    }
}
