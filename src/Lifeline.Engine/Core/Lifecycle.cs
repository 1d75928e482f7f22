/*
 * Moves each component through its states by flags in its State: created, enabled, queued for its
 * start call, started, destroyed. Adding, attaching, showing or enabling leads through Create and
 * then Enable, which queues a component that has not started yet. RunStarts, called by the frame
 * loop before the update hooks, empties that queue and registers components in the three hook
 * lists the loop walks. Hiding, disabling and destroying go through Disable, which takes them out
 * again. An exception from a component's callback is logged, and the walk goes on with the next
 * component.
 */
namespace Lifeline.Engine;

/// <summary>
/// Carries components through their lifecycle: creation, enabling, the first-frame call, registration for the
/// frame and step hooks, disabling and destruction. See <see cref="Component"/> for the order game code sees.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Indexes into a component's HookSlots, where each hook list keeps that component's position;
    /// two lists sharing a number would overwrite each other's positions.
    /// </summary>
    internal const int UpdateSlot = 0, LateUpdateSlot = 1, StepSlot = 2;

    private readonly Runtime _runtime;
    /// <summary>
    /// RunStarts swaps these two lists, so a component enabled during the run joins the other list
    /// and the walk is not disturbed.
    /// </summary>
    private List<Component> _startQueue = new();
    private List<Component> _startWorking = new();
    private readonly List<Component> _scratch = new();

    public readonly HookList Updates = new(UpdateSlot, "update");
    public readonly HookList LateUpdates = new(LateUpdateSlot, "late update");
    public readonly HookList Steps = new(StepSlot, "step");

    public Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>
    /// Counts changes to what the scene is made of: objects attached, moved, activated or destroyed, components added,
    /// enabled or removed. Caches over the hierarchy (the UI layout, component lookups) are good while it stands.
    /// </summary>
    public int Changes;

    /// <summary>
    /// On an inactive object nothing is called yet; HierarchyActivationChanged creates the
    /// component when the object is shown. A disabled component on an active object is still
    /// created.
    /// </summary>
    public void ComponentAdded(Component c)
    {
        Changes++;
        if (!c.GameObject.ActiveInHierarchy) return;
        Create(c);
        if (c.Enabled) Enable(c);
    }

    /// <summary>A detached hierarchy became part of a scene (a loaded file, a copy, a parented new object).</summary>
    public void HierarchyAttached(GameObject root)
    {
        Changes++;
        if (!root.ActiveInHierarchy) return;
        var all = RentList();
        CollectActive(root, all);
        foreach (var c in all) Create(c);
        // A second pass, so every OnCreate in the hierarchy has run before the first OnEnable. The
        // conditions are read afresh because an earlier callback may have disabled, hidden or
        // destroyed this component.
        foreach (var c in all)
            if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
        ReturnList(all);
    }

    // Lists for the walks over a hierarchy that is shown, hidden or attached: rented, since the calls they make
    // may show or hide more (a nested walk), and given back, so a page appearing allocates nothing.
    private readonly Stack<List<Component>> _lists = new();

    private List<Component> RentList() => _lists.Count > 0 ? _lists.Pop() : new List<Component>(64);

    private void ReturnList(List<Component> list)
    {
        list.Clear();
        _lists.Push(list);
    }

    public void HierarchyActivationChanged(GameObject go, bool active)
    {
        Changes++;
        var all = RentList();
        // The root's own flag is skipped so that its components are found even when that flag is
        // already off. Children that are off themselves stay excluded, since this change does not
        // affect them.
        CollectActive(go, all, ignoreSelfFlag: true);
        if (active)
        {
            foreach (var c in all) Create(c);
            foreach (var c in all)
                if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
        }
        else
        {
            foreach (var c in all)
            {
                if ((c.State & LifecycleFlags.Enabled) != 0) Disable(c);
                // Routines stop here even for components that were not enabled; disabling a single
                // component through RefreshEnabled leaves its routines alone.
                _runtime.Routines.StopAll(c);
            }
        }
        ReturnList(all);
    }

    public void RefreshEnabled(Component c)
    {
        Changes++;
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) { Create(c); Enable(c); }
        else Disable(c);
    }

    /// <summary>
    /// Activity and scene are read before the link changes, then compared with the result. An
    /// active object moved under an inactive parent goes from true to false and is disabled; a
    /// detached one that gains a scene is handled as newly attached instead.
    /// </summary>
    public void Reparent(Transform t, Transform? parent)
    {
        Changes++;
        var go = t.GameObject;
        bool wasActive = go.ActiveInHierarchy;
        var sceneBefore = go.Scene;

        if (t.Parent == null) go.RootOf?.RemoveRoot(go);
        t.LinkParent(parent);
        // A transform that becomes a root stays in the scene it was in; a detached one stays detached.
        if (parent == null) sceneBefore?.AddRootSilently(go);

        bool isActive = go.ActiveInHierarchy;
        if (sceneBefore == null && go.Scene != null) HierarchyAttached(go);
        else if (wasActive != isActive) HierarchyActivationChanged(go, isActive);
    }

    private static void CollectActive(GameObject go, List<Component> into, bool ignoreSelfFlag = false)
    {
        if (!ignoreSelfFlag && !go.ActiveSelf) return;
        into.AddRange(go.ComponentList);
        for (int i = 0; i < go.Transform.ChildCount; i++)
            CollectActive(go.Transform.GetChild(i).GameObject, into);
    }

    private void Create(Component c)
    {
        if ((c.State & LifecycleFlags.Created) != 0 || c.IsDestroyed) return;
        // Set before the call, so a nested walk started from OnCreate cannot create the component
        // twice; one that throws still counts as created.
        c.State |= LifecycleFlags.Created;
        if (!c.Hooks.Create) return;
        var account = AllocationLedger.Enter(c, "create");
        try { c.OnCreate(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnCreate on {c.Name}"); }
        AllocationLedger.Leave(account);
    }

    private void Enable(Component c)
    {
        if ((c.State & LifecycleFlags.Enabled) != 0 || c.IsDestroyed) return;
        c.State |= LifecycleFlags.Enabled;
        // A component that has started goes straight back to its hooks. Otherwise it waits for
        // RunStarts, and the queue flag keeps enable, disable, enable before that run down to one
        // entry.
        if ((c.State & LifecycleFlags.Started) != 0) Register(c);
        else if ((c.State & LifecycleFlags.StartQueued) == 0)
        {
            c.State |= LifecycleFlags.StartQueued;
            _startQueue.Add(c);
        }
        if (!c.Hooks.Enable) return;
        var account = AllocationLedger.Enter(c, "enable");
        try { c.OnEnable(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnEnable on {c.Name}"); }
        AllocationLedger.Leave(account);
    }

    private void Disable(Component c)
    {
        if ((c.State & LifecycleFlags.Enabled) == 0) return;
        c.State &= ~LifecycleFlags.Enabled;
        Unregister(c);
        if (!c.Hooks.Disable) return;
        var account = AllocationLedger.Enter(c, "disable");
        try { c.OnDisable(); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDisable on {c.Name}"); }
        AllocationLedger.Leave(account);
    }

    private void Register(Component c)
    {
        if (c.Hooks.Update) Updates.Add(c);
        if (c.Hooks.LateUpdate) LateUpdates.Add(c);
        if (c.Hooks.Step) Steps.Add(c);
    }

    /// <summary>
    /// Needs no check of the component's hooks, because HookList.Remove ignores a component it does
    /// not hold.
    /// </summary>
    private void Unregister(Component c)
    {
        Updates.Remove(c);
        LateUpdates.Remove(c);
        Steps.Remove(c);
    }

    /// <summary>First-frame calls of everything enabled since the last run; later additions wait for the next run.</summary>
    public void RunStarts(bool pausedOnly = false)
    {
        if (_startQueue.Count == 0) return;
        (_startQueue, _startWorking) = (_startWorking, _startQueue);
        foreach (var c in _startWorking)
        {
            // A destroyed component is not held back by the pause; it falls through and is dropped
            // below.
            if (pausedOnly && !c.Hooks.RunsWhilePaused && !c.IsDestroyed)
            {
                _startQueue.Add(c); // waits for the game to run again
                continue;
            }
            // Cleared before the check, so a component skipped here for being disabled can be
            // queued again when it is next enabled.
            c.State &= ~LifecycleFlags.StartQueued;
            if (c.IsDestroyed || (c.State & LifecycleFlags.Enabled) == 0) continue;
            // Set before OnStart, so a component that turns itself off and on inside it registers
            // at once; the Register below then adds nothing, as HookList.Add ignores duplicates.
            c.State |= LifecycleFlags.Started;
            if (c.Hooks.Start)
            {
                var account = AllocationLedger.Enter(c, "start");
                try { c.OnStart(); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnStart on {c.Name}"); }
                AllocationLedger.Leave(account);
            }
            if (!c.IsDestroyed && (c.State & LifecycleFlags.Enabled) != 0) Register(c);
        }
        _startWorking.Clear();
    }

    public void DestroyComponent(Component c)
    {
        Changes++;
        if (c.IsDestroyed) return;
        // A transform cannot go alone: its whole object and children go with it.
        if (c is Transform) { DestroyObject(c.GameObject); return; }
        Disable(c);
        _runtime.Routines.StopAll(c);
        if ((c.State & LifecycleFlags.Created) != 0 && c.Hooks.Destroyed)
        {
            var account = AllocationLedger.Enter(c, "destroyed");
            try { c.OnDestroyed(); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDestroyed on {c.Name}"); }
            AllocationLedger.Leave(account);
        }
        c.GameObject.RemoveComponent(c);
        c.State |= LifecycleFlags.Destroyed;
        c.IsDestroyed = true;
    }

    public void DestroyObject(GameObject go)
    {
        Changes++;
        if (go.IsDestroyed) return;
        _scratch.Clear();
        CollectAll(go, _scratch);
        // A private copy, because callbacks below may destroy another object and refill the shared
        // scratch list.
        var all = _scratch.ToArray();
        // Everything is disabled before the first OnDestroyed.
        foreach (var c in all) Disable(c);
        foreach (var c in all)
        {
            _runtime.Routines.StopAll(c);
            if ((c.State & LifecycleFlags.Created) != 0 && c.Hooks.Destroyed)
            {
                var account = AllocationLedger.Enter(c, "destroyed");
                try { c.OnDestroyed(); }
                catch (Exception e) { Log.Exception(e, $"{c.GetType().Name}.OnDestroyed on {c.Name}"); }
                AllocationLedger.Leave(account);
            }
        }
        // Only the top object is unlinked; links inside the destroyed hierarchy stay.
        if (go.Transform.Parent == null) go.RootOf?.RemoveRoot(go);
        else go.Transform.LinkParent(null);
        foreach (var c in all)
        {
            c.State |= LifecycleFlags.Destroyed;
            c.IsDestroyed = true;
            c.GameObject.IsDestroyed = true;
        }
    }

    /// <summary>
    /// Unlike CollectActive, includes inactive objects, since they are destroyed too.
    /// </summary>
    private static void CollectAll(GameObject go, List<Component> into)
    {
        into.AddRange(go.ComponentList);
        for (int i = 0; i < go.Transform.ChildCount; i++) CollectAll(go.Transform.GetChild(i).GameObject, into);
    }
}
