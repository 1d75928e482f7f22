namespace Lifeline.Game.Services;

/// <summary>
/// Whether a full-screen advertisement covers the game right now. Shows that must not run on under an
/// advertisement (the comics) wait on this one question. Every stand-in shows its advertisement as the placeholder
/// card, so an open card answers it; the app-open wrapper's own flag covers the moments between its "opened" and
/// "closed" callbacks as well.
/// </summary>
public static class AdsOnScreen
{
    public static bool IsShowing
    {
        get
        {
            if (AdPlaceholderView.IsAnyOpen) return true;
            var appOpen = AppOpenAdManager.Instance;
            return appOpen != null && appOpen.isShowingAppOpenAd;
        }
    }
}
