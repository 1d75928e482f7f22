/*
 * Checks the game's money, tips, chests, daily reward, update notice and creative build through
 * the public calls of the game object. A GameWorld is set up first, with a seeded save or a
 * planned level where needed, and Launch then starts the game from that state. Tests change values
 * through the game and often read them back from the save as well, which shows that the change was
 * stored. The last class checks how GenClouds scatters copies of a cloud template.
 */
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;

namespace Lifeline.Game.Tests.GameFlow;

public class EconomyTests
{
    /// <summary>
    /// The date decides, not the hours passed: one minute across midnight is enough, while almost a
    /// whole day within one date is not. The same day a year later also counts, so the year
    /// matters. The leap year row goes from day 366 to day 365, which would fail if only day
    /// numbers were compared.
    /// </summary>
    [Theory]
    [InlineData("2025-03-05 23:59", "2025-03-06 00:00", true)]
    [InlineData("2025-03-05 00:01", "2025-03-05 23:59", false)]
    [InlineData("2025-03-05 12:00", "2026-03-05 12:00", true)]
    [InlineData("2025-12-31 23:00", "2026-01-01 00:30", true)]
    [InlineData("2024-12-31 08:00", "2025-12-31 08:00", true)] // day 366 of a leap year, then day 365
    [InlineData("2000-01-01 00:00", "2026-06-01 09:00", true)]
    public void The_daily_reward_comes_back_on_the_next_calendar_day(string taken, string now, bool available)
    {
        using var world = new GameWorld();
        // The save is seeded before Launch so that the game starts with it. The clock is set
        // afterwards, just before the question is asked.
        world.SeedOther(new OtherSaveInfo { LastDailyReward = DateTime.SpecifyKind(DateTime.Parse(taken), DateTimeKind.Local) });
        world.Launch();
        world.Host.SetLocalNow(DateTime.Parse(now));
        Assert.Equal(available, world.Game.IsDailyRewardAvailable());
    }

    [Fact]
    public void Taking_the_daily_reward_ends_the_first_day_and_is_saved_with_the_local_time()
    {
        using var world = new GameWorld().Launch();
        Assert.True(world.Game.IsFirstDay());
        Assert.True(world.Game.IsDailyRewardAvailable());
        world.Host.SetLocalNow(new DateTime(2026, 5, 4, 23, 59, 0));
        world.Game.SetAddChestsAvailable(1);
        world.Game.SetDailyReward();

        Assert.False(world.Game.IsFirstDay());
        Assert.False(world.Game.IsDailyRewardAvailable());
        // From 23:59:00, 61 seconds lead to 00:00:01 on the next date, so the reward is due again
        // after barely a minute.
        world.Host.AdvanceRealSeconds(61);
        Assert.True(world.Game.IsDailyRewardAvailable());
        var saved = world.SavedOther();
        Assert.Equal(new DateTime(2026, 5, 4, 23, 59, 0), saved.LastDailyReward);
        Assert.Equal(DateTimeKind.Local, saved.LastDailyReward.Kind);
        Assert.Equal(1, saved.ChestsAvailable);
    }

    [Fact]
    public void Coins_and_tips_stop_at_the_top_of_their_range_instead_of_wrapping_round_on_a_win()
    {
        using var world = new GameWorld().WithLevel("3-Rich", new LevelPlan { MoneyReward = 10, TipReward = 2 });
        // The win adds 10 coins to a balance that has room for 1, so money must stop at the
        // maximum. The 2 tips fit exactly, so the limit for tips is really tested by AddTip
        // further down.
        world.SeedOther(new OtherSaveInfo { Money = int.MaxValue - 1, TipCount = int.MaxValue - 2 });
        world.Launch();
        world.Game.unlock_Level('\0', 3, false);
        world.Play("3");
        world.DrawTurnRopes();
        world.Until(() => world.Game.GameState == GameStates.Win, 30, "the win");

        Assert.Equal((int.MaxValue, int.MaxValue), (world.Game.GetCurrentMoney(), world.Game.GetTipCount()));
        world.Game.AddMoney(int.MaxValue);
        world.Game.AddTip();
        // The maximum plus the minimum is -1, an ordinary sum that needs no limit. Adding the
        // minimum once more would go below the range, so the balance stops at int.MinValue.
        world.Game.AddMoney(int.MinValue);
        Assert.Equal((-1, int.MaxValue), (world.Game.GetCurrentMoney(), world.Game.GetTipCount()));
        world.Game.AddMoney(int.MinValue);
        Assert.Equal(int.MinValue, world.Game.GetCurrentMoney());
        Assert.Equal(int.MinValue, world.SavedOther().Money);
    }

