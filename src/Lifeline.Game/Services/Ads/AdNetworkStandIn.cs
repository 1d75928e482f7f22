using Lifeline.Engine;

namespace Lifeline.Game.Services;

/// <summary>
/// The desktop stand-in for the second ad network: app-open advertisements (shown as the game's own full-screen
/// card) and a banner (a strip along the bottom of the screen). It has the network's shape — load with a completion
/// callback, an advertisement object with its callbacks, a banner object with create / load / show / hide / destroy —
/// and runs on real time, so it keeps going while its card holds the game still. Tests flip the failure switches.
/// </summary>
public sealed class AdNetworkStandIn
{
    private readonly Component _host;
    private AdPlaceholderView? _card;
    private BannerStripView? _strip;

    public AdNetworkStandIn(Component host) => _host = host;

    /// <summary>Real seconds a load takes.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>The next this many app-open loads fail.</summary>
    public int FailNextAppOpenLoads { get; set; }

    /// <summary>The next this many app-open shows fail to present.</summary>
    public int FailNextPresents { get; set; }

    /// <summary>The next this many banner loads fail.</summary>
    public int FailNextBannerLoads { get; set; }

    /// <summary>Real seconds before an app-open card can be closed.</summary>
    public float CountdownSeconds { get; set; } = 3f;

    /// <summary>Revenue of one impression, in US dollars.</summary>
    public double RevenuePerImpression { get; set; } = 0.004;

    /// <summary>How many app-open advertisements and banners were loaded (tests check that a banner is fresh).</summary>
    public int AppOpenLoads { get; private set; }
    public int BannerLoads { get; private set; }

    /// <summary>The app-open card (made on the first show), or null.</summary>
    public AdPlaceholderView? Card => _card;

    /// <summary>The banner strip (made with the first banner), or null.</summary>
    public BannerStripView? Strip => _strip;

    public bool IsShowingAppOpen => _card != null && _card.IsOpen;

    /// <summary>Requests an app-open advertisement; <paramref name="done"/> gets it, or the error message.</summary>
    public void LoadAppOpen(string adUnitId, Action<AppOpenAd?, string?> done)
    {
        After(LoadSeconds, () =>
        {
            if (FailNextAppOpenLoads > 0)
            {
                FailNextAppOpenLoads--;
                done(null, "no fill");
                return;
            }
            AppOpenLoads++;
            done(new AppOpenAd(this, adUnitId), null);
        });
    }

    /// <summary>A standard-size banner for <paramref name="adUnitId"/> at the bottom of the screen.</summary>
    public BannerAd CreateBanner(string adUnitId) => new(this, adUnitId);

    internal void Present(AppOpenAd ad)
    {
        if (FailNextPresents > 0 || AdPlaceholderView.IsAnyOpen)
        {
            string reason = FailNextPresents > 0 ? "the advertisement could not be presented" : "another advertisement is on screen";
            if (FailNextPresents > 0) FailNextPresents--;
            After(0f, () => ad.RaiseFailed(reason));
            return;
        }
        _card ??= AdPlaceholderView.Create(_host.Transform);
        _card.Open(rewarded: false, CountdownSeconds, reward: 0, closed: _ => ad.RaiseClosed(), clicked: null,
            messageText: "<b>Lifeline</b> is ready to play!\nYour game goes on in a moment.");
        ad.RaiseOpened();
    }

    internal BannerStripView StripForBanner() => _strip ??= BannerStripView.Create(_host.Transform);

    internal void CountBannerLoad() => BannerLoads++;

    internal void After(float realSeconds, Action action) => StandInClock.After(_host, realSeconds, action, "ad network stand-in");
}

/// <summary>A loaded app-open advertisement of the stand-in network, with the network's callbacks.</summary>
public sealed class AppOpenAd
{
    private readonly AdNetworkStandIn _network;
    private bool _used;

    internal AppOpenAd(AdNetworkStandIn network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<string>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    /// <summary>The impression's value: currency code and amount.</summary>
    public event Action<string, double>? OnAdPaid;

    public void Show()
    {
        if (_used)
        {
            _network.After(0f, () => OnAdFullScreenContentFailed?.Invoke("this advertisement was already shown"));
            return;
        }
        _used = true;
        _network.Present(this);
    }

    internal void RaiseOpened()
    {
        OnAdFullScreenContentOpened?.Invoke();
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke("USD", _network.RevenuePerImpression);
    }

    internal void RaiseClosed() => OnAdFullScreenContentClosed?.Invoke();

    internal void RaiseFailed(string reason) => OnAdFullScreenContentFailed?.Invoke(reason);
}

/// <summary>A banner of the stand-in network. Every operation on a destroyed banner does nothing.</summary>
public sealed class BannerAd
{
    private readonly AdNetworkStandIn _network;
    private bool _loading;

    internal BannerAd(AdNetworkStandIn network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsLoaded { get; private set; }
    public bool IsVisible { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The extras of the last load request ("collapsible" = "bottom").</summary>
    public IReadOnlyDictionary<string, string> Extras { get; private set; } = new Dictionary<string, string>();

    public event Action? OnBannerAdLoaded;
    public event Action<string>? OnBannerAdLoadFailed;
    public event Action<string, double>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;

    public void Load(IReadOnlyDictionary<string, string> extras)
    {
        if (IsDestroyed || _loading) return;
        Extras = extras;
        _loading = true;
        _network.After(_network.LoadSeconds, () =>
        {
            _loading = false;
            if (IsDestroyed) return;
            if (_network.FailNextBannerLoads > 0)
            {
                _network.FailNextBannerLoads--;
                OnBannerAdLoadFailed?.Invoke("no fill");
                return;
            }
            IsLoaded = true;
            _network.CountBannerLoad();
            OnBannerAdLoaded?.Invoke();
            if (IsVisible) Impression();
        });
    }

    /// <summary>Shows the banner; one that is still loading appears when it has loaded.</summary>
    public void Show()
    {
        if (IsDestroyed || IsVisible) return;
        IsVisible = true;
        var strip = _network.StripForBanner();
        strip.Show(this);
        if (IsLoaded) Impression();
    }

    public void Hide()
    {
        if (IsDestroyed || !IsVisible) return;
        IsVisible = false;
        _network.Strip?.Hide(this);
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        Hide();
        IsDestroyed = true;
        IsLoaded = false;
    }

    internal void Click()
    {
        OnAdClicked?.Invoke();
    }

    private void Impression()
    {
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke("USD", _network.RevenuePerImpression);
    }
}
