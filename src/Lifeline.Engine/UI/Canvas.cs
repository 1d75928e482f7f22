using System.Numerics;

namespace Lifeline.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Scaled so the reference resolution fits the screen, matching width, height or between.</summary>
    ScaleWithScreenSize = 0,
    /// <summary>A fixed scale (<see cref="Canvas.ScaleFactor"/>) whatever the screen.</summary>
    ConstantPixelSize = 1,
}

/// <summary>
/// A screen-space layer of UI drawn over the world. A root canvas (one with no canvas above it) covers the screen:
/// its rectangle is the screen in reference pixels and its transform carries the scale from reference pixels to
/// screen pixels. Canvases draw and take the pointer in ascending <see cref="SortingOrder"/> (later registered
/// first among equals); a canvas nested in another belongs to its parent's layer unless it sets
/// <see cref="OverrideSorting"/>. Disabling the component hides the canvas and everything in it (pages switch on
/// and off this way); its layout keeps being updated so hidden pages can still be measured.
/// </summary>
[OnePerObject]
public sealed class Canvas : Component, IUILayoutInputs
{
    public int SortingOrder;
    public bool OverrideSorting;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1080f, 1920f);
    /// <summary>0 matches the screen's width, 1 its height; values between blend the two (in log space).</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Scale of the constant-pixel-size mode.</summary>
    public float ScaleFactor = 1f;

    internal int Serial;
    private bool _registered;
    private (int, bool, CanvasScaleMode, Vector2, float, float) _seenSettings;

    bool IUILayoutInputs.LayoutInputsChanged() => LayoutInputsChanged();

    internal bool LayoutInputsChanged()
    {
        var now = (SortingOrder, OverrideSorting, ScaleMode, ReferenceResolution, MatchWidthOrHeight, ScaleFactor);
        if (now == _seenSettings) return false;
        _seenSettings = now;
        return true;
    }

    /// <summary>Screen pixels per reference pixel for the current screen.</summary>
    public float CurrentScale => ComputeScale(Screen.Width, Screen.Height);

    /// <summary>The canvas rectangle size in reference pixels (the screen divided by the scale).</summary>
    public Vector2 ReferenceSize
    {
        get
        {
            float scale = CurrentScale;
            var screen = new Vector2(Screen.Width, Screen.Height);
            return scale > 0f ? screen / scale : screen;
        }
    }

    public float ComputeScale(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        if (screenWidth <= 0 || screenHeight <= 0 || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f) return 1f;
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The canvas at the top of this one's chain (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) root = p;
            return root;
        }
    }

    /// <summary>Drawn (and hit by the pointer) right now: enabled, active, and every canvas above enabled too.</summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas)
                if (!p.Enabled) return false;
            return true;
        }
    }

    /// <summary>The sorting order the canvas draws with (a nested canvas without override takes its parent's).</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            var c = this;
            while (!c.OverrideSorting && c.ParentCanvas is { } parent) c = parent;
            return c.SortingOrder;
        }
    }

    /// <summary>Lays every canvas out now, so positions and sizes read right after building UI are final.</summary>
    public static void ForceUpdateCanvases() => UIWorld.Current.UpdateLayout();

    protected internal override void OnCreate()
    {
        UIRect.Of(GameObject);
        var world = UIWorld.Of(GameObject.Runtime);
        Serial = world.NextSerial();
        world.Register(this);
        _registered = true;
    }

    protected internal override void OnDestroyed()
    {
        if (_registered) UIWorld.Of(GameObject.Runtime).Unregister(this);
        _registered = false;
    }
}

/// <summary>
/// Fades and locks a part of the UI: its <see cref="Alpha"/> multiplies the alpha of everything below it, and both
/// flags are and-ed with the groups above (unless <see cref="IgnoreParentGroups"/>). A group that does not block
/// raycasts lets the pointer through to what lies behind; a group that is not interactable keeps its buttons,
/// toggles and sliders from reacting (they show their disabled colour) while still catching the pointer.
/// A disabled group component has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;

    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    // Properties, so that controls below can keep what the groups allow until it changes (the alpha fades freely).
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; UIChanges.Note(this); } } }
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; UIChanges.Note(this); } } }
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; UIChanges.Note(this); } } }

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        var s = (CanvasGroup)source;
        _interactable = s._interactable;
        _blocksRaycasts = s._blocksRaycasts;
        _ignoreParentGroups = s._ignoreParentGroups;
    }

    /// <summary>The combined effect of the groups on an object and above it.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Combined(Transform from)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = from; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            bool stop = false;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                if (go.GetComponentAt(i) is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
