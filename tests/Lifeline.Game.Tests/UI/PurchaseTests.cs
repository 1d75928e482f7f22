/*
 * Plays the remove-ads purchase through the pointer in a booted menu and checks what is stored,
 * shown and logged, and which adverts remain. WinAndOpenTheCard wins level 12 and leaves the
 * purchase card open; each test then presses a button on that card, and PurchaseStandIn answers in
 * place of a store. Both tests end with AppOpenCardOnReturn, which tells whether adverts still
 * come up. The banner link, the preferences, AppState and PurchaseStandIn are reached statically,
 * so a test has to set them up before the step that reads them.
 */
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.Tests.GameFlow;

namespace Lifeline.Game.Tests.UI;

/// <summary>The remove-ads card of the shipped main scene, reached from the win page's purchase button.</summary>
public class PurchaseTests
{
    private sealed class BannerRecorder : Lifeline.Game.UI.IBannerAds
    {
        public int Shown;
        public void ShowBannerViewAd() => Shown++;
    }

    /// <summary>
    /// Returns a running world that the caller must dispose. Its own asserts stop a test early if
    /// the card did not open or shows another price.
    /// </summary>
    private static MenuWorld WinAndOpenTheCard(BannerRecorder banner)
    {
        var menu = MenuWorld.Boot(w =>
        {
            // Levels 1 to 11 are finished and 12 has a record of its own, which makes 12 the
            // newest open level.
            w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 11).Append(new LevelSaveInfo { Number = 12, Prefix = LevelNames.MainPrefix }));
            // Stored as already shown, so the skin shop is not expected to open over the NoAds
            // button tapped below.
            Preferences.SetString(PreferenceKeys.ShowenSkinShopWindow, PreferenceKeys.FlagValue);
        });
        // Linked before the level is played, so banners requested during the win are counted too.
        Lifeline.Game.UI.UILinks.Banner = banner;
        menu.Play("12");
        menu.Until(() => menu.Game.GameState == GameStates.Win, 15, "the win");
        menu.UntilWinPhase2();
        menu.Tap("UI/WinPage/Phase2/NoAds");
        Assert.True(MenuWorld.IsVisible("UI/Purchase"));
        Assert.Equal("$2.99", MenuWorld.TextOf("UI/Purchase/Card/Price"));
        return menu;
    }

    /// <summary>The player leaves the game and comes back once an app-open advertisement has loaded.</summary>
    private static bool AppOpenCardOnReturn(MenuWorld menu)
    {
        menu.Until(() => AppOpenAdManager.Instance!.IsAppOpenAdAvailable, 15, "an app-open advertisement to load");
        menu.RealSeconds(30);
        // False, then true, plays the switch to the background and back, with a few frames after
        // each for the game to react.
        AppState.Report(false);
        menu.Frames(2);
        AppState.Report(true);
        menu.Frames(3);
        bool shown = AppOpenAdManager.Instance!.isShowingAppOpenAd;
        // AppState is static: the result is read first, then the reported state is cleared so that
        // it does not reach the next test.
        AppState.Reset();
        return shown;
    }

    [Fact]
    public void A_purchase_that_goes_through_removes_every_advert_and_the_purchase_buttons()
    {
        var banner = new BannerRecorder();
        using var menu = WinAndOpenTheCard(banner);
        // Banners may already have been requested by now, so the later check compares with this
        // count and not with zero.
        int bannersBefore = banner.Shown;
        menu.Tap("UI/Purchase/Card/Buy");

        Assert.True(Preferences.HasKey(PreferenceKeys.NoAds));
        // Reads the file itself, since a key held only in memory would be lost at the next start.
        Assert.Contains("\"NoAds\"", menu.World.Folder.ReadAllText(PreferenceStore.DefaultFileName));
        Assert.False(menu.Game.ShowAds);
        Assert.True(MenuWorld.IsVisible("UI/PurchaseSuccess"));
        Assert.False(MenuWorld.IsVisible("UI/Purchase"));
        menu.Frames(2);
        Assert.False(MenuWorld.IsVisible("UI/WinPage/Phase2/NoAds"));
        Assert.Contains("Purchase_NoAds_Succeeded", menu.World.EventNames());
        Assert.Equal(new[] { "no_ads" }, PurchaseStandIn.Requests);

        // No interstitial, and no banner in the menu or on the next win.
        menu.RealSeconds(CloudServices.interAdsDelayAndroid + 1);
        // The wait above runs one second past the interstitial delay, so the delay cannot be what
        // holds this advert back.
        menu.Ads.ShowInterstitial();
        Assert.False(menu.Ads.IsShowingInterstitialAd);
        menu.Game.ExitLevel(true);
        menu.RealSeconds(1);
        Assert.DoesNotContain("Ads_Interstitial_Displayed", menu.World.EventNames());
        Assert.Equal(bannersBefore, banner.Shown);
        Assert.False(AppOpenCardOnReturn(menu));
        menu.NoErrors();
    }

    [Theory]
    [InlineData("Buy", "Purchase_NoAds_Failed", true)]
    [InlineData("Cancel", "Purchase_NoAds_Cancelled", false)]
    public void A_failed_or_cancelled_purchase_changes_nothing(string button, string eventName, bool failMessage)
    {
        using var menu = WinAndOpenTheCard(new BannerRecorder());
        // Armed for both rows: Buy runs into the failure and shows the fail page, while Cancel
        // closes the card with its own event and no fail page.
        PurchaseStandIn.FailNextPurchases = 1;
        menu.Tap("UI/Purchase/Card/" + button);
        Assert.False(Preferences.HasKey(PreferenceKeys.NoAds));
        Assert.True(menu.Game.ShowAds);
        Assert.False(MenuWorld.IsVisible("UI/Purchase"));
        Assert.Equal(failMessage, MenuWorld.IsVisible("UI/PurchaseFail"));
        Assert.False(MenuWorld.IsVisible("UI/PurchaseSuccess"));
        Assert.True(MenuWorld.IsVisible("UI/WinPage/Phase2/NoAds"));
        Assert.Contains(eventName, menu.World.EventNames());
        Assert.DoesNotContain("Purchase_NoAds_Succeeded", menu.World.EventNames());
        // The adverts carry on: a return to the game still shows the app-open card.
        Assert.True(AppOpenCardOnReturn(menu));
    }
}
