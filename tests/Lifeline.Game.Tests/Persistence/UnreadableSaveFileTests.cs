/*
 * Feeds SaveFiles damaged, foreign and hand-built files and checks that each is refused in the
 * same way. Nearly every test goes through AssertUnreadable, which puts the bytes in place, loads
 * them through LoadLeavesCallerUnchanged and checks the result, the log, the folder and the
 * player's notice. Content comes from Valid, which encodes real records for cutting or swapping,
 * or from HandBuilt and RawNrbf, which assemble records the encoder would not produce. Log and
 * SaveNotices are shared state, so they are cleared before each load.
 */
using System.Text;
using Lifeline.Engine;
using Lifeline.Game.Persistence;
using H = Lifeline.Game.Tests.Persistence.HandBuilt;

namespace Lifeline.Game.Tests.Persistence;

/// <summary>A damaged or foreign file loads nothing: one error in the log naming the file, the caller's object untouched,
/// the file moved aside under a damaged name (never written over) and one notice for the player.</summary>
public sealed class UnreadableSaveFileTests : IDisposable
{
    private readonly SaveFolder _saves = new();

    public void Dispose() => _saves.Dispose();

    /// <summary>Loads <paramref name="fileName"/> into a fresh object and tells whether it stayed the object it was.</summary>
    private bool LoadLeavesCallerUnchanged(string fileName, out bool loaded)
    {
        // Each branch keeps a second reference to the object and marks it with a value. The
        // reference check catches a replaced object, and the marker catches one that was changed
        // in place. Any name other than the first three is treated as the rope skin file.
        switch (fileName)
        {
            case SaveFiles.levelinfoFilename:
            {
                var before = new List<LevelSaveInfo> { new() { Number = 77 } };
                var list = before;
                loaded = _saves.Saves.LoadListClass(ref list);
                return ReferenceEquals(before, list) && list.Single().Number == 77;
            }
            case SaveFiles.otherFileName:
            {
                var before = new OtherSaveInfo { Money = 77 };
                var other = before;
                loaded = _saves.Saves.LoadClass(ref other);
                return ReferenceEquals(before, other) && other.Money == 77;
            }
            case SaveFiles.skinFileName:
            {
                var before = new SkinSaveInfo { CurrentSkin = Skins.BlueGuy };
                var skins = before;
                loaded = _saves.Saves.LoadClass(ref skins);
                return ReferenceEquals(before, skins) && skins.CurrentSkin == Skins.BlueGuy;
            }
            default:
            {
                var before = new RopeSkinSaveInfo { currentID = 77 };
                var ropeSkins = before;
                loaded = _saves.Saves.LoadClass(ref ropeSkins);
                return ReferenceEquals(before, ropeSkins) && ropeSkins.currentID == 77;
            }
        }
    }

    private void AssertUnreadable(string fileName, byte[] content)
    {
        // Writes straight to the disk, past the save service, so that any bytes can stand in for a
        // save.
        _saves.Put(fileName, content);
        // Both are cleared after the file is in place and before the load, because the checks
        // below expect exactly one log line and one notice, and some tests call this method
        // hundreds of times.
        Log.Clear();
        SaveNotices.Clear();

        bool unchanged = LoadLeavesCallerUnchanged(fileName, out bool loaded);

        Assert.False(loaded);
        Assert.True(unchanged);
        string error = Assert.Single(Log.Lines);
        Assert.StartsWith("error:", error);
        Assert.Contains(fileName, error);
        // The log line has to be a plain message; the name of an exception type must not leak into
        // it.
        Assert.DoesNotContain("Exception", error);
        // Loading never repairs or deletes: the file is kept, byte for byte, under a name that says it is damaged.
        Assert.False(_saves.Folder.Exists(fileName));
        // For "/RopeLevels.dat" the stem is "RopeLevels", so the file set aside must start with
        // "RopeLevels.damaged-". What follows the dash is left open.
        string stem = Path.GetFileNameWithoutExtension(fileName);
        string aside = Assert.Single(_saves.FileNames(), n => n.StartsWith(stem + ".damaged-", StringComparison.Ordinal));
        Assert.Equal(content, _saves.Bytes(aside));
        // Removed so that the next call in the same test again finds exactly one damaged file.
        File.Delete(_saves.Folder.PathOf(aside));
        string notice = Assert.Single(SaveNotices.Waiting);
        // The player sees the name without its leading slash, while the log line contains it with
        // the slash. The notice also names the file set aside, so the player can find it.
        Assert.Contains(fileName.TrimStart('/'), notice);
        Assert.Contains(aside, notice);
    }

