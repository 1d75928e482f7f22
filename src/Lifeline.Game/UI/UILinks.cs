using System.Diagnostics;
using Lifeline.Engine;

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
    public static Action<string> OpenUrl { get; set; } = OpenInBrowser;

    public static void Clear()
    {
        Chests = null;
        SkinShop = null;
        Banner = null;
        Review = null;
        OpenUrl = OpenInBrowser;
    }

    private static void OpenInBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"not opening \"{url}\": only web addresses are opened");
            return;
        }
        try
        {
            Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"could not open {uri.AbsoluteUri} in a browser: {e.Message}");
        }
    }
}
