namespace Lifeline.Engine.Scenes;

/// <summary>A loaded scene: a named list of root objects. A scene's name is its file name.</summary>
public sealed class Scene
{
    private readonly Runtime _runtime;
    internal readonly List<GameObject> RootList = new();

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        _runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The scene's place in the build list, or -1 for scenes not in it.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> Roots => RootList;

    public int RootCount => RootList.Count;

    /// <summary>Adds a root object and runs the lifecycle of its hierarchy if it was detached.</summary>
    public void AddRoot(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null);
        if (go.RootOf == this) return;
        bool wasDetached = go.Scene == null;
        go.RootOf?.RemoveRoot(go);
        AddRootSilently(go);
        if (wasDetached) _runtime.Lifecycle.HierarchyAttached(go);
    }

    internal void AddRootSilently(GameObject go)
    {
        go.RootOf = this;
        RootList.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        RootList.Remove(go);
        go.RootOf = null;
    }

    public override string ToString() => Name;
}
