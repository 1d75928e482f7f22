using Lifeline.Engine.Scenes;

namespace Lifeline.Engine;

/// <summary>
/// A scene object: a name, tag and layer, an active flag, a <see cref="Transform"/> and an ordered list of components.
/// A new object is created as a root of the active scene. Objects built by the scene loader or the cloner are first
/// assembled detached (no scene, no lifecycle calls) and then attached in one go.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new(4);
    private bool _activeSelf = true;
    private string _tag = "Untagged";
    private int _layer;

    public GameObject(string name = "GameObject") : this(name, Runtime.Current, detached: false) { }

    public GameObject(string name, Transform? parent) : this(name, Runtime.Current, detached: parent != null)
    {
        if (parent != null) Transform.SetParent(parent, worldPositionStays: false);
    }

    /// <summary>
    /// An object in no scene, as templates are: scene searches do not find it, unloads do not destroy it and its
    /// components do not run until it is put into a scene. A pool parks the parts it keeps under one.
    /// </summary>
    public static GameObject Detached(string name) => new(name, Runtime.Current, detached: true);

    internal GameObject(string name, Runtime runtime, bool detached)
    {
        Name = name;
        Runtime = runtime;
        Transform = new Transform();
        Attach(Transform);
        if (!detached) runtime.Scenes.ActiveScene.AddRoot(this);
    }

    internal Runtime Runtime { get; }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to, or null for templates and objects still being assembled.</summary>
    public Scene? Scene => Transform.Root.GameObject.RootOf;

    /// <summary>Set on root objects only: the scene whose root list holds this object.</summary>
    internal Scene? RootOf { get; set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= 32) throw new ArgumentOutOfRangeException(nameof(value), "layers are numbered 0 to 31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes (physics refilters the object's colliders).</summary>
    internal event Action<GameObject>? LayerChanged;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active; a detached object counts as inactive.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return Transform.Root.GameObject.RootOf != null;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        Runtime.Lifecycle.Changes++;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.Lifecycle.HierarchyActivationChanged(this, isActive);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public int ComponentCount => ComponentList.Count;
    public Component GetComponentAt(int index) => ComponentList[index];

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one transform", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component without any lifecycle call (the loader and cloner set fields first).</summary>
    internal Component AddComponentDetached(Type type)
    {
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        component.GameObject = this;
        component.Name = Name;
        ComponentList.Add(component);
    }

    internal void RemoveComponent(Component component) => ComponentList.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (includeInactive || child._activeSelf) child.CollectInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>In a copy of an object, the component at the same place as <paramref name="original"/>'s.</summary>
    internal Component GetComponentAtSameIndex(Component original)
    {
        int index = original.GameObject.ComponentList.IndexOf(original);
        return ComponentList[index];
    }

    /// <summary>Every component of a type in all loaded scenes, in hierarchy order.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with every component of a type in all loaded scenes, in hierarchy order.</summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        var scenes = Runtime.Current.Scenes;
        for (int s = 0; s < scenes.LoadedCount; s++)
        {
            var roots = scenes.GetLoaded(s).RootList;
            for (int r = 0; r < roots.Count; r++)
            {
                var root = roots[r];
                if (includeInactive || root.ActiveInHierarchy) root.CollectInChildren(results, includeInactive);
            }
        }
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>The first active object with the given name in the loaded scenes, searched depth-first.</summary>
    public static GameObject? Find(string name)
    {
        var scenes = Runtime.Current.Scenes;
        for (int s = 0; s < scenes.LoadedCount; s++)
            foreach (var root in scenes.GetLoaded(s).Roots)
            {
                var found = root.Transform.FindDeep(name);
                if (found != null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
        return null;
    }

    internal override void DestroyNow() => Runtime.Lifecycle.DestroyObject(this);
}
