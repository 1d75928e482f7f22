namespace Lifeline.Engine;

/// <summary>Destroys objects at the end of the frame, or once their delay of scaled time has passed.</summary>
internal sealed class Destroyer
{
    private readonly Runtime _runtime;
    private List<EngineObject> _pending = new();
    private List<EngineObject> _working = new();
    private readonly List<(EngineObject Target, double Due)> _delayed = new();

    public Destroyer(Runtime runtime) => _runtime = runtime;

    public void Schedule(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            _delayed.Add((target, _runtime.Time.ScaledNow + delaySeconds));
            return;
        }
        if (target.IsDestroyPending) return;
        target.IsDestroyPending = true;
        _pending.Add(target);
    }

    /// <summary>End of the frame: everything destroyed this frame (or now due) is removed.</summary>
    public void Flush()
    {
        double now = _runtime.Time.ScaledNow;
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].Due > now + 1e-9) continue;
            var target = _delayed[i].Target;
            _delayed.RemoveAt(i);
            if (!target.IsDestroyed && !target.IsDestroyPending) { target.IsDestroyPending = true; _pending.Add(target); }
        }

        // Destroying can schedule more (OnDestroyed handlers); those go in the same flush.
        while (_pending.Count > 0)
        {
            (_pending, _working) = (_working, _pending);
            foreach (var target in _working)
            {
                if (target.IsDestroyed) continue;
                try { target.DestroyNow(); }
                catch (Exception e) { Log.Exception(e, $"destroying {target.Name}"); }
            }
            _working.Clear();
        }
    }
}