    [Fact]
    public void Opening_a_chest_counts_once_per_call_and_adding_chests_counts_nothing()
    {
        using var world = new GameWorld().Launch();
        var game = world.Game;
        game.SetAddChestsAvailable(2);
        Assert.Equal((2, 0), (game.GetChestsAvailableCount(), game.GetChestsAlreadOpenedCount()));
        game.SetAddChestsAvailable(-1);
        Assert.Equal((1, 1), (game.GetChestsAvailableCount(), game.GetChestsAlreadOpenedCount()));
        // The opened count rises by one for a negative call, whatever its size: available goes
        // from 1 to -2, but opened only from 1 to 2. The available count has no floor at zero.
        game.SetAddChestsAvailable(-3);
        Assert.Equal((-2, 2), (game.GetChestsAvailableCount(), game.GetChestsAlreadOpenedCount()));
        var saved = world.SavedOther();
        Assert.Equal((-2, 2), (saved.ChestsAvailable, saved.ChestsAlreadyOpenedInUIChests));
    }

    [Fact]
    public void Money_and_tips_are_saved_after_every_change_and_using_a_tip_is_reported_with_the_level()
    {
        using var world = new GameWorld().WithLevel("9-Tip").Launch();
        world.Play("9");
        var game = world.Game;
        game.AddMoney(300);
        game.AddMoney(-120);
        game.AddTip();
        game.UseTip();
        game.UseTip();
        game.UseTip(); // no lower bound: the tip page checks first

        // Money is 300 - 120 = 180. The tip count of -1 works out as one tip at the start, plus
        // one added, minus three used.
        Assert.Equal((180, -1), (world.SavedOther().Money, world.SavedOther().TipCount));
        var tipEvents = world.Events().Where(e => e.Name == "Tip_Use").ToList();
        Assert.Equal(3, tipEvents.Count);
        // The event carries the full level name, 9-Tip, and not the number 9 that was passed to
        // Play.
        Assert.All(tipEvents, e => Assert.Equal("9-Tip", e.Parameters[CloudServices.ParameterLevelName].GetString()));
    }

    [Fact]
    public void A_tip_bought_for_a_level_is_remembered_and_a_level_without_a_record_is_left_alone()
    {
        using var world = new GameWorld().Launch();
        world.Game.SetAlreadBoughtTip('\0', 1, true);
        // Level 9 has no record, so the call neither fails nor creates one. The saved list below
        // therefore holds level 1 alone.
        world.Game.SetAlreadBoughtTip('\0', 9, true);
        Assert.True(world.Game.HasAlreadyBoughtTip('\0', 1));
        Assert.False(world.Game.HasAlreadyBoughtTip('\0', 9));
        Assert.Equal(new[] { (1, true) }, world.SavedLevels().Select(r => (r.Number, r.AlreadBoughtTip)));
    }

    private sealed class UpdateNotice : IUpdateNoticeLink
    {
        public int Shown;
        /// <summary>
        /// Only calls that show the notice are counted, so a call to hide it leaves the number at
        /// zero.
        /// </summary>
        public void ShowHide(bool show) { if (show) Shown++; }
    }

    /// <summary>
    /// The version parts are compared as numbers: 1.0.5 is below 1.0.19, although it would sort
    /// after it as text. These cases put the limit at 1.0.19. A version with only two parts is not
    /// asked, and neither is iOS.
    /// </summary>
    [Theory]
    [InlineData("1.0.19", false, true)]
    [InlineData("1.0.5", false, true)]
    [InlineData("1.0.20", false, false)]
    [InlineData("1.0.22", false, false)]
    [InlineData("1.0.19", true, false)]
    [InlineData("1.0", false, false)]
    public void The_update_notice_asks_only_versions_up_to_the_remote_maximum(string appVersion, bool ios, bool shown)
    {
        using var world = new GameWorld().Launch();
        var notice = new UpdateNotice();
        // The link and the platform values are static and are set after Launch, so that
        // CheckUpdates reads these and not what was there before.
        GameLinks.UpdateNotice = notice;
        AppPlatform.Version = appVersion;
        AppPlatform.IsIOS = ios;
        world.Game.CheckUpdates();
        Assert.Equal(shown ? 1 : 0, notice.Shown);
    }

