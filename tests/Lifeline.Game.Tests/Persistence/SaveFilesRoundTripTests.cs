/*
 * Saves each kind of record through SaveFiles, loads it back and compares the contents, and covers
 * the rules around the files themselves. Loading takes the caller's object by reference and
 * returns whether a file was read: true puts a loaded object in its place, false leaves it as it
 * was. The tests therefore load into objects whose starting values differ from the saved ones, so
 * a load that did nothing would show. The rest covers first start, file names, refused types,
 * repeated saves and deletion.
 */
using Lifeline.Engine;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Tests.Persistence;

public sealed class SaveFilesRoundTripTests : IDisposable
{
    private readonly SaveFolder _saves = new();

    public void Dispose() => _saves.Dispose();

    /// <summary>
    /// Lengths on both sides of the steps in the stored array: 5 elements take 8 slots, 9 take 16
    /// and 140 take 256, so the loader must drop 3, 7 and 116 unused slots.
    /// </summary>
    public static TheoryData<int> ListLengths => new() { 0, 1, 5, 9, 140 };

    [Theory]
    [MemberData(nameof(ListLengths))]
    public void The_level_list_comes_back_as_it_was_saved(int count)
    {
        // The moduli differ so that the first four records show every pairing of the two flags:
        // both set, neither, only Finished, only AlreadBoughtTip. The record at index 3 also
        // carries the lowest possible Number.
        char[] prefixes = { '\0', 'M', 'R', 'W' };
        var saved = Enumerable.Range(0, count).Select(i => new LevelSaveInfo
        {
            Number = i == 3 ? int.MinValue : i + 1,
            Prefix = prefixes[i % prefixes.Length],
            AlreadBoughtTip = i % 3 == 0,
            Finished = i % 2 == 0,
        }).ToList();
        _saves.Saves.SaveListClass(saved);

        // The leftover entry must vanish, which shows that loading replaces the list and does not
        // append to it. With a count of 0 it also tells an empty saved list from no load at all.
        var loaded = new List<LevelSaveInfo> { new() { Number = 99 } };
        Assert.True(_saves.Saves.LoadListClass(ref loaded));

        Assert.Equal(Describe(saved), Describe(loaded));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_global_record_comes_back_as_it_was_saved()
    {
        // Extreme and negative values have to survive unchanged, so neither saving nor loading may
        // clamp them. The added 1234567 ticks are 0.1234567 seconds, which would be lost if the
        // date were rounded to milliseconds.
        var saved = new OtherSaveInfo
        {
            ShowAds = true,
            Money = int.MaxValue,
            TipCount = -3,
            TreasureChestPercent = 75,
            ChestsAvailable = 2,
            ChestsAlreadyOpenedInUIChests = 11,
            LastDailyReward = new DateTime(2031, 12, 31, 23, 59, 58, DateTimeKind.Local).AddTicks(1234567),
        };
        _saves.Saves.SaveClass(saved);

        var loaded = new OtherSaveInfo();
        Assert.True(_saves.Saves.LoadClass(ref loaded));

        Assert.NotSame(saved, loaded);
        Assert.Equal(
            (saved.ShowAds, saved.Money, saved.TipCount, saved.TreasureChestPercent, saved.ChestsAvailable, saved.ChestsAlreadyOpenedInUIChests),
            (loaded.ShowAds, loaded.Money, loaded.TipCount, loaded.TreasureChestPercent, loaded.ChestsAvailable, loaded.ChestsAlreadyOpenedInUIChests));
        // DateTime equality ignores the kind, so ticks and kind are checked one by one.
        Assert.Equal(saved.LastDailyReward.Ticks, loaded.LastDailyReward.Ticks);
        Assert.Equal(DateTimeKind.Local, loaded.LastDailyReward.Kind);
    }

    [Theory]
    [InlineData(new Skins[0], Skins.Default)]
    [InlineData(new[] { Skins.Default }, Skins.Default)]
    [InlineData(new[] { Skins.Default, Skins.Halloween, Skins.BlueGuy, Skins.CaptainKiwi, Skins.WhiteCharacter }, Skins.BlueGuy)]
    public void The_skin_record_comes_back_as_it_was_saved(Skins[] bought, Skins current)
    {
        _saves.Saves.SaveClass(new SkinSaveInfo { SkinsBought = bought.ToList(), CurrentSkin = current });

        // A new SkinSaveInfo already owns Skins.Default, so the row with no skins passes only if
        // the loaded empty list replaces that default. BlackCharacter is the current skin in none
        // of the rows.
        var loaded = new SkinSaveInfo { CurrentSkin = Skins.BlackCharacter };
        Assert.True(_saves.Saves.LoadClass(ref loaded));

        Assert.Equal(bought, loaded.SkinsBought);
        Assert.Equal(current, loaded.CurrentSkin);
    }

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 0)]
    [InlineData(new[] { 0, 7, 3, 12, -1 }, 12)]
    public void The_rope_skin_record_comes_back_as_it_was_saved(int[] bought, int current)
    {
        // The numbers are out of order and include -1: the list is stored as given, without
        // sorting or range checks. As with skins, a new object already holds id 0, which the empty
        // row must remove.
        _saves.Saves.SaveClass(new RopeSkinSaveInfo { AlreadBoughtIDs = bought.ToList(), currentID = current });

        var loaded = new RopeSkinSaveInfo { currentID = 42 };
        Assert.True(_saves.Saves.LoadClass(ref loaded));

        Assert.Equal(bought, loaded.AlreadBoughtIDs);
        Assert.Equal(current, loaded.currentID);
    }

    [Fact]
    public void A_fresh_install_has_no_files_and_loading_keeps_the_defaults_silently()
    {
        var levels = new List<LevelSaveInfo>();
        var other = new OtherSaveInfo();
        var skins = new SkinSaveInfo();
        var ropeSkins = new RopeSkinSaveInfo();
        // Second references to the same objects, needed because the load methods take theirs by
        // ref and could swap in another object.
        var (otherBefore, skinsBefore, ropeBefore) = (other, skins, ropeSkins);

        Assert.False(_saves.Saves.LoadListClass(ref levels));
        Assert.False(_saves.Saves.LoadClass(ref other));
        Assert.False(_saves.Saves.LoadClass(ref skins));
        Assert.False(_saves.Saves.LoadClass(ref ropeSkins));

        Assert.Empty(levels);
        Assert.Same(otherBefore, other);
        Assert.Same(skinsBefore, skins);
        Assert.Same(ropeBefore, ropeSkins);
        // Defaults of a new player, which stay in force while no file exists. Changing one alters
        // what a fresh install starts with.
        Assert.Equal(1, other.TipCount);
        Assert.Equal(0, other.Money);
        Assert.Equal(new DateTime(2000, 1, 1), other.LastDailyReward);
        Assert.Equal(DateTimeKind.Unspecified, other.LastDailyReward.Kind);
        Assert.Equal(new[] { Skins.Default }, skins.SkinsBought);
        Assert.Equal(new[] { 0 }, ropeSkins.AlreadBoughtIDs);
        // Loading must not create files, and a missing file is a normal case that writes nothing
        // to the log, unlike a damaged one.
        Assert.Empty(_saves.FileNames());
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Each_record_type_goes_to_its_own_file()
    {
        _saves.Saves.SaveListClass(new List<LevelSaveInfo> { new() { Number = 1 } });
        _saves.Saves.SaveClass(new OtherSaveInfo());
        _saves.Saves.SaveClass(new SkinSaveInfo());
        _saves.Saves.SaveClass(new RopeSkinSaveInfo());

        Assert.Equal(new[] { "RopeLevels.dat", "RopeOther.dat", "RopeSkin.dat", "Skins.dat" }, _saves.FileNames());
        // Getfilename chooses by the element type of the list, even for records that are saved
        // singly. Its names start with a slash that the names on disk do not have, and a type
        // without a file gives an empty string.
        Assert.Equal("/RopeLevels.dat", SaveFiles.Getfilename(new List<LevelSaveInfo>()));
        Assert.Equal("/RopeOther.dat", SaveFiles.Getfilename(new List<OtherSaveInfo>()));
        Assert.Equal("/Skins.dat", SaveFiles.Getfilename(new List<SkinSaveInfo>()));
        Assert.Equal("/RopeSkin.dat", SaveFiles.Getfilename(new List<RopeSkinSaveInfo>()));
        Assert.Equal("", SaveFiles.Getfilename(new List<string>()));
    }

    [Fact]
    public void Shapes_that_have_no_file_are_refused_instead_of_overwriting_another_file()
    {
        _saves.Saves.SaveListClass(new List<LevelSaveInfo> { new() { Number = 1 } });
        byte[] levelFile = _saves.Bytes(SaveFiles.levelinfoFilename);

        // A single level record or a list of global records would otherwise land on a real save file.
        Assert.Throws<ArgumentException>(() => _saves.Saves.SaveClass(new LevelSaveInfo()));
        Assert.Throws<ArgumentException>(() => _saves.Saves.SaveListClass(new List<OtherSaveInfo>()));
        // A string has no save file at all, whereas the two calls above use known record types in
        // the wrong shape.
        Assert.Throws<ArgumentException>(() => _saves.Saves.SaveClass("text"));

        // The refusal has to come before any writing: the level file keeps its exact bytes and no
        // second file appears.
        Assert.Equal(levelFile, _saves.Bytes(SaveFiles.levelinfoFilename));
        Assert.Single(_saves.FileNames());
    }

    [Fact]
    public void Saving_again_replaces_the_file_and_leaves_no_temporary_files()
    {
        var levels = new List<LevelSaveInfo>();
        for (int i = 1; i <= 6; i++)
        {
            levels.Add(new LevelSaveInfo { Number = i });
            _saves.Saves.SaveListClass(levels);
        }
        // Drops levels 3 to 6, so the last save is shorter than the file it replaces. Leftover
        // bytes from the longer file would make the load fail or return too many levels.
        levels.RemoveRange(2, 4);
        _saves.Saves.SaveListClass(levels);

        var loaded = new List<LevelSaveInfo>();
        _saves.Saves.LoadListClass(ref loaded);
        Assert.Equal(new[] { 1, 2 }, loaded.Select(l => l.Number));
        // FileNames waits for the writer to finish before listing, so a temporary file left by any
        // of the seven saves would be seen here.
        Assert.Equal(new[] { "RopeLevels.dat" }, _saves.FileNames());
    }

    [Fact]
    public void DeleteAllSaves_removes_the_four_files_and_every_preference_but_nothing_else()
    {
        var preferences = Engine.Storage.PreferenceStore.Open(_saves.Folder);
        preferences.SetString(PreferenceKeys.NoAds, PreferenceKeys.FlagValue);
        preferences.SetFloat(PreferenceKeys.MusicVolume, 0.5f);
        preferences.Save();
        _saves.Saves.SaveListClass(new List<LevelSaveInfo> { new() });
        _saves.Saves.SaveClass(new OtherSaveInfo());
        _saves.Saves.SaveClass(new SkinSaveInfo());
        _saves.Saves.SaveClass(new RopeSkinSaveInfo());
        // A file in the same folder that is neither a save nor a preference, to show that deletion
        // goes by name and does not empty the folder.
        _saves.Folder.WriteAllText("events.jsonl", "{}\n");

        _saves.Saves.DeleteAllSaves(preferences);

        Assert.Equal(new[] { "events.jsonl", "preferences.json" }, _saves.FileNames());
        // Checked twice: the store in memory is emptied, and a store opened anew on the folder
        // finds nothing either, so the clearing reached the disk. The preferences file itself
        // stays.
        Assert.Equal(0, preferences.Count);
        Assert.Equal(0, Engine.Storage.PreferenceStore.Open(_saves.Folder).Count);
    }

    /// <summary>
    /// Turns each record into text so that two lists of different objects compare by content. The
    /// prefix is shown as a number because the zero character would be invisible in a failure
    /// message.
    /// </summary>
    private static string[] Describe(IEnumerable<LevelSaveInfo> levels) =>
        levels.Select(l => $"{l.Number}|{(int)l.Prefix}|{l.AlreadBoughtTip}|{l.Finished}|{l.Reserved1}").ToArray();
}