    /// <summary>
    /// Encodes a well-formed file for each name. The lists hold two or five elements, so their
    /// arrays also contain unused slots, and cutting or swapping these files touches that part of
    /// the format too.
    /// </summary>
    private static byte[] Valid(string fileName) => fileName switch
    {
        SaveFiles.levelinfoFilename => SaveFileEncoder.Encode(Enumerable.Range(1, 5).Select(n => new LevelSaveInfo { Number = n, Prefix = 'R' }).ToList()),
        SaveFiles.otherFileName => SaveFileEncoder.Encode(new OtherSaveInfo { Money = 5, LastDailyReward = H.Reward }),
        SaveFiles.skinFileName => SaveFileEncoder.Encode(new SkinSaveInfo { SkinsBought = new() { Skins.Default, Skins.Halloween } }),
        _ => SaveFileEncoder.Encode(new RopeSkinSaveInfo { AlreadBoughtIDs = new() { 0, 1, 2, 3, 4 } }),
    };

    public static TheoryData<string> FileNames => new()
    {
        SaveFiles.levelinfoFilename, SaveFiles.otherFileName, SaveFiles.skinFileName, SaveFiles.ropeSkinFileName,
    };

    [Theory]
    [MemberData(nameof(FileNames))]
    public void A_file_cut_anywhere_is_unreadable(string fileName)
    {
        byte[] whole = Valid(fileName);
        // Covers every length from 0 to one byte short of the whole, so even a file missing only
        // its end byte is refused. Length 0 matters as well: an empty file counts as damaged,
        // while a missing file is silently accepted as a fresh install.
        for (int length = 0; length < whole.Length; length++)
            AssertUnreadable(fileName, whole[..length]);
    }

    [Fact]
    public void A_level_file_truncated_in_the_middle_is_rewritten_by_the_next_save_with_the_levels_in_memory()
    {
        byte[] whole = Valid(SaveFiles.levelinfoFilename);
        // After this call the save's own name is free, since the damaged file was moved away. The
        // next save therefore has no old file to deal with.
        AssertUnreadable(SaveFiles.levelinfoFilename, whole[..(whole.Length / 2)]);

        var inMemory = new List<LevelSaveInfo> { new() { Number = 1 }, new() { Number = 2 } };
        _saves.Saves.SaveListClass(inMemory);

        var loaded = new List<LevelSaveInfo>();
        Assert.True(_saves.Saves.LoadListClass(ref loaded));
        Assert.Equal(new[] { 1, 2 }, loaded.Select(l => l.Number));
    }

    [Theory]
    [MemberData(nameof(FileNames))]
    public void Garbage_is_unreadable(string fileName)
    {
        // The seed depends only on the file name, so the noise is the same on every run and a
        // failure can be repeated.
        var random = new Random(fileName.Length);
        byte[] noise = new byte[300];
        random.NextBytes(noise);
        AssertUnreadable(fileName, noise);
        AssertUnreadable(fileName, Encoding.UTF8.GetBytes("{ \"Money\": 1000000 }"));
        // Zeros begin with the right record type, 0, but the root id that follows is 0 where a
        // save has 1.
        AssertUnreadable(fileName, new byte[64]);

        // A proper header followed by noise, and the header alone.
        byte[] header = Valid(fileName)[..17];
        AssertUnreadable(fileName, header.Concat(noise).ToArray());
        // A header followed at once by the end record is a complete stream with no root object in
        // it.
        AssertUnreadable(fileName, header.Append((byte)0x0B).ToArray());
    }

    /// <summary>
    /// Each file receives the content of another in a ring. The bytes are well formed, so only the
    /// type of the root gives them away.
    /// </summary>
    [Theory]
    [InlineData(SaveFiles.levelinfoFilename, SaveFiles.otherFileName)]
    [InlineData(SaveFiles.otherFileName, SaveFiles.skinFileName)]
    [InlineData(SaveFiles.skinFileName, SaveFiles.ropeSkinFileName)]
    [InlineData(SaveFiles.ropeSkinFileName, SaveFiles.levelinfoFilename)]
    public void Another_files_content_has_the_wrong_root_type(string fileName, string contentOf) =>
        AssertUnreadable(fileName, Valid(contentOf));

