using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.UI;

namespace Lifeline.Game.Services;

/// <summary>
/// The second ad network's wrapper: one app-open advertisement kept loaded (fresh for four hours) and shown on
/// request — after the splash, after consent, or when the player comes back to the game — and the banner at the
/// bottom of the main menu and the win page, hidden everywhere else. On the desktop the network is
/// <see cref="AdNetworkStandIn"/>. An app-open card pauses the game like every other full-screen advertisement and
/// gives back the time scale it found when it closes.
/// </summary>
public sealed class AppOpenAdManager : Component, IBannerLink, IBannerAds
{
    /// <summary>How long a loaded app-open advertisement may wait before it is too old to show.</summary>
    public static readonly TimeSpan MaxAdAge = TimeSpan.FromHours(4);

    /// <summary>The network's test units, used in the editor so no real advertisement is ever requested there.</summary>
    public const string TestAppOpenAdUnitId = "app-pub-0000000000000000/0000000001";
    public const string TestBannerAdUnitId = "app-pub-0000000000000000/0000000002";

    public static AppOpenAdManager? Instance { get; private set; }

    /// <summary>App-open advertisements shown in this run (the splash and consent offer one only while this is 0).</summary>
    public static int AoaShownSoFarCount;

    public string AppOpenAD_UNIT_ID = "";
    public string BannerView_AD_UNIT_ID = "";

    public bool firsttime = true;
    public bool isShowingAppOpenAd;
    public float lastTimeScale = 1f;
    public bool alreadyshownThisBannerView;

    private AppOpenAd? adAppopen;
    private DateTime loadTime;
    private BannerAd? _bannerView;
    private AdNetworkStandIn? _network;
    private bool _pastFirstFrame;

    /// <summary>The network in use (tests flip its switches and look at its card and strip).</summary>
    public AdNetworkStandIn Network => _network ??= new AdNetworkStandIn(GetComponent<AdSdkPump>() ?? GameObject.AddComponent<AdSdkPump>());

    /// <summary>The current banner, or null.</summary>
    public BannerAd? Banner => _bannerView;

    /// <summary>An advertisement is loaded and was loaded less than four hours ago.</summary>
    public bool IsAppOpenAdAvailable => adAppopen != null && UtcNow - loadTime < MaxAdAge;

    private static DateTime UtcNow => DateTime.SpecifyKind(Time.LocalNow, DateTimeKind.Local).ToUniversalTime();

    protected override void OnCreate()
    {
        Instance = this;
        var ids = ServicesSettings.Current;
        AppOpenAD_UNIT_ID = AppPlatform.IsEditor ? TestAppOpenAdUnitId : ids.AppOpenAdUnitId;
        BannerView_AD_UNIT_ID = AppPlatform.IsEditor ? TestBannerAdUnitId : ids.BannerViewAdUnitId;
        _ = Network;
        GameLinks.Banner = this;
        UILinks.Banner = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(GameLinks.Banner, this)) GameLinks.Banner = null;
        if (ReferenceEquals(UILinks.Banner, this)) UILinks.Banner = null;
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        LoadBannerViewAd();
        firsttime = false;
    }

    protected override void OnUpdate()
    {
        if (!_pastFirstFrame)
        {
            _pastFirstFrame = true;
            return;
        }
        if (BannerMustBeHidden()) HideBannerViewAd();
    }

    // In a level (but not on its win page), in a menu the player has not earned a banner in yet, or with ads removed.
    private static bool BannerMustBeHidden()
    {
        if (Preferences.HasKey(PreferenceKeys.NoAds)) return true;
        if (LevelManager.Instance != null) return UIWinLose.Instance == null || !UIWinLose.Instance.IsShowen();
        var game = GameManager.Instance;
        int needed = UIMainMenuManager.Instance?.minLevelfinishedToshowBannerInMainMenu ?? 2;
        return game != null && game.GetLastFinishedLevelNum(LevelNames.MainPrefix) < needed;
    }

    // ---- app-open advertisement ----

    public void LoadAdAppOpen()
    {
        try
        {
            Network.LoadAppOpen(AppOpenAD_UNIT_ID, (ad, error) =>
            {
                if (ad == null)
                {
                    Log.Info(string.Format("Failed to load the ad. (reason: {0})", error));
                    return;
                }
                adAppopen = ad;
                loadTime = UtcNow;
            });
        }
        catch (Exception e)
        {
            Log.Error("===ERROR in AppOpen4: " + e.Message);
        }
    }

    /// <summary>Shows the loaded app-open advertisement if it is fresh and none is on screen; true if shown.</summary>
    public bool ShowAppOpenAdIfAvailable()
    {
        if (!IsAppOpenAdAvailable || isShowingAppOpenAd) return false;
        try
        {
            var ad = adAppopen!;
            ad.OnAdFullScreenContentClosed += Closed;
            ad.OnAdFullScreenContentFailed += FailedToPresent;
            ad.OnAdFullScreenContentOpened += Opened;
            lastTimeScale = Time.Scale;
            ad.Show();
            AoaShownSoFarCount++;
            return true;
        }
        catch (Exception e)
        {
            Log.Error("===ERROR in AppOpen3: " + e.Message);
            return false;
        }
    }

    private void Opened()
    {
        isShowingAppOpenAd = true;
    }

    private void Closed()
    {
        try
        {
            adAppopen = null;
            isShowingAppOpenAd = false;
            TimeManager.Instance?.SetTimetoLasttimescale(lastTimeScale);
            LoadAdAppOpen();
        }
        catch (Exception e)
        {
            Log.Error("===ERROR in AppOpen5: " + e.Message);
        }
    }

    private void FailedToPresent(string reason)
    {
        Log.Info(string.Format("Failed to present the ad (reason: {0})", reason));
        adAppopen = null;
        isShowingAppOpenAd = false;
        LoadAdAppOpen();
    }

    // ---- banner ----

    public void LoadBannerViewAd()
    {
        if (_bannerView == null || _bannerView.IsDestroyed) CreateBannerView();
        alreadyshownThisBannerView = false;
        _bannerView!.Load(new Dictionary<string, string> { ["collapsible"] = "bottom" });
    }

    public void CreateBannerView()
    {
        DestroyBannerViewAd();
        var banner = Network.CreateBanner(BannerView_AD_UNIT_ID);
        // Success needs no word in the log; a failure does.
        banner.OnBannerAdLoadFailed += error => Log.Info("banner failed to load: " + error);
        _bannerView = banner;
    }

    public void ShowBannerViewAd()
    {
        if (_bannerView == null || _bannerView.IsDestroyed) return;
        _bannerView.Show();
        alreadyshownThisBannerView = true;
    }

    /// <summary>Hides the banner; one that was shown since it loaded is replaced by a fresh one.</summary>
    public void HideBannerViewAd()
    {
        if (_bannerView == null || _bannerView.IsDestroyed) return;
        _bannerView.Hide();
        if (!alreadyshownThisBannerView) return;
        DestroyBannerViewAd();
        LoadBannerViewAd();
    }

    public void DestroyBannerViewAd()
    {
        _bannerView?.Destroy();
        _bannerView = null;
    }
}
