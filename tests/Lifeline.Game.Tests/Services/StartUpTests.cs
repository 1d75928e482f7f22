/*
 * Follows the launch: splash, first app-open card, consent, the frame-rate label, and one longer
 * session judged by its event log. Splash tests boot through BootWithSplash, which turns the
 * splash on; the others call MenuWorld.Boot directly. Time is advanced in real seconds and the
 * state is checked on both sides of a threshold. Where a card is expected to stay away, the tests
 * first make sure an advertisement is ready or leave time for it to load. Settings are changed
 * before the step that reads them.
 */
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.Tests.UI;

namespace Lifeline.Game.Tests.Services;

/// <summary>The launch on the shipped main scene: the splash, the first app-open advertisement, consent, the frame-rate label.</summary>
public class StartUpTests
{
    /// <summary>
    /// The changes are made in the boot callback because the splash and the settings are read as
    /// the scene starts. Leaving remoteSettings null writes no file, so the built-in values apply.
    /// </summary>
    private static MenuWorld BootWithSplash(bool noAds = false, string? remoteSettings = null)
    {
        return MenuWorld.Boot(w =>
        {
            SplashScreen.SkipOnStart = false;
            if (remoteSettings != null) w.Folder.WriteAllText(CloudServices.RemoteSettingsFileName, remoteSettings);
            if (noAds) Preferences.SetString(PreferenceKeys.NoAds, "");
        });
    }

    private static AppOpenAdManager AppOpen => AppOpenAdManager.Instance ?? throw new InvalidOperationException("no app-open wrapper");

    /// <summary>
    /// Asks the network itself whether its card is up, independently of the wrapper's own
    /// isShowingAppOpenAd flag.
    /// </summary>
    private static bool CardUp => AppOpen.Network.IsShowingAppOpen;

    [Fact]
    public void The_splash_covers_the_menu_shows_its_loading_bar_at_two_seconds_and_hands_over_to_the_app_open_card_at_ten()
    {
        using var menu = BootWithSplash();
        Assert.True(MenuWorld.IsVisible("Splash/Screen"));
        menu.RealSeconds(1.4);
        Assert.False(MenuWorld.IsVisible("Splash/Screen/Loading"));
        menu.RealSeconds(0.6);
        // The waits now add up to 1.4 + 0.6 = 2 seconds, when the bar is due.
        Assert.True(MenuWorld.IsVisible("Splash/Screen/Loading"));
        Assert.True(AppOpen.IsAppOpenAdAvailable);
        menu.RealSeconds(7.4);
        // At 9.4 seconds of waiting the splash is still up and no card shows; at 9.9 the two have
        // changed places. The handover is pinned to that half second.
        Assert.True(MenuWorld.IsVisible("Splash/Screen"));
        Assert.False(CardUp);
        menu.RealSeconds(0.5);
        Assert.False(MenuWorld.IsVisible("Splash/Screen"));
        Assert.True(CardUp);
        Assert.True(AppOpen.isShowingAppOpenAd);
        Assert.Equal(1, AppOpenAdManager.AoaShownSoFarCount);
        Assert.True(Runtime.Current.Paused);
    }

    [Theory]
    [InlineData("press")]
    [InlineData("key")]
    public void A_press_or_a_key_skips_the_rest_of_the_splash_and_the_app_open_rule_runs_at_once(string how)
    {
        using var menu = BootWithSplash();
        // One second is well short of the normal end of the splash, so its disappearance below is
        // due to the input.
        menu.RealSeconds(1);
        if (how == "press") menu.TapAt(new System.Numerics.Vector2(270, 480));
        else
        {
            // The key is held over two frames and released in a frame of its own, so that both
            // changes are seen by the frame loop.
            Runtime.Current.Input.FeedKey(Key.Space, true);
            menu.Frames(2);
            Runtime.Current.Input.FeedKey(Key.Space, false);
            menu.Frames();
        }
        Assert.False(MenuWorld.IsVisible("Splash/Screen"));
        Assert.True(CardUp);
        // The press that skipped the splash pressed nothing underneath.
        Assert.Null(LevelManager.Instance);
    }

