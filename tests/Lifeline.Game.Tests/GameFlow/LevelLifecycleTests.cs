/*
 * Follows a level through loading, verdict, rewards, restart, exit and the step to the next level.
 * Most tests build a GameWorld with WorldWith, which seeds the saves before launching, and many
 * reach the verdict through PlayToVerdict. Results are read from three places: the live
 * GameManager and LevelManager, the save and event files, and the FlowRecorder that logs calls to
 * the menu and other pages. A reload is recognised by a new LevelManager instance, so tests keep
 * the old one to compare. Time is virtual, and real seconds differ from scaled ones whenever
 * Time.Scale is not 1.
 */
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Tests.GameFlow;

public class LevelLifecycleTests
{
    /// <summary>
    /// Seeding comes before Launch so the game starts from these records. The following level is
    /// registered too, so going on or loading it finds a scene. The caller must dispose the world.
    /// </summary>
    private static GameWorld WorldWith(int levelNumber, IEnumerable<LevelSaveInfo> records, OtherSaveInfo? other = null, LevelPlan? plan = null)
    {
        var world = new GameWorld();
        world.SeedLevels(records);
        if (other != null) world.SeedOther(other);
        return world.WithLevel($"{levelNumber}-Level", plan).WithLevel($"{levelNumber + 1}-Next").Launch();
    }

    /// <summary>
    /// Ropes are drawn for one turn only, which is enough for the default plan of a single turn
    /// with one rope. The wait ends on a win or a loss alike, so the caller checks which it was.
    /// </summary>
    private static void PlayToVerdict(GameWorld world, string id)
    {
        world.Play(id);
        world.DrawTurnRopes();
        world.Until(() => world.Game.GameState != GameStates.Playing, 30, "a verdict");
    }

    [Fact]
    public void A_first_win_books_money_tips_chest_progress_and_opens_the_next_level()
    {
        using var world = WorldWith(12, GameWorld.Finished('\0', 1, 11).Append(new LevelSaveInfo { Number = 12 }),
            new OtherSaveInfo { Money = 50, TipCount = 3, TreasureChestPercent = 40 },
            new LevelPlan { MoneyReward = 100, TipReward = 2 });
        PlayToVerdict(world, "12");
        Assert.Equal(GameStates.Win, world.Game.GameState);

        var other = world.SavedOther();
        Assert.Equal(150, other.Money);
        // A TipReward of 2 adds 4 tips, taking 3 to 7.
        Assert.Equal(3 + 2 * 2, other.TipCount);
        // 12 levels finished with this one: the bar gains 7, 8 or 9.
        Assert.InRange(other.TreasureChestPercent, 47, 49);
        // The win screen is given the bar before and after the win, so it must see the old 40 as
        // well as the saved value.
        Assert.Equal(40, world.Links.LastTreasureChestPercent);
        Assert.Equal(other.TreasureChestPercent, world.Links.NewTreasureChestPercent);
        Assert.Equal(150, world.Links.MoneyBar);

        var saved = world.SavedLevels();
        Assert.True(saved.Single(r => r.Number == 12 && r.Prefix == '\0').Finished);
        Assert.Contains(saved, r => r.Number == 13 && r.Prefix == '\0' && !r.Finished);
        // Level 12 is the gate of mode R, so this win adds two records: main level 13 and R1.
        Assert.Contains(saved, r => r.Number == 1 && r.Prefix == 'R');
        // An event without a level_name yields an empty string here instead of throwing, so
        // unrelated events do no harm.
        Assert.Contains(("Lv_w", "12-Level"), world.Events().Select(e => (e.Name, e.Parameters.GetValueOrDefault("level_name").ToString())));
    }

