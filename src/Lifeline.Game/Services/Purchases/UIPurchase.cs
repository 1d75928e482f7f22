using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.UI;

namespace Lifeline.Game.Services;

/// <summary>
/// The remove-ads card: the price, "Buy" and "Cancel". A purchase that goes through stores the "NoAds" flag and
/// takes the ads and the purchase buttons away at once; a failed one changes nothing and says so.
/// </summary>
public sealed class UIPurchase : UIPage
{
    public const string ProductNoAds = "no_ads";

    public string productId = ProductNoAds;

    /// <summary>The price as the store would show it.</summary>
    public string price = "$2.99";

    public UIText? priceText;
    public UIPage? successMessage, failMessage;

    protected override void OnCreate()
    {
        SetUpPage();
        if (priceText != null) priceText.Text = price;
    }

    public void Buy()
    {
        var outcome = PurchaseStandIn.Purchase(productId);
        ShowHide(false);
        if (outcome == PurchaseOutcome.Succeeded)
        {
            Preferences.SetString(PreferenceKeys.NoAds, PreferenceKeys.FlagValue);
            // Paid for: written now, not at the next quit, so a crash cannot take the purchase away.
            Preferences.Save();
            GameManager.Instance?.NoAdsVisualChangesInGame();
            AdMediation.Instance?.ShowHideBanner(false, false);
            CloudServices.SendEvent("Purchase_NoAds_Succeeded", new Parameter(CloudServices.ParameterItemName, productId));
            successMessage?.ShowHide(true);
        }
        else
        {
            CloudServices.SendEvent("Purchase_NoAds_Failed", new Parameter(CloudServices.ParameterItemName, productId));
            failMessage?.ShowHide(true);
        }
    }

    public void Cancel()
    {
        ShowHide(false);
        CloudServices.SendEvent("Purchase_NoAds_Cancelled", new Parameter(CloudServices.ParameterItemName, productId));
    }
}
