using System.Collections;
using System.Globalization;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Storage;
using Lifeline.Engine.UI;
using Lifeline.Game.Audio;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>
/// The page shown when a level is won. It watches the game state: as the state turns to Win it shows itself with
/// a title and confetti, offers an interstitial, then opens its second phase — the coin and tip counters, the
/// chest bar, the next buttons and the button that multiplies the coins for a rewarded advertisement. It hides
/// itself, with its routines stopped, as soon as the state leaves Win.
/// </summary>
public sealed class UIWinLose : UIPage, IWinScreenLink
{
    public const float DefaultDelayToShowPhase2 = 2.5f;

    public static UIWinLose? Instance { get; private set; }

    public TreasureChest? treasureChest;
    public ParticleSystem? confettiTemplate;
    public Transform? confetiRightPos, confetiLeftPos;
    public GameObject? winPhase1, winPhase2;
    public GameObject? moneyContainer, tipContainer;
    public GameObject? buttonNext, buttonNextSmaller, x2Button;
    public GameObject? levelsButtons;
    public UIText? levelCompletetext, x2TextBox, buttonNextSmallerText;
    public TextBoxLerpValue? moneyText, tipText;
    public float DelayToshowPhase2 = DefaultDelayToShowPhase2;
    public GameObject? purchaseButton;
    public GameObject? shopalarm;
    public ParticleSystem? smallCoinBurstTemplate, largeCoinBurstTemplate;
    public ForceField? coinsForceField;

    /// <summary>The coin the burst's coins are pulled into (the page's coin icon); the force field is put where it is seen.</summary>
    public Transform? coinsTarget;
    public int XButtonCoe = 4;
    public string t = "";
    public bool onetime = true;

    // Scene references the page does not use.
    public GameObject? alarm, shopButton, buttonChallenges, buttonChallengesAlarm;

    private int _lastChest, _newChest;

    // What the showing uses of the level just won (the level may be gone before the page is).
    private int _moneyReward, _tipReward;
    private bool _finishedBefore;

    // A level played without a progress record (opened straight from the command line) books no reward.
    private bool _booked;
    private char _prefix;
    private int _number;
    private bool _standsDown;

    public int LastTreasureChestPercent
    {
        get => _lastChest;
        set => _lastChest = value;
    }

    /// <summary>
    /// Written when the win is booked. A full bar pays its two chests right here, once per booking: crediting them
    /// only when the page reached its second phase lost them for a player who left during the first.
    /// </summary>
    public int NewTreasureChestPercent
    {
        get => _newChest;
        set
        {
            _newChest = value;
            if (value >= 100) GameManager.Instance?.SetAddChestsAvailable(2);
        }
    }

    /// <summary>The coins of the showing (the level's reward, a tenth on a replay).</summary>
    public int MoneyReward => _moneyReward;

    protected override void OnCreate()
    {
        if (GameManager.Instance == null)
        {
            _standsDown = true;
            return;
        }
        SetUpPage();
        PrebuildConfetti();
        Instance = this;
        GameLinks.WinScreen = this;
        if (levelsButtons != null) levelsButtons.SetActive(AppPlatform.IsEditor);
        SetActive(buttonNext, false);
        SetActive(buttonNextSmaller, false);
        SetActive(x2Button, false);
    }

