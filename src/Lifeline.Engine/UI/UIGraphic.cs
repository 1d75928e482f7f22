namespace Lifeline.Engine.UI;

/// <summary>
/// Base of the visible UI elements (images, texts). <see cref="Color"/> is the element's own colour; buttons and
/// toggles tint it on top (their transitions never overwrite it), and canvas groups fade it. A graphic with
/// <see cref="RaycastTarget"/> takes the pointer inside its rectangle, even when fully transparent.
/// </summary>
public abstract class UIGraphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>The colour transition of a button or toggle that targets this graphic.</summary>
    internal Color TransitionTint = Color.White;

    /// <summary>Extra alpha set by a toggle for its check mark.</summary>
    internal float ToggleAlpha = 1f;

    private UIRect? _rect;

    /// <summary>The element's layout rectangle (added with the graphic when missing).</summary>
    public UIRect UIRect
    {
        get
        {
            if (_rect == null) _rect = UIRect.Of(GameObject);
            return _rect;
        }
    }

    /// <summary>The colour drawn before canvas-group alpha: own colour × transition tint × toggle alpha.</summary>
    public Color DrawnColor
    {
        get
        {
            var c = Color * TransitionTint;
            return c.WithAlpha(c.A * ToggleAlpha);
        }
    }

    protected internal override void OnCreate() => _rect = UIRect.Of(GameObject);

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        _rect = null;
        TransitionTint = Color.White;
        ToggleAlpha = ((UIGraphic)source).ToggleAlpha;
    }

    /// <summary>Writes the element's triangles, in its own space and in <paramref name="color"/>, into <paramref name="mesh"/>.</summary>
    public abstract void PopulateMesh(UIMesh mesh, Rect rect, Color color);
}
