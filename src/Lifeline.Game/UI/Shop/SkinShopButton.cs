using System.Globalization;
using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>
/// One skin on the shop page: shows whether the skin is owned and in use, and on a press selects it, buys it for
/// coins, or gets it for a rewarded advertisement. The character and rope buttons differ only in the manager they
/// talk to and the events they send.
/// </summary>
public abstract class SkinShopButton : Component
{
    /// <summary>Shows whether the skin is in use; visible only when the skin is owned.</summary>
    public UIToggle? toggleInUse;

    /// <summary>The get / buy badge; visible only when the skin is not owned.</summary>
    public GameObject? buttonGet;

    /// <summary>Shows the price; the price itself is <see cref="price"/>, never read back from the label.</summary>
    public UIText? PriceText;

    /// <summary>The price in coins.</summary>
    public int price;

    /// <summary>The skin is got by watching a rewarded advertisement instead of paying.</summary>
    public bool GetByRewardAd;

    /// <summary>The skin's name for players.</summary>
    public UIText? nameText;

    /// <summary>The in-use toggle's caption: "In use" when on, "Use" when the owned skin can be chosen.</summary>
    public UIText? inUseText;

    protected abstract bool Owned { get; }
    protected abstract bool InUse { get; }
    protected abstract void Select();
    protected abstract void Buy(int coins);
    protected abstract Parameter ItemName();
    protected abstract string BoughtByCoinEvent { get; }
    protected abstract string AdPressedEvent { get; }
    protected abstract string AdReceivedEvent { get; }
    protected abstract string DisplayName { get; }

    /// <summary>"1,000" for a price of 1000: the price is configured as a number and only shown formatted.</summary>
    public static string FormatPrice(int coins) => coins.ToString("#,0", CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        if (PriceText != null && !GetByRewardAd) PriceText.Text = FormatPrice(price);
        if (nameText != null) nameText.Text = DisplayName;
    }

    protected override void OnUpdate()
    {
        bool owned = Owned;
        if (toggleInUse != null)
        {
            if (toggleInUse.GameObject.ActiveSelf != owned) toggleInUse.GameObject.SetActive(owned);
            bool inUse = owned && InUse;
            if (toggleInUse.IsOn != inUse) toggleInUse.SetIsOnWithoutNotify(inUse);
            if (inUseText != null) inUseText.Text = inUse ? "In use" : "Use";
        }
        if (buttonGet != null && buttonGet.ActiveSelf == owned) buttonGet.SetActive(!owned);
    }

    /// <summary>The button's press.</summary>
    public void ClickOnSkin()
    {
        if (Owned && InUse) return;
        if (Owned)
        {
            Select();
            return;
        }
        if (GetByRewardAd)
        {
            GetByAd();
            return;
        }
        var game = GameManager.Instance;
        if (game == null) return;
        if (game.GetCurrentMoney() < price)
        {
            UIShop.Instance?.ShowNotEnoughMoney();
            return;
        }
        Buy(price);
        UIShop.Instance?.MoneybartextShop?.LerpValue(game.GetCurrentMoney(), 2f);
        GameLinks.GlobalBar?.SetMoneyBar(game.GetCurrentMoney(), true);
        CloudServices.SendEvent(BoughtByCoinEvent, ItemName());
    }

    private void GetByAd()
    {
        var ads = AdMediation.Instance;
        if (ads == null) return;
        ads.OnRewardAdCompleted.RemoveAllListeners();
        ads.OnRewardAdCompleted.AddListener(RewardAdFinished);
        CloudServices.SendEvent(AdPressedEvent, ItemName());
        ads.ShowRewardedAd();
    }

    /// <summary>The advertisement's reward: amounts 0 and 5 mean a completed view.</summary>
    public void RewardAdFinished(int amount)
    {
        if (amount is not (0 or 5)) return;
        if (buttonGet != null) buttonGet.SetActive(false);
        Buy(0);
        CloudServices.SendEvent(AdReceivedEvent, ItemName());
    }
}