    /// <summary>
    /// Money and tips are topped up separately, and only when low. In the first row 20000 coins
    /// stay and 5 tips become 1000; in the second 5000 coins become 500000 and 12 tips stay.
    /// </summary>
    [Theory]
    [InlineData(20000, 5, 20000, 1000)]
    [InlineData(5000, 12, 500000, 12)]
    public void A_creative_build_starts_rich_without_ads_and_with_every_level_open(int money, int tips, int moneyAfter, int tipsAfter)
    {
        using var world = new GameWorld { CreativeVersion = true };
        world.SeedOther(new OtherSaveInfo { Money = money, TipCount = tips });
        world.Launch();
        world.Frames();
        Assert.Equal((moneyAfter, tipsAfter), (world.Game.GetCurrentMoney(), world.Game.GetTipCount()));
        Assert.False(world.Game.ShowAds);
        Assert.True(Preferences.HasKey(PreferenceKeys.NoAds));
        Assert.Equal(140 + 3 + 44 + 6, world.Game.LevelRecords.Count);

        // Four toggles are a full cycle and end on spikes again, so the fifth gives the same state
        // as the first would.
        for (int i = 0; i < 4; i++) world.Game.ToggleHellFire();
        Assert.Equal(HellFireState.Spikes, world.Game.GetHellFireState());
        world.Game.ToggleHellFire();
        Assert.Equal(HellFireState.HellFire, world.Game.GetHellFireState());
    }

    [Fact]
    public void The_creative_toggles_do_nothing_in_a_player_build()
    {
        using var world = new GameWorld().Launch();
        world.Game.ToggleHellFire();
        world.Game.ToggleGreenScreen();
        world.Game.ToggleShowGameHud();
        // These are the values from before the toggles: spikes, no green screen and a visible HUD.
        // Each toggle has its own part of the tuple, so one that took effect would show.
        Assert.Equal((HellFireState.Spikes, false, true),
            (world.Game.GetHellFireState(), world.Game.CanShowGreenScreen(), world.Game.CanShowGameHud()));
    }
}

public class CloudDecorationTests
{
    [Fact]
    public void Clouds_are_scattered_over_the_screen_width_from_the_given_height_up()
    {
        using var world = new GameWorld().Launch();
        var template = new GameObject("Cloud");
        template.AddComponent<Lifeline.Engine.Rendering.SpriteRenderer>();
        template.SetActive(false);
        world.Game.cloudsTemplates = new[] { template.GetComponent<Lifeline.Engine.Rendering.SpriteRenderer>()! };
        var sky = new GameObject("Sky").Transform;
        var tint = new Color(0.9f, 0.9f, 1f, 0.5f);

        world.Game.GenClouds(-2f, 30, tint, sky, 0.7f);

        Assert.Equal(30, sky.ChildCount);
        var camera = Lifeline.Engine.Rendering.Camera.Main!;
        var (min, max) = camera.VisibleBounds;
        int flipped = 0;
        for (int i = 0; i < sky.ChildCount; i++)
        {
            var cloud = sky.GetChild(i);
            Assert.InRange(cloud.Position.X, min.X - 1f, max.X + 1f);
            // The lower limit is the given height of -2 less one unit, and the upper one lies a
            // unit above the screen.
            Assert.InRange(cloud.Position.Y, -3f, max.Y + 1f);
            Assert.Equal(110.1f, cloud.Position.Z, 3);
            Assert.Equal(new System.Numerics.Vector3(0.7f, 0.7f, 0.7f), cloud.LocalScale);
            Assert.Equal(tint, cloud.GetComponent<Lifeline.Engine.Rendering.SpriteRenderer>()!.Color);
            // Taking the size of the angle first treats 180 and -180 alike, and the half degree
            // allows for rounding in the conversion to Euler angles.
            if (Math.Abs(Math.Abs(cloud.EulerAngles.Z) - 180f) < 0.5f) flipped++;
        }
        // About 15 of the 30 clouds should be flipped. The range is wide because the number varies
        // a good deal from run to run with so few clouds.
        Assert.InRange(flipped, 5, 25);
    }
}
