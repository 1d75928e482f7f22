using Lifeline.Engine;

namespace Lifeline.Game.Services;

/// <summary>
/// The advertisement wrapper as far as level loading and resetting use it: the interstitial request, the flag the
/// reset waits on, and the pacing counters that level loading keeps. Showing, pacing and the rewarded format are
/// added with the ad stand-in; until then an interstitial request shows nothing.
/// </summary>
public class AdMediation : Component
{
    public static AdMediation? Instance { get; private set; }

    /// <summary>An interstitial covers the game; a level reset waits until it is gone.</summary>
    public bool IsShowingInterstitialAd;

    /// <summary>Consecutive loads of the same level since the last interstitial.</summary>
    public int LoadLevelsWithoutShowingInterAd;

    /// <summary>Scene name of the level whose loads are being counted.</summary>
    public string? LastLevelPlayed;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Asks for an interstitial; the wrapper alone decides whether one is shown.</summary>
    public virtual void ShowInterstitial()
    {
    }
}
