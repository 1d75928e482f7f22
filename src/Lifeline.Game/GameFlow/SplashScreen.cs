using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Storage;
using Lifeline.Engine.UI;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;

namespace Lifeline.Game.GameFlow;

/// <summary>
/// The splash picture that covers the menu at launch while the game gets ready underneath: after 2 seconds of real
/// time a loading bar appears, and at 10 seconds the first app-open advertisement may be offered before the splash
/// goes. On the desktop a press or a key skips the rest of the wait; the app-open rule then runs at once, so a
/// player in a hurry sees the same sequence, only sooner.
/// </summary>
public sealed class SplashScreen : Component
{
    /// <summary>
    /// Whether this launch goes straight to the menu. Only the player's own launch of the window shows the splash
    /// (the executable clears this); a level opened from the command line, the level tools and headless sessions
    /// go straight on.
    /// </summary>
    public static bool SkipOnStart = true;

    public Canvas? splashCanvas;
    public GameObject? loading;

    /// <summary>The loading bar's fill, run from empty to full over the wait (scene configuration).</summary>
    public UIImage? loadingFill;

    public float loadingDelay = 2f;
    public float totalSeconds = 10f;

    private bool _skip;
    private bool _running;
    private float _startedAt;

    /// <summary>True while the splash covers the screen.</summary>
    public bool IsShowing => _running;

    protected override void OnStart()
    {
        if (SkipOnStart)
        {
            if (splashCanvas != null) splashCanvas.GameObject.SetActive(false);
            return;
        }
        if (splashCanvas != null)
        {
            splashCanvas.GameObject.SetActive(true);
            splashCanvas.Enabled = true;
        }
        loading?.SetActive(false);
        _running = true;
        _startedAt = Time.RealNow;
        StartRoutine(Show());
    }

    protected override void OnUpdate()
    {
        if (!_running) return;
        if (loadingFill != null) loadingFill.FillAmount = Math.Clamp((Time.RealNow - _startedAt - loadingDelay) / (totalSeconds - loadingDelay), 0f, 1f);
        if (Input.PointerDown || Input.BackPressed || AnyKeyDown()) _skip = true;
    }

    private static bool AnyKeyDown()
    {
        for (var k = Key.None + 1; k <= Key.D9; k++)
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    private IEnumerator Show()
    {
        yield return Wait.Until(() => _skip || Time.RealNow - _startedAt >= loadingDelay);
        loading?.SetActive(true);
        yield return Wait.Until(() => _skip || Time.RealNow - _startedAt >= totalSeconds);
        OfferAppOpenAd();
        if (splashCanvas != null) splashCanvas.GameObject.SetActive(false);
        _running = false;
        yield return null;
    }

    /// <summary>
    /// The first app-open advertisement of a run, shared by the splash and the consent flow: only when the remote
    /// setting allows it, ads are not removed, and none has been shown yet.
    /// </summary>
    public static bool OfferAppOpenAd()
    {
        if (!CloudServices.ShowAOAAfterSplash || Preferences.HasKey(PreferenceKeys.NoAds) || AppOpenAdManager.AoaShownSoFarCount != 0) return false;
        return AppOpenAdManager.Instance?.ShowAppOpenAdIfAvailable() ?? false;
    }
}
