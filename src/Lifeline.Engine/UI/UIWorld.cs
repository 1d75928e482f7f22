using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lifeline.Engine.UI;

/// <summary>
/// The UI of one running game: its canvases, the layout pass, the pointer hit test and the list of what to draw.
/// Canvases register themselves when created. One per runtime (like the render world).
/// </summary>
public sealed class UIWorld
{
    private static readonly ConditionalWeakTable<Runtime, UIWorld> Worlds = new();

    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _layers = new();
    private readonly List<IUILayoutInputs> _inputs = new();
    private int _nextSerial;
    private int _laidOutFrame = -1;
    private int _laidOutStamp = -1;
    private Vector2 _laidOutScreen;

    private UIWorld(Runtime runtime) => _runtime = runtime;

    public static UIWorld Of(Runtime runtime) => Worlds.GetValue(runtime, static r => new UIWorld(r));

    public static UIWorld Current => Of(Runtime.Current);

    /// <summary>Every canvas that exists (shown or not).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The canvases drawn as layers of their own, bottom first, as of the last layout pass.</summary>
    public IReadOnlyList<Canvas> Layers => _layers;

    /// <summary>The event system that routes the pointer (the first one enabled), or null.</summary>
    public UIEventSystem? EventSystem { get; internal set; }

    internal int NextSerial() => _nextSerial++;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _layers.Remove(canvas);
        _laidOutStamp = -1;
    }

    /// <summary>Components whose public settings the layout reads (groups, elements, sliders) are watched for changes.</summary>
    internal void Watch(IUILayoutInputs inputs)
    {
        if (!_inputs.Contains(inputs)) _inputs.Add(inputs);
    }

    internal void Unwatch(IUILayoutInputs inputs) => _inputs.Remove(inputs);

    /// <summary>
    /// Lays out every active canvas and sorts the shown ones into layers — when something the layout reads has
    /// changed since the last pass: the hierarchy (objects attached, moved, shown, hidden, destroyed; components
    /// added, enabled, removed), a rectangle, the screen size, or the settings of a canvas, layout group, layout
    /// element or slider. Otherwise the last pass stands and nothing is walked.
    /// </summary>
    public void UpdateLayout()
    {
        _laidOutFrame = _runtime.Time.FrameCount;
        var screen = new Vector2(_runtime.Screen.Width, _runtime.Screen.Height);
        int stamp = _runtime.Lifecycle.Changes;
        bool settingsChanged = SettingsChanged();
        if (!settingsChanged && stamp == _laidOutStamp && screen == _laidOutScreen) return;
        _laidOutScreen = screen;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.GameObject.ActiveInHierarchy || !canvas.IsRootCanvas) continue;
            UILayoutPass.LayoutRoot(canvas, screen);
        }

        _layers.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.IsShown) continue;
            if (canvas.IsRootCanvas || canvas.OverrideSorting) _layers.Add(canvas);
        }
        CollectionsMarshal.AsSpan(_layers).Sort(ByLayerOrder);
        // What the pass itself changed (a group placing its children, fitting its size) calls for one more pass.
        _laidOutStamp = stamp;
    }

    /// <summary>Compares every watched component with what it was at the last pass (all of them: each keeps its own copy).</summary>
    private bool SettingsChanged()
    {
        bool changed = false;
        for (int i = 0; i < _canvases.Count; i++) changed |= _canvases[i].LayoutInputsChanged();
        for (int i = 0; i < _inputs.Count; i++) changed |= _inputs[i].LayoutInputsChanged();
        return changed;
    }

    /// <summary>Runs the layout pass unless it already ran in this frame.</summary>
    public void EnsureLayout()
    {
        if (_laidOutFrame != _runtime.Time.FrameCount) UpdateLayout();
    }

    /// <summary>The topmost element that takes the pointer at a screen point, or null.</summary>
    public UIGraphic? Raycast(Vector2 screenPoint)
    {
        EnsureLayout();
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            // A page hidden since the layout pass (by a click earlier in this frame) no longer takes the pointer.
            if (!_layers[i].IsShown) continue;
            var hit = UIRaycaster.Topmost(_layers[i], screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every element that takes the pointer at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UIGraphic> results)
    {
        results.Clear();
        EnsureLayout();
        for (int i = _layers.Count - 1; i >= 0; i--)
            if (_layers[i].IsShown) UIRaycaster.All(_layers[i], screenPoint, results);
    }

    /// <summary>Lays the UI out again and fills the list of what to draw, bottom layer first.</summary>
    public void BuildDrawList(UIDrawList list)
    {
        UpdateLayout();
        list.Clear();
        for (int i = 0; i < _layers.Count; i++) UIDrawListBuilder.AddCanvas(list, _layers[i]);
    }

    private static readonly Comparison<Canvas> ByLayerOrder = CompareLayers;

    private static int CompareLayers(Canvas a, Canvas b)
    {
        int order = a.EffectiveSortingOrder.CompareTo(b.EffectiveSortingOrder);
        if (order != 0) return order;
        // A nested canvas over its own parent canvas at equal order; otherwise first come, drawn first.
        if (a.Transform.IsChildOf(b.Transform)) return 1;
        if (b.Transform.IsChildOf(a.Transform)) return -1;
        return a.Serial.CompareTo(b.Serial);
    }
}

/// <summary>
/// A component with public settings the layout pass reads. It keeps a copy of them as of the last call and tells
/// whether they changed since (the pass then runs again).
/// </summary>
internal interface IUILayoutInputs
{
    bool LayoutInputsChanged();
}

/// <summary>Something that sets the rectangles below it before they are placed (layout groups, sliders).</summary>
public interface IUILayoutDriver
{
    /// <summary>Called by the layout pass after <paramref name="rect"/> (the driver's own) is placed.</summary>
    void DriveLayout(UIRect rect);
}

/// <summary>Places every rectangle of a canvas, parents before children; drivers run between.</summary>
internal static class UILayoutPass
{
    public static void LayoutRoot(Canvas canvas, Vector2 screen)
    {
        var rect = UIRect.Of(canvas.GameObject);
        rect.PlaceAsRoot(screen, canvas.ComputeScale((int)screen.X, (int)screen.Y));
        RunDrivers(canvas.GameObject, rect);
        LayoutChildren(canvas.Transform, rect.LaidOutSize, rect.Pivot);
    }

    private static void LayoutChildren(Transform parent, Vector2 size, Vector2 pivot)
    {
        for (int i = 0; i < parent.ChildCount; i++) LayoutNode(parent.GetChild(i), size, pivot);
    }

    private static void LayoutNode(Transform t, Vector2 parentSize, Vector2 parentPivot)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var rect = go.GetComponent<UIRect>();
        if (rect == null)
        {
            LayoutChildren(t, Vector2.Zero, Vector2.Zero);
            return;
        }
        rect.Place(parentSize, parentPivot);
        if (RunDrivers(go, rect)) rect.Place(parentSize, parentPivot);
        LayoutChildren(t, rect.LaidOutSize, rect.Pivot);
    }

    private static bool RunDrivers(GameObject go, UIRect rect)
    {
        bool any = false;
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not IUILayoutDriver driver) continue;
            var c = (Component)driver;
            if (!c.Enabled || c.IsDestroyed) continue;
            try { driver.DriveLayout(rect); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} layout on {go.Name}"); }
            any = true;
        }
        return any;
    }
}
