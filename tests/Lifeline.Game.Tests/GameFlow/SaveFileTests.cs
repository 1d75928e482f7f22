/*
 * Checks the save files from both sides: what SaveLoad writes is loaded back or decoded with the
 * platform's NrbfDecoder, and files built by NrbfHandWriter or damaged on purpose are given to the
 * game to load. The state that links the steps is the world's data folder. Launch reads the saves,
 * so a prepared file has to be in place before it. Tests that restart the game open a second
 * GameWorld on the same directory and delete that directory themselves.
 */
using System.Formats.Nrbf;
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using static Lifeline.Game.Tests.GameFlow.NrbfHandWriter;

namespace Lifeline.Game.Tests.GameFlow;

public class SaveFileTests
{
    /// <summary>
    /// The list's type name carries its element type with the full assembly name inside double
    /// brackets. It is compared with what the game writes and also put into the handmade file, so a
    /// change of namespace or assembly identity shows up in both tests.
    /// </summary>
    private const string LevelListName = "System.Collections.Generic.List`1[[" + Ns + "LevelSaveInfo, " + GameLibrary + "]]";

    /// <summary>
    /// Reads a save into plain records without creating any game objects, so names and layout can
    /// be checked apart from the game's own reader. The cast holds for the level file too, because
    /// its root is the List object and not an array.
    /// </summary>
    private static ClassRecord Decode(GameWorld world, string file)
    {
        using var stream = world.Folder.OpenRead(file);
        return (ClassRecord)NrbfDecoder.Decode(stream);
    }

    [Fact]
    public void All_four_records_come_back_as_they_were_saved()
    {
        using var world = new GameWorld().Launch();
        var saves = SaveLoad.Instance!;
        // The records cover each flag alone and both together, and three prefixes including the
        // zero character, so swapped or dropped fields show.
        var levels = new List<LevelSaveInfo>
        {
            new() { Number = 1, Prefix = '\0', Finished = true },
            new() { Number = 2, Prefix = 'M', AlreadBoughtTip = true },
            new() { Number = 44, Prefix = 'R', Finished = true, AlreadBoughtTip = true },
        };
        var other = new OtherSaveInfo
        {
            Money = 1234, TipCount = 7, TreasureChestPercent = 103, ChestsAvailable = 2, ChestsAlreadyOpenedInUIChests = 5,
            LastDailyReward = new DateTime(2025, 3, 5, 23, 59, 30, DateTimeKind.Local),
        };
        var skins = new SkinSaveInfo { SkinsBought = new() { Skins.Default, Skins.CaptainKiwi, Skins.Halloween }, CurrentSkin = Skins.CaptainKiwi };
        var ropeSkins = new RopeSkinSaveInfo { AlreadBoughtIDs = new() { 0, 3, 5 }, currentID = 3 };
        saves.SaveListClass(levels);
        saves.SaveClass(other);
        saves.SaveClass(skins);
        saves.SaveClass(ropeSkins);

        // The targets start out with default values, so what is compared below can only have come
        // from the files.
        var levelsBack = new List<LevelSaveInfo>();
        var otherBack = new OtherSaveInfo();
        var skinsBack = new SkinSaveInfo();
        var ropeSkinsBack = new RopeSkinSaveInfo();
        saves.LoadListClass(ref levelsBack);
        saves.LoadClass(ref otherBack);
        saves.LoadClass(ref skinsBack);
        saves.LoadClass(ref ropeSkinsBack);

        // Loaded records are new objects, so they are compared by their values, in list order.
        Assert.Equal(levels.Select(l => (l.Number, l.Prefix, l.AlreadBoughtTip, l.Finished)),
            levelsBack.Select(l => (l.Number, l.Prefix, l.AlreadBoughtTip, l.Finished)));
        Assert.Equal((1234, 7, 103, 2, 5), (otherBack.Money, otherBack.TipCount, otherBack.TreasureChestPercent,
            otherBack.ChestsAvailable, otherBack.ChestsAlreadyOpenedInUIChests));
        Assert.Equal(other.LastDailyReward, otherBack.LastDailyReward);
        // DateTime equality looks at the ticks and ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Local, otherBack.LastDailyReward.Kind);
        Assert.Equal(skins.SkinsBought, skinsBack.SkinsBought);
        Assert.Equal(Skins.CaptainKiwi, skinsBack.CurrentSkin);
        Assert.Equal(ropeSkins.AlreadBoughtIDs, ropeSkinsBack.AlreadBoughtIDs);
        Assert.Equal(3, ropeSkinsBack.currentID);
    }

