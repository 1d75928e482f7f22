/*
 * Reflection over this assembly creates one instance of every concrete drawer, so a new layer
 * reaches LifelineGame without being registered.
 */
namespace Lifeline.Desktop;

/// <summary>Finds the screen layers (the UI drawers) compiled into the executable.</summary>
public static class ScreenLayers
{
    public static List<IScreenLayerDrawer> CreateAll()
    {
        var layers = new List<IScreenLayerDrawer>();
        foreach (var type in typeof(ScreenLayers).Assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsInterface || !typeof(IScreenLayerDrawer).IsAssignableFrom(type)) continue;
            // A drawer lacking a public parameterless constructor is skipped silently.
            if (type.GetConstructor(Type.EmptyTypes) == null) continue;
            layers.Add((IScreenLayerDrawer)Activator.CreateInstance(type)!);
        }
        // List.Sort is unstable, so layers sharing an Order have no guaranteed sequence.
        layers.Sort((a, b) => a.Order.CompareTo(b.Order));
        return layers;
    }
}
