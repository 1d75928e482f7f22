/*
 * Exercises the advertisement mediation of a booted menu world: when interstitials may show, what
 * a rewarded view does to time and sound, how failed loads are retried, and how the game pauses
 * under an open view. Tests that need a loaded advertisement start from Ready; the others boot the
 * world themselves to act before loading is done. A test then sets the mediation's counters or the
 * SDK's failure counts, asks for a show, lets frames or real seconds pass and checks state and
 * logged events. Static game state that a test changes outlives its world, so the scene name is
 * put back by hand.
 */
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI.Ads;

public class AdMediationTests
{
    /// <summary>
    /// Loading takes time after the boot, so a show requested at once would find nothing; this
    /// waits up to 10 s for both formats. The caller owns the returned world and disposes it.
    /// </summary>
    private static MenuWorld Ready()
    {
        var menu = MenuWorld.Boot();
        menu.Until(() => menu.Ads.Sdk.Interstitial.IsReady(menu.Ads.InterstitialAdUnitId)
                         && menu.Ads.Sdk.Rewarded.IsReady(menu.Ads.RewardedAdUnitId), 10, "both advertisements to load");
        return menu;
    }

    /// <summary>
    /// W is compared with a minimum N, 1 on Android and 2 on iOS. Below N nothing shows, at N the
    /// delay must have passed, above N no delay applies. On iOS, W = 3 therefore shows after 1 s,
    /// while W = 1 stays refused after 100 s. On level 5 the Android delay is 25 + 10 = 35 s, so 30
    /// s fails and 36 s passes.
    /// </summary>
    public static TheoryData<bool, string, bool, int, int, float, bool> Pacing => new()
    {
        // platform iOS, level scene, on a win, wins W, loads L, seconds since the last interstitial, shown
        { false, "12-X", true, 1, 0, 26f, true },      // W = N: the 25 s gap has passed
        { false, "12-X", true, 1, 0, 20f, false },     // W = N: too soon
        { false, "12-X", true, 2, 0, 1f, true },       // W > N: no gap needed
        { false, "12-X", true, 0, 0, 100f, false },    // no win since the last one
        { false, "5-X", true, 1, 0, 30f, false },      // early main levels add 10 s: 35 s
        { false, "5-X", true, 1, 0, 36f, true },
        { false, "2-X", true, 5, 9, 100f, false },     // main levels 1 to 3 never
        { false, "R3-X", true, 5, 9, 100f, false },    // nor merge levels 1 to 3
        { false, "R4-X", true, 1, 0, 26f, true },
        { false, "12-X", false, 0, 2, 40f, false },    // a reset: three loads of the level needed
        { false, "12-X", false, 0, 3, 40f, true },
        { false, "12-X", false, 0, 3, 30f, false },    // and 34 s since the last interstitial
        { true, "12-X", true, 2, 0, 37f, true },       // iOS: 36 s and two wins
        { true, "12-X", true, 2, 0, 30f, false },
        { true, "12-X", true, 3, 0, 1f, true },
        { true, "12-X", true, 1, 0, 100f, false },
    };

    [Theory]
    [MemberData(nameof(Pacing))]
    public void Interstitials_follow_the_pacing_rules(bool ios, string scene, bool onWin, int wins, int loads, float sinceLast, bool shown)
    {
        using var menu = Ready();
        // The platform is switched after the boot, and the delay asserted below must still follow
        // it.
        AppPlatform.IsIOS = ios;
        var ads = menu.Ads;
        GameManager.currentLevelSceneName = scene;
        // The state selects the rule: Win is judged by the wins counter, Playing by the loads
        // counter with its longer gap.
        menu.Game.gameState = onWin ? GameStates.Win : GameStates.Playing;
        ads.WonLevelsWithoutShowingInterAd = wins;
        ads.LoadLevelsWithoutShowingInterAd = loads;
        // Backdating the stamp creates the gap without waiting for it; soon after the boot the
        // value can be negative.
        ads.LastInterAdShowenTime = Time.RealNow - sinceLast;

        ads.ShowInterstitial();
        Assert.Equal(shown, ads.IsShowingInterstitialAd);
        Assert.Equal(ios ? 36f : 25f, ads.timeDelayBetweenInterAdsAfterWin);
        if (shown)
        {
            // A show clears both counters, whichever of them led to it, so the next one has to be
            // earned from zero.
            Assert.Equal((0, 0), (ads.WonLevelsWithoutShowingInterAd, ads.LoadLevelsWithoutShowingInterAd));
            Assert.Equal(Decibels.Silence, MasterLevel());
            Assert.Contains(onWin ? "Ads_Interstitial_Displayed" : "ads_Inter_dis_WhenLosingTooMuch", menu.World.EventNames());
        }
        GameManager.currentLevelSceneName = "";
        menu.Game.gameState = GameStates.Playing;
    }

    /// <summary>
    /// Reads the mixer's master volume in decibels, where 0 is the unmuted level and
    /// Decibels.Silence the muted one.
    /// </summary>
    private static float MasterLevel()
    {
        AudioMixer.Current.GetFloat(AudioMixer.MasterVolume, out float level);
        return level;
    }

