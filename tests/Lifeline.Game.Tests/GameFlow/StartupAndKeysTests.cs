/*
 * Checks what survives a restart and what the debugging keys delete, by running the game in a
 * GameWorld and driving its host with frames and key presses. Preferences and AppPlatform are
 * reached as static state, so each test writes them after its world has launched and before it
 * presses a key. The results are read from three places: the files in the world's folder, the
 * preference store and the records in memory.
 */
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;

namespace Lifeline.Game.Tests.GameFlow;

public class StartupAndKeysTests
{
    [Fact]
    public void Preference_flags_survive_a_restart_and_no_ads_is_applied_at_start()
    {
        // The test picks the folder itself so that a second world can open what the first one
        // left; the new GUID keeps runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "lifeline-tests", Guid.NewGuid().ToString("N"));
        // The first world has to be disposed before the second opens the same folder, which is
        // what makes this a restart.
        using (var first = new GameWorld(dir).WithLevel("2-Two").Launch())
        {
            Assert.True(first.Game.ShowAds);
            first.Play("2");
            first.Game.ExitLevel(true);
            Preferences.SetString(PreferenceKeys.NoAds, PreferenceKeys.FlagValue);
            Preferences.SetFloat(PreferenceKeys.SFXVolume, 0.25f);
            Preferences.Save(); // the host saves the store at the end of frames and on quit
        }
        using var second = new GameWorld(dir).Launch();
        // The test never writes this key itself: it has to come from the game during the first
        // run.
        Assert.True(Preferences.HasKey(PreferenceKeys.MissionAlarmBackButton));
        Assert.Equal(0.25f, Preferences.GetFloat(PreferenceKeys.SFXVolume));
        // ShowAds was true in the first run, so false here can only come from the stored NoAds
        // flag.
        Assert.False(second.Game.ShowAds);
        Assert.Contains("HidePurchaseButton", second.Links.Calls);
        // Only the last user of the folder deletes it; the first world had to leave it in place.
        second.DeleteDataDir();
    }

    [Fact]
    public void A_level_scene_opened_on_its_own_hands_over_to_the_main_scene_and_does_nothing_itself()
    {
        using var world = new GameWorld().WithLevel("5-Alone");
        world.PrepareBuildList();
        world.Host.LoadScene("5-Alone"); // its first frame: created, first-frame call, unloaded
        world.Frames(5);

        Assert.NotNull(GameManager.Instance);
        Assert.Null(LevelManager.Instance);
        Assert.Null(world.Host.Runtime.Scenes.GetByName("5-Alone"));
        // These two are static and outlive the scene, so they would still show a level that had
        // started and was then unloaded.
        Assert.Equal(0, LevelManager.ThisLevelPlayedCount);
        Assert.False(LevelManager.onelevelbeenopenedAtleastonce);
        Assert.DoesNotContain(world.EventNames(), n => n.StartsWith("Lv_", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_keys_that_delete_purchases_work_only_in_debug_and_creative_builds(bool debugBuild, bool creative, bool deletes)
    {
        using var world = new GameWorld { CreativeVersion = creative }.Launch();
        AppPlatform.IsDebugBuild = debugBuild;
        // The save and both flags must exist before the keys are pressed, or the rows that expect
        // a deletion would pass with nothing deleted.
        SaveLoad.Instance!.SaveClass(new RopeSkinSaveInfo { AlreadBoughtIDs = new() { 0, 4 }, currentID = 4 });
        Preferences.SetString(PreferenceKeys.NoAds, PreferenceKeys.FlagValue);
        Preferences.SetString(PreferenceKeys.RateMe, PreferenceKeys.FlagValue);
        // Set by hand because the NoAds flag was written after launch; a deletion then has to turn
        // it back to true.
        world.Game.ShowAds = false;

        world.Host.PressKey(Key.F7);
        // Shift is held down across the F9 press, because F9 alone deletes nothing.
        world.Host.Key(Key.RightShift, true);
        world.Host.PressKey(Key.F9);
        world.Host.Key(Key.RightShift, false);

        Assert.Equal(!deletes, world.Folder.Exists(SaveLoad.ropeSkinFileName));
        Assert.Equal(!deletes, Preferences.HasKey(PreferenceKeys.NoAds));
        Assert.Equal(!deletes, Preferences.HasKey(PreferenceKeys.RateMe));
        Assert.Equal(deletes, world.Game.ShowAds);
        Assert.Equal(deletes, world.EventNames().Contains("test_event1"));
    }

    [Fact]
    public void F9_without_right_shift_deletes_nothing()
    {
        using var world = new GameWorld().Launch();
        // With the debug build on, the missing shift key is the only thing left to hold F9 back.
        AppPlatform.IsDebugBuild = true;
        Preferences.SetString(PreferenceKeys.NoAds, PreferenceKeys.FlagValue);
        world.Host.PressKey(Key.F9);
        Assert.True(Preferences.HasKey(PreferenceKeys.NoAds));
    }

    [Fact]
    public void The_editor_key_F1_deletes_every_save_and_preference()
    {
        using var world = new GameWorld().Launch();
        AppPlatform.IsEditor = true;
        world.Game.AddMoney(10);
        Preferences.SetString(PreferenceKeys.Notifications, PreferenceKeys.FlagValue);
        world.Host.PressKey(Key.F1);
        Assert.False(world.Folder.Exists(SaveLoad.levelinfoFilename));
        Assert.False(world.Folder.Exists(SaveLoad.otherFileName));
        Assert.Equal(0, Preferences.Current.Count);
        // The records in memory stay until the next save or restart.
        Assert.Equal(10, world.Game.GetCurrentMoney());
    }
}
