using System.Runtime.CompilerServices;

namespace Lifeline.Engine.Rendering;

/// <summary>
/// What a running game has to draw: the cameras, renderers, masks and force fields that are active right now,
/// plus the scene-wide ambient tint. Components register themselves while active and enabled, so the window
/// host walks short lists instead of searching the scene graph every frame. One per runtime.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runtime, RenderWorld> Worlds = new();
    private int _nextSerial;

    public static RenderWorld Of(Runtime runtime) => Worlds.GetValue(runtime, static _ => new RenderWorld());

    public static RenderWorld Current => Of(Runtime.Current);

    public List<Camera> Cameras { get; } = new();
    public List<Renderer> Renderers { get; } = new();
    public List<SpriteMask> Masks { get; } = new();
    public List<ForceField> ForceFields { get; } = new();

    /// <summary>Multiplies the colour of everything drawn in world space (the brightness setting writes it).</summary>
    public Color AmbientLight { get; set; } = Color.White;

    /// <summary>A stable number per registration, used to keep equal sort keys in a fixed order.</summary>
    internal int NextSerial() => _nextSerial++;

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    internal static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }
}

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    public static Color AmbientLight
    {
        get => RenderWorld.Current.AmbientLight;
        set => RenderWorld.Current.AmbientLight = value;
    }
}
