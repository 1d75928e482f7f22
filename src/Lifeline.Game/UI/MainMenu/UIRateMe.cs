using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Storage;
using Lifeline.Engine.UI;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>Asks the player to rate the game and hands over to the store's in-app review.</summary>
public sealed class UIRateMe : UIPage
{
    public const string OpeningText = "Opening Rating Window...";

    public static UIRateMe? Instance { get; private set; }

    /// <summary>A slider on the page; decoration only.</summary>
    public UISlider? rateMeSlider;
    public UIText? ratebuttontext;
    public UIButton? ratebutton;

    protected override void OnCreate()
    {
        SetUpPage();
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Instance == this) Instance = null;
    }

    /// <summary>A routine (the win page runs it): shows the page when forced, or while the player has never pressed rate.</summary>
    public IEnumerator ShowRateMeMassage(bool forceopen)
    {
        yield return Wait.RealSeconds(0.01f);
        if (forceopen || !Preferences.HasKey(PreferenceKeys.RateMeButtonPressed)) ShowHide(true);
    }

    public void RateButton()
    {
        Preferences.SetString(PreferenceKeys.RateMeButtonPressed, PreferenceKeys.FlagValue);
        CloudServices.SendEvent("Rating_OpeningWindow");
        if (AppPlatform.IsAndroid) UILinks.Review?.AskForInAppReview();
        if (GameObject.ActiveInHierarchy) StartRoutine(Opening());
    }

    private IEnumerator Opening()
    {
        if (ratebuttontext != null) ratebuttontext.Text = OpeningText;
        if (ratebutton != null) ratebutton.Interactable = false;
        yield return Wait.RealSeconds(3f);
        ShowHide(false);
    }
}
