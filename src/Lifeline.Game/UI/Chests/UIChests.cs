using System.Collections;
using System.Globalization;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

public enum ChestRewardType
{
    Money = 0,
}

/// <summary>
/// The chests page: the chests waiting to be opened (earned on the win page's chest bar, by the daily reward and by
/// watching an advertisement), opened one by one for 300 or 400 coins; the third chest ever shows a comic instead.
/// </summary>
public sealed class UIChests : UIPage, IChestsPage
{
    public const int ComicChest = 3;

    /// <summary>The text colour of the floating coin number.</summary>
    public static readonly Color PopUpColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public static UIChests? Instance { get; private set; }

    public ComicShowerNew? comic1;
    public TextBoxLerpValue? MoneybartextShop;
    public UIText? countLeft;
    public Animator? animatorCount;
    public UIChestPopUp? popUpTemplate;
    public UIPage? uiPageDailyReward;
    public UIText? dailybuttonText;
    public UIButton? morebutton;
    public ParticleSystem? coinBurstTemplate;
    public ForceField? CoinsForceField;

    /// <summary>The daily reward has never been claimed.</summary>
    public bool firstday = true;

    /// <summary>The chests of the page, gathered when it is created.</summary>
    public readonly List<UIChestButton> chestButtons = new();

    private Routine? _countAnimation;

    // The level (or the menu: none) the page was opened over; it closes when the player moves on from there.
    private LevelManager? _openedOver;

    protected override void OnCreate()
    {
        SetUpPage();
        Instance = this;
        UILinks.Chests = this;
        if (comic1 != null) comic1.GameObject.SetActive(false);
        GetComponentsInChildren(chestButtons, includeInactive: true);
    }

    protected override void OnStart()
    {
        var game = GameManager.Instance;
        if (game == null) return;
        if (!game.IsFirstDay()) firstday = false;
        // A new player meets the game first: the daily chest greets launches from the first finished level on.
        if (game.IsDailyRewardAvailable() && game.GetLastFinishedLevelNum(LevelNames.MainPrefix) >= 1)
        {
            ShowHide(true);
            uiPageDailyReward?.ShowHide(true);
            if (dailybuttonText != null) dailybuttonText.Text = "Get";
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Instance == this) Instance = null;
        if (ReferenceEquals(UILinks.Chests, this)) UILinks.Chests = null;
    }

    public override void ShowHide(bool show)
    {
        bool wasShown = IsShowen();
        base.ShowHide(show);
        setCount();
        if (CoinsForceField != null && CoinsForceField.GameObject.ActiveSelf != show) CoinsForceField.GameObject.SetActive(show);
        if (show)
        {
            _openedOver = LevelManager.Instance;
            // Opened chests close again when the page comes back, so waiting chests can always be opened.
            if (!wasShown) foreach (var chest in chestButtons) chest.ResetChest();
            AnimateCount();
        }
        else uiPageDailyReward?.ShowHide(false);
        var game = GameManager.Instance;
        if (game == null) return;
        MoneybartextShop?.SetStartValue(game.GetCurrentMoney());
        if (morebutton != null) morebutton.Interactable = !(game.GetChestsAlreadOpenedCount() == 0 && firstday);
    }

    protected override void OnUpdate()
    {
        BackKeyStep();
        // The daily reward shown over the menu must not stay over a level started from the command line, nor a
        // page opened on the win page over the next level.
        if (IsShowen() && !ReferenceEquals(LevelManager.Instance, _openedOver)) ShowHide(false);
    }

    private void AnimateCount()
    {
        if (animatorCount == null) return;
        animatorCount.Enabled = true;
        animatorCount.Rebind();
        animatorCount.Advance(0f);
        _countAnimation?.Stop();
        if (GameObject.ActiveInHierarchy) _countAnimation = StartRoutine(StopCountAnimation());
    }

