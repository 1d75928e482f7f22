using System.Numerics;

namespace Lifeline.Engine.UI;

/// <summary>
/// Routes the pointer to the UI once per frame. A scene includes exactly one (the main scene does); without it the
/// UI is drawn and hit-tested but nothing reacts. In its frame update it lays the canvases out, finds the topmost
/// element under the pointer, and sends enter/exit, press, drag, release, click and the mouse wheel to the targets at or above it.
/// Works at any time scale (the pointer is real time).
/// </summary>
[RunsWhilePaused]
public sealed class UIEventSystem : Component
{
    /// <summary>Screen pixels the pointer must move before a press becomes a drag.</summary>
    public float DragThreshold = 10f;

    private readonly UIPointerEvent _event = new();
    private Component? _hovered;
    private Component? _pressed;
    private Component? _dragged;
    private bool _eligibleForClick;
    private Vector2 _lastPosition;
    private bool _warned;

    /// <summary>The event system in charge, or null.</summary>
    public static UIEventSystem? Current => Runtime.HasCurrent ? UIWorld.Current.EventSystem : null;

    /// <summary>The target the current press went down on (null when none).</summary>
    public Component? PressedTarget => _pressed;

    protected internal override void OnEnable()
    {
        var world = UIWorld.Of(GameObject.Runtime);
        if (world.EventSystem == null || !world.EventSystem.IsActiveAndEnabled) world.EventSystem = this;
        else if (!_warned)
        {
            _warned = true;
            Log.Warning($"a second UI event system ({Name}) stays idle: {world.EventSystem.Name} routes the pointer");
        }
    }

    protected internal override void OnDisable()
    {
        var world = UIWorld.Of(GameObject.Runtime);
        if (ReferenceEquals(world.EventSystem, this)) world.EventSystem = null;
        CancelPress();
        SetHovered(null);
    }

    protected internal override void OnUpdate()
    {
        var world = UIWorld.Of(GameObject.Runtime);
        if (world.EventSystem == null) world.EventSystem = this;
        if (!ReferenceEquals(world.EventSystem, this)) return;
        world.UpdateLayout();

        var input = GameObject.Runtime.Input;
        var position = input.PointerPosition;
        var hit = world.Raycast(position);
        _event.Position = position;
        _event.Delta = position - _lastPosition;
        _event.CurrentGraphic = hit;
        _lastPosition = position;

        SetHovered(hit == null ? null : FindTarget<IUIHoverTarget>(hit));

        if (input.PointerDown) Press(hit, position);
        else if (input.PointerHeld) Move(position);
        if (input.PointerUp) Release(hit);

        _event.ScrollDelta = input.ScrollDelta;
        if (input.ScrollDelta != Vector2.Zero && hit != null && FindTarget<IUIScrollTarget>(hit) is { } scrolled)
            Send(scrolled, static (IUIScrollTarget t, UIPointerEvent e) => t.OnScroll(e));
    }

    private void Press(UIGraphic? hit, Vector2 position)
    {
        CancelPress();
        _event.PressPosition = position;
        _event.PressedGraphic = hit;
        _event.Dragging = false;
        if (hit == null) return;

        _pressed = FindTarget<IUIPointerTarget>(hit);
        _dragged = FindTarget<IUIDragTarget>(hit);
        _eligibleForClick = _pressed != null;
        if (_pressed != null) Send(_pressed, static (IUIPointerTarget t, UIPointerEvent e) => t.OnPointerDown(e));
        if (_dragged is IUIDragTarget { DragsImmediately: true }) BeginDrag();
    }

    private void Move(Vector2 position)
    {
        if (_dragged == null) return;
        if (!_event.Dragging)
        {
            if (Vector2.Distance(position, _event.PressPosition) < DragThreshold) return;
            BeginDrag();
        }
        if (_dragged != null) Send(_dragged, static (IUIDragTarget t, UIPointerEvent e) => t.OnDrag(e));
    }

    private void BeginDrag()
    {
        if (_dragged == null) return;
        _event.Dragging = true;
        if (_pressed != null && !ReferenceEquals(_pressed, _dragged))
        {
            // The drag belongs to something else (a list under a button): the press is let go without a click.
            Send(_pressed, static (IUIPointerTarget t, UIPointerEvent e) => t.OnPointerUp(e));
            _pressed = null;
            _eligibleForClick = false;
        }
        Send(_dragged, static (IUIDragTarget t, UIPointerEvent e) => t.OnBeginDrag(e));
    }

    private void Release(UIGraphic? hit)
    {
        var pressed = _pressed;
        var dragged = _dragged;
        bool dragging = _event.Dragging;
        _pressed = null;
        _dragged = null;

        if (pressed != null && pressed)
        {
            Send(pressed, static (IUIPointerTarget t, UIPointerEvent e) => t.OnPointerUp(e));
            bool releasedOnIt = hit != null && ReferenceEquals(FindTarget<IUIPointerTarget>(hit), pressed);
            if (_eligibleForClick && releasedOnIt) Send(pressed, static (IUIPointerTarget t, UIPointerEvent e) => t.OnPointerClick(e));
        }
        if (dragging && dragged != null && dragged) Send(dragged, static (IUIDragTarget t, UIPointerEvent e) => t.OnEndDrag(e));
        _eligibleForClick = false;
        _event.Dragging = false;
        _event.PressedGraphic = null;
    }

    private void CancelPress()
    {
        if (_pressed != null && _pressed) Send(_pressed, static (IUIPointerTarget t, UIPointerEvent e) => t.OnPointerUp(e));
        if (_event.Dragging && _dragged != null && _dragged) Send(_dragged, static (IUIDragTarget t, UIPointerEvent e) => t.OnEndDrag(e));
        _pressed = null;
        _dragged = null;
        _eligibleForClick = false;
        _event.Dragging = false;
    }

    private void SetHovered(Component? target)
    {
        if (ReferenceEquals(target, _hovered)) return;
        var old = _hovered;
        _hovered = target;
        if (old != null && old) Send(old, static (IUIHoverTarget t, UIPointerEvent e) => t.OnPointerExit(e));
        if (target != null) Send(target, static (IUIHoverTarget t, UIPointerEvent e) => t.OnPointerEnter(e));
    }

    /// <summary>The nearest enabled component of the kind at or above the element hit.</summary>
    internal static Component? FindTarget<T>(UIGraphic hit) where T : class
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var c = go.GetComponentAt(i);
                if (c is T && c.Enabled && !c.IsDestroyed) return c;
            }
        }
        return null;
    }

    private void Send<T>(Component target, Action<T, UIPointerEvent> call) where T : class
    {
        if (target is not T handler) return;
        try { call(handler, _event); }
        catch (Exception e) { Log.Exception(e, $"{target.GetType().Name} pointer event on {target.Name}"); }
    }
}
