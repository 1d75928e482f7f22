using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Routines;
using Lifeline.Game.Audio;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Services;

/// <summary>
/// The advertisement wrapper: it keeps one interstitial and one rewarded advertisement loaded (retrying failed
/// loads with a growing delay of real time), decides whether an interstitial may be shown now, shows rewarded
/// advertisements and reports their reward to whoever asked, silences the game (and freezes it, for rewarded
/// ones) while an advertisement covers it, and reports each advertisement's revenue. On the desktop the SDK is
/// <see cref="AdStandInSdk"/>, whose advertisements are the game's own placeholder card.
/// </summary>
public class AdMediation : Component
{
    /// <summary>Seconds of real time after the last interstitial before one may follow a loss or a reset.</summary>
    public const float DefaultDelayWhenLosing = 34f;

    /// <summary>The longest wait between two load attempts: 2^6 seconds.</summary>
    public const int MaxRetryExponent = 6;

    /// <summary>The fixed text reported as "ad_platform" with each impression.</summary>
    public const string AdPlatformName = "Lifeline Stand-in Mediation";

    public static AdMediation? Instance { get; private set; }

    /// <summary>Run with the reward amount when a rewarded advertisement grants its reward.</summary>
    public SceneEvent<int> OnRewardAdCompleted = new();

    /// <summary>An interstitial covers the game; a level reset and the win page wait until it is gone.</summary>
    public bool IsShowingInterstitialAd;

    /// <summary>A rewarded advertisement covers the game.</summary>
    public bool IsShowingRewardAd;

    public bool IsBannerShowing;
    public bool isMRecShowing;

    public int interstitialRetryAttempt, rewardedRetryAttempt, rewardedInterstitialRetryAttempt;

    /// <summary>Unscaled time at which the last interstitial was closed.</summary>
    public float LastInterAdShowenTime;

    /// <summary>Unscaled time at which the last rewarded advertisement was closed.</summary>
    public float LastRewardedAdShowenTime;

    public float timeDelayBetweenInterAdsAfterWin;
    public int minWinToshowAds;

    /// <summary>Wins since the last interstitial; the win page counts them.</summary>
    public int WonLevelsWithoutShowingInterAd;

    public float timeDelayBetweenInterAdswhenLosingTooManyTime = DefaultDelayWhenLosing;

    /// <summary>Consecutive loads of the same level since the last interstitial.</summary>
    public int LoadLevelsWithoutShowingInterAd;

    public int minLoadLevelsCountToshowAd = 3;

    /// <summary>Scene name of the level whose loads are being counted.</summary>
    public string? LastLevelPlayed;

    /// <summary>Extra gap for the early main levels, worked out at each request.</summary>
    public float addeddelay;

    private AdStandInSdk? _sdk;
    private ServicesSettings _ids = ServicesSettings.Defaults;
    private TimeTypes _speedBeforeReward = TimeTypes.Normal;

    /// <summary>The SDK in use (created with the component; tests flip its failure switches).</summary>
    public AdStandInSdk Sdk => _sdk ??= new AdStandInSdk(GetComponent<AdSdkPump>() ?? GameObject.AddComponent<AdSdkPump>());

    public string InterstitialAdUnitId => _ids.InterstitialAdUnitId;
    public string RewardedAdUnitId => _ids.RewardedAdUnitId;
    public string BannerAdUnitId => _ids.BannerAdUnitId;
    public string RewardedInterstitialAdUnitId => _ids.RewardedInterstitialAdUnitId;
    public string MRecAdUnitId => _ids.MRecAdUnitId;

    protected override void OnCreate()
    {
        Instance = this;
        _ids = ServicesSettings.Current;
        _ = Sdk;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        var sdk = Sdk;
        sdk.CountryCode = _ids.CountryCode;
        sdk.SdkInitialized += OnSdkInitialized;
        sdk.SetSdkKey(_ids.SdkKey);
        sdk.InitializeSdk();
    }

