using System.Numerics;

namespace Lifeline.Engine.UI;

public enum UISelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Disabled = 3,
}

/// <summary>
/// Base of the controls the player presses (buttons, toggles, sliders). It tints its target graphic by state —
/// normal, highlighted (pointer over it), pressed, disabled — fading between colours over <see cref="FadeDuration"/>
/// seconds of real time, and can squeeze a little while pressed (<see cref="PressScale"/>). It is interactable when
/// its own flag is set and every canvas group above allows it; otherwise it shows the disabled colour and ignores
/// the pointer, while still keeping the press from reaching what lies behind.
/// </summary>
[RunsWhilePaused]
public abstract class UISelectable : Component, IUIPointerTarget, IUIHoverTarget
{
    public bool Interactable = true;
    /// <summary>The graphic tinted by the transition; the graphic on the same object when not set.</summary>
    public UIGraphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float ColorMultiplier = 1f;
    public float FadeDuration = 0.1f;
    /// <summary>Scale of the control while held down (1 = none); drawn only, the layout is not touched.</summary>
    public float PressScale = 1f;

    private const float SqueezeSeconds = 0.06f;

    private bool _hovered;
    private bool _down;
    private UISelectionState _shownState = (UISelectionState)(-1);
    private Color _fadeFrom = Color.White, _fadeTo = Color.White, _tint = Color.White;
    private float _fadeElapsed, _fadeLength;
    private UIGraphic? _tinted;
    private bool _settled;
    private bool _pointerChanged;
    private bool _settledInteractable;
    private UIGraphic? _settledTarget;

    // What the canvas groups above allow and the graphic on this object, good until the scene's make-up changes.
    private int _lookupStamp = -1;
    private bool _groupsAllow = true;
    private UIGraphic? _ownGraphic;

    /// <summary>The press squeeze drawn right now (read by the drawing walk).</summary>
    internal float FeelScale = 1f;

    /// <summary>The graphic the transition tints.</summary>
    public UIGraphic? TransitionGraphic
    {
        get
        {
            if (TargetGraphic != null) return TargetGraphic;
            RefreshLookups();
            return _ownGraphic;
        }
    }

    /// <summary>Interactable itself, enabled, and allowed by every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        RefreshLookups();
        return _groupsAllow;
    }

    private void RefreshLookups()
    {
        int stamp = GameObject.Runtime.Lifecycle.Changes;
        if (stamp == _lookupStamp) return;
        _groupsAllow = CanvasGroup.Combined(Transform).Interactable;
        _ownGraphic = GameObject.GetComponent<UIGraphic>();
        _lookupStamp = stamp;
    }

    public bool IsPressed => _down && _hovered;

    public UISelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return UISelectionState.Disabled;
            if (_down && _hovered) return UISelectionState.Pressed;
            if (_hovered) return UISelectionState.Highlighted;
            return UISelectionState.Normal;
        }
    }

    public Color ColorOf(UISelectionState state)
    {
        var c = state switch
        {
            UISelectionState.Highlighted => HighlightedColor,
            UISelectionState.Pressed => PressedColor,
            UISelectionState.Disabled => DisabledColor,
            _ => NormalColor,
        };
        return c * ColorMultiplier;
    }

    protected internal override void OnEnable() => UpdateVisuals(instant: true);

    protected internal override void OnDisable()
    {
        _down = false;
        _hovered = false;
        FeelScale = 1f;
        _shownState = (UISelectionState)(-1);
        _settled = false;
        var g = _tinted;
        if (g != null) g.TransitionTint = Color.White;
    }

    protected internal override void OnUpdate()
    {
        // Settled (fade and squeeze done) and nothing it shows has changed since: no pointer event, no change to the
        // hierarchy (groups, graphics), the same flag, target and colours. A still menu's controls do nothing here.
        if (_settled && !_pointerChanged && _lookupStamp == GameObject.Runtime.Lifecycle.Changes
            && Interactable == _settledInteractable && ReferenceEquals(TargetGraphic, _settledTarget) && ColorOf(_shownState) == _fadeTo)
        {
            if (_tinted != null && _tinted.TransitionTint != _tint) _tinted.TransitionTint = _tint;
            return;
        }
        _pointerChanged = false;
        _settledInteractable = Interactable;
        _settledTarget = TargetGraphic;
        RefreshLookups();
        UpdateVisuals(instant: false);
    }

    private void UpdateVisuals(bool instant)
    {
        var state = CurrentState;
        var graphic = TransitionGraphic;
        if (!ReferenceEquals(graphic, _tinted))
        {
            if (_tinted != null && _tinted) _tinted.TransitionTint = Color.White;
            _tinted = graphic;
            instant = true;
        }

        if (state != _shownState)
        {
            _shownState = state;
            _fadeFrom = _tint;
            _fadeTo = ColorOf(state);
            _fadeElapsed = 0f;
            _fadeLength = instant ? 0f : Math.Max(FadeDuration, 0f);
        }
        float dt = GameObject.Runtime.Time.UnscaledDelta;
        bool fading = _fadeElapsed < _fadeLength;
        if (fading)
        {
            _fadeElapsed += dt;
            _tint = Color.Lerp(_fadeFrom, _fadeTo, _fadeLength > 0f ? _fadeElapsed / _fadeLength : 1f);
        }
        else _tint = _fadeTo;
        if (graphic != null) graphic.TransitionTint = _tint;

        float squeeze = state == UISelectionState.Pressed ? PressScale : 1f;
        float step = MathF.Abs(1f - PressScale) * (instant ? float.MaxValue : dt / SqueezeSeconds);
        FeelScale = MoveTowards(FeelScale, squeeze, step);
        _settled = !fading && FeelScale == squeeze;
    }

    private static float MoveTowards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + MathF.Sign(target - current) * maxStep;

    // ---- pointer ----

    public void OnPointerDown(UIPointerEvent e)
    {
        if (!IsInteractable()) return;
        _down = true;
        _hovered = true;
        _pointerChanged = true;
        Pressed(e);
    }

    public void OnPointerUp(UIPointerEvent e)
    {
        _down = false;
        _pointerChanged = true;
    }

    public void OnPointerClick(UIPointerEvent e)
    {
        if (IsInteractable()) Clicked(e);
    }

    public void OnPointerEnter(UIPointerEvent e)
    {
        _hovered = true;
        _pointerChanged = true;
    }

    public void OnPointerExit(UIPointerEvent e)
    {
        _hovered = false;
        _pointerChanged = true;
    }

    /// <summary>The pointer went down on the control (it is interactable).</summary>
    protected virtual void Pressed(UIPointerEvent e) { }

    /// <summary>A press and a release on the control (it is interactable).</summary>
    protected virtual void Clicked(UIPointerEvent e) { }

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        FeelScale = 1f;
        _tinted = null;
        _lookupStamp = -1;
        _ownGraphic = null;
        _settled = false;
        _shownState = (UISelectionState)(-1);
        _tint = Color.White;
    }

    internal static Vector2 Axis(int axis) => axis == 0 ? Vector2.UnitX : Vector2.UnitY;
}

/// <summary>A push button: a press and a release inside it runs <see cref="OnClick"/>.</summary>
public sealed class UIButton : UISelectable
{
    public SceneEvent OnClick = new();

    public UIButton() => PressScale = 0.95f;

    protected override void Clicked(UIPointerEvent e) => OnClick.Invoke();
}
