/*
 * Runs whole game sessions on a temporary data folder and compares three views of the player's
 * data: what the game holds in memory, what the notice tells the player and what is on the disk.
 * SeedProgress writes a valid folder before the session starts; a test may then damage a file or
 * block writes. The session is stepped by hand, because notices and preference writes come about
 * while frames run. DataFolder.Current and the Instance properties are static and belong to the
 * running session, so they are read only after GameSession.Start.
 */
using System.Text;
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Persistence;
using Lifeline.Game.Tests.Levels;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.Persistence;

/// <summary>
/// The player's data folder in the game as it ships (the real main scene, levels and templates): damaged files are
/// set aside and the player is told, a disk that refuses writes costs no win, and settings reach the disk while the
/// game runs.
/// </summary>
public sealed class PlayerDataInTheShippedGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lifeline-player-data").FullName;
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public PlayerDataInTheShippedGameTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        // A folder that cannot be removed must not fail a test that has passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Path.Combine drops the first path when the second one is rooted, so a leading slash in a
    /// file name would lead out of the test folder.
    /// </summary>
    private string FileIn(string name) => Path.Combine(_dir, name.TrimStart('/'));

    /// <summary>A player at level <paramref name="unlocked"/> with the levels before <paramref name="finishedUpTo"/> won.</summary>
    private void SeedProgress(int unlocked, int finishedUpTo, int money)
    {
        var folder = DataFolder.OpenAt(_dir);
        var files = new SaveFiles(folder);
        // The upper bound is included: with 9 unlocked and 7 finished, levels 1 to 7 are won while
        // 8 and 9 are open but not won.
        files.SaveListClass(Enumerable.Range(1, unlocked)
            .Select(n => new LevelSaveInfo { Number = n, Finished = n <= finishedUpTo }).ToList());
        files.SaveClass(new OtherSaveInfo { Money = money, TipCount = 5 });
        var preferences = PreferenceStore.Open(folder);
        preferences.SetString(PreferenceKeys.NoAds, PreferenceKeys.FlagValue);
        preferences.SetFloat("MusicVolume", 0.3f);
        preferences.Save();
        // The files must be on the disk before a test damages them or a session reads them.
        Assert.True(folder.Writer.Flush());
    }

    /// <summary>
    /// Steps until a notice shows and returns its text at once, or returns an empty string when all
    /// the frames pass without one. A notice left open is found again by the next call, so tests
    /// dismiss it first.
    /// </summary>
    private static string ShownWithin(GameSession session, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            session.Host.Step();
            string shown = UISaveNotice.Instance?.Showing ?? "";
            if (shown.Length > 0) return shown;
        }
        return "";
    }

    public static TheoryData<string, string> Damages => new()
    {
        { SaveFiles.levelinfoFilename, "a bit flipped inside a type name" },
        { SaveFiles.otherFileName, "one byte cut off" },
        { PreferenceStore.DefaultFileName, "three bytes cut off" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_aside_the_game_starts_on_defaults_and_the_player_is_told_once(string file, string damage)
    {
        SeedProgress(unlocked: 9, finishedUpTo: 7, money: 1234);
        byte[] bytes = File.ReadAllBytes(FileIn(file));
        // The first words of the description choose the damage. Flipping the lowest bit turns the
        // L of the type name into M, so the length stays right and only the content is wrong; the
        // other cases cut one or three bytes off the end.
        if (damage.StartsWith("a bit", StringComparison.Ordinal))
            bytes[bytes.AsSpan().IndexOf("LevelSaveInfo"u8)] ^= 0x01;
        else
            bytes = bytes[..^(damage.StartsWith("one", StringComparison.Ordinal) ? 1 : 3)];
        File.WriteAllBytes(FileIn(file), bytes);

        using var content = LevelContent.Repository();
        string aside;
        using (var session = GameSession.Start(1, content.Root, _dir))
        {
            var game = GameManager.Instance!;
            // Only the damaged file's part starts on defaults; the rest of the progress is there.
            Assert.Equal(file == SaveFiles.levelinfoFilename ? 1 : 9, game.LevelRecords.Count);
            Assert.Equal(file == SaveFiles.otherFileName ? 0 : 1234, game.GetCurrentMoney());
            Assert.Equal(file != PreferenceStore.DefaultFileName, Preferences.HasKey(PreferenceKeys.NoAds));

            string stem = Path.GetFileNameWithoutExtension(file);
            // There must be exactly one copy set aside, and it must hold the damaged bytes
            // unchanged.
            aside = Assert.Single(Directory.GetFiles(_dir, stem + ".damaged-*").Select(Path.GetFileName))!;
            Assert.Equal(bytes, File.ReadAllBytes(FileIn(aside)));

            string notice = ShownWithin(session, 5);
            Assert.Contains(Path.GetFileName(file), notice);
            Assert.Contains(aside, notice);
            Assert.Contains(_dir, notice);
            UISaveNotice.Instance!.Dismiss();
            Assert.Equal("", ShownWithin(session, 30)); // once
        }

        // The next start reads the fresh file, says nothing, and the damaged copy is still there as it was.
        using (var again = GameSession.Start(1, content.Root, _dir))
        {
            // Silence here shows that the first session left a readable file in place of the
            // damaged one.
            Assert.Equal("", ShownWithin(again, 30));
            Assert.Equal(bytes, File.ReadAllBytes(FileIn(aside)));
        }
    }

    [SkippableFact]
    public void A_win_on_a_disk_that_refuses_writes_is_booked_in_memory_the_player_is_told_and_it_lands_once_the_disk_works()
    {
        SeedProgress(unlocked: 8, finishedUpTo: 7, money: 100);
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root, _dir);
        var writer = DataFolder.Current!.Writer;
        var game = GameManager.Instance!;
        LevelRunResult result;
        // Writes are blocked only after the session has started, and disposing this at the end of
        // the block makes the folder writable again.
        using (var readOnly = new ReadOnlyFolder(_dir))
        {
            Skip.IfNot(readOnly.Works, "this machine cannot make a folder refuse writes");
            // Level 8 is open but not yet won, so this win must mark it finished, unlock 9 and add
            // money, all in memory.
            result = new LevelRunner(session).Play("8", RopePlan.HintRopes);

            Assert.Equal(LevelVerdict.Win, result.Verdict);
            Assert.True(game.LevelHasFinished(8, LevelNames.MainPrefix));
            Assert.True(game.IsLevelUnlocked(9, LevelNames.MainPrefix));
            Assert.True(game.GetCurrentMoney() > 100);
            Assert.False(writer.Flush());
            Assert.NotNull(writer.Failure);
            string notice = ShownWithin(session, 5);
            Assert.StartsWith("Your progress is not being saved", notice);
            Assert.Contains(_dir, notice);
            // Dismissed so that the next notice found is the one about saving having resumed.
            UISaveNotice.Instance!.Dismiss();
        }

        // The disk works again: the next flush (the next save, or the exit) writes the whole win.
        Assert.Null(GameBoot_Flush());
        Assert.Equal("Your progress is being saved again.", ShownWithin(session, 5));
        var levels = new List<LevelSaveInfo>();
        var other = new OtherSaveInfo();
        // A fresh SaveFiles on the same folder reads what was written, not what the running game
        // remembers.
        var files = new SaveFiles(DataFolder.OpenAt(_dir));
        Assert.True(files.LoadListClass(ref levels));
        Assert.True(files.LoadClass(ref other));
        Assert.Contains(levels, l => l.Number == 8 && l.Finished);
        Assert.Contains(levels, l => l.Number == 9);
        Assert.Equal(game.GetCurrentMoney(), other.Money);
    }

    private static string? GameBoot_Flush() => Boot.GameBoot.Flush();

    [Fact]
    public void Settings_and_flags_reach_the_disk_while_the_game_runs_a_few_times_a_second()
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root, _dir);
        var writer = DataFolder.Current!.Writer;
        // Starting the session may already have written files, so only commits after this point
        // are counted.
        int commitsBefore = writer.CommitCount;

        const int frames = 120; // two seconds, a change on every frame, as a slider dragged about would make
        for (int frame = 1; frame <= frames; frame++)
        {
            // The last frame stores exactly 1 and the earlier ones less, so finding 1 on the disk
            // proves that the latest value was written.
            Preferences.SetFloat("SFXVolume", frame / (float)frames);
            session.Host.Step();
        }
        Preferences.SetString(PreferenceKeys.RateMe, PreferenceKeys.FlagValue);
        // Further frames give the last changes time to be handed to the writer without an explicit
        // flush.
        session.Host.Step(30);

        // No exit, no flush: what a kill at this moment would leave on the disk.
        Assert.True(SpinWait.SpinUntil(() => !writer.HasPending, TimeSpan.FromSeconds(20)));
        string onDisk = File.ReadAllText(FileIn(PreferenceStore.DefaultFileName), Encoding.UTF8);
        Assert.Contains($"\"{PreferenceKeys.RateMe}\"", onDisk);
        Assert.Contains("\"SFXVolume\": 1", onDisk);
        int writes = writer.CommitCount - commitsBefore;
        _output.WriteLine($"{frames + 1} preference changes over {(frames + 30) / 60.0:0.#} s of play: {writes} writes of the file");
        // There are 121 changes in 2.5 s of play. At least two writes show that saving does not
        // wait for one final moment, and at most twelve, about five a second, that changes are
        // gathered instead of written one by one.
        Assert.InRange(writes, 2, 12);
    }
}