    /// <summary>
    /// The first row is the plain case; the second adds the no-ads key and the third switches the
    /// remote setting off, so a refusal has one cause.
    /// </summary>
    [Theory]
    [InlineData(false, "", true)]
    [InlineData(true, "", false)]
    [InlineData(false, "{\"show_aoa_aftersplash\": false}", false)]
    public void After_the_splash_an_app_open_advertisement_shows_only_without_no_ads_and_when_the_remote_setting_allows(bool noAds, string remote, bool shown)
    {
        using var menu = BootWithSplash(noAds, remote.Length > 0 ? remote : null);
        // Slightly over ten seconds, so the splash has ended by itself without a press.
        menu.RealSeconds(10.2);
        Assert.False(MenuWorld.IsVisible("Splash/Screen"));
        Assert.Equal(shown, CardUp);
        Assert.Equal(shown ? 1 : 0, AppOpenAdManager.AoaShownSoFarCount);
    }

    [Fact]
    public void The_splash_shows_no_app_open_advertisement_when_one_was_already_shown_this_run()
    {
        using var menu = BootWithSplash();
        menu.RealSeconds(1);
        // Shows the card while the splash is still running, which uses up the first showing of
        // this run.
        Assert.True(AppOpen.ShowAppOpenAdIfAvailable());
        menu.Until(() => AppOpen.Network.Card!.CanClose, 10, "the card's countdown");
        menu.Tap(AppOpen.Network.Card!.closeButton!);
        Assert.False(CardUp);
        // A fresh advertisement is ready before the splash ends, so the missing card below comes
        // from the rule and not from an empty slot.
        menu.Until(() => AppOpen.IsAppOpenAdAvailable, 5, "a fresh app-open advertisement");
        menu.RealSeconds(10);
        Assert.False(MenuWorld.IsVisible("Splash/Screen"));
        Assert.False(CardUp);
        Assert.Equal(1, AppOpenAdManager.AoaShownSoFarCount);
    }

    [Fact]
    public void With_the_built_in_settings_no_consent_is_asked_and_the_gate_never_fires()
    {
        using var menu = MenuWorld.Boot();
        menu.RealSeconds(2);
        // The showNewConsent setting is off by default, so not even the status request is sent.
        Assert.Equal(0, ConsentManager.Instance!.Service.UpdateRequests);
        Assert.False(Preferences.HasKey(PreferenceKeys.Consent));
        menu.NoErrors();
    }

    /// <summary>
    /// The rows show that two conditions matter: in the editor neither the flag nor the card
    /// appears, while with no ads the flag is stored but the card stays away.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Consent_obtained_stores_its_flag_once_and_offers_the_app_open_advertisement_after_it(bool editor, bool noAds, bool adShown)
    {
        using var menu = MenuWorld.Boot(_ =>
        {
            if (noAds) Preferences.SetString(PreferenceKeys.NoAds, "");
        });
        AppPlatform.IsEditor = editor;
        // Waiting here means a card missing later cannot be blamed on an advertisement that had
        // not loaded.
        menu.Until(() => AppOpen.IsAppOpenAdAvailable, 5, "an app-open advertisement");
        var consent = ConsentManager.Instance!;
        consent.Service.FormRequired = true;
        CloudServices.showNewConsent = true;
        consent.AskForConsent();
        menu.Until(() => consent.Status == ConsentStatus.Obtained, 5, "consent");
        menu.RealSeconds(0.5);
        Assert.Equal(!editor, Preferences.HasKey(PreferenceKeys.Consent));
        Assert.Equal(adShown, CardUp);
        // Obtaining consent initializes the network in all three rows, whether or not a card
        // follows.
        Assert.True(consent.NetworkInitialized);
        // The log line depends on the editor flag alone: with no ads it is still written although
        // no card shows.
        Assert.Equal(!editor, Log.Lines.Any(l => l.Contains("aoa after consent")));
    }

