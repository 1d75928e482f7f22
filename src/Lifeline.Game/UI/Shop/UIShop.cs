using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>
/// The skin shop: two tabs, character skins and rope skins, each a list of skin buttons, and the shop's own coin
/// counter. Opened from the main menu and by the win page; in merge and water levels only rope skins are offered.
/// </summary>
public sealed class UIShop : UIPage, ISkinShopPage
{
    public static UIShop? Instance { get; private set; }

    /// <summary>Shown when the coins are short.</summary>
    public UIPage? UINotEnoughMoneyMassage;

    public TextBoxLerpValue? MoneybartextShop;
    public UITabManager? tabManager;
    public UITab? tabSkin, tabRopeSkin;

    /// <summary>The two lists; the one of the selected tab is shown.</summary>
    public GameObject? skinList, ropeSkinList;

    /// <summary>Layout only.</summary>
    public UIScrollView? skinscrollrect, ropeskinscrollrect;
    public UIRect? firstSkin, firstRopeSkin;

    /// <summary>The colour a tab that is not selected is painted back to.</summary>
    public Color tabIdleColor = new(0.73f, 0.72f, 0.78f, 1f);

    protected override void OnCreate()
    {
        SetUpPage();
        Instance = this;
        UILinks.SkinShop = this;
        fadeDuration = 0.1f;
    }

    protected override void OnStart()
    {
        if (tabManager != null && tabManager.defaultTab == tabRopeSkin) ShowRopeSkinTab();
        else ShowSkinTab();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Instance == this) Instance = null;
        if (ReferenceEquals(UILinks.SkinShop, this)) UILinks.SkinShop = null;
    }

    public override void ShowHide(bool show)
    {
        base.ShowHide(show);
        if (show) CloudServices.SendEvent("SkinShop_Opened");
        else UINotEnoughMoneyMassage?.ShowHide(false);
        var game = GameManager.Instance;
        if (game != null) MoneybartextShop?.SetStartValue(game.GetCurrentMoney());
        if (show && !CharacterSkinsOffered()) ShowRopeSkinTab();
    }

    public void ShowNotEnoughMoney() => UINotEnoughMoneyMassage?.ShowHide(true);

    public void ShowSkinTab()
    {
        if (!CharacterSkinsOffered())
        {
            ShowRopeSkinTab();
            return;
        }
        Select(tabSkin, tabRopeSkin, skinList, ropeSkinList);
    }

    public void ShowRopeSkinTab() => Select(tabRopeSkin, tabSkin, ropeSkinList, skinList);

    private void Select(UITab? tab, UITab? other, GameObject? list, GameObject? otherList)
    {
        if (tab != null) tabManager?.SelectTab_(tab);
        // Tabs are not painted back by themselves; the shop dims the one left.
        if (other != null)
        {
            if (other.background != null) other.background.Color = tabIdleColor;
            if (other.line != null) other.line.Color = tabIdleColor;
        }
        if (list != null && !list.ActiveSelf) list.SetActive(true);
        if (otherList != null && otherList.ActiveSelf) otherList.SetActive(false);
    }

    /// <summary>Character skins are offered outside levels and in levels whose mode shows skins.</summary>
    private static bool CharacterSkinsOffered()
    {
        var game = GameManager.Instance;
        return LevelManager.Instance == null || game == null || game.CanPrefixUseSkin();
    }

    protected override void OnUpdate()
    {
        BackKeyStep();
        if (tabSkin == null) return;
        bool offered = CharacterSkinsOffered();
        if (tabSkin.GameObject.ActiveSelf != offered)
        {
            tabSkin.GameObject.SetActive(offered);
            if (!offered) ShowRopeSkinTab();
        }
    }
}
