using Lifeline.Game.Services;
using Lifeline.Game.Skinning;

namespace Lifeline.Game.UI;

/// <summary>A rope skin's button in the shop; the skin is named by its id in the rope skin catalogue.</summary>
public sealed class UIRopeSkinButton : SkinShopButton
{
    public int ropeSkinID;

    private static RopeSkinManager? Manager => RopeSkinManager.Instance;

    protected override bool Owned => Manager?.HasRopeSkin(ropeSkinID) ?? ropeSkinID == RopeSkinManager.DefaultSkinID;
    // The skin ropes are drawn with: a saved id missing from the catalogue shows hemp in use, as the ropes do.
    protected override bool InUse => (Manager?.GetCurrenRopeSkin()?.ID ?? RopeSkinManager.DefaultSkinID) == ropeSkinID;
    protected override void Select() => Manager?.SetCurrentRopeSkinAndUse(ropeSkinID);
    protected override void Buy(int coins) => Manager?.BuyRopeSkinAndUse(ropeSkinID, coins);
    protected override Parameter ItemName() => new(CloudServices.ParameterItemName, (long)ropeSkinID);
    protected override string BoughtByCoinEvent => "Buy_RopeSkin_ByCoin";
    protected override string AdPressedEvent => "Pressed_GetRopeSkinByRewardAd";
    protected override string AdReceivedEvent => "Recieved_RopeSkin_ByRewardAd";
    protected override string DisplayName => RopeSkinCatalogue.NameOf(ropeSkinID);
}
