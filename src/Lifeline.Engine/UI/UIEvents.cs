using System.Numerics;

namespace Lifeline.Engine.UI;

/// <summary>The pointer as the UI sees it during one event. One instance is reused for every event.</summary>
public sealed class UIPointerEvent
{
    /// <summary>Current position in screen pixels (origin bottom-left).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The element the press went down on.</summary>
    public UIGraphic? PressedGraphic { get; internal set; }
    /// <summary>The topmost element under the pointer now.</summary>
    public UIGraphic? CurrentGraphic { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Mouse-wheel notches this frame (y positive when the wheel turns away from the player).</summary>
    public Vector2 ScrollDelta { get; internal set; }
}

/// <summary>Takes presses: the nearest one at or above the element hit gets them. A click is a press and a release on it.</summary>
public interface IUIPointerTarget
{
    void OnPointerDown(UIPointerEvent e);
    void OnPointerUp(UIPointerEvent e);
    void OnPointerClick(UIPointerEvent e);
}

/// <summary>Told when the pointer comes over it and leaves it.</summary>
public interface IUIHoverTarget
{
    void OnPointerEnter(UIPointerEvent e);
    void OnPointerExit(UIPointerEvent e);
}

/// <summary>
/// Takes drags. A drag begins once the pointer has moved past the event system's threshold (at once for targets
/// that <see cref="DragsImmediately"/>, such as sliders); when it begins on another target than the pressed one,
/// the press is cancelled, so dragging a list that starts on a button scrolls the list and clicks nothing.
/// </summary>
public interface IUIDragTarget
{
    bool DragsImmediately { get; }
    void OnBeginDrag(UIPointerEvent e);
    void OnDrag(UIPointerEvent e);
    void OnEndDrag(UIPointerEvent e);
}

/// <summary>Takes the mouse wheel while the pointer is over it (the nearest one at or above the element hit).</summary>
public interface IUIScrollTarget
{
    void OnScroll(UIPointerEvent e);
}

/// <summary>Hit tests for game code: is there UI under a screen point?</summary>
public static class UIInput
{
    /// <summary>True when a UI element that takes the pointer lies under the screen point (rope drawing ignores such presses).</summary>
    public static bool IsPointerOverUI(Vector2 screenPoint) => UIWorld.Current.Raycast(screenPoint) != null;

    /// <summary>True when UI lies under the pointer's current position.</summary>
    public static bool IsPointerOverUI() => IsPointerOverUI(Input.PointerPosition);

    /// <summary>The topmost element under a screen point, or null.</summary>
    public static UIGraphic? Raycast(Vector2 screenPoint) => UIWorld.Current.Raycast(screenPoint);

    /// <summary>Every element under a screen point, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<UIGraphic> results) => UIWorld.Current.RaycastAll(screenPoint, results);
}