    /// <summary>
    /// Level 12 is already finished in the seeded saves, which is what makes this win a replay.
    /// </summary>
    [Fact]
    public void A_replay_win_pays_a_tenth_and_leaves_tips_and_the_chest_bar_alone()
    {
        using var world = WorldWith(12, GameWorld.Finished('\0', 1, 30),
            new OtherSaveInfo { Money = 0, TipCount = 3, TreasureChestPercent = 40 },
            new LevelPlan { MoneyReward = 100, TipReward = 2 });
        PlayToVerdict(world, "12");
        // The level's own MoneyReward has been cut from 100 to 10, so what it offers matches what
        // is paid.
        Assert.Equal(10, world.Level!.MoneyReward);

        var other = world.SavedOther();
        Assert.Equal((10, 3, 40), (other.Money, other.TipCount, other.TreasureChestPercent));
        Assert.Equal((40, 40), (world.Links.LastTreasureChestPercent, world.Links.NewTreasureChestPercent));
        // A win sets the play count back to 0, although loading the level had counted it.
        Assert.Equal(0, LevelManager.ThisLevelPlayedCount);
    }

    /// <summary>
    /// The tenth is cut down to a whole number: 15 gives 1, not 2.
    /// </summary>
    [Theory]
    [InlineData(15, 1)]
    [InlineData(100, 10)]
    public void A_replay_offers_a_tenth_of_the_reward_in_whole_coins(int reward, int replayReward)
    {
        using var world = WorldWith(4, GameWorld.Finished('\0', 1, 4), plan: new LevelPlan { MoneyReward = reward });
        Assert.Equal(replayReward, world.Play("4").MoneyReward);
    }

    /// <summary>
    /// A bar at 100 or more drops to 0 before the gain is added, and the excess is lost: 103 ends
    /// at 4 or 5. A bar at 99 is not yet full, so it ends at 103 or 104 and waits for the next
    /// first win.
    /// </summary>
    [Theory]
    [InlineData(103, 0)]
    [InlineData(100, 0)]
    [InlineData(99, 99)]
    public void A_full_chest_bar_starts_again_from_0_at_the_next_first_win(int barBefore, int barShownAtStart)
    {
        using var world = WorldWith(20, GameWorld.Finished('\0', 1, 19).Append(new LevelSaveInfo { Number = 20 }),
            new OtherSaveInfo { TreasureChestPercent = barBefore });
        PlayToVerdict(world, "20");
        Assert.Equal(barShownAtStart, world.Links.LastTreasureChestPercent);
        // 20 levels finished: the bar gains 4 or 5.
        Assert.InRange(world.SavedOther().TreasureChestPercent, barShownAtStart + 4, barShownAtStart + 5);
    }

