using Lifeline.Engine;

namespace Lifeline.Bench.Play;

/// <summary>
/// With <c>--allocations</c>: the engine's allocation ledger is on while the levels play, and every recorded
/// frame's charges are added up per phase of play and per event, by the kind of object and the call that
/// allocated. Printed after the play figures, the heaviest accounts first, in bytes per frame of the row.
/// </summary>
internal sealed class AllocationBreakdown
{
    private const int Shown = 20;
    private readonly Dictionary<string, Dictionary<AllocationLedger.Account, long>> _rows = new();
    private readonly Dictionary<string, int> _frames = new();

    public void Add(string row)
    {
        if (!_rows.TryGetValue(row, out var sums)) _rows[row] = sums = new();
        _frames[row] = _frames.GetValueOrDefault(row) + 1;
        foreach (var (account, bytes) in AllocationLedger.Bytes)
            sums[account] = sums.GetValueOrDefault(account) + bytes;
    }

    public void Print(IEnumerable<string> order)
    {
        Console.WriteLine("allocations by source (engine ledger: kind of object / call, exclusive of nested calls), B per frame of the row;\n  phase rows leave out the frames of the events below them");
        foreach (string row in order)
        {
            if (!_rows.TryGetValue(row, out var sums)) continue;
            int frames = _frames[row];
            long total = sums.Values.Sum();
            Console.WriteLine($"  {row}: {frames} frames, {(double)total / frames:0.0} B/frame");
            foreach (var (account, bytes) in sums.OrderByDescending(s => s.Value).Take(Shown))
                Console.WriteLine($"    {(double)bytes / frames,12:0.0}  {bytes,12}  {account.Kind.Name} / {account.Call}");
        }
    }
}
