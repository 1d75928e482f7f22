using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

// What the pages of this folder tell the screens and services that live elsewhere (the chests page, the skin
// shop, the second ad network's banner, the store review, the system browser). Each registers itself here when it
// is created; while one is missing the pages skip it.

public interface IChestsPage
{
    void ShowHide(bool show);
}

public interface ISkinShopPage
{
    void ShowHide(bool show);
    void ShowSkinTab();
    void ShowRopeSkinTab();
}

public interface IBannerAds
{
    void ShowBannerViewAd();
}

public interface IInAppReview
{
    void AskForInAppReview();
}

public static class UILinks
{
    public static IChestsPage? Chests { get; set; }
    public static ISkinShopPage? SkinShop { get; set; }
    public static IBannerAds? Banner { get; set; }
    public static IInAppReview? Review { get; set; }

    /// <summary>Opens an address in the system browser; tests put a recorder here.</summary>
    public static Func<string, UrlOpening> OpenUrl { get; set; } = SystemBrowser.Open;

    public static void Clear()
    {
        Chests = null;
        SkinShop = null;
        Banner = null;
        Review = null;
        OpenUrl = SystemBrowser.Open;
    }
}