    /// <summary>
    /// The draw is random, so 40 seeds are tried and the distinct results must be exactly the
    /// listed ones: a value too many or one never drawn both fail.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 7, 8, 9 })]
    [InlineData(13, new[] { 4, 5 })]
    public void The_chest_draw_depends_on_how_many_levels_are_finished(int finishedWithThisOne, int[] draws)
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            // Each pass disposes its world before the next begins, because the game keeps its
            // managers and data folder in statics.
            using var world = new GameWorld(seed: seed);
            world.SeedLevels(GameWorld.Finished('\0', 1, finishedWithThisOne - 1).Append(new LevelSaveInfo { Number = finishedWithThisOne }));
            world.Launch();
            // Setting the scene name is enough for Win to know the level, which spares loading and
            // playing it 40 times. The bar starts at 0, so the saved percentage is the draw
            // itself.
            GameManager.currentLevelSceneName = $"{finishedWithThisOne}-Level";
            world.Game.Win(0, 0);
            seen.Add(world.SavedOther().TreasureChestPercent);
        }
        Assert.Equal(draws, seen.Order());
    }

    /// <summary>
    /// Number 1000 lies beyond the main level count of 140, so the win is reached but adds no
    /// record and no money.
    /// </summary>
    [Fact]
    public void A_win_in_an_extra_scene_books_nothing_and_opens_no_level_past_the_count()
    {
        using var world = WorldWith(1000, new[] { new LevelSaveInfo { Number = 1 } });
        PlayToVerdict(world, "1000");
        Assert.Equal(GameStates.Win, world.Game.GameState);
        Assert.Equal(new[] { 1 }, world.Game.LevelRecords.Select(r => r.Number));
        Assert.Equal(0, world.SavedOther().Money);
        // Extra scenes send no start event.
        Assert.DoesNotContain(world.EventNames(), n => n.StartsWith("Lv_1000", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("7-Seven", "7", "Lv_7_s")]
    [InlineData("W2-Water", "W2", "Lv_W2_s")]
    [InlineData("M3-Bridge", "M3", "Lv_M3_s")]
    public void Loading_a_level_sends_its_start_event(string sceneName, string id, string eventName)
    {
        using var world = new GameWorld().WithLevel(sceneName).Launch();
        world.Play(id);
        // Single also proves that no second level event was sent. The id goes into the name with
        // its prefix, as in Lv_W2_s.
        Assert.Equal(eventName, world.EventNames().Single(n => n.StartsWith("Lv_", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, 4f)]
    [InlineData(false, 1f)]
    public void A_loss_restarts_after_4_real_seconds_with_a_person_to_save_and_1_with_only_bad_guys(bool withGoodPerson, float delay)
    {
        // Both cases include a bad guy who outlives the turn, which causes the loss; only the
        // presence of a good person changes the delay.
        var people = withGoodPerson ? new[] { new PersonPlan(), new PersonPlan(IsBadGuy: true) } : new[] { new PersonPlan(IsBadGuy: true) };
        using var world = WorldWith(3, new[] { new LevelSaveInfo { Number = 3 } }, plan: new LevelPlan { People = people });
        PlayToVerdict(world, "3"); // the bad guy is still alive at the check
        Assert.Equal(GameStates.Lose, world.Game.GameState);
        var lost = world.Level;

        // Stopping 0.1 seconds short and then allowing 0.5 pins the restart to within about 0.4
        // seconds after the delay.
        world.Host.AdvanceRealSeconds(delay - 0.1);
        Assert.True(world.Level == lost, "no restart before the delay");
        world.Until(() => world.Level != null && world.Level != lost, 0.5, "the restart");
        // The first load and the restart count as two plays of the same level, since a loss does
        // not clear the count.
        Assert.Equal(2, LevelManager.ThisLevelPlayedCount);
        Assert.Equal(GameStates.Playing, world.Game.GameState);
    }

    [Fact]
    public void A_loss_in_the_almost_frozen_phase_still_restarts_after_4_real_seconds()
    {
        using var world = WorldWith(3, new[] { new LevelSaveInfo { Number = 3 } });
        var level = world.Play("3");
        // At a scale of 0.0001, a delay of 4 scaled seconds would last 40,000 real ones, so the
        // person must die in this phase to show that the restart runs on real time.
        world.Until(() => level.happened2 && Time.Scale <= 0.0001f, 20, "the almost-freeze");
        GameWorld.Kill(world.People[0]);

        world.Host.AdvanceRealSeconds(3.9);
        Assert.True(world.Level == level);
        world.Until(() => world.Level != null && world.Level != level, 0.5, "the restart");
        // The restarted level must not inherit the near-frozen scale.
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Leaving_a_lost_level_cancels_its_restart()
    {
        using var world = WorldWith(3, new[] { new LevelSaveInfo { Number = 3 } });
        world.Play("3");
        GameWorld.Kill(world.People[0]);
        // Half a second is well inside the 4 second delay, so the restart is still waiting when
        // the level is left.
        world.Host.AdvanceRealSeconds(0.5);
        world.Game.ExitLevel(true);
        // Six more seconds pass the moment the restart was due. With just one start event and no
        // LevelManager, it cannot have run.
        world.Host.AdvanceRealSeconds(6);

        Assert.Null(world.Level);
        Assert.Equal("", GameManager.CurrentLevelSceneName);
        Assert.Single(world.EventNames(), n => n == "Lv_3_s");
        Assert.Equal(1, world.Links.Count("ShowMainMenu"));
        Assert.Equal(1f, Time.Scale);
        Assert.True(Preferences.HasKey(PreferenceKeys.MissionAlarmBackButton));
    }

    [Fact]
    public void The_fail_stamp_shows_a_second_and_a_half_of_scaled_time_after_a_loss()
    {
        using var world = WorldWith(3, new[] { new LevelSaveInfo { Number = 3 } }, plan: new LevelPlan { ShowFailImage = true });
        var level = world.Play("3");
        Assert.False(level.FailImage!.ActiveSelf);
        // The scale is still 1 here, so scaled and real seconds agree and the stamp can be timed
        // with AdvanceRealSeconds: absent at 1.4, present at 1.6.
        GameWorld.Kill(world.People[0]); // at normal speed, before the slow-down
        world.Host.AdvanceRealSeconds(1.4);
        Assert.False(level.FailImage.ActiveSelf);
        world.Host.AdvanceRealSeconds(0.2);
        Assert.True(level.FailImage.ActiveSelf);
    }

    [Fact]
    public void Going_on_from_the_last_main_level_lands_in_the_main_menu()
    {
        using var world = new GameWorld();
        world.SeedLevels(GameWorld.Finished('\0', 1, 139).Append(new LevelSaveInfo { Number = 140 }));
        world.WithLevel("140-Last").Launch();
        PlayToVerdict(world, "140");
        Assert.Equal(GameStates.Win, world.Game.GameState);
        Assert.DoesNotContain(world.Game.LevelRecords, r => r.Number == 141);

        // The next number would be 141, past the count of 140, so there is no level to load.
        world.Game.GoNextLevel();
        world.Until(() => world.Links.Count("ShowMainMenu") == 1, 2, "the main menu");
        // A few more frames let the unloading finish and would expose a load that started late.
        world.Frames(3);
        Assert.Null(world.Level);
        Assert.Equal("", GameManager.CurrentLevelSceneName);
    }

    [Fact]
    public void Going_on_from_mission_2_loads_mission_3()
    {
        using var world = new GameWorld();
        world.SeedLevels(new[] { new LevelSaveInfo { Number = 2, Prefix = 'M' } });
        world.WithLevel("M2-Second").WithLevel("M3-Bridge").Launch();
        PlayToVerdict(world, "M2");
        Assert.True(world.Game.IsLevelUnlocked(3, 'M'));
        var won = world.Level;

        world.Game.GoNextLevel();
        // GoNextLevel only begins the change: the won scene is still unloading when it returns,
        // which is the state the reset below needs.
        Assert.True(world.Game.IsUnloadingLevel);
        world.Game.ResetLevel(); // ignored while the previous scene unloads
        world.Until(() => world.Level != null && world.Level != won && world.Level.physicFrameCount > 0, 3, "mission 3");
        Assert.Equal("M3-Bridge", GameManager.CurrentLevelSceneName);
        // One start event and a play count of 1 show that the ignored reset did not load mission 3
        // a second time.
        Assert.Equal(1, world.EventNames().Count(n => n == "Lv_M3_s"));
        Assert.Equal(1, LevelManager.ThisLevelPlayedCount);
    }

    /// <summary>
    /// No level scene is registered at all, so id 77 matches nothing and the game must recover
    /// instead of staying on the loading screen.
    /// </summary>
    [Fact]
    public void An_id_without_a_scene_leads_back_to_the_main_menu()
    {
        using var world = new GameWorld().Launch();
        world.Game.LoadLevel("77");
        world.Frames(3);
        Assert.Null(world.Level);
        Assert.Equal(1, world.Links.Count("ShowMainMenu"));
    }

    [Fact]
    public void A_reset_asks_for_an_interstitial_and_reloads_only_once_it_is_gone()
    {
        using var world = WorldWith(3, new[] { new LevelSaveInfo { Number = 3 } });
        var first = world.Play("3");
        world.Ads.ShowOnRequest = true;
        world.Game.ResetLevel();
        Assert.Equal(1, world.Ads.InterstitialRequests);
        // The old level is gone but the ad is still up, so no new one may appear however long the
        // wait.
        world.Host.AdvanceRealSeconds(2);
        Assert.Null(world.Level);

        // TestAds never clears this flag by itself; setting it to false is how the test closes the
        // ad.
        world.Ads.IsShowingInterstitialAd = false;
        world.Until(() => world.Level != null && world.Level != first, 1, "the reload");
        Assert.Equal("3-Level", GameManager.CurrentLevelSceneName);
    }

    [Fact]
    public void A_reset_made_to_show_a_tip_asks_for_no_interstitial()
    {
        using var world = WorldWith(3, new[] { new LevelSaveInfo { Number = 3 } });
        world.Play("3");
        // The flag is set before the reset because it decides whether that reset asks for an ad.
        world.Links.justRestartedLevelToshowTip = true;
        world.Game.ResetLevel();
        Assert.Equal(0, world.Ads.InterstitialRequests);
    }

    [Fact]
    public void Loads_of_the_same_level_are_counted_for_the_ad_pacing_and_another_level_starts_again()
    {
        using var world = WorldWith(3, new[] { new LevelSaveInfo { Number = 3 }, new LevelSaveInfo { Number = 4 } });
        for (int load = 1; load <= 3; load++)
        {
            // The first load goes through Play and later ones through ResetLevel, so resets are
            // shown to add to the same count.
            if (load == 1) world.Play("3");
            else
            {
                var before = world.Level;
                world.Game.ResetLevel();
                world.Until(() => world.Level != null && world.Level != before, 3);
            }
            Assert.Equal(load, world.Ads.LoadLevelsWithoutShowingInterAd);
        }
        world.Game.ExitLevel(false);
        // The unload is waited out before the next load, so level 4 does not start while the old
        // scene is still leaving.
        world.Until(() => world.Level == null && !world.Game.IsUnloadingLevel, 3);
        world.Play("4");
        Assert.Equal(1, world.Ads.LoadLevelsWithoutShowingInterAd);
        Assert.Equal("4-Next", world.Ads.LastLevelPlayed);
    }

    [Fact]
    public void Loading_almost_freezes_time_until_the_level_starts_and_the_level_camera_takes_over()
    {
        using var world = WorldWith(3, new[] { new LevelSaveInfo { Number = 3 } });
        // The menu camera is kept now because Camera.Main will point to the level's camera once it
        // loads.
        var menuCamera = Lifeline.Engine.Rendering.Camera.Main!;
        world.Game.LoadLevel("3");
        // No frame has run since LoadLevel, so the freeze is applied within the call itself.
        Assert.Equal(0.0001f, Time.Scale);
        Assert.Equal(1, world.Links.Count("StartLevel"));

        world.Frames(2);
        var level = world.Level!;
        Assert.Equal(1f, Time.Scale);
        Assert.Same(level.Camera_, Lifeline.Engine.Rendering.Camera.Main);
        Assert.Equal("ShowLoading(False)", world.Links.Calls.Last(c => c.StartsWith("ShowLoading", StringComparison.Ordinal)));
        Assert.Same(world.Host.Runtime.Scenes.GetByName("3-Level"), Lifeline.Engine.Scenes.SceneManager.ActiveScene);

        world.Game.ExitLevel(false);
        // The menu camera is back as soon as ExitLevel returns, before the scene has unloaded.
        // Passing false leaves the main menu unshown, unlike the exit with true.
        Assert.Same(menuCamera, Lifeline.Engine.Rendering.Camera.Main);
        Assert.Equal(0, world.Links.Count("ShowMainMenu"));
        world.Frames(2);
        Assert.Null(world.Level);
        Assert.False(world.Game.IsUnloadingLevel);
    }
}
