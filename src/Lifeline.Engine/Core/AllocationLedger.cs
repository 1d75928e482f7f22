namespace Lifeline.Engine;

/// <summary>
/// Where a frame's bytes go, for the play benchmark's breakdown. Off (as it always is in the game) each probe costs
/// a static read. On, the frame loop charges what every hook call, first-frame call, contact callback, routine
/// resume and stage of the frame allocates to the kind of object that ran and the call it was in. Charges are
/// exclusive: a call made inside another (a rope's pieces created from a component's update) is charged to its
/// own kind, and the ledger's own bookkeeping is charged to nobody. It follows the thread that started it (the
/// one running the frames); games run by other threads meanwhile (the level checks) are not charged.
/// </summary>
internal static class AllocationLedger
{
    /// <summary>What a probe replaces and gives back on leaving.</summary>
    public readonly record struct Account(Type Kind, string Call);

    private static readonly Account FrameLoop = new(typeof(Runtime), "frame loop");
    private static readonly Dictionary<Account, long> _bytes = new(256);
    private static Account _current = FrameLoop;
    private static long _mark;
    private static int _thread;
    private static bool _on;

    /// <summary>True on the thread that started the ledger, until it stops it.</summary>
    public static bool On => _on && Environment.CurrentManagedThreadId == _thread;

    /// <summary>Bytes charged since the last <see cref="Drain"/>, per account.</summary>
    public static IReadOnlyDictionary<Account, long> Bytes => _bytes;

    public static void Start()
    {
        _thread = Environment.CurrentManagedThreadId;
        _on = true;
        _current = FrameLoop;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    public static void Stop() => _on = false;

    public static void Drain() => _bytes.Clear();

    /// <summary>Charges from here on go to <paramref name="who"/>'s kind in <paramref name="call"/>; returns the
    /// account to go back to with <see cref="Leave"/>.</summary>
    public static Account Enter(object who, string call) => On ? Switch(new Account(who.GetType(), call)) : default;

    public static void Leave(Account previous)
    {
        if (On) Switch(previous);
    }

    /// <summary>A frame begins: what came before it (the host, the benchmark) is charged to nobody.</summary>
    public static void BeginFrame()
    {
        if (!On) return;
        _current = FrameLoop;
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    public static void EndFrame()
    {
        if (On) Switch(FrameLoop);
    }

    private static Account Switch(Account next)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        var previous = _current;
        long bytes = now - _mark;
        if (bytes > 0 && previous.Kind != null)
        {
            _bytes.TryGetValue(previous, out long sum);
            _bytes[previous] = sum + bytes;
        }
        _current = next.Kind != null ? next : FrameLoop;
        _mark = GC.GetAllocatedBytesForCurrentThread();
        return previous;
    }
}
