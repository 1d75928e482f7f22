using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>
/// A small card at the top of the screen that tells the player, once and in plain words, what happened to their
/// saved data: a file that could not be read and where its damaged copy was kept, saving that has stopped working
/// and why, saving that works again. Messages come from <see cref="SaveNotices"/>, one at a time; a tap on the card
/// or <see cref="ShowSeconds"/> of real time puts it away; while an advertisement card covers the screen the message
/// waits, so it is never spent unseen. Placed in the main scene from the ui/SaveNotice template.
/// </summary>
public sealed class UISaveNotice : Component
{
    public static UISaveNotice? Instance { get; private set; }

    /// <summary>The card shown while a message is up.</summary>
    public GameObject? card;

    public UIText? message;

    /// <summary>Real seconds a message stays up unless tapped away.</summary>
    public float ShowSeconds = 9f;

    private float _hideAt;

    /// <summary>The message on screen; "" when the card is away.</summary>
    public string Showing { get; private set; } = "";

    protected override void OnCreate()
    {
        Instance = this;
        if (card != null) card.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnUpdate()
    {
        bool covered = AdPlaceholderView.IsAnyOpen;
        if (Showing.Length > 0)
        {
            if (covered) _hideAt = Time.RealNow + ShowSeconds;
            else if (Time.RealNow >= _hideAt) Dismiss();
            return;
        }
        if (!covered && SaveNotices.TryTake(out string next)) Show(next);
    }

    /// <summary>Puts the card away (its button); the next waiting message follows on the next frame.</summary>
    public void Dismiss()
    {
        Showing = "";
        if (card != null) card.SetActive(false);
    }

    private void Show(string text)
    {
        Showing = text;
        _hideAt = Time.RealNow + ShowSeconds;
        if (message != null) message.Text = text;
        if (card != null) card.SetActive(true);
        Log.Info($"notice: {text}");
    }
}
