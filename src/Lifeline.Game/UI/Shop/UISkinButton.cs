/*
 * Ties the shared shop button to SkinManager for one character skin; the base class reads Owned
 * and InUse every frame and calls Select or Buy on a press.
 */
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.Skinning;

namespace Lifeline.Game.UI;

/// <summary>A character skin's button in the shop.</summary>
public sealed class UISkinButton : SkinShopButton
{
    public Skins skin;

    private static SkinManager? Manager => SkinManager.Instance;

    /// <summary>
    /// Without a manager, only the default skin counts as owned.
    /// </summary>
    protected override bool Owned => Manager?.HasSkin(skin) ?? skin == Skins.Default;
    protected override bool InUse => (Manager?.CurrentSkin ?? Skins.Default) == skin;
    protected override void Select() => Manager?.SetCurrentSkinAndUse(skin);
    /// <summary>
    /// The price for a coin purchase, 0 after a rewarded advertisement.
    /// </summary>
    protected override void Buy(int coins) => Manager?.BuySkinAndUse(skin, coins);
    protected override Parameter ItemName() => new(CloudServices.ParameterItemName, skin.ToString());
    protected override string BoughtByCoinEvent => "Buy_Skin_ByCoin";
    protected override string AdPressedEvent => "Pressed_GetSkinByRewardAd";
    protected override string AdReceivedEvent => "Recieved_Skin_ByRewardAd";
    protected override string DisplayName => SkinNames.Of(skin);
}