    private void OnSdkInitialized()
    {
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    // ---- interstitials ----

    private void InitializeInterstitialAds()
    {
        var f = Sdk.Interstitial;
        f.OnAdLoadedEvent += (_, _) =>
        {
            interstitialRetryAttempt = 0;
            CloudServices.SendAttributionEvent("af_inters_api_called");
        };
        f.OnAdLoadFailedEvent += (_, _) =>
        {
            interstitialRetryAttempt++;
            RetryLater(interstitialRetryAttempt, LoadInterstitial);
        };
        f.OnAdDisplayedEvent += (_, _) => Log.Info("interstitial displayed");
        f.OnAdClickedEvent += (_, _) => Log.Info("interstitial clicked");
        f.OnAdRevenuePaidEvent += (_, info) => Log.Info($"interstitial revenue paid: {info.Revenue} USD");
        f.OnAdHiddenEvent += (_, info) =>
        {
            LastInterAdShowenTime = Time.RealNow;
            SetMute(false);
            IsShowingInterstitialAd = false;
            LoadInterstitial();
            TrackAdRevenue(info);
        };
        f.OnAdDisplayFailedEvent += (_, _, message, _) =>
        {
            SetMute(false);
            IsShowingInterstitialAd = false;
            CloudServices.SendEvent("Ads_Interstitial_FailedToDisplay", new Parameter("error", message));
            LoadInterstitial();
        };
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        Sdk.Interstitial.Load(InterstitialAdUnitId);
        CloudServices.SendAttributionEvent("af_inters_ad_eligible");
    }

    /// <summary>Shows an interstitial if the pacing rules allow one and one is loaded; otherwise does nothing.</summary>
    public virtual void ShowInterstitial()
    {
        ReadPacingSettings();
        var game = GameManager.Instance;
        if (game == null || !game.ShowAds) return;
        char prefix = game.GetCurrentLevelPrefix();
        int number = game.GetCurrentLevelNumber();
        if ((prefix == LevelNames.MainPrefix || prefix == game.PrefixMerges) && number is >= 1 and <= 3) return;

        addeddelay = (minWinToshowAds == 1 || timeDelayBetweenInterAdsAfterWin < 29f) && prefix == LevelNames.MainPrefix && number <= 9 ? 10f : 0f;
        if (!PacingAllows(game.GameState == GameStates.Win)) return;

        if (!Sdk.Interstitial.IsReady(InterstitialAdUnitId))
        {
            CloudServices.SendEvent("Ads_Interstitial_NotReadyToShow");
            return;
        }
        WonLevelsWithoutShowingInterAd = 0;
        LoadLevelsWithoutShowingInterAd = 0;
        SetMute(true);
        CloudServices.SendAttributionEvent("af_inters_displayed");
        Sdk.Interstitial.Show(InterstitialAdUnitId);
        CloudServices.SendEvent("Ads_Interstitial_Displayed", new Parameter(CloudServices.ParameterLevelName, LevelNames.IdFor(prefix, number)));
        if (game.GameState != GameStates.Win) CloudServices.SendEvent("ads_Inter_dis_WhenLosingTooMuch");
        IsShowingInterstitialAd = true;
    }

    /// <summary>The settings of the platform the game runs on: the iOS pair on iOS, the Android pair everywhere else.</summary>
    private void ReadPacingSettings()
    {
        timeDelayBetweenInterAdsAfterWin = AppPlatform.IsIOS ? CloudServices.interAdsDelayIOS : CloudServices.interAdsDelayAndroid;
        minWinToshowAds = AppPlatform.IsIOS ? CloudServices.minWinToshowAdsIOS : CloudServices.minWinToshowAdsAndroid;
    }

    /// <summary>
    /// On a win: enough wins since the last interstitial, and exactly the required number only once the gap has
    /// passed. Off a win: the gap for losses and enough loads of the same level.
    /// </summary>
    private bool PacingAllows(bool onWin)
    {
        float now = Time.RealNow;
        int w = WonLevelsWithoutShowingInterAd, n = minWinToshowAds;
        if (onWin)
        {
            if (w < n) return false;
            if (w == n && now < LastInterAdShowenTime + timeDelayBetweenInterAdsAfterWin + addeddelay) return false;
            return true;
        }
        if (now < LastInterAdShowenTime + timeDelayBetweenInterAdswhenLosingTooManyTime) return false;
        return LoadLevelsWithoutShowingInterAd >= minLoadLevelsCountToshowAd;
    }

    // ---- rewarded advertisements ----

    private void InitializeRewardedAds()
    {
        var f = Sdk.Rewarded;
        f.OnAdLoadedEvent += (_, _) => rewardedRetryAttempt = 0;
        f.OnAdLoadFailedEvent += (_, code) =>
        {
            rewardedRetryAttempt++;
            Log.Info("Rewarded ad failed to load with error code: " + code);
            RetryLater(rewardedRetryAttempt, LoadRewardedAd);
        };
        f.OnAdDisplayedEvent += (_, _) => Log.Info("rewarded ad displayed");
        f.OnAdClickedEvent += (_, _) => Log.Info("rewarded ad clicked");
        f.OnAdRevenuePaidEvent += (_, info) => Log.Info($"rewarded ad revenue paid: {info.Revenue} USD");
        f.OnAdReceivedRewardEvent += (_, amount, label, info) =>
        {
            OnRewardAdCompleted.Invoke(amount);
            Log.Info("Rewarded ad watched complete and give reward to player: " + amount + " | " + label + " | " + true + " | " + label);
            TrackAdRevenue(info);
        };
        f.OnAdHiddenEvent += (_, _) =>
        {
            SetMute(false);
            RestoreSpeed();
            IsShowingRewardAd = false;
            LastRewardedAdShowenTime = Time.RealNow;
            LoadRewardedAd();
        };
        f.OnAdDisplayFailedEvent += (_, code, _, _) =>
        {
            SetMute(false);
            RestoreSpeed();
            IsShowingRewardAd = false;
            Log.Info("Rewarded ad failed to display with error code: " + code);
            LoadRewardedAd();
        };
        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        Sdk.Rewarded.Load(RewardedAdUnitId);
        CloudServices.SendAttributionEvent("af_rewarded_api_called");
    }

    /// <summary>Shows a rewarded advertisement, or the message that none is available. Removing ads does not apply here.</summary>
    /// <summary>What the next rewarded view grants, as the advertisement card says it ("1 tip", "400 coins"); set by the caller.</summary>
    public string? RewardOffer;

    public void ShowRewardedAd()
    {
        // The offer belongs to this request only, shown or not.
        string? offer = RewardOffer;
        RewardOffer = null;
        CloudServices.SendAttributionEvent("af_rewarded_ad_eligible");
        if (!Sdk.Rewarded.IsReady(RewardedAdUnitId))
        {
            Log.Info("Reward Ad not ready...");
            CloudServices.SendEvent("Ads_RewardAd_FailedToshow");
            UI.UIMainMenuManager.Instance?.ShowUINoRewardAdMassage();
            return;
        }
        // The speed in force comes back when the advertisement goes, so a turn's slow phase resumes slowed.
        var time = TimeManager.Instance;
        _speedBeforeReward = time != null ? time.GetBaseTimeScaleType() : TimeTypes.Normal;
        time?.SetBaseTime(TimeTypes.Freeze, -1f, true);
        SetMute(true);
        CloudServices.SendAttributionEvent("af_rewarded_ad_displayed");
        CloudServices.SendEvent("Ads_RewardAd_Displayed");
        Sdk.RewardOffer = offer;
        Sdk.Rewarded.Show(RewardedAdUnitId);
        IsShowingRewardAd = true;
    }

    private void RestoreSpeed()
    {
        var time = TimeManager.Instance;
        if (time == null) return;
        var speed = _speedBeforeReward == TimeTypes.Freeze ? TimeTypes.Normal : _speedBeforeReward;
        time.SetBaseTime(speed, -1f, true);
    }

    // ---- formats that are present but not started ----

    public void ShowHideBanner(bool show, bool forceshow)
    {
        var game = GameManager.Instance;
        if (forceshow || (show && !IsBannerShowing))
        {
            if (game != null && !game.ShowAds) return;
            Log.Info("banner shown");
        }
        if (IsBannerShowing && !show) Log.Info("banner hidden");
        IsBannerShowing = show;
    }

    public void ShowHideMRec(bool show)
    {
        var game = GameManager.Instance;
        if (show && !isMRecShowing)
        {
            if (game != null && !game.ShowAds) return;
            Log.Info("MREC shown");
        }
        if (isMRecShowing && !show) Log.Info("MREC hidden");
        isMRecShowing = show;
    }

    public void ShowRewardedInterstitialAd()
    {
        var game = GameManager.Instance;
        if (Sdk.RewardedInterstitial.IsReady(RewardedInterstitialAdUnitId) && (game == null || game.ShowAds))
            Sdk.RewardedInterstitial.Show(RewardedInterstitialAdUnitId);
    }

    // ---- shared ----

    /// <summary>Seconds before the next load after <paramref name="attempt"/> failures in a row: 2, 4, 8, 16, 32, then 64.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(MaxRetryExponent, attempt));

    // Real time: a retry waited in scaled time would take hours in the almost frozen player's phase, and never come
    // while a rewarded advertisement holds the game frozen.
    private void RetryLater(int attempt, Action load)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(RetryAfter(RetryDelay(attempt), load));
    }

