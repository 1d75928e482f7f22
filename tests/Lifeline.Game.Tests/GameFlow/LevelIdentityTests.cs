/*
 * Checks how a level is identified by prefix and number, and which levels and modes are unlocked
 * for a given save. The name parsing is tested directly on LevelNames, while the other tests start
 * a GameWorld and ask its GameManager. Where an earlier run matters, records are seeded before
 * Launch so that they are on disk when the game starts. The level counts are static and set back
 * by the GameWorld constructor, so a test that changes one must do so between construction and
 * Launch.
 */
using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.GameFlow;

public class LevelIdentityTests
{
    /// <summary>
    /// For "M3-Bridge" the text before the hyphen is "M3", giving prefix 'M' and number 3; '\0'
    /// stands for no letter. An empty name gives 0 quietly, but a name with no number before its
    /// hyphen gives 0 and logs an error.
    /// </summary>
    [Theory]
    [InlineData("12-Start", '\0', 12, false)]
    [InlineData("M3-Bridge", 'M', 3, false)]
    [InlineData("R7-Merge", 'R', 7, false)]
    [InlineData("W2-Water", 'W', 2, false)]
    [InlineData("1000-Extra", '\0', 1000, false)]
    [InlineData("", '\0', 0, false)]
    [InlineData("-Broken", '\0', 0, true)]
    [InlineData("M-NoNumber", 'M', 0, true)]
    public void A_scene_name_gives_the_prefix_and_number_before_its_first_hyphen(string sceneName, char prefix, int number, bool logsAnError)
    {
        // No GameWorld is made here to clear the static log, so it is emptied by hand; otherwise
        // errors from an earlier case would be counted.
        Log.Echo = false;
        Log.Clear();
        Assert.Equal(prefix, LevelNames.PrefixOf(sceneName));
        Assert.Equal(number, LevelNames.NumberOf(sceneName));
        Assert.Equal(logsAnError, Log.ErrorCount > 0);
    }

    /// <summary>
    /// The scene of level 10 is registered first, so a lookup that only compared the leading "1"
    /// would find it before the right one.
    /// </summary>
    [Fact]
    public void Id_1_loads_the_scene_named_1_dash_and_never_one_named_10_dash()
    {
        using var world = new GameWorld().WithLevel("10-Tenth").WithLevel("1-First").Launch();
        world.Play("1");
        Assert.Equal("1-First", GameManager.CurrentLevelSceneName);
        Assert.Equal(1, world.Game.GetCurrentLevelNumber());
        Assert.Equal('\0', world.Game.GetCurrentLevelPrefix());
    }

    /// <summary>
    /// The expected counts are those ResetRunStatics sets. The digit '0' is a different character
    /// from '\0' and so has no count.
    /// </summary>
    [Theory]
    [InlineData('\0', 140)]
    [InlineData('M', 3)]
    [InlineData('R', 44)]
    [InlineData('W', 6)]
    [InlineData('X', -1)]
    [InlineData('0', -1)]
    public void Every_mode_has_its_level_count_and_other_characters_none(char prefix, int count)
    {
        using var world = new GameWorld().Launch();
        Assert.Equal(count, world.Game.GetLevelCounts(prefix));
    }

    /// <summary>
    /// With no records in a mode, the last unlocked number is -1 but the last finished number is 0.
    /// </summary>
    [Fact]
    public void A_fresh_install_unlocks_main_level_1_and_nothing_else_and_saves_it()
    {
        using var world = new GameWorld().Launch();
        var game = world.Game;

        var saved = Assert.Single(world.SavedLevels());
        Assert.Equal((1, '\0', false), (saved.Number, saved.Prefix, saved.Finished));
        Assert.True(game.IsLevelUnlocked(1, '\0'));
        Assert.False(game.IsLevelUnlocked(2, '\0'));
        foreach (char mode in "MRW") Assert.Equal(-1, game.GetLastUnlockedLevelNum(mode));
        Assert.Equal(0, game.GetLastFinishedLevelNum('R'));
        Assert.Equal(1, game.GetTipCount());
        Assert.Equal(0, game.GetCurrentMoney());
        Assert.True(game.IsFirstDay());
    }