    private IEnumerator StopCountAnimation()
    {
        yield return Wait.RealSeconds(1f);
        if (animatorCount != null) animatorCount.Enabled = false;
        _countAnimation = null;
    }

    public void GetDailyRewardButton()
    {
        var game = GameManager.Instance;
        if (game == null || !game.IsDailyRewardAvailable()) return;
        game.SetAddChestsAvailable(1);
        game.SetDailyReward();
        firstday = false;
        uiPageDailyReward?.ShowHide(false);
        ShowHide(false);
        ShowHide(true);
    }

    public void setCount()
    {
        int waiting = GameManager.Instance?.GetChestsAvailableCount() ?? 0;
        if (countLeft != null) countLeft.Text = "Rewards Left: <size=120%>" + waiting.ToString(CultureInfo.InvariantCulture);
    }

    public void ChestOpened(UIChestButton chest) => setCount();

    public void WatchAdForChest()
    {
        var ads = AdMediation.Instance;
        if (ads == null) return;
        ads.OnRewardAdCompleted.RemoveAllListeners();
        ads.OnRewardAdCompleted.AddListener(rewardAdFinishedChest);
        CloudServices.SendEvent("Pressed_RewardAdForChest");
        ads.ShowRewardedAd();
    }

    public void rewardAdFinishedChest(int value)
    {
        if (value is not (0 or 5)) return;
        GameManager.Instance?.SetAddChestsAvailable(1);
        setCount();
        CloudServices.SendEvent("Recieved_RewardAdForChest");
    }

    /// <summary>The coins of one chest: 300 or 400 (the top of an integer range is left out, so 3 to 5).</summary>
    public static int DrawChestCoins() => 100 * GameRandom.RangeI(3, 5);

    /// <summary>Opens one waiting chest for <paramref name="chest"/>: the comic on the third chest ever, else coins.</summary>
    internal void Open(UIChestButton chest)
    {
        var game = GameManager.Instance;
        if (game == null) return;
        game.SetAddChestsAvailable(-1);
        ChestOpened(chest);
        if (game.GetChestsAlreadOpenedCount() == ComicChest) StartRoutine(ShowComic());
        else PayCoins(game, chest);
        CloudServices.SendEvent("Open_RewardBox");
    }

    private IEnumerator ShowComic()
    {
        yield return Wait.RealSeconds(0.5f);
        comic1?.StartShowing();
    }

    private void PayCoins(GameManager game, UIChestButton chest)
    {
        int amount = DrawChestCoins();
        var at = chest.Transform.Position;
        CoinBurst(at);
        game.AddMoney(amount);
        GameLinks.GlobalBar?.SetMoneyBar(game.GetCurrentMoney(), true);
        if (popUpTemplate != null)
        {
            var popUp = Instantiate(popUpTemplate.GameObject, Transform).GetComponent<UIChestPopUp>();
            if (popUp != null)
            {
                // Placed by its transform after the copy is made: the layout takes the move over at once.
                popUp.Transform.Position = at;
                popUp.Init(amount, PopUpColor, ChestRewardType.Money);
            }
        }
        MoneybartextShop?.LerpValue(game.GetCurrentMoney(), 2f);
    }

    /// <summary>Coins fly from the chest. Particles live in the world, so the burst is made where the chest is seen.</summary>
    private void CoinBurst(Vector3 screen)
    {
        if (coinBurstTemplate == null) return;
        var camera = LevelManager.Instance?.Camera_ ?? Camera.Main;
        if (camera == null) return;
        var world = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        world.Z = 0f;
        var burst = Instantiate(coinBurstTemplate.GameObject, world, Quaternion.Identity).GetComponent<ParticleSystem>();
        if (burst == null || CoinsForceField == null) return;
        burst.ExternalForcesEnabled = true;
        burst.ForceFieldFilter = ForceFieldFilter.List;
        burst.SetInfluence(0, CoinsForceField);
    }
}
