using Lifeline.Engine.Hosting;

namespace Lifeline.Engine.Tests.Core;

/// <summary>The benchmark's breakdown: each frame's bytes charged to the kind of object and the call that made them.</summary>
public class AllocationLedgerTests
{
    private sealed class Hungry : Component
    {
        public object? Kept;
        protected internal override void OnUpdate() => Kept = new byte[4000];
    }

    /// <summary>Allocates when it is created; made by <see cref="Maker"/>'s update.</summary>
    private sealed class Made : Component
    {
        public object? Kept;
        protected internal override void OnCreate() => Kept = new byte[3000];
    }

    private sealed class Maker : Component
    {
        protected internal override void OnUpdate() => GameObject.AddComponent<Made>();
    }

    private sealed class Quiet : Component
    {
        public int Frames;
        protected internal override void OnUpdate() => Frames++;
    }

    private static long Charged(Type kind, string call) =>
        AllocationLedger.Bytes.TryGetValue(new AllocationLedger.Account(kind, call), out long b) ? b : 0;

    [Fact]
    public void Each_kind_is_charged_what_its_own_calls_allocate_and_quiet_ones_nothing()
    {
        var host = new HeadlessHost();
        new GameObject("hungry").AddComponent<Hungry>();
        new GameObject("maker").AddComponent<Maker>();
        var quiet = new GameObject("quiet").AddComponent<Quiet>();
        host.Step(3); // first-frame calls, and every path once
        int quietBefore = quiet.Frames;

        AllocationLedger.Start();
        try
        {
            AllocationLedger.Drain();
            host.Step(3);
            Assert.InRange(Charged(typeof(Hungry), "update"), 3 * 4000, 3 * 4200);
            // What a call makes inside another goes to the maker's own account, not the caller's.
            Assert.InRange(Charged(typeof(Made), "create"), 3 * 3000, 3 * 3200);
            Assert.InRange(Charged(typeof(Maker), "update"), 1, 3 * 1000);
            Assert.Equal(0, Charged(typeof(Quiet), "update"));
            Assert.Equal(3, quiet.Frames - quietBefore);
        }
        finally
        {
            AllocationLedger.Stop();
            AllocationLedger.Drain();
        }
    }

    [Fact]
    public void Switched_off_it_charges_nothing()
    {
        var host = new HeadlessHost();
        new GameObject("hungry").AddComponent<Hungry>();
        AllocationLedger.Drain();
        host.Step(3);
        Assert.Equal(0, Charged(typeof(Hungry), "update"));
    }
}