    protected override void OnStart()
    {
        if (_standsDown) return;
        var game = GameManager.Instance;
        if (game != null && !game.ShowAds) SetActive(purchaseButton, false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Instance == this) Instance = null;
        if (ReferenceEquals(GameLinks.WinScreen, this)) GameLinks.WinScreen = null;
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null && go.ActiveSelf != active) go.SetActive(active);
    }

    /// <summary>"Level 12 Completed", "Challenge 3 Completed", "Merge Level 4 Completed", "Water Level 2 Completed".</summary>
    public static string TitleFor(string sceneName, char mergePrefix = 'R', char waterPrefix = 'W')
    {
        string id = LevelNames.IdOf(sceneName);
        string title;
        if (id.StartsWith('M')) title = "Challenge " + id[1..];
        else if (id.Length > 0 && id[0] == mergePrefix) title = "Merge Level " + id[1..];
        else if (id.Length > 0 && id[0] == waterPrefix) title = "Water Level " + id[1..];
        else title = "Level " + id;
        return title + " Completed";
    }

    protected override void OnUpdate()
    {
        if (_standsDown) return;
        BackKeyStep();
        var game = GameManager.Instance;
        if (game == null) return;
        if (!game.ShowAds) SetActive(purchaseButton, false);
        SetActive(shopalarm, false);
        var level = LevelManager.Instance;

        if (game.GameState == GameStates.Win && !IsShowen() && level != null) BeginShowing(game, level);

        if (IsShowen() && onetime)
        {
            onetime = false;
            SetActive(winPhase1, true);
            FireConfetti();
            StartRoutine(Phase2());
        }

        if (IsShowen() && (LevelManager.Instance == null || game.GameState != GameStates.Win))
        {
            StopAllRoutines();
            ShowHide(false);
        }
    }

    private void BeginShowing(GameManager game, LevelManager level)
    {
        t = LevelNames.IdOf(GameManager.CurrentLevelSceneName);
        if (levelCompletetext != null) levelCompletetext.Text = TitleFor(GameManager.CurrentLevelSceneName, game.PrefixMerges, game.PrefixWater);
        StopAllRoutines();
        SetActive(winPhase1, false);
        SetActive(winPhase2, false);
        SetActive(buttonNext, false);
        SetActive(buttonNextSmaller, false);

        _finishedBefore = level.ThisLevelWasFinishedBeforeStart;
        _prefix = game.GetCurrentLevelPrefix();
        _number = game.GetCurrentLevelNumber();
        // The page shows what the booking really paid: nothing without a record, and a first win pays twice the
        // level's tip reward.
        _booked = game.IsLevelUnlocked(_number, _prefix);
        _moneyReward = _booked ? level.MoneyReward : 0;
        _tipReward = _booked ? 2 * level.TipReward__ : 0;

        if (_moneyReward == 0)
        {
            SetActive(moneyContainer, false);
            SetActive(x2Button, false);
        }
        else SetActive(moneyContainer, true);

        ShowHide(true);
        onetime = true;
        XButtonCoe = _finishedBefore ? 40 : 4;
        if (x2TextBox != null) x2TextBox.Text = "+" + (_moneyReward * (XButtonCoe - 1)).ToString(CultureInfo.InvariantCulture);
        moneyText?.SetStartValue(0);
        SetActive(tipContainer, _tipReward != 0 && !_finishedBefore);
        tipText?.SetStartValue(0);
    }

    private bool IsMission => _prefix == (UILevelButtonManager.Instance?.PrefixMissions ?? 'M');

    private IEnumerator Phase2()
    {
        var ads = AdMediation.Instance;
        if (ads != null) ads.WonLevelsWithoutShowingInterAd += 1;
        yield return Wait.Seconds(DelayToshowPhase2 - 0.2f);
        AdMediation.Instance?.ShowInterstitial();
        yield return Wait.Seconds(0.2f);
        var level = LevelManager.Instance;
        if (level != null && level.CanShowBannerViewInThisLevel() && !Preferences.HasKey(PreferenceKeys.NoAds)) UILinks.Banner?.ShowBannerViewAd();
        while (AdMediation.Instance != null && AdMediation.Instance.IsShowingInterstitialAd) yield return null;

        bool main = _prefix == LevelNames.MainPrefix;
        if (main && _number > 2) StartRoutine(SkinShop(forced: false, ropeTab: false));
        if (main && _number is 8 or 55) StartRoutine(SkinShop(forced: true, ropeTab: true));
        if (main && _number is 18 or 33 or 70) StartRoutine(SkinShop(forced: true, ropeTab: false));

        // Switched on again for every other win: one quiet win must not leave the button still for good.
        var attention = buttonNext != null ? buttonNext.GetComponent<Animator>() : null;
        if (attention != null)
        {
            attention.Enabled = !((main && _number is 1 or 2) || _finishedBefore || IsMission);
            if (!attention.Enabled) attention.Rebind();
        }
        SetActive(winPhase2, true);
        SetActive(winPhase1, false);
        if ((_number > 4 || !main) && _booked)
        {
            SetActive(x2Button, true);
            SetActive(buttonNextSmaller, true);
        }
        else
        {
            SetActive(x2Button, false);
            SetActive(buttonNext, true);
        }

        treasureChest?.SetPercent(LastTreasureChestPercent, NewTreasureChestPercent);
        // The two chests of a full bar were credited when the win was booked; here the chests page opens.
        if (NewTreasureChestPercent >= 100) StartRoutine(ChestWindow());

        CoinBurst(smallCoinBurstTemplate);
        moneyText?.LerpValue(_moneyReward, 1.5f);
        if (!_finishedBefore) tipText?.LerpValue(_tipReward, 0.7f);

        var rate = UIRateMe.Instance;
        if (main && _number == 5 && !Preferences.HasKey(PreferenceKeys.RateMe))
        {
            Preferences.SetString(PreferenceKeys.RateMe, PreferenceKeys.FlagValue);
            if (rate != null) StartRoutine(rate.ShowRateMeMassage(true));
        }
        if (main && _number == 16 && rate != null) StartRoutine(rate.ShowRateMeMassage(false));

        yield return Wait.RealSeconds(0.75f);
    }

    private static IEnumerator SkinShop(bool forced, bool ropeTab)
    {
        yield return Wait.Seconds(0.075f);
        if (!forced && Preferences.HasKey(PreferenceKeys.ShowenSkinShopWindow)) yield break;
        Preferences.SetString(PreferenceKeys.ShowenSkinShopWindow, PreferenceKeys.FlagValue);
        var shop = UILinks.SkinShop;
        if (shop == null) yield break;
        shop.ShowHide(true);
        if (ropeTab) shop.ShowRopeSkinTab();
        else shop.ShowSkinTab();
    }

    private static IEnumerator ChestWindow()
    {
        yield return Wait.RealSeconds(0.3f);
        UILinks.Chests?.ShowHide(true);
    }

    // ---- effects ----

    private void FireConfetti()
    {
        var level = LevelManager.Instance;
        if (level == null || confettiTemplate == null || SceneManager.ActiveScene?.Name == "MainScene") return;
        var camera = level.Camera_;
        if (camera == null) return;
        FireConfettiAt(0, confetiRightPos, camera);
        FireConfettiAt(1, confetiLeftPos, camera);
    }

    // The two bursts are made once, with the page, and switch themselves off when they have played out: a win page
    // that appears copies nothing.
    private readonly ParticleSystem?[] _confettiBursts = new ParticleSystem?[2];

    private void PrebuildConfetti()
    {
        if (confettiTemplate == null) return;
        for (int i = 0; i < _confettiBursts.Length; i++)
        {
            var burst = Instantiate(confettiTemplate.GameObject, Vector3.Zero, Quaternion.Identity);
            burst.SetActive(false);
            var system = burst.GetComponent<ParticleSystem>()!;
            system.StopAction = ParticleStopAction.Disable;
            _confettiBursts[i] = system;
        }
    }

    private void FireConfettiAt(int index, Transform? marker, Camera camera)
    {
        var burst = _confettiBursts[index];
        if (marker == null || burst == null || burst.IsDestroyed) return;
        var world = camera.ScreenToWorldPoint(new Vector3(marker.Position.X, marker.Position.Y, 0f));
        world.Z = 0f;
        var templateAngles = confettiTemplate!.Transform.EulerAngles;
        burst.Transform.Position = world;
        burst.Transform.EulerAngles = new Vector3(marker.EulerAngles.Z, templateAngles.Y, templateAngles.Z);
        if (burst.GameObject.ActiveSelf) burst.Stop(withChildren: false, clear: true);
        burst.GameObject.SetActive(true);
        burst.Play(withChildren: false);
    }

    /// <summary>
    /// Coins burst from the coin counter. Particles live in the world, so the burst is made where the counter is
    /// seen through the level's camera (a copy under the page would sit at screen-pixel coordinates, far off view).
    /// </summary>
    private void CoinBurst(ParticleSystem? template)
    {
        var level = LevelManager.Instance;
        if (template == null || moneyText == null || level == null || level.Camera_ == null) return;
        // Phase 2 has just been switched on: lay it out first, or the counter and the icon are not where they are drawn.
        Canvas.ForceUpdateCanvases();
        var screen = moneyText.Transform.Position;
        var world = level.Camera_.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        world.Z = 0f;
        var burst = Instantiate(template.GameObject, world, Quaternion.Identity).GetComponent<ParticleSystem>();
        if (burst == null || coinsForceField == null) return;
        if (coinsTarget != null)
        {
            var target = coinsTarget.Position;
            var at = level.Camera_.ScreenToWorldPoint(new Vector3(target.X, target.Y, 0f));
            coinsForceField.Transform.Position = new Vector3(at.X, at.Y, 0f);
        }
        burst.ExternalForcesEnabled = true;
        burst.ForceFieldFilter = ForceFieldFilter.List;
        burst.SetInfluence(0, coinsForceField);
    }

    // ---- buttons ----

    public void WatchAdForX2()
    {
        var ads = AdMediation.Instance;
        if (ads == null) return;
        ads.OnRewardAdCompleted.RemoveAllListeners();
        ads.OnRewardAdCompleted.AddListener(rewardAdFinishedX2);
        CloudServices.SendEvent("Pressed_X3Button");
        ads.RewardOffer = (XButtonCoe * _moneyReward).ToString(CultureInfo.InvariantCulture) + " coins";
        ads.ShowRewardedAd();
    }

    /// <summary>The multiplied reward: the box counts to four times the reward and the wallet gets that on top.</summary>
    public void rewardAdFinishedX2(int value)
    {
        if (value is not (0 or 5)) return;
        var game = GameManager.Instance;
        if (game == null) return;
        SetActive(x2Button, false);
        SetActive(buttonNextSmaller, false);
        SetActive(buttonNext, true);
        int paid = XButtonCoe * _moneyReward;
        game.AddMoney(paid);
        moneyText?.LerpValue(paid, 2f);
        UIGlobal.Instance?.SetMoneyBar(game.GetCurrentMoney(), true);
        CoinBurst(largeCoinBurstTemplate);
        CloudServices.SendEvent("Recieved_X3");
    }

    public void ButtonNext()
    {
        var game = GameManager.Instance;
        if (game == null) return;
        if (IsMission) game.ExitLevel(true);
        else game.GoNextLevel();
    }

    public void SkinShopButton()
    {
        Preferences.SetString(PreferenceKeys.SkinShopAlarm, PreferenceKeys.FlagValue);
        UILinks.SkinShop?.ShowHide(true);
    }

    public void SkinChestsButton() => UILinks.Chests?.ShowHide(true);

    public void ShowLevelsMission() => UILevelButtonManager.Instance?.ShowLevelsMission();

    public void ShowLevelsMain() => UILevelButtonManager.Instance?.ShowLevelsMain();

    public void ShowUIPurchase()
    {
        SoundManager.Instance?.PlayButtonBack();
        UIMainMenuManager.Instance?.ShowUIPurchase();
    }
}
