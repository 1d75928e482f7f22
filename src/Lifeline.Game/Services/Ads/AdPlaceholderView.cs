using System.Globalization;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Text;
using Lifeline.Engine.UI;
using Lifeline.Game.Util;

namespace Lifeline.Game.Services;

/// <summary>
/// The full-screen card the desktop shows where a phone would show an advertisement: a clear "Advertisement"
/// title, a countdown in real time and a close button. It sits above every page and takes every press and the
/// back key while it is up. An interstitial can be closed once its countdown has run; a rewarded advertisement
/// can be closed at any time, but only one watched to the end pays.
/// </summary>
[RunsWhilePaused]
public sealed class AdPlaceholderView : Component
{
    /// <summary>Above every page of the game.</summary>
    public const int SortingOrder = 30000;

    private static int _openCount;

    /// <summary>True while any placeholder is on screen (pages then leave the back key alone).</summary>
    public static bool IsAnyOpen => _openCount > 0;

    public Canvas? canvas;
    public UIText? title, message, countdown;
    public UIImage? progressFill;
    public GameObject? closeButton;

    private bool _open;
    private bool _rewarded;
    /// <summary>
    /// The last frame's step is subtracted whole, so _left can end slightly below zero; SecondsLeft
    /// clamps it.
    /// </summary>
    private float _length, _left;
    /// <summary>
    /// The whole second last written to the countdown text. Displayed seconds are never negative,
    /// so -1 forces the next Refresh to write.
    /// </summary>
    private int _shownSeconds = -1;
    private int _reward;
    private string? _offer;
    private Action<bool>? _closed;
    private Action? _clicked;

    public bool IsOpen => _open;
    public bool IsRewarded => _rewarded;

    /// <summary>Real seconds until the countdown ends (0 once it has).</summary>
    public float SecondsLeft => Math.Max(0f, _left);

    /// <summary>
    /// Also true on a card that was never opened, since _left starts at 0; CanClose therefore tests
    /// _open too.
    /// </summary>
    public bool CountdownDone => _left <= 0f;

    /// <summary>The interstitial's close button appears when its countdown ends; a rewarded one may always be closed.</summary>
    public bool CanClose => _open && (_rewarded || CountdownDone);

    /// <summary>Forgets every open card (a new run, or a test).</summary>
    public static void ResetOpenCount() => _openCount = 0;

