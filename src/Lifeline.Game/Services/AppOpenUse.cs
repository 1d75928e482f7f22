using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Services;

/// <summary>
/// Watches the app come back to the front and offers an app-open advertisement then — at most one per
/// <see cref="delayedBetweenEachAfterPause"/> seconds of real time, never with ads removed, never while another
/// advertisement is up, and never in the first seconds after one closed (the return from that advertisement itself).
/// </summary>
public sealed class AppOpenUse : Component
{
    /// <summary>Seconds after a closed interstitial or rewarded advertisement during which a return shows nothing.</summary>
    public const float QuietAfterOtherAd = 3f;

    public float delayedBetweenEachAfterPause = 25f;
    public float lastAfterPauseRealTime;

    private bool _subscribed;

    protected override void OnStart()
    {
        try
        {
            AppOpenAdManager.Instance?.LoadAdAppOpen();
            AppState.Changed += OnAppStateChanged;
            _subscribed = true;
        }
        catch (Exception e)
        {
            Log.Error("===ERROR in AppOpen: " + e.Message);
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) AppState.Changed -= OnAppStateChanged;
    }

    private void OnAppStateChanged(AppStateKind state)
    {
        try
        {
            Log.Info("App State is " + state);
            if (state == AppStateKind.Foreground && MayShowAfterPause())
            {
                lastAfterPauseRealTime = Time.RealNow;
                AppOpenAdManager.Instance?.ShowAppOpenAdIfAvailable();
            }
        }
        catch (Exception e)
        {
            Log.Error("===ERROR in AppOpen2: " + e.Message);
        }
    }

    private bool MayShowAfterPause()
    {
        if (!CloudServices.ShowAOAAfterPause || Preferences.HasKey(PreferenceKeys.NoAds)) return false;
        float now = Time.RealNow;
        if (now < lastAfterPauseRealTime + delayedBetweenEachAfterPause) return false;
        var ads = AdMediation.Instance;
        if (ads != null)
        {
            if (ads.IsShowingRewardAd || ads.IsShowingInterstitialAd) return false;
            if (now <= ads.LastRewardedAdShowenTime + QuietAfterOtherAd || now <= ads.LastInterAdShowenTime + QuietAfterOtherAd) return false;
        }
        return true;
    }
}