    [Fact]
    public void No_interstitial_is_shown_without_ads_or_when_none_is_loaded()
    {
        using var menu = Ready();
        // Over 100 s since the last show, five wins and level 12 satisfy the pacing rules, so the
        // refusal below can only come from ShowAds.
        menu.Ads.LastInterAdShowenTime = -100f;
        GameManager.currentLevelSceneName = "12-X";
        menu.Game.gameState = GameStates.Win;
        menu.Ads.WonLevelsWithoutShowingInterAd = 5;
        menu.Game.ShowAds = false;
        menu.Ads.ShowInterstitial();
        Assert.False(menu.Ads.IsShowingInterstitialAd);

        menu.Game.ShowAds = true;
        menu.Ads.Sdk.Interstitial.Show(menu.Ads.InterstitialAdUnitId);   // uses the loaded one up
        menu.Ads.Sdk.View!.Open(false, 0f, 0, _ => { });
        menu.Ads.Sdk.View.Close();
        // No frames have run since the loaded one was used up, so a replacement has had no time to
        // load and the request ends in the not-ready event.
        menu.Ads.ShowInterstitial();
        Assert.False(menu.Ads.IsShowingInterstitialAd);
        Assert.Contains("Ads_Interstitial_NotReadyToShow", menu.World.EventNames());
        GameManager.currentLevelSceneName = "";
        menu.Game.gameState = GameStates.Playing;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_advertisement_freezes_and_mutes_pays_five_when_watched_then_hides_unmutes_and_restores_the_speed(bool watched)
    {
        using var menu = Ready();
        var time = TimeManager.Instance!;
        // A base speed other than Normal is needed here: it tells restoring the earlier speed
        // apart from merely resetting to Normal.
        time.SetBaseTime(TimeTypes.SuperSlow, -1f, true);
        var seen = new List<string>();
        // Listeners added earlier are dropped, so the recorder sees the state without their side
        // effects.
        menu.Ads.OnRewardAdCompleted.RemoveAllListeners();
        menu.Ads.OnRewardAdCompleted.AddListener(amount =>
            seen.Add($"reward {amount} base {time.GetBaseTimeScaleType()} muted {MasterLevel() == Decibels.Silence} showing {menu.Ads.IsShowingRewardAd}"));
        // Event handlers run in the order they were added, so this one, attached after the boot,
        // sees the state left by those attached before it.
        menu.Ads.Sdk.Rewarded.OnAdHiddenEvent += (_, _) =>
            seen.Add($"hidden base {time.GetBaseTimeScaleType()} muted {MasterLevel() == Decibels.Silence} showing {menu.Ads.IsShowingRewardAd}");

        menu.Ads.ShowRewardedAd();
        Assert.True(menu.Ads.IsShowingRewardAd);
        Assert.Equal(TimeTypes.Freeze, time.GetBaseTimeScaleType());
        Assert.Equal(0f, Time.Scale);
        Assert.Equal(Decibels.Silence, MasterLevel());
        Assert.True(AppPause.IsPaused);

        var view = menu.Ads.Sdk.View!;
        // Two seconds end before the countdown does, so the same tap on the close button counts as
        // an unfinished view.
        if (watched) menu.Until(() => view.CountdownDone, 20, "the countdown");
        else menu.RealSeconds(2);
        menu.Tap(view.closeButton!);

        var expected = new List<string>();
        // The reward arrives while the game is still frozen and muted, before the hidden event. A
        // watched view thus records two entries and an abandoned one only the second.
        if (watched) expected.Add("reward 5 base Freeze muted True showing True");
        expected.Add("hidden base SuperSlow muted False showing False");
        Assert.Equal(expected, seen);
        Assert.False(AppPause.IsPaused);
        Assert.Equal(TimeManager.superSlowTimeScale, Time.Scale);
        Assert.Equal(Time.RealNow, menu.Ads.LastRewardedAdShowenTime, 1);
    }

    [Fact]
    public void A_rewarded_advertisement_that_fails_to_display_restores_the_speed_that_was_in_force()
    {
        using var menu = Ready();
        var time = TimeManager.Instance!;
        time.SetBaseTime(TimeTypes.SuperSlow, -1f, true);
        int rewards = 0;
        menu.Ads.OnRewardAdCompleted.AddListener(_ => rewards++);
        // The advertisement is loaded, but its next display fails; this is the path where no
        // hidden event comes to undo the freeze and the mute.
        menu.Ads.Sdk.Rewarded.FailNextDisplays = 1;
        menu.Ads.ShowRewardedAd();
        menu.Frames(3);
        Assert.False(menu.Ads.IsShowingRewardAd);
        Assert.Equal(TimeTypes.SuperSlow, time.GetBaseTimeScaleType());
        Assert.Equal(0f, MasterLevel());
        Assert.Equal(0, rewards);
        // And the next one is loaded again.
        menu.Until(() => menu.Ads.Sdk.Rewarded.IsReady(menu.Ads.RewardedAdUnitId), 5, "the reload");
    }

    [Fact]
    public void A_rewarded_advertisement_asked_for_before_one_is_loaded_shows_the_message_and_pays_nothing()
    {
        // Ready is skipped on purpose: the request has to come before loading has finished.
        using var menu = MenuWorld.Boot();
        int rewards = 0;
        menu.Ads.OnRewardAdCompleted.AddListener(_ => rewards++);
        menu.Ads.ShowRewardedAd();
        menu.Frames(2);
        Assert.False(menu.Ads.IsShowingRewardAd);
        Assert.True(MenuWorld.IsVisible("UI/NoRewardAd/Card"));
        Assert.Contains("Ads_RewardAd_FailedToshow", menu.World.EventNames());
        Assert.Equal(0, rewards);
        // A refused request must not leave the freeze of a real show behind.
        Assert.Equal(TimeTypes.Normal, TimeManager.Instance!.GetBaseTimeScaleType());
    }

    [Fact]
    public void Failed_loads_retry_after_two_four_and_eight_seconds_of_real_time_even_with_the_game_almost_frozen()
    {
        // The world is booted without launching, so the failures can be set up before the first
        // load request is made.
        using var menu = MenuWorld.Boot(launch: false);
        menu.Host.LoadScene(MenuWorld.MainScene);
        var format = menu.Ads.Sdk.Interstitial;
        format.FailNextLoads = 3;
        // With game time almost stopped, a retry timer running on scaled time would not get
        // through 2 + 4 + 8 = 14 s within the 30 s allowed below.
        TimeManager.Instance!.SetBaseTime(TimeTypes.AlmostFreeze, -1f, true);
        TimeManager.Instance.autoLerpToBase = false;
        menu.Until(() => format.IsReady(menu.Ads.InterstitialAdUnitId), 30, "the fourth load");
        Assert.Equal(4, format.LoadRequestTimes.Count);
        // The time between two requests is the load time of the failed one plus the retry delay,
        // so LoadSeconds is subtracted. Four requests give three gaps, and rounding to a tenth
        // absorbs the frame length.
        var gaps = format.LoadRequestTimes.Zip(format.LoadRequestTimes.Skip(1), (a, b) => b - a - format.LoadSeconds).ToArray();
        Assert.Equal(new[] { 2f, 4f, 8f }, gaps.Select(g => MathF.Round(g, 1)));
        // A successful load resets the counter, so a later failure starts again at 2 s.
        Assert.Equal(0, menu.Ads.interstitialRetryAttempt);
        Assert.Equal(TimeManager.almostFreezeTimeScale, Time.Scale);
    }

    /// <summary>
    /// The delay is 2 to the power of the attempt, with the exponent capped at 6: attempt 3 gives 8
    /// s, attempt 6 gives 64 s, and attempt 9 still gives 64 s.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(3, 8f)]
    [InlineData(6, 64f)]
    [InlineData(9, 64f)]
    public void The_retry_delay_doubles_up_to_a_minute(int attempt, float seconds) => Assert.Equal(seconds, AdMediation.RetryDelay(attempt));

    [Fact]
    public void Every_show_ends_in_hidden_or_display_failed()
    {
        using var menu = Ready();
        var ends = new List<string>();
        var f = menu.Ads.Sdk.Rewarded;
        f.OnAdHiddenEvent += (_, _) => ends.Add("hidden");
        f.OnAdDisplayFailedEvent += (_, _, _, _) => ends.Add("failed");
        f.Show(menu.Ads.RewardedAdUnitId);                  // shows the loaded one
        f.Show(menu.Ads.RewardedAdUnitId);                  // nothing loaded now: fails
        menu.Frames(2);
        menu.Tap(menu.Ads.Sdk.View!.closeButton!);
        // The second show fails while the first view is still open, so its end is recorded first.
        Assert.Equal(new[] { "failed", "hidden" }, ends);
    }

    /// <summary>
    /// Counts the update and step callbacks it receives; while the game stands still neither number
    /// may grow.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Frames, Steps;
        protected override void OnUpdate() => Frames++;
        protected override void OnStep() => Steps++;
    }

    [Fact]
    public void The_game_stands_still_under_an_advertisement_without_a_change_of_time_scale()
    {
        using var menu = Ready();
        var ticker = new GameObject("game thing").AddComponent<Ticker>();
        menu.Frames(2);
        float scale = Time.Scale;

        menu.Ads.Sdk.Interstitial.Show(menu.Ads.InterstitialAdUnitId);
        menu.Frames(1);
        // The snapshot is taken one frame after the show, when the pause is already in force.
        var (frames, steps, scaled) = (ticker.Frames, ticker.Steps, Time.Now);
        menu.RealSeconds(8); // the countdown runs on real time meanwhile
        Assert.Equal((frames, steps, scaled), (ticker.Frames, ticker.Steps, Time.Now));
        // An unchanged scale shows that the standstill comes from the pause, so there is no speed
        // to restore afterwards.
        Assert.Equal(scale, Time.Scale);

        menu.Tap(menu.Ads.Sdk.View!.closeButton!);
        menu.Frames(3);
        Assert.False(Runtime.Current.Paused);
        Assert.True(ticker.Frames > frames);
    }
}
