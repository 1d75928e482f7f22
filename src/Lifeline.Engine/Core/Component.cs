using System.Collections;
using Lifeline.Engine.Routines;

namespace Lifeline.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>.
///
/// Lifecycle. The engine calls only the hooks a component type overrides:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component first lives in an active object of a loaded scene
/// (for scene files and copies: after every field of the whole file or copy is set and every reference wired).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/> whenever it becomes active-and-enabled or stops being so.</item>
/// <item><see cref="OnStart"/> once, before its first <see cref="OnUpdate"/>: in the frame after it was created, or later
/// in the same frame when it was created during the physics steps, so whoever created it has set its fields.</item>
/// <item><see cref="OnStep"/> every physics step (50 per second of real time while time runs), before the world steps.</item>
/// <item><see cref="OnUpdate"/> every frame, then <see cref="OnLateUpdate"/> after the frame's routines.</item>
/// <item>Contact hooks after each physics step in which a contact began, stayed or ended, and <see cref="OnJointBreak"/>.</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which it (or its object) was destroyed.</item>
/// </list>
/// Routines started with <see cref="StartRoutine"/> belong to the component and end when its object is deactivated or
/// destroyed. An exception thrown by any hook or routine is logged with its stack and never stops the frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    internal LifecycleFlags State;
    internal readonly HookSet Hooks;
    internal readonly int[] HookSlots = { -1, -1, -1 };

    protected Component()
    {
        Hooks = HookSet.For(GetType());
    }

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;

    public new string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    /// <summary>Enabled flag of the component itself; a disabled component gets no frame or step calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Runtime?.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy && (State & LifecycleFlags.Enabled) != 0;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    // Component lookups, forwarded to the object.
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    public void GetComponents<T>(List<T> results) where T : class => GameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    // Routines.
    public Routine StartRoutine(IEnumerator routine) => GameObject.Runtime.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine in a finished handle of this component's (a new one when it is null or still running), so
    /// a component that runs the same routine again and again allocates nothing. Whoever held the old handle must
    /// not stop it afterwards: it now stands for the new run.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Routine? reuse) => GameObject.Runtime.Routines.Start(this, routine, reuse);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => GameObject.Runtime?.Routines.StopAll(this);

    // Lifecycle hooks.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnStep() { }
    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnCollisionEnter(Physics.Contact contact) { }
    protected internal virtual void OnCollisionStay(Physics.Contact contact) { }
    protected internal virtual void OnCollisionExit(Physics.Contact contact) { }
    protected internal virtual void OnTriggerEnter(Physics.Contact contact) { }
    protected internal virtual void OnTriggerStay(Physics.Contact contact) { }
    protected internal virtual void OnTriggerExit(Physics.Contact contact) { }
    protected internal virtual void OnJointBreak(Physics.Joint joint) { }

    /// <summary>
    /// Engine components whose configuration lives in properties copy it here when a hierarchy is cloned.
    /// Public fields are copied before this call, with references into the copied hierarchy remapped.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, Cloning.CloneMap map) { }

    /// <summary>Called by the engine when the owning object's active-in-hierarchy or the enabled flag changes.</summary>
    internal void SetEnabledDirect(bool value) => _enabled = value;

    internal override void DestroyNow() => GameObject.Runtime.Lifecycle.DestroyComponent(this);
}

[Flags]
internal enum LifecycleFlags
{
    None = 0,
    Created = 1,
    Enabled = 2,
    Started = 4,
    StartQueued = 8,
    Destroyed = 16,
}