    [Fact]
    public void A_root_that_is_not_a_class_is_unreadable() =>
        AssertUnreadable(SaveFiles.otherFileName, new RawNrbf().Header().Bytes(0x06).Int(1).Str("hello").End().ToArray());

    public static TheoryData<string, byte[]> MisshapenGlobalRecords()
    {
        // Values follow the member order: ShowAds, Money, TipCount, TreasureChestPercent,
        // ChestsAvailable, ChestsAlreadyOpenedInUIChests, LastDailyReward. A case that changes the
        // number, order or width of members has to supply matching values, or the file would fail
        // for being misaligned and not for its shape.
        var members = H.OtherMembers;
        // Most cases differ from a good file in one respect. The date declared as a 64-bit integer
        // keeps its eight bytes and changes only the declared type. The impossible date sets all
        // 62 tick bits, about 4.6 * 10^18, which is beyond the largest DateTime at about 3.2 *
        // 10^18, while its kind bits stay 0.
        return new()
        {
            { "money stored as a 64-bit integer",
                H.Other(members: members.Select(m => m.Name == "Money" ? (m.Name, H.Int64) : m).ToArray(),
                    values: f => f.Bytes(0).Long(250).Int(3).Int(40).Int(2).Int(5).Long(H.Reward.Ticks)) },
            { "date stored as an integer",
                H.Other(members: members.Select(m => m.Name == "LastDailyReward" ? (m.Name, H.Int64) : m).ToArray()) },
            { "a member missing",
                H.Other(members: members[..6], values: f => f.Bytes(0).Int(250).Int(3).Int(40).Int(2).Int(5)) },
            { "an extra member",
                H.Other(members: members.Append(("Gems", H.Int32)).ToArray(), values: f => { H.OtherValues(f); f.Int(9); }) },
            { "members in another order",
                H.Other(members: members[1..2].Concat(members[..1]).Concat(members[2..]).ToArray(),
                    values: f => f.Int(250).Bytes(0).Int(3).Int(40).Int(2).Int(5).Long(H.Reward.Ticks)) },
            { "a member renamed", H.Other(members: members.Select(m => m.Name == "Money" ? ("Coins", m.Type) : m).ToArray()) },
            { "another class of the same shape", H.Other(className: H.Ns + "EconomySaveInfo") },
            { "the same class name from another library", H.Other(library: "Elsewhere, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null") },
            { "an impossible date", H.Other(values: f => f.Bytes(0).Int(250).Int(3).Int(40).Int(2).Int(5).Long(0x3FFF_FFFF_FFFF_FFFF)) },
        };
    }

    [Theory]
    [MemberData(nameof(MisshapenGlobalRecords))]
    public void A_global_record_of_another_shape_is_unreadable(string why, byte[] file)
    {
        Assert.NotNull(why);
        AssertUnreadable(SaveFiles.otherFileName, file);
    }

    /// <summary>
    /// Checks the list against its array: _size must lie between 0 and the array's length, so 5
    /// elements in 4 slots are refused. A null is normal in an unused slot but not among the
    /// counted elements.
    /// </summary>
    public static TheoryData<string, byte[]> MisshapenLevelLists() => new()
    {
        { "more elements claimed than the array holds", H.LevelList(size: 5, length: 4) },
        { "a negative element count", H.LevelList(size: -1) },
        { "a null record among the elements", H.LevelList(nullSecond: true) },
        { "an array of another class", H.LevelList(elementClass: H.Ns + "OtherSaveInfo") },
    };

    [Theory]
    [MemberData(nameof(MisshapenLevelLists))]
    public void A_level_list_of_another_shape_is_unreadable(string why, byte[] file)
    {
        Assert.NotNull(why);
        AssertUnreadable(SaveFiles.levelinfoFilename, file);
    }

