using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Storage;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Util;

namespace Lifeline.Game.UI;

/// <summary>
/// Switches between the main menu and a level: the global bar and the menu background when the menu opens, the
/// loading page while a level starts; it also keeps the main-menu banner routine and opens the small message pages.
/// </summary>
public sealed class UIMainMenuManager : Component, IMainMenuLink
{
    public static UIMainMenuManager? Instance { get; private set; }

    public UIGlobal? uiGlobal;
    public UILevelButtonManager? uiLevels;
    public UIPage? uiLoading;
    public UIPage? uiShop;
    public UIPage? uiNoRewardAdMassage;
    public UIGameUpdate? uiGameupdate;
    public UIPage? uiPurchase, uiPurchaseSuccessMassage, uiPurchaseFailMassage;

    /// <summary>The menu's background decoration, copied each time the menu opens.</summary>
    public GameObject? backgroundTemplate;
    public GameObject? backgroundstuff;

    public int minLevelfinishedToshowBannerInMainMenu = 2;

    internal Routine? bannerco;

    protected override void OnCreate()
    {
        Instance = this;
        GameLinks.MainMenu = this;
        // The tip flag is reachable even between levels, so leaving to the menu always clears it.
        GameLinks.Tips = UITip.Flag;
        // Presses on buttons never reach the level behind them.
        MyUtility.UiHitTest ??= UIInput.IsPointerOverUI;
    }

    protected override void OnStart() => ShowMainMenu();

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        if (ReferenceEquals(GameLinks.MainMenu, this)) GameLinks.MainMenu = null;
    }

    public void ShowMainMenu()
    {
        uiGlobal?.ShowHide(true);
        uiLevels?.ShowHide(false);
        uiShop?.ShowHide(false);
        uiNoRewardAdMassage?.ShowHide(false);
        // One background at a time: opening the menu twice must not stack copies.
        if (backgroundstuff != null) Destroy(backgroundstuff);
        backgroundstuff = backgroundTemplate != null ? Instantiate(backgroundTemplate, Transform) : null;
        uiGameupdate?.ShowHide(false);
        StopBanner();
        if (GameObject.ActiveInHierarchy) bannerco = StartRoutine(BannerRoutine());
    }

    public void StartLevel()
    {
        StopBanner();
        if (backgroundstuff != null)
        {
            Destroy(backgroundstuff);
            backgroundstuff = null;
        }
        uiNoRewardAdMassage?.ShowHide(false);
        uiShop?.ShowHide(false);
        uiGlobal?.ShowHide(false);
        uiLevels?.ShowHide(false);
        uiLoading?.ShowHide(true);
        uiGameupdate?.ShowHide(false);
    }

    public void ShowLoading(bool show) => uiLoading?.ShowHide(show);

    public void ShowUINoRewardAdMassage() => uiNoRewardAdMassage?.ShowHide(true);
    public void ShowUIPurchase() => uiPurchase?.ShowHide(true);
    public void ShowPurchaseSucessMassage() => uiPurchaseSuccessMassage?.ShowHide(true);
    public void ShowPurchaseFailMassage() => uiPurchaseFailMassage?.ShowHide(true);

    private void StopBanner()
    {
        bannerco?.Stop();
        bannerco = null;
    }

    private IEnumerator BannerRoutine()
    {
        yield return null;
        while (true)
        {
            var game = GameManager.Instance;
            if (game == null || game.GetLastFinishedLevelNum(LevelNames.MainPrefix) < minLevelfinishedToshowBannerInMainMenu) yield break;
            if (LevelManager.Instance == null && LevelManager.onelevelbeenopenedAtleastonce && !Preferences.HasKey(PreferenceKeys.NoAds))
                UILinks.Banner?.ShowBannerViewAd();
            yield return Wait.RealSeconds(0.1f);
        }
    }
}
