namespace Lifeline.Engine;

/// <summary>The 32 named object layers of the project. Masks are bit sets of layer indices.</summary>
public sealed class LayerTable
{
    private readonly string[] _names = new string[32];

    public LayerTable()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public void SetName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are numbered 0 to 31");
        _names[layer] = name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names add nothing and are logged once.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) Log.Warning($"layer mask: no layer named \"{n}\"");
            else mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Static access to the running game's layer table.</summary>
public static class Layers
{
    public const int AllLayers = ~0;
    public static int NameToLayer(string name) => Runtime.Current.Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Runtime.Current.Layers.LayerToName(layer);
    public static int GetMask(params string[] names) => Runtime.Current.Layers.GetMask(names);
}
