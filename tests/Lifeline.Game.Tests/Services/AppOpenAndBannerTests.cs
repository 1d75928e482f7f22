/*
 * Drives the app-open card and the banner strip through AppOpenAdManager on a booted menu world. A
 * return to the game is imitated by reporting background and then foreground, after which a frame
 * is stepped before the network's state is read. Pacing depends on both elapsed real time and the
 * local clock, so the tests move these on purpose. Waiting until an advertisement has loaded comes
 * before a refusal is checked, since a missing advertisement would give the same result.
 */
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.Tests.UI;

namespace Lifeline.Game.Tests.Services;

/// <summary>The second ad network on the shipped main scene: the app-open card on a return to the game, and the banner strip.</summary>
public class AppOpenAndBannerTests
{
    /// <summary>
    /// Looked up afresh at each use, and a missing instance fails with a clear message rather than
    /// a null reference later on.
    /// </summary>
    private static AppOpenAdManager AppOpen => AppOpenAdManager.Instance ?? throw new InvalidOperationException("no app-open wrapper");

    /// <summary>
    /// The order matters: the foreground report counts as a return because a background report came
    /// before it.
    /// </summary>
    private static void LeaveAndComeBack()
    {
        AppState.Report(foreground: false);
        AppState.Report(foreground: true);
    }

    /// <summary>
    /// The card is held in a local before waiting, so the last check looks at the card that was
    /// tapped. The close button is tapped after CanClose turns true, since the countdown has to end
    /// first.
    /// </summary>
    private static void CloseCard(MenuWorld menu)
    {
        var card = AppOpen.Network.Card!;
        menu.Until(() => card.CanClose, 10, "the card's countdown");
        menu.Tap(card.closeButton!);
        Assert.False(card.IsOpen);
    }

    /// <summary>
    /// What is set up before the return; apart from Nothing, a value breaks one pacing rule.
    /// </summary>
    public enum Before { Nothing, InterstitialJustClosed, RewardedJustClosed, AdTooOld, NoAds, RemoteOff }

    [Theory]
    [InlineData(Before.Nothing, true)]
    [InlineData(Before.InterstitialJustClosed, false)]
    [InlineData(Before.RewardedJustClosed, false)]
    [InlineData(Before.AdTooOld, false)]
    [InlineData(Before.NoAds, false)]
    [InlineData(Before.RemoteOff, false)]
    public void Coming_back_to_the_game_shows_an_app_open_advertisement_under_the_pacing_rules(Before before, bool shown)
    {
        using var menu = MenuWorld.Boot();
        // Twenty-six seconds give the advertisement time to load and go past the 25-second gap, so
        // a refusal below comes from the chosen case.
        menu.RealSeconds(26);
        Assert.True(AppOpen.IsAppOpenAdAvailable);
        float now = Time.RealNow;
        switch (before)
        {
            // The two time stamps are set by hand instead of running an advertisement; closings 1
            // and 2.5 seconds ago both still block the card.
            case Before.InterstitialJustClosed: menu.Ads.LastInterAdShowenTime = now - 1f; break;
            case Before.RewardedJustClosed: menu.Ads.LastRewardedAdShowenTime = now - 2.5f; break;
            // The advertisement was loaded before this moment, so moving the clock by MaxAdAge
            // makes it at least that old.
            case Before.AdTooOld: menu.Host.SetLocalNow(Time.LocalNow + AppOpenAdManager.MaxAdAge); break;
            case Before.NoAds: Preferences.SetString(PreferenceKeys.NoAds, ""); break;
            case Before.RemoteOff: CloudServices.ShowAOAAfterPause = false; break;
        }
        LeaveAndComeBack();
        menu.Frames();
        Assert.Equal(shown, AppOpen.Network.IsShowingAppOpen);
        Assert.Equal(shown ? 1 : 0, AppOpenAdManager.AoaShownSoFarCount);
    }

