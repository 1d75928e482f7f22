namespace Lifeline.Engine;

/// <summary>
/// Components registered for one per-frame hook, in registration order. Removal leaves a hole that is compacted
/// after iteration, so the list can change while it is being walked and nothing is allocated in steady state.
/// </summary>
internal sealed class HookList
{
    private Component?[] _items = new Component?[64];
    private readonly int _slot;
    private readonly string _call;
    private int _count;
    private int _holes;

    /// <param name="call">The hook's name in the allocation breakdown.</param>
    public HookList(int slot, string call)
    {
        _slot = slot;
        _call = call;
    }

    public int Count => _count;

    public void Add(Component c)
    {
        if (c.HookSlots[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.HookSlots[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int i = c.HookSlots[_slot];
        if (i < 0) return;
        _items[i] = null;
        c.HookSlots[_slot] = -1;
        _holes++;
    }

    /// <summary>
    /// Calls <paramref name="call"/> for every component registered before the walk began; with
    /// <paramref name="pausedOnly"/>, only for the kinds that run while the game is paused.
    /// </summary>
    public void ForEach(Action<Component> call, bool pausedOnly = false)
    {
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            if (c is null || (pausedOnly && !c.Hooks.RunsWhilePaused)) continue;
            var account = AllocationLedger.Enter(c, _call);
            try { call(c); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on {c.Name}"); }
            AllocationLedger.Leave(account);
        }
        if (_holes > 0 && _holes * 4 >= _count) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            c.HookSlots[_slot] = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
