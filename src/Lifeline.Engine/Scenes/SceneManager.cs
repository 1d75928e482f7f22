namespace Lifeline.Engine.Scenes;

/// <summary>The progress of a scene load or unload; done at the start (load) or the end (unload) of a frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    public string? Error { get; internal set; }
    public Scene? Scene { get; internal set; }

    /// <summary>Called once when the operation is done (successfully or not).</summary>
    public event Action<SceneOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// The loaded scenes, the build list and additive loading. Loads requested during a frame happen at the start of
/// the next frame; unloads happen at the end of the frame in which they were requested. A new root object goes to
/// the active scene.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Runtime _runtime;
    private readonly List<Scene> _loaded = new();
    private readonly List<(string Name, SceneOperation Op)> _loads = new();
    private readonly List<(Scene Scene, SceneOperation Op)> _unloads = new();
    private readonly List<ISceneSource> _sources = new();
    private Scene? _active;
    private Scene? _untitled;

    internal SceneRegistry(Runtime runtime)
    {
        _runtime = runtime;
        _untitled = new Scene(runtime, "Untitled", -1) { IsLoaded = true };
        _loaded.Add(_untitled);
        _active = _untitled;
    }

    /// <summary>Scene names in build order; the main scene comes first.</summary>
    public List<string> BuildList { get; } = new();

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public Scene ActiveScene => _active ?? EnsureUntitled();

    public int LoadedCount => _loaded.Count;
    public Scene GetLoaded(int index) => _loaded[index];

    public Scene? GetByName(string name)
    {
        foreach (var s in _loaded)
            if (s.Name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        _active = scene;
        return true;
    }

    /// <summary>Loads a scene on top of the loaded ones, at the start of the next frame.</summary>
    public SceneOperation Load(string name)
    {
        var op = new SceneOperation(name);
        _loads.Add((name, op));
        return op;
    }

    public SceneOperation Load(int buildIndex) =>
        (uint)buildIndex < (uint)BuildList.Count ? Load(BuildList[buildIndex]) : FailedOp($"#{buildIndex}", $"no scene number {buildIndex} in the build list");

    public SceneOperation UnloadAsync(Scene scene)
    {
        var op = new SceneOperation(scene.Name) { Scene = scene };
        if (!scene.IsLoaded) { op.Failed = true; op.Error = $"scene {scene.Name} is not loaded"; op.Complete(); return op; }
        foreach (var u in _unloads)
            if (u.Scene == scene) return u.Op;
        _unloads.Add((scene, op));
        return op;
    }

    private static SceneOperation FailedOp(string name, string error)
    {
        var op = new SceneOperation(name) { Failed = true, Error = error };
        Log.Error(error);
        op.Complete();
        return op;
    }

    /// <summary>Start of a frame: build the scenes asked for.</summary>
    internal void ApplyLoads()
    {
        if (_loads.Count == 0) return;
        var batch = _loads.ToArray();
        _loads.Clear();
        foreach (var (name, op) in batch) LoadNow(name, op);
    }

    private void LoadNow(string name, SceneOperation op)
    {
        var source = _sources.FirstOrDefault(s => s.Has(name));
        if (source == null)
        {
            Fail(op, $"scene \"{name}\" was not found (not in the build list or the scene folder)");
            return;
        }

        SweepBeforeLoad();
        var builder = new SceneBuilder(_runtime);
        try
        {
            source.Build(name, builder);
        }
        catch (SceneLoadException e)
        {
            Fail(op, e.Message);
            return;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"loading scene {name}");
            Fail(op, $"scene \"{name}\" could not be loaded: {e.Message}");
            return;
        }

        var scene = new Scene(_runtime, name, BuildList.IndexOf(name)) { IsLoaded = true };
        _loaded.Add(scene);
        if (_untitled != null && _untitled.RootCount == 0 && _active == _untitled)
        {
            _loaded.Remove(_untitled);
            _untitled.IsLoaded = false;
            _untitled = null;
            _active = scene;
        }
        op.Scene = scene;
        foreach (var root in builder.Roots) scene.AddRootSilently(root);
        foreach (var root in builder.Roots)
            if (!root.IsDestroyed) _runtime.Lifecycle.HierarchyAttached(root);
        op.Complete();
    }

    /// <summary>
    /// Before a scene is built the nursery is swept, on the loading frame, which is long anyway; little in it is still
    /// alive then, so the sweep is short. The scene is built into an empty nursery and play allocates little, so no
    /// collection lands on one of the level's frames (a rope, a page, the verdict).
    /// </summary>
    private static void SweepBeforeLoad() => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);

    private static void Fail(SceneOperation op, string error)
    {
        Log.Error(error);
        op.Failed = true;
        op.Error = error;
        op.Complete();
    }

    /// <summary>End of a frame: unloaded scenes are destroyed with everything in them.</summary>
    internal void ApplyUnloads()
    {
        if (_unloads.Count == 0) return;
        var batch = _unloads.ToArray();
        _unloads.Clear();
        foreach (var (scene, op) in batch)
        {
            foreach (var root in scene.RootList.ToArray())
            {
                try { _runtime.Lifecycle.DestroyObject(root); }
                catch (Exception e) { Log.Exception(e, $"unloading {scene.Name}"); }
            }
            scene.IsLoaded = false;
            _loaded.Remove(scene);
            if (_active == scene) _active = _loaded.Count > 0 ? _loaded[0] : null;
            op.Complete();
        }
    }

    private Scene EnsureUntitled()
    {
        _untitled = new Scene(_runtime, "Untitled", -1) { IsLoaded = true };
        _loaded.Add(_untitled);
        _active = _untitled;
        return _untitled;
    }
}

/// <summary>Static access to the running game's scenes.</summary>
public static class SceneManager
{
    private static SceneRegistry S => Runtime.Current.Scenes;
    public static List<string> BuildList => S.BuildList;
    public static Scene ActiveScene => S.ActiveScene;
    public static int LoadedCount => S.LoadedCount;
    public static Scene GetLoaded(int index) => S.GetLoaded(index);
    public static Scene? GetByName(string name) => S.GetByName(name);
    public static bool SetActiveScene(Scene scene) => S.SetActiveScene(scene);
    public static SceneOperation Load(string name) => S.Load(name);
    public static SceneOperation Load(int buildIndex) => S.Load(buildIndex);
    public static SceneOperation UnloadAsync(Scene scene) => S.UnloadAsync(scene);
}