    [Fact]
    public void Two_returns_within_25_seconds_show_one_card_which_pauses_the_game_and_gives_back_its_time_scale()
    {
        using var menu = MenuWorld.Boot();
        menu.RealSeconds(26);
        float scale = Time.Scale;
        LeaveAndComeBack();
        menu.Frames();
        Assert.True(AppOpen.isShowingAppOpenAd);
        Assert.True(Runtime.Current.Paused);
        CloseCard(menu);
        menu.Frames(2);
        Assert.False(AppOpen.isShowingAppOpenAd);
        Assert.False(Runtime.Current.Paused);
        Assert.Equal(scale, Time.Scale);

        // A new advertisement loads after the card closes. With it ready, the refusal ten seconds
        // later can be put down to pacing.
        menu.Until(() => AppOpen.IsAppOpenAdAvailable, 5, "the next app-open advertisement");
        menu.RealSeconds(10);
        LeaveAndComeBack();
        menu.Frames();
        Assert.False(AppOpen.Network.IsShowingAppOpen);
        Assert.Equal(1, AppOpenAdManager.AoaShownSoFarCount);

        // With the 10 seconds above this makes 26, just past the 25-second gap, so the second card
        // may show.
        menu.RealSeconds(16);
        LeaveAndComeBack();
        menu.Frames();
        Assert.True(AppOpen.Network.IsShowingAppOpen);
        Assert.Equal(2, AppOpenAdManager.AoaShownSoFarCount);
    }

    [Fact]
    public void A_failed_load_is_logged_and_not_retried_until_the_next_request()
    {
        using var menu = MenuWorld.Boot(launch: false);
        menu.Launch();
        // The first load went out at the first frame; this makes the next one fail.
        AppOpen.Network.FailNextAppOpenLoads = 1;
        AppOpen.LoadAdAppOpen();
        menu.RealSeconds(2);
        Assert.Contains(Log.Lines, l => l.Contains("Failed to load the ad. (reason: no fill)"));
        // The 1 is the load from the launch. One failure was armed, so a retry within the two
        // seconds would have gone through and raised the count.
        Assert.Equal(1, AppOpen.Network.AppOpenLoads);
    }

    [Fact]
    public void The_banner_shows_in_the_menu_once_two_levels_are_finished_and_is_hidden_in_levels_except_on_the_win_page()
    {
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 2)));
        // A function and not a stored value, because the strip can change when the banner is
        // replaced, and it may be null before one is shown.
        var strip = () => AppOpen.Network.Strip;
        // The menu shows it only after a level has been opened once in this run.
        menu.Play("2");
        Assert.False(strip()?.IsShown ?? false);
        menu.UntilWinPhase2();
        menu.Frames();
        Assert.True(AppOpen.Banner!.IsVisible);
        Assert.True(strip()!.IsShown);
        Assert.True(MenuWorld.IsVisible("Game/Banner"));
        var onWinPage = AppOpen.Banner;

        menu.Tap("UI/WinPage/Phase2/Card/Next");
        menu.UntilLevelStarted(null, "the next level");
        menu.Frames(3);
        Assert.False(strip()!.IsShown);
        // A banner that was shown and hidden is replaced by a freshly loaded one.
        Assert.NotSame(onWinPage, AppOpen.Banner);
        Assert.True(onWinPage!.IsDestroyed);

        menu.Game.ExitLevel(true);
        menu.Until(() => LevelManager.Instance == null, 10, "the menu");
        menu.Until(() => strip()!.IsShown, 5, "the banner in the menu");
    }

    [Fact]
    public void Show_hide_and_destroy_are_safe_to_repeat_and_a_hidden_shown_banner_loads_afresh()
    {
        using var menu = MenuWorld.Boot();
        menu.Until(() => AppOpen.Banner is { IsLoaded: true }, 5, "the banner");
        var first = AppOpen.Banner!;
        Assert.Equal("bottom", first.Extras["collapsible"]);
        // Hiding a banner that was not shown yet keeps it, so nothing is loaded again.
        AppOpen.HideBannerViewAd();
        Assert.Same(first, AppOpen.Banner);
        AppOpen.ShowBannerViewAd();
        AppOpen.ShowBannerViewAd();
        AppOpen.HideBannerViewAd();
        AppOpen.HideBannerViewAd();
        Assert.True(first.IsDestroyed);
        var second = AppOpen.Banner!;
        Assert.NotSame(first, second);
        menu.Until(() => second.IsLoaded, 5, "the fresh banner");
        // After destruction a show call does not bring a banner back; that takes an explicit load.
        AppOpen.DestroyBannerViewAd();
        AppOpen.DestroyBannerViewAd();
        AppOpen.ShowBannerViewAd();
        Assert.Null(AppOpen.Banner);
        AppOpen.LoadBannerViewAd();
        menu.Until(() => AppOpen.Banner is { IsLoaded: true }, 5, "a new banner");
        // The three loads are the first banner, its replacement after being shown and hidden, and
        // the explicit load after destruction. The repeated calls add none.
        Assert.Equal(3, AppOpen.Network.BannerLoads);
    }
}
