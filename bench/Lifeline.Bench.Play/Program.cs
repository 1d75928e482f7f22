using System.Diagnostics;
using Lifeline.Bench.Play;
using Lifeline.Engine;

// The game's figures on its real levels: level loads, the frames of every phase of play, the verdict frame, the
// fixed floor of an idle frame, and cold start to the first frame (headless and in the window). See README.md.
Log.Echo = false;
if (args.Length > 0 && args[0] == ColdStart.WindowChildArg) return ColdStart.RunWindowChild();
if (args.Length > 0 && args[0] == ColdStart.HeadlessChildArg) return ColdStart.RunHeadlessChild();
if (args.Length > 0 && args[0] == Fingerprint.Arg) return Fingerprint.Run();

bool quick = args.Contains("--quick");
int rounds = quick ? 1 : 3;
if (args.Contains(AllocationsArg))
{
    // Where the bytes of play come from: a warm-up round, then one with the engine's allocation ledger on.
    var breakdown = new AllocationBreakdown();
    AllocationLedger.Start();
    new PlayBench(2, breakdown).Run();
    AllocationLedger.Stop();
    Console.WriteLine();
    breakdown.Print(PlayBench.BreakdownRows);
    return 0;
}
var play = new PlayBench(rounds);
play.Run();
ColdStart.Report(runs: quick ? 3 : 7);
return 0;

internal partial class Program
{
    private const string AllocationsArg = "--allocations";
}