    /// <summary>
    /// The error is raised at the status request in one row and at the form in the other; both
    /// leave the network uninitialized and the flag unset.
    /// </summary>
    [Theory]
    [InlineData("update")]
    [InlineData("form")]
    public void A_consent_error_is_logged_and_nothing_more_happens(string where)
    {
        using var menu = MenuWorld.Boot();
        var consent = ConsentManager.Instance!;
        consent.Service.FormRequired = true;
        if (where == "update") consent.Service.UpdateError = "network down";
        else consent.Service.FormError = "dismissed with an error";
        // Consent is off by default, so it is switched on here before asking.
        CloudServices.showNewConsent = true;
        int errors = Log.ErrorCount;
        consent.AskForConsent();
        menu.RealSeconds(1);
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.False(consent.NetworkInitialized);
        Assert.False(Preferences.HasKey(PreferenceKeys.Consent));
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "FPS:60")]
    public void The_frame_rate_label_is_written_only_in_the_creative_build(bool creative, string expected)
    {
        using var menu = MenuWorld.Boot(w => w.Host.SetLocalNow(new DateTime(2026, 12, 24, 12, 0, 0).AddMilliseconds(4)));
        // Set after the boot, so the label has to read the flag while running and not once at
        // start.
        menu.Game.CreativeVersion = creative;
        menu.RealSeconds(2.5);
        Assert.Equal(expected, MenuWorld.TextOf("Diagnostics/Fps"));
    }
}

/// <summary>
/// Plays one session through the interface and compares the logged event names with a fixed list,
/// so a missing, extra or reordered event fails the test.
/// </summary>
public class StartUpSessionEventTests
{
    [Fact]
    public void A_session_from_consent_through_a_won_level_the_shop_and_a_chest_logs_the_catalogue_events_in_order()
    {
        using var menu = MenuWorld.Boot(w =>
        {
            w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 2));
            // Two chests waiting, the comic already seen, today's daily reward taken: the page opens only when asked.
            w.SeedOther(new OtherSaveInfo { ChestsAvailable = 2, ChestsAlreadyOpenedInUIChests = 3, LastDailyReward = DateTime.SpecifyKind(DateTime.Now, DateTimeKind.Local) });
            // The world's clock is set to the same day as the stored daily reward, which makes
            // that reward count as taken today.
            w.Host.SetLocalNow(DateTime.Now);
        });
        var consent = ConsentManager.Instance!;
        consent.Service.FormRequired = true;
        CloudServices.showNewConsent = true;
        consent.AskForConsent();
        menu.Until(() => AppOpenAdManager.Instance!.Network.IsShowingAppOpen, 10, "the app-open card after consent");
        var card = AppOpenAdManager.Instance!.Network.Card!;
        menu.Until(() => card.CanClose, 10, "the card's countdown");
        // The card pauses the game, so it is closed before the menu is used.
        menu.Tap(card.closeButton!);

        menu.Tap("UI/GlobalBar/Lobby/Content/Levels");
        menu.Play("2");
        menu.UntilWinPhase2();
        menu.Tap("UI/WinPage/Phase2/ShopButton");
        menu.Tap("UI/Shop/Card/Close");
        menu.Tap("UI/WinPage/Phase2/ChestsButton");
        menu.Tap("UI/Chests/Card/Grid/Chest1");

        // Names starting with af_ and the revenue record are left out, so the comparison covers
        // the remaining events in their logged order.
        var analytics = menu.World.Events().Select(e => e.Name).Where(n => !n.StartsWith("af_", StringComparison.Ordinal) && n != "ad_revenue").ToList();
        Assert.Equal(new[] { "ShowLevelsList", "Lv_2_s", "Lv_w", "SkinShop_Opened", "Open_RewardBox" }, analytics);
        // Lv_w has no level number in its name, so the level is identified by its parameter.
        // Single also fails if the win was logged twice.
        Assert.Equal("2-Fixture Second", menu.World.Events().Single(e => e.Name == "Lv_w").Parameters[CloudServices.ParameterLevelName].GetString());
        Assert.True(Preferences.HasKey(PreferenceKeys.Consent));
    }
}
