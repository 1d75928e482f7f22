namespace Lifeline.Engine.Scenes;

/// <summary>Builds the objects of a scene by name (from a scene file, or from code in tests).</summary>
public interface ISceneSource
{
    /// <summary>True when this source knows a scene of that name.</summary>
    bool Has(string sceneName);

    /// <summary>
    /// Builds the scene's root objects detached (see <see cref="SceneBuilder"/>); the scene manager attaches them.
    /// Throws <see cref="SceneLoadException"/> with a message naming file, line, object and field on bad input.
    /// </summary>
    void Build(string sceneName, SceneBuilder builder);
}

/// <summary>Collects the detached root objects of a scene being built.</summary>
public sealed class SceneBuilder
{
    internal readonly List<GameObject> Roots = new();
    private readonly Runtime _runtime;

    internal SceneBuilder(Runtime runtime) => _runtime = runtime;

    /// <summary>A new detached object (no lifecycle calls until the scene is attached).</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name, _runtime, detached: true);
        if (parent != null) go.Transform.LinkParent(parent);
        else Roots.Add(go);
        return go;
    }

    /// <summary>Adds a component to an object being built without running its lifecycle yet.</summary>
    public Component AddComponent(GameObject go, Type type) => go.AddComponentDetached(type);

    public T AddComponent<T>(GameObject go) where T : Component => (T)go.AddComponentDetached(typeof(T));
}

public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message) : base(message) { }
}

/// <summary>Scenes built by code; tests and tools register small scenes here.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<SceneBuilder>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<SceneBuilder> build) => _builders[name] = build;

    public bool Has(string sceneName) => _builders.ContainsKey(sceneName);

    public void Build(string sceneName, SceneBuilder builder) => _builders[sceneName](builder);
}