    private static IEnumerator RetryAfter(float seconds, Action load)
    {
        yield return Wait.RealSeconds(seconds);
        load();
    }

    private static void SetMute(bool mute)
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.SetMasterMute(mute);
        else AudioMixer.Current.SetFloat(AudioMixer.MasterVolume, mute ? Decibels.Silence : 0f);
    }

    private void TrackAdRevenue(AdInfo info) =>
        TrackAdRevenue(info.Revenue, info.AdFormat, info.AdUnitIdentifier, info.Placement ?? "", info.NetworkName);

    /// <summary>One impression's revenue, to the install-attribution service and as the analytics event "ad_impression".</summary>
    public void TrackAdRevenue(double revenue, string adformat, string adUnitIdentifier, string placement, string networkname)
    {
        CloudServices.LogAdRevenue(networkname, revenue, "USD", new Dictionary<string, string>
        {
            ["country"] = Sdk.CountryCode,
            ["ad_unit"] = adUnitIdentifier,
            ["ad_type"] = adformat,
            ["placement"] = placement,
            ["ecpm_payload"] = "encrypt",
            ["af_quantity"] = "1",
        });
        CloudServices.SendEvent("ad_impression",
            new Parameter("ad_platform", AdPlatformName),
            new Parameter("ad_source", networkname),
            new Parameter("ad_unit_name", adUnitIdentifier),
            new Parameter("ad_format", adformat),
            new Parameter("value", revenue),
            new Parameter("currency", "USD"));
    }
}