    /// <summary>
    /// Destroying an open card must still give back its place in the count and its pause, or
    /// IsAnyOpen would stay true with no card left. The closed callback does not run on this path.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_open) SetOpen(false);
    }

    /// <summary>
    /// Starts a show. The closed callback receives true when the countdown had ended by the time of
    /// closing. A zero or negative countdown counts as finished at once, and a blank offer is
    /// treated as none, so the final text names the reward amount instead.
    /// </summary>
    public void Open(bool rewarded, float countdownSeconds, int reward, Action<bool> closed, Action? clicked = null, string? offer = null, string? messageText = null)
    {
        _rewarded = rewarded;
        _offer = string.IsNullOrWhiteSpace(offer) ? null : offer;
        _length = Math.Max(0f, countdownSeconds);
        _left = _length;
        _reward = reward;
        _closed = closed;
        _clicked = clicked;
        _shownSeconds = -1;
        if (title != null) title.Text = "Advertisement";
        if (message != null)
            message.Text = messageText ?? (rewarded
                ? $"Watch to the end to earn <color=#E0A21B><b>{_offer ?? "your reward"}</b></color>!"
                : "Thanks for playing <b>Lifeline</b>!\nThe game goes on in a moment.");
        SetOpen(true);
        // Comes after SetOpen because CanClose depends on _open. It also resets the close button,
        // which may still be active from the previous show.
        Refresh();
    }

    /// <summary>Closes the card (the close button and the back key call this once closing is allowed).</summary>
    public void Close()
    {
        if (!CanClose) return;
        bool watched = CountdownDone;
        // Hides the card before the callback runs, so the callback already finds the count and the
        // pause released and may start another advertisement.
        SetOpen(false);
        var closed = _closed;
        // Cleared before the call: if the callback reopens this card, the new show's callback is
        // not wiped out.
        _closed = null;
        closed?.Invoke(watched);
    }

    /// <summary>A tap on the card itself: the advertisement was clicked.</summary>
    public void Click() => _clicked?.Invoke();

    private void SetOpen(bool open)
    {
        // Ignoring a repeated state keeps each AppPause.Begin matched by one End.
        if (_open == open) return;
        _open = open;
        if (canvas != null) canvas.Enabled = open;
        if (open)
        {
            _openCount++;
            AppPause.Begin();
        }
        else
        {
            // ResetOpenCount may have zeroed the count while this card was open, so it is held at
            // zero.
            _openCount = Math.Max(0, _openCount - 1);
            AppPause.End();
        }
    }

    protected override void OnUpdate()
    {
        if (!_open) return;
        if (_left > 0f) _left -= Time.UnscaledDelta;
        Refresh();
        // Close checks CanClose itself, so the back key does nothing on an interstitial that is
        // still counting.
        if (Input.BackPressed) Close();
    }

    private void Refresh()
    {
        // With a length of 5 and 2 seconds left the bar is at 1 - 2/5 = 0.6. A zero length shows a
        // full bar and avoids the division.
        if (progressFill != null) progressFill.FillAmount = _length > 0f ? Math.Clamp(1f - _left / _length, 0f, 1f) : 1f;
        if (closeButton != null && closeButton.ActiveSelf != CanClose) closeButton.SetActive(CanClose);
        // Rounds up, so 2.1 seconds reads as 3 and 0 appears only once the countdown has really
        // ended.
        int seconds = (int)MathF.Ceiling(SecondsLeft);
        // The text is rebuilt only when the second changes; the bar and button above need updating
        // every frame, so they come before this return.
        if (seconds == _shownSeconds || countdown == null) return;
        _shownSeconds = seconds;
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        // At zero, a rewarded card with the offer "1 tip" reads "+1 tip earned!"; with no offer
        // and a reward of 5 it reads "+5 reward earned!".
        countdown.Text = seconds > 0
            ? (_rewarded ? $"Reward in <b>{n}</b> s" : $"You can close this in <b>{n}</b> s")
            : (_rewarded ? $"<color=#3A9E36><b>+{_offer ?? _reward.ToString(CultureInfo.InvariantCulture) + " reward"} earned!</b></color> Close to collect" : "Tap <b>X</b> to continue");
    }

    // ---- the card, built by code so every game has it whatever its scenes hold ----

    private static readonly Color Ink = new(0.114f, 0.106f, 0.165f);

    public static AdPlaceholderView Create(Transform parent)
    {
        var root = new GameObject("Advertisement", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.Enabled = false;
        var view = root.AddComponent<AdPlaceholderView>();
        view.canvas = canvas;
        // Fills the shared hit test only if nothing has set it yet.
        MyUtility.UiHitTest ??= UIInput.IsPointerOverUI;

        var backdrop = Image(root, "Backdrop", null, new Color(Ink.R, Ink.G, Ink.B, 0.94f));
        backdrop.UIRect.Stretch();

        var card = Image(root, "Card", "art/ui/panel", Color.White);
        Slice(card, 56, 56, 56, 56);
        Place(card.UIRect, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(900, 1180));
        var cardButton = card.GameObject.AddComponent<UIButton>();
        cardButton.PressScale = 1f;
        // Added once for the card's lifetime; Click looks up _clicked at each press, so it reaches
        // the callback of the current show.
        cardButton.OnClick.AddListener(view.Click);

        var header = Image(card.GameObject, "Header", "art/ui/panel_header", Color.White);
        Slice(header, 48, 40, 48, 40);
        Place(header.UIRect, new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(820, 150));
        view.title = Text(header.GameObject, "Title", "Advertisement", 68, Color.White, FontStyle.Bold);
        view.title.UIRect.Stretch();

        var badge = Text(card.GameObject, "Badge", "AD", 34, new Color(0.55f, 0.54f, 0.64f), FontStyle.Bold);
        Place(badge.UIRect, new Vector2(0f, 1f), new Vector2(90, -210), new Vector2(120, 50));

        var logo = Image(card.GameObject, "Logo", "art/ui/logo", Color.White);
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        Place(logo.UIRect, new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(400, 400));

        view.message = Text(card.GameObject, "Message", "", 46, Ink, FontStyle.Normal);
        Place(view.message.UIRect, new Vector2(0.5f, 0.5f), new Vector2(0, -170), new Vector2(780, 150));

        var frame = Image(card.GameObject, "Progress", "art/ui/progress_frame", Color.White);
        Slice(frame, 28, 24, 28, 24);
        frame.RaycastTarget = false;
        Place(frame.UIRect, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(720, 64));
        var fill = Image(frame.GameObject, "Fill", "art/ui/progress_fill", Color.White);
        fill.Type = UIImageType.Filled;
        fill.FillMethod = UIFillMethod.Horizontal;
        fill.FillOrigin = UIFillOrigin.Left;
        fill.RaycastTarget = false;
        fill.UIRect.AnchorMin = Vector2.Zero;
        fill.UIRect.AnchorMax = Vector2.One;
        // Anchored to the whole frame, the negative size is an inset: 720 by 64 leaves a bar of
        // 696 by 42.
        fill.UIRect.SizeDelta = new Vector2(-24, -22);
        view.progressFill = fill;

        view.countdown = Text(card.GameObject, "Countdown", "", 44, Ink, FontStyle.Normal);
        Place(view.countdown.UIRect, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(820, 80));

        var close = Image(card.GameObject, "Close", "art/ui/button_round", new Color(1f, 0.42f, 0.29f));
        Place(close.UIRect, new Vector2(1f, 1f), new Vector2(-10, 10), new Vector2(136, 144));
        var closeButton = close.GameObject.AddComponent<UIButton>();
        closeButton.PressScale = 0.9f;
        closeButton.OnClick.AddListener(view.Close);
        var cross = Image(close.GameObject, "Icon", "art/ui/icons/close", Color.White);
        cross.RaycastTarget = false;
        Place(cross.UIRect, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(80, 80));
        view.closeButton = close.GameObject;
        close.GameObject.SetActive(false);
        return view;
    }

    private static UIImage Image(GameObject parent, string name, string? sprite, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        var image = go.AddComponent<UIImage>();
        image.Color = color;
        if (sprite != null && SpriteLibrary.Shared.TryGet(sprite, out var s)) image.Sprite = s;
        return image;
    }

    private static UIText Text(GameObject parent, string name, string text, float size, Color color, FontStyle style)
    {
        var go = new GameObject(name, parent.Transform);
        var label = go.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.FontStyle = style;
        return label;
    }

    private static void Slice(UIImage image, float left, float bottom, float right, float top)
    {
        // Borders mean nothing without a sprite, and Image leaves it unset when the library lacks
        // the name.
        if (image.Sprite == null) return;
        image.Type = UIImageType.Sliced;
        image.Border = new Vector4(left, bottom, right, top);
    }

    /// <summary>
    /// Anchor and pivot are the same point, so the position is the gap between matching edges:
    /// anchor (0.5, 1) with position (0, -20) puts the header's top 20 below the card's top.
    /// </summary>
    private static void Place(UIRect rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect.SetAnchors(anchor);
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