    /// <summary>
    /// Each gate is tested on both sides: finishing 12 opens R, 25 opens W and 50 opens M.
    /// </summary>
    [Theory]
    [InlineData(11, "")]
    [InlineData(12, "R")]
    [InlineData(24, "R")]
    [InlineData(25, "RW")]
    [InlineData(49, "RW")]
    [InlineData(50, "MRW")]
    public void Each_mode_opens_when_its_gate_level_is_finished(int finishedUpTo, string openModes)
    {
        using var world = new GameWorld();
        world.SeedLevels(GameWorld.Finished('\0', 1, finishedUpTo).Append(new LevelSaveInfo { Number = finishedUpTo + 1 }));
        world.Launch();

        foreach (char mode in "MRW")
        {
            bool open = openModes.Contains(mode);
            Assert.Equal(open ? 1 : -1, world.Game.GetLastUnlockedLevelNum(mode));
        }
        // The new records are saved at once.
        Assert.Equal(finishedUpTo + 1 + openModes.Length, world.SavedLevels().Count);
    }

    [Fact]
    public void A_first_win_of_a_gate_level_opens_its_mode_at_once()
    {
        using var world = new GameWorld();
        world.SeedLevels(GameWorld.Finished('\0', 1, 11).Append(new LevelSaveInfo { Number = 12 }));
        world.WithLevel("12-Gate").Launch();
        world.Play("12");
        // Win is called directly, so the gate is tested without playing the turn. Level 12 opens
        // R, while W needs level 25.
        world.Game.Win(100, 0);
        Assert.Equal(1, world.Game.GetLastUnlockedLevelNum('R'));
        Assert.Equal(-1, world.Game.GetLastUnlockedLevelNum('W'));
        Assert.True(world.Game.IsLevelUnlocked(13, '\0'));
    }

    [Theory]
    [InlineData(150, new[] { 141 })]
    [InlineData(140, new int[0])]
    public void After_an_update_adds_levels_a_player_who_finished_the_last_gets_exactly_the_next(int newCount, int[] unlocked)
    {
        using var world = new GameWorld();
        world.SeedLevels(GameWorld.Finished('\0', 1, 140));
        // This must follow the constructor, which sets the count back to 140, and precede Launch,
        // where the unlocking happens.
        UILevelButtonManager.lastLevelNumber = newCount;
        world.Launch();

        var main = world.Game.LevelRecords.Where(r => r.Prefix == '\0').ToList();
        Assert.Equal(140 + unlocked.Length, main.Count);
        // With 150 levels, only 141 is added; 142 to 150 stay locked until their turn.
        Assert.Equal(unlocked, main.Where(r => !r.Finished).Select(r => r.Number));
    }

    [Fact]
    public void Unlocking_an_unlocked_level_writes_nothing()
    {
        using var world = new GameWorld().Launch();
        // Writes left over from the launch are flushed first, so they cannot change the file later
        // and be mistaken for the unlock's.
        world.Folder.Writer.Flush();
        string path = world.Folder.PathOf(SaveLoad.levelinfoFilename);
        var stamp = File.GetLastWriteTimeUtc(path);
        // The time is moved back an hour so that a rewrite shows even if it lands within the clock
        // resolution of the first write.
        File.SetLastWriteTimeUtc(path, stamp.AddHours(-1));
        world.Game.unlock_Level('\0', 1, true);
        Assert.False(world.Folder.Writer.HasPending);
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(path));
        Assert.Single(world.Game.LevelRecords);
    }

    [Theory]
    [InlineData("R5-x", false)]
    [InlineData("W2-x", false)]
    [InlineData("M1-x", true)]
    [InlineData("7-x", true)]
    [InlineData("", true)]
    public void Skins_are_shown_except_in_merge_and_water_levels(string sceneName, bool canUseSkin)
    {
        using var world = new GameWorld().Launch();
        // Only the scene name is set, with no scene loaded, because the answer depends on the
        // prefix in that name.
        GameManager.currentLevelSceneName = sceneName;
        Assert.Equal(canUseSkin, world.Game.CanPrefixUseSkin());
    }
}
