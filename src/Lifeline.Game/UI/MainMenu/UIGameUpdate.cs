/*
 * Shows the new-version page and keeps its button, loading object and failure message in step.
 * Creation registers the page in Instance and GameLinks.UpdateNotice, so other code can reach it.
 * UpdateGameButton only turns the loading object on; ShowUpdateFailedMassage turns it off and
 * enables the button again.
 */
using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>Tells the player that a newer version of the game exists.</summary>
public sealed class UIGameUpdate : UIPage, IUpdateNoticeLink
{
    public static UIGameUpdate? Instance { get; private set; }

    /// <summary>The message page for a failed update.</summary>
    public UIPage? uigameupdateMassage;
    public UIButton? updateButton;
    public GameObject? loading;
    public UIText? updatetextinfo;

    protected override void OnCreate()
    {
        SetUpPage();
        Instance = this;
        GameLinks.UpdateNotice = this;
        if (loading != null) loading.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Both slots are cleared only while they still point here, so a page that registered later
        // stays reachable.
        if (Instance == this) Instance = null;
        if (ReferenceEquals(GameLinks.UpdateNotice, this)) GameLinks.UpdateNotice = null;
    }

    public override void ShowHide(bool show)
    {
        base.ShowHide(show);
        if (!show)
        {
            // Hiding takes the failure message down too and skips the text and button refresh
            // below.
            uigameupdateMassage?.ShowHide(false);
            return;
        }
        var cloud = CloudServices.Instance;
        if (updatetextinfo != null) updatetextinfo.Text = cloud != null ? cloud.NewVerTextInfo : "New levels available.";
        if (updateButton != null) updateButton.Interactable = true;
    }

    public void UpdateGameButton()
    {
        if (loading != null) loading.SetActive(true);
    }

    public void ShowUpdateFailedMassage()
    {
        uigameupdateMassage?.ShowHide(true);
        if (updateButton != null) updateButton.Interactable = true;
        if (loading != null) loading.SetActive(false);
    }
}