    [Fact]
    public void Five_levels_unlocked_on_a_fresh_install_are_stored_in_a_list_of_capacity_8()
    {
        using var world = new GameWorld().Launch();
        // Level 1 is already in the list after a launch on an empty folder, so unlocking 2 to 5
        // makes five records.
        for (int n = 2; n <= 5; n++) world.Game.unlock_Level('\0', n, true);

        var root = Decode(world, SaveLoad.levelinfoFilename);
        Assert.Equal(LevelListName, root.TypeName.FullName);
        Assert.Equal(new[] { "_items", "_size", "_version" }, root.MemberNames);
        Assert.Equal(5, root.GetInt32("_size"));
        var items = (SZArrayRecord<SerializationRecord>)root.GetSerializationRecord("_items")!;
        // A List grows its array from 0 to 4 and then to 8, so the fifth record brings the
        // capacity to 8 and leaves three empty slots. The array is stored whole, and _size tells
        // how much of it counts.
        Assert.Equal(8, items.Length);
        // Slots 5 to 7 are null, and without allowNulls the decoder would throw on them.
        var records = items.GetArray(allowNulls: true);
        var first = (ClassRecord)records[0]!;
        Assert.Equal(Ns + "LevelSaveInfo", first.TypeName.FullName);
        Assert.Equal(new[] { "Number", "Prefix", "AlreadBoughtTip", "Finished", "Reserved1" }, first.MemberNames);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, records.Take(5).Select(r => ((ClassRecord)r!).GetInt32("Number")));
        Assert.All(records.Skip(5), r => Assert.Null(r));
    }

    [Fact]
    public void A_main_level_prefix_is_stored_as_the_single_byte_0_and_a_mission_as_M()
    {
        using var world = new GameWorld().Launch();
        // The launch has already written the file with level 1 in it, so its bytes are taken
        // before a second record is added.
        byte[] main = world.Folder.ReadAllBytes(SaveLoad.levelinfoFilename);
        world.Game.unlock_Level('M', 1, false);
        var root = Decode(world, SaveLoad.levelinfoFilename);
        var records = ((SZArrayRecord<SerializationRecord>)root.GetSerializationRecord("_items")!).GetArray(allowNulls: true);
        Assert.Equal('\0', ((ClassRecord)records[0]!).GetChar("Prefix"));
        Assert.Equal('M', ((ClassRecord)records[1]!).GetChar("Prefix"));

        // Number 1, prefix, two false flags, then the null reserved string.
        byte[] mainValues = { 1, 0, 0, 0, 0, 0, 0, 10 };
        // The raw bytes are searched because the decoded value alone would not show the width: a
        // two-byte prefix would put one more zero before the 10, and this run would not be found.
        Assert.True(main.AsSpan().IndexOf(mainValues) >= 0, "the first record's values as one run of bytes");
    }

    [Fact]
    public void The_global_record_decodes_into_its_class_and_members_and_keeps_the_local_kind_of_the_daily_reward()
    {
        using var world = new GameWorld().Launch();
        // The clock is set before the reward is taken so that the stamp is known. The value given
        // here has no kind, yet the stored one must be Local.
        world.Host.SetLocalNow(new DateTime(2026, 2, 3, 8, 30, 0));
        world.Game.SetDailyReward();

        var root = Decode(world, SaveLoad.otherFileName);
        Assert.Equal(Ns + "OtherSaveInfo", root.TypeName.FullName);
        Assert.Equal(GameLibrary, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(new[] { "ShowAds", "Money", "TipCount", "TreasureChestPercent", "ChestsAvailable", "ChestsAlreadyOpenedInUIChests", "LastDailyReward" },
            root.MemberNames);
        var stamp = root.GetDateTime("LastDailyReward");
        Assert.Equal(new DateTime(2026, 2, 3, 8, 30, 0), stamp);
        Assert.Equal(DateTimeKind.Local, stamp.Kind);
        Assert.Equal(1, root.GetInt32("TipCount"));
    }

    [Fact]
    public void The_skin_files_store_lists_and_enums_in_the_format_s_shapes()
    {
        using var world = new GameWorld().Launch();
        SaveLoad.Instance!.SaveClass(new SkinSaveInfo { SkinsBought = new() { Skins.Default, Skins.BlueGuy }, CurrentSkin = Skins.BlueGuy });
        SaveLoad.Instance!.SaveClass(new RopeSkinSaveInfo { AlreadBoughtIDs = new() { 0, 2 }, currentID = 2 });

        var skins = Decode(world, SaveLoad.skinFileName);
        Assert.Equal(Ns + "SkinSaveInfo", skins.TypeName.FullName);
        Assert.Equal(new[] { "SkinsBought", "CurrentSkin" }, skins.MemberNames);
        var current = skins.GetClassRecord("CurrentSkin")!;
        Assert.Equal(Ns + "Skins", current.TypeName.FullName);
        // The format stores an enum as a class record whose one member, value__, holds the number.
        Assert.Equal((int)Skins.BlueGuy, current.GetInt32("value__"));
        var bought = skins.GetClassRecord("SkinsBought")!;
        Assert.Equal(2, bought.GetInt32("_size"));
        // Two entries sit in an array of 4, the first capacity a List takes when it grows from
        // empty.
        Assert.Equal(4, bought.GetArrayRecord("_items")!.Lengths[0]);

        var ropes = Decode(world, SaveLoad.ropeSkinFileName);
        Assert.Equal(new[] { "AlreadBoughtIDs", "currentID" }, ropes.MemberNames);
        var ids = (int[])ropes.GetClassRecord("AlreadBoughtIDs")!.GetArrayRecord("_items")!.GetArray(typeof(int[]));
        // Unused int slots are stored as 0, which is also a valid id here, so only _size can tell
        // the two bought ids from the padding.
        Assert.Equal(new[] { 0, 2, 0, 0 }, ids);
    }

    [Fact]
    public void Files_laid_out_by_another_writer_of_the_format_load()
    {
        // The world is not launched yet, because the files must be in the folder before the game
        // reads its saves.
        using var world = new GameWorld();
        const int lib = 3;
        var other = new NrbfHandWriter();
        other.Header(1);
        other.Library(lib, GameLibrary);
        other.Class(1, Ns + "OtherSaveInfo", lib,
            Primitive("ShowAds", TypeBoolean), Primitive("Money", TypeInt32), Primitive("TipCount", TypeInt32),
            Primitive("TreasureChestPercent", TypeInt32), Primitive("ChestsAvailable", TypeInt32),
            Primitive("ChestsAlreadyOpenedInUIChests", TypeInt32), Primitive("LastDailyReward", TypeDateTime));
        // Values carry no names in the file, so they must follow in exactly the order in which the
        // class record declared its members.
        other.Bool(false); other.Int32(777); other.Int32(4); other.Int32(55); other.Int32(1); other.Int32(9);
        other.DateTime(new DateTime(2024, 12, 31, 22, 0, 0, DateTimeKind.Local));
        other.End();
        world.Folder.WriteAllBytes(SaveLoad.otherFileName, other.ToArray());

        var levels = new NrbfHandWriter();
        // This writer names the library first and numbers the objects its own way.
        levels.Header(1);
        levels.Library(lib, GameLibrary);
        // No library id is passed because List is a system class, which the writer marks with a
        // different record type.
        levels.Class(1, LevelListName, null,
            GameClass("_items", Ns + "LevelSaveInfo[]", lib), Primitive("_size", TypeInt32), Primitive("_version", TypeInt32));
        // The array is referred to by id 2 before it is written. Size is 2 while the array has 4
        // slots, so a reader that trusted the array length would find null records.
        levels.Reference(2); levels.Int32(2); levels.Int32(17);
        levels.ClassArray(2, 4, Ns + "LevelSaveInfo", lib);
        // Each of the four slots needs an entry: two references to objects that come later, then
        // two nulls.
        levels.Reference(4); levels.Reference(5); levels.Null(); levels.Null();
        levels.Class(4, Ns + "LevelSaveInfo", lib,
            Primitive("Number", TypeInt32), Primitive("Prefix", TypeChar), Primitive("AlreadBoughtTip", TypeBoolean),
            Primitive("Finished", TypeBoolean), StringMember("Reserved1"));
        levels.Int32(1); levels.Char('\0'); levels.Bool(false); levels.Bool(true); levels.Null();
        // Object 5 reuses the member names and types declared by object 4, so only its values
        // follow.
        levels.ClassWithId(5, 4);
        levels.Int32(2); levels.Char('\0'); levels.Bool(true); levels.Bool(false); levels.Null();
        levels.End();
        world.Folder.WriteAllBytes(SaveLoad.levelinfoFilename, levels.ToArray());

        world.Launch();
        var game = world.Game;
        // The log lines become the failure message, so a rejected file shows its reason.
        Assert.True(Log.ErrorCount == 0, string.Join("\n", Log.Lines));
        Assert.Equal(777, game.GetCurrentMoney());
        Assert.Equal(4, game.GetTipCount());
        Assert.Equal(new DateTime(2024, 12, 31, 22, 0, 0), game.GlobalRecord.LastDailyReward);
        Assert.True(game.LevelHasFinished(1, '\0'));
        Assert.True(game.IsLevelUnlocked(2, '\0'));
        Assert.True(game.HasAlreadyBoughtTip('\0', 2));
        // The two empty slots add no records, and level 1 is already present, so the launch does
        // not add it again.
        Assert.Equal(2, game.LevelRecords.Count);
    }

    public static TheoryData<string, string> DamagedFiles => new()
    {
        { SaveLoad.levelinfoFilename, "truncated" },
        { SaveLoad.levelinfoFilename, "garbage" },
        { SaveLoad.levelinfoFilename, "wrong root" },
        { SaveLoad.otherFileName, "truncated" },
        { SaveLoad.otherFileName, "garbage" },
        { SaveLoad.otherFileName, "wrong root" },
    };

    /// <summary>
    /// A first world writes real saves, one of them is damaged, and a second world starts on the
    /// same folder. The damaged file must fall back to defaults while the other still loads in
    /// full.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_leaves_the_defaults_and_one_logged_error(string file, string damage)
    {
        string dir;
        byte[] levelBytes, otherBytes;
        using (var first = new GameWorld(Path.Combine(Path.GetTempPath(), "lifeline-tests", Guid.NewGuid().ToString("N"))).Launch())
        {
            dir = first.DataDir;
            // With level 1 this gives six records, which together with the 500 money differ from
            // the defaults, so a file that loaded can be told from one that did not.
            for (int n = 2; n <= 6; n++) first.Game.unlock_Level('\0', n, false);
            first.Game.AddMoney(500);
            levelBytes = first.Folder.ReadAllBytes(SaveLoad.levelinfoFilename);
            otherBytes = first.Folder.ReadAllBytes(SaveLoad.otherFileName);
        }
        byte[] own = file == SaveLoad.levelinfoFilename ? levelBytes : otherBytes;
        // Half a file breaks off in the middle of its records. The garbage is a fixed sequence
        // (11, 48, 85 and so on), so each run is the same, and its first byte is not the 0 a
        // header starts with. The last case is an intact save whose root is the wrong class.
        byte[] damaged = damage switch
        {
            "truncated" => own[..(own.Length / 2)],
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11)).ToArray(),
            _ => file == SaveLoad.levelinfoFilename ? otherBytes : levelBytes,
        };
        // A leading slash would make Path.Combine treat the name as rooted and drop the directory.
        File.WriteAllBytes(Path.Combine(dir, file.TrimStart('/')), damaged);

        using var world = new GameWorld(dir).Launch();
        try
        {
            Assert.Equal(1, Log.ErrorCount);
            if (file == SaveLoad.levelinfoFilename)
            {
                // The level list starts empty, so main level 1 is unlocked again and the file rewritten.
                Assert.Equal(new[] { 1 }, world.Game.LevelRecords.Select(r => r.Number));
                Assert.Equal(500, world.Game.GetCurrentMoney());
            }
            else
            {
                // No money and one tip are the values of a fresh record.
                Assert.Equal((0, 1), (world.Game.GetCurrentMoney(), world.Game.GetTipCount()));
                Assert.Equal(6, world.Game.LevelRecords.Count);
            }
        }
        finally
        {
            // Runs even when a check above fails, so no test folder stays behind in the temp
            // directory.
            world.DeleteDataDir();
        }
    }

    [Fact]
    public void A_save_that_fails_half_way_leaves_the_previous_file_to_load()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lifeline-tests", Guid.NewGuid().ToString("N"));
        using (var first = new GameWorld(dir).Launch())
        {
            first.Game.unlock_Level('\0', 2, false);
            byte[] good = first.Folder.ReadAllBytes(SaveLoad.levelinfoFilename);
            // The callback writes half of the content and then throws. The exception has to reach
            // the caller, and the file under the real name must still hold the earlier bytes.
            Assert.Throws<IOException>(() => first.Folder.Write(SaveLoad.levelinfoFilename, stream =>
            {
                stream.Write(good, 0, good.Length / 2);
                throw new IOException("the disk is full");
            }));
            Assert.Equal(good, first.Folder.ReadAllBytes(SaveLoad.levelinfoFilename));
        }
        using var world = new GameWorld(dir).Launch();
        Assert.Equal(new[] { 1, 2 }, world.Game.LevelRecords.Select(r => r.Number));
        // Checked after the second launch and through all subfolders: no half-written temporary
        // file may be left by then.
        Assert.Empty(Directory.GetFiles(dir, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
        world.DeleteDataDir();
    }
}
