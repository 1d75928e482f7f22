/*
 * Publishes itself on creation as both Instance and GameLinks.GlobalBar, so code such as the skin
 * shop can push a new balance into the money counter. It doesn't read the wallet; callers pass the
 * amount. Both references are dropped on destruction, and parts left null are skipped.
 */
using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>The always-present bar of the main menu: the money counter, the version text and the row of lobby buttons.</summary>
public sealed class UIGlobal : UIPage, IGlobalBarLink
{
    public static UIGlobal? Instance { get; private set; }

    public TextBoxLerpValue? moneyTopBarText;
    public UIText? versiontext;
    public UILobbyLevelButton? lobbyButtonLevel;
    public UILobbyLevelButton? lobbyButtonMerge;
    public UILobbyLevelButton? lobbyButtonWater;
    public UILobbyLevelButton? lobbyButtonMission;
    public UIScrollView? buttonScroll;

    /// <summary>The remove-ads purchase button.</summary>
    public GameObject? purchaseButton;

    protected override void OnCreate()
    {
        // This override replaces the base OnCreate, so the set-up that finds the canvas and hides
        // it must be called here.
        SetUpPage();
        Instance = this;
        GameLinks.GlobalBar = this;
        if (versiontext != null) versiontext.Text = "ver   " + AppPlatform.Version;
        if (purchaseButton != null) purchaseButton.SetActive(false);
    }

    protected override void OnStart()
    {
        if (buttonScroll != null && lobbyButtonLevel != null) ScrollSnap.SnapTo(buttonScroll, lobbyButtonLevel.Transform);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Cleared only while it still points here, so a newer bar that registered before this one
        // was destroyed keeps its place.
        if (Instance == this) Instance = null;
        if (ReferenceEquals(GameLinks.GlobalBar, this)) GameLinks.GlobalBar = null;
    }

    public void SetMoneyBar(int amount, bool lerp)
    {
        if (moneyTopBarText == null) return;
        if (lerp) moneyTopBarText.LerpValue(amount, 2f);
        else moneyTopBarText.SetStartValue(amount);
    }

    public void HidePurchaseButton()
    {
        if (purchaseButton != null) purchaseButton.SetActive(false);
    }
}