    /// <summary>
    /// Here the part the game would read is intact, and the fault lies in something it could
    /// overlook: an unused slot, an unreferenced record, or bytes behind the end record. The loader
    /// must therefore account for the whole file and not just the members it needs. Kind bits are
    /// written as 0, 1 or 2, so 3 marks a date the game did not write.
    /// </summary>
    public static TheoryData<string, string, byte[]> RecordsTheGameNeverWrites => new()
    {
        { "a foreign class graph in an unused slot of the list's array", SaveFiles.levelinfoFilename,
            H.LevelList(unusedSlots: f => f
                .Bytes(0x05).Int(6).Str("Evil.Payload").Int(1).Str("Command").Bytes(0x01).Int(2)   // a class of one string
                .Bytes(0x06).Int(7).Str("format c:")
                .Bytes(0x0A)) },
        { "a record nothing refers to, after the root", SaveFiles.otherFileName,
            H.Other(values: f => { H.OtherValues(f); f.Bytes(0x06).Int(5).Str("left over"); }) },
        { "bytes after the end record", SaveFiles.otherFileName, H.Other().Concat(new byte[] { 0x00, 0x2A, 0x0B }).ToArray() },
        { "a second saved graph after the first", SaveFiles.levelinfoFilename, H.LevelList().Concat(H.LevelList()).ToArray() },
        { "a date whose kind bits are 3", SaveFiles.otherFileName,
            H.Other(values: f => f.Bytes(0).Int(250).Int(3).Int(40).Int(2).Int(5).Long(H.Reward.Ticks | (3L << 62))) },
    };

    [Theory]
    [MemberData(nameof(RecordsTheGameNeverWrites))]
    public void A_file_holding_anything_the_game_never_writes_is_unreadable(string why, string fileName, byte[] file)
    {
        Assert.NotNull(why);
        AssertUnreadable(fileName, file);
    }

    [Fact]
    public void The_reject_message_says_in_plain_words_what_is_wrong_and_names_the_file()
    {
        AssertUnreadable(SaveFiles.otherFileName, H.Other().Concat(new byte[] { 0x00, 0x2A, 0x0B }).ToArray());
        AssertUnreadable(SaveFiles.levelinfoFilename, H.LevelList(elementClass: H.Ns + "OtherSaveInfo"));
        // The log holds only the lines of the latest load, since AssertUnreadable clears it first,
        // so each message must be checked before the next call.
        Assert.Contains(Log.Lines, l => l.Contains("/RopeLevels.dat") && l.Contains("member _items of System.Collections.Generic.List`1"));
        // Forty bytes end inside the library name: 17 for the header, 1 for the record type, 4 for
        // the id and 1 for the name's length leave 17 of its characters.
        AssertUnreadable(SaveFiles.skinFileName, Valid(SaveFiles.skinFileName)[..40]);
        Assert.Contains(Log.Lines, l => l.Contains("/Skins.dat") && (l.Contains("cut short") || l.Contains("not a save file")));
    }

    [Fact]
    public void A_tiny_file_claiming_a_huge_list_is_refused_before_anything_is_allocated()
    {
        // An array of this length would need about 400 MB for its references alone on a 64-bit
        // system, yet the file describes it with a single four-byte count.
        const int claimed = 50_000_000;
        var file = new RawNrbf().Header().Library(2);
        // The list claims a _size of 0, so comparing the element count with the array would find
        // nothing wrong. The array's claimed length has to be the reason for refusal.
        file.Bytes(0x04).Int(1).Str($"System.Collections.Generic.List`1[[{H.Ns}LevelSaveInfo, {H.GameLibrary}]]")
            .Int(3).Str("_items").Str("_size").Str("_version")
            .Bytes(0x04, 0x00, 0x00).Str(H.Ns + "LevelSaveInfo[]").Int(2).Bytes(H.Int32, H.Int32)
            .Bytes(0x09).Int(3).Int(0).Int(0)
            .Bytes(0x07).Int(3).Bytes(0x00).Int(1).Int(claimed).Bytes(0x04).Str(H.Ns + "LevelSaveInfo").Int(2)
            .Bytes(0x0E).Int(claimed);                                 // one record standing for all the nulls
        byte[] bytes = file.End().ToArray();
        // Keeps the premise true: the claim must be out of all proportion to the bytes that back
        // it.
        Assert.True(bytes.Length < 400);

        AssertUnreadable(SaveFiles.levelinfoFilename, bytes);
    }
}
