namespace Lifeline.Engine.Rendering;

/// <summary>How a renderer reacts to the sprite masks in view.</summary>
public enum MaskInteraction
{
    None = 0,
    VisibleInsideMask = 1,
    VisibleOutsideMask = 2,
}

/// <summary>
/// Base of everything drawn in world space. Draw order: <see cref="SortingOrder"/> ascending, then the object's z
/// from far (large z) to near (small z), like a camera standing at negative z looking along +z.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder;
    public MaskInteraction MaskInteraction;

    /// <summary>
    /// Drawn through its camera after the screen's canvases instead of with the world: an effect that flies over
    /// the pages (coins leaving a win card for the wallet).
    /// </summary>
    public bool DrawOverScreen;

    /// <summary>Stable tie-breaker for equal sort keys (registration order).</summary>
    public int Serial { get; private set; }

    /// <summary>True while the component is registered for drawing (active, enabled, not destroyed).</summary>
    public bool IsVisible => IsActiveAndEnabled;

    public float SortingZ => Transform.Position.Z;

    protected internal sealed override void OnEnable()
    {
        var world = RenderWorld.Of(GameObject.Runtime);
        Serial = world.NextSerial();
        RenderWorld.Add(world.Renderers, this);
        Registered();
    }

    protected internal sealed override void OnDisable()
    {
        RenderWorld.Remove(RenderWorld.Of(GameObject.Runtime).Renderers, this);
        Unregistered();
    }

    protected internal sealed override void OnDestroyed()
    {
        RenderWorld.Remove(RenderWorld.Of(GameObject.Runtime).Renderers, this);
        Destroyed();
    }

    protected virtual void Registered() { }
    protected virtual void Unregistered() { }
    protected virtual void Destroyed() { }
}
