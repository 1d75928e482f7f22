using Lifeline.Engine;

namespace Lifeline.Game.Services;

/// <summary>
/// The desktop stand-in for the ad-mediation SDK. It has the SDK's shape — a key, initialisation with a callback,
/// and per format load / is-ready / show with the SDK's callbacks — and shows every advertisement as the game's
/// own full-screen placeholder. Loads take a moment of real time; tests switch the failure paths on per format.
/// </summary>
public sealed class AdStandInSdk
{
    private readonly Component _host;
    private AdPlaceholderView? _view;

    public AdStandInSdk(Component host)
    {
        _host = host;
        Interstitial = new AdFormatStandIn(this, "INTER", rewarded: false) { CountdownSeconds = 5f };
        Rewarded = new AdFormatStandIn(this, "REWARDED", rewarded: true) { CountdownSeconds = 10f };
        RewardedInterstitial = new AdFormatStandIn(this, "REWARDED_INTERSTITIAL", rewarded: true) { CountdownSeconds = 10f };
    }

    public AdFormatStandIn Interstitial { get; }
    public AdFormatStandIn Rewarded { get; }
    public AdFormatStandIn RewardedInterstitial { get; }

    public string SdkKey { get; private set; } = "";
    public bool IsInitialized { get; private set; }

    /// <summary>The network named as the source of every advertisement.</summary>
    public string NetworkName { get; set; } = "Lifeline House Ads";

    /// <summary>The country the SDK reports for the player.</summary>
    public string CountryCode { get; set; } = "ZZ";

    /// <summary>Revenue of one impression, in US dollars.</summary>
    public double RevenuePerImpression { get; set; } = 0.0125;

    /// <summary>Amount and label of the reward a watched rewarded advertisement grants.</summary>
    public int RewardAmount { get; set; } = 5;
    public string RewardLabel { get; set; } = "reward";

    /// <summary>What the game grants for the next rewarded view, as the card says it ("1 tip"); null names the amount.</summary>
    public string? RewardOffer { get; set; }

    /// <summary>Real seconds initialisation takes.</summary>
    public float InitializeSeconds { get; set; } = 0.2f;

    public event Action? SdkInitialized;

    /// <summary>True while a placeholder covers the screen.</summary>
    public bool IsShowingAd => _view != null && _view.IsOpen;

    /// <summary>The placeholder card (made on the first show), or null.</summary>
    public AdPlaceholderView? View => _view;

    public void SetSdkKey(string key) => SdkKey = key ?? "";

    public void InitializeSdk()
    {
        if (IsInitialized) return;
        After(InitializeSeconds, () =>
        {
            IsInitialized = true;
            SdkInitialized?.Invoke();
        });
    }

    internal void After(float realSeconds, Action action) => StandInClock.After(_host, realSeconds, action, "ad stand-in");

    internal AdPlaceholderView ViewForShow()
    {
        if (_view == null) _view = AdPlaceholderView.Create(_host.Transform);
        return _view;
    }
}

/// <summary>One advertisement format of the stand-in SDK, with the SDK's callbacks.</summary>
public sealed class AdFormatStandIn
{
    private readonly AdStandInSdk _sdk;
    private string? _readyUnit;
    private bool _loading;

    internal AdFormatStandIn(AdStandInSdk sdk, string format, bool rewarded)
    {
        _sdk = sdk;
        Format = format;
        IsRewarded = rewarded;
    }

    /// <summary>The format's name as ad information reports it ("INTER", "REWARDED").</summary>
    public string Format { get; }
    public bool IsRewarded { get; }

    // Switches for tests and for trying the failure paths by hand.
    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds { get; set; } = 0.5f;
    /// <summary>The next this many loads fail with <see cref="LoadError"/>.</summary>
    public int FailNextLoads { get; set; }
    public AdErrorCode LoadError { get; set; } = AdErrorCode.NoFill;
    /// <summary>The next this many shows fail to display.</summary>
    public int FailNextDisplays { get; set; }
    /// <summary>Real seconds before an interstitial can be closed, or a rewarded advertisement pays.</summary>
    public float CountdownSeconds { get; set; } = 5f;

    /// <summary>The real times at which loads were requested (tests read the retry rhythm).</summary>
    public List<float> LoadRequestTimes { get; } = new();

    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdErrorCode>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdErrorCode, string, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;
    public event Action<string, int, string, AdInfo>? OnAdReceivedRewardEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;

    public bool IsReady(string adUnitId) => _readyUnit == adUnitId;

    public void Load(string adUnitId)
    {
        LoadRequestTimes.Add(Time.RealNow);
        if (_loading || _readyUnit == adUnitId) return;
        _loading = true;
        _loadingUnit = adUnitId;
        _sdk.After(LoadSeconds, _finishLoad ??= FinishLoad);
    }

    // The load's answer, made once per format: a load allocates nothing.
    private string _loadingUnit = "";
    private Action? _finishLoad;

    private void FinishLoad()
    {
        _loading = false;
        string adUnitId = _loadingUnit;
        if (FailNextLoads > 0)
        {
            FailNextLoads--;
            OnAdLoadFailedEvent?.Invoke(adUnitId, LoadError);
            return;
        }
        _readyUnit = adUnitId;
        OnAdLoadedEvent?.Invoke(adUnitId, Info(adUnitId, null));
    }

    public void Show(string adUnitId, string? placement = null)
    {
        var info = Info(adUnitId, placement);
        if (_readyUnit != adUnitId) { FailLater(adUnitId, AdErrorCode.FullscreenAdNotReady, "no advertisement is loaded", info); return; }
        // A shown advertisement is used up, whether it displays or not.
        _readyUnit = null;
        if (AdPlaceholderView.IsAnyOpen) { FailLater(adUnitId, AdErrorCode.FullscreenAdAlreadyShowing, "another advertisement is on screen", info); return; }
        if (FailNextDisplays > 0)
        {
            FailNextDisplays--;
            FailLater(adUnitId, AdErrorCode.Unspecified, "the advertisement could not be displayed", info);
            return;
        }
        var view = _sdk.ViewForShow();
        view.Open(IsRewarded, CountdownSeconds, _sdk.RewardAmount, offer: IsRewarded ? _sdk.RewardOffer : null, closed: watched =>
        {
            if (IsRewarded && watched) OnAdReceivedRewardEvent?.Invoke(adUnitId, _sdk.RewardAmount, _sdk.RewardLabel, info);
            OnAdHiddenEvent?.Invoke(adUnitId, info);
        }, clicked: () => OnAdClickedEvent?.Invoke(adUnitId, info));
        OnAdDisplayedEvent?.Invoke(adUnitId, info);
        OnAdRevenuePaidEvent?.Invoke(adUnitId, info);
    }

    // A display failure comes back from the SDK a frame later, as a real one would.
    private void FailLater(string adUnitId, AdErrorCode code, string message, AdInfo info) =>
        _sdk.After(0f, () => OnAdDisplayFailedEvent?.Invoke(adUnitId, code, message, info));

    // What the network tells about an advertisement is the same until something it names changes.
    private AdInfo? _info;

    private AdInfo Info(string adUnitId, string? placement)
    {
        var info = _info;
        if (info == null || info.AdUnitIdentifier != adUnitId || info.Placement != placement
            || info.NetworkName != _sdk.NetworkName || info.Revenue != _sdk.RevenuePerImpression)
            _info = info = new AdInfo(adUnitId, Format, _sdk.NetworkName, placement, _sdk.RevenuePerImpression);
        return info;
    }
}
