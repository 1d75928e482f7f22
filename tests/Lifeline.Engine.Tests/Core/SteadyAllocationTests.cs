/*
 * Measures that events, restarted routines and particles allocate no managed memory once warmed
 * up. Allocated runs its action twice and measures the second run, so state that lasts between
 * runs, such as sums and end counts, shows the work of both. Again and Runner supply a routine
 * body and a handle that can be reused without creating new objects.
 */
using System.Collections;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;

namespace Lifeline.Engine.Tests.Core;

/// <summary>What runs every frame or again and again in play allocates nothing once it is going.</summary>
public class SteadyAllocationTests
{
    private static long Allocated(Action run)
    {
        run(); // warm: first calls may size pools
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_value_event_with_code_listeners_only_does_not_box_its_value()
    {
        var changed = new SceneEvent<float>();
        float sum = 0f;
        changed.AddListener(v => sum += v);
        changed.AddListener(() => sum += 1f);
        // The lambda and its captures are created before Allocated takes its first reading, so
        // they do not count.
        Assert.Equal(0, Allocated(() => { for (int i = 0; i < 1000; i++) changed.Invoke(0.5f); }));
        // Two runs of 1000 calls, each adding 0.5 and 1, make 3000. Multiples of one half are
        // exact in a float, so the comparison can be exact.
        Assert.Equal(3000f, sum);
    }

    /// <summary>Waits a step, a second of real time and a frame, then ends; can be run again.</summary>
    private sealed class Again : IEnumerator
    {
        /// <summary>
        /// Kept for the life of the body, since a new wait for each run would itself allocate.
        /// </summary>
        private readonly SecondsWait _wait = new(0.05f, real: true);
        private int _stage;
        public int Ends;
        public object? Current { get; private set; }
        public void Begin() => _stage = 0;
        public bool MoveNext()
        {
            // The stage is read here and raised on the next line. Stages 0, 1 and 2 yield a step,
            // 0.05 real seconds and a frame; the fourth call finds stage 3, counts an end and
            // returns false.
            Current = _stage switch { 0 => Wait.NextStep, 1 => _wait, 2 => null, _ => null };
            if (_stage++ < 3) return true;
            Ends++;
            return false;
        }
        public void Reset() => _stage = 0;
    }

    private sealed class Runner : Component
    {
        public readonly Again Body = new();
        public Routine? Handle;
        public void RunAgain()
        {
            // Rewind before starting: after a finished run the stage is past 3, and the body would
            // end at once.
            Body.Begin();
            // The handle is null on the first run and the finished one from then on, which lets
            // StartRoutine reuse it.
            Handle = StartRoutine(Body, Handle);
        }
    }

    [Fact]
    public void A_routine_run_again_in_its_finished_handle_allocates_nothing_and_a_running_handle_is_left_alone()
    {
        var host = new HeadlessHost();
        var runner = new GameObject("runner").AddComponent<Runner>();
        host.Step();
        Assert.Equal(0, Allocated(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                runner.RunAgain();
                // Eight frames must cover all three waits, or the handle would still be running at
                // the next start and could not be reused.
                host.Step(8);
            }
        }));
        Assert.Equal(20, runner.Body.Ends);

        // A handle still running is not taken over: the new run gets a handle of its own.
        var other = new Again();
        var running = runner.StartRoutine(other);
        var second = runner.StartRoutine(new Again(), running);
        Assert.NotSame(running, second);
        Assert.True(running.IsRunning && second.IsRunning);
    }

    [Fact]
    public void A_playing_particle_system_does_not_grow_its_pool_frame_after_frame()
    {
        var host = new HeadlessHost();
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.RateOverTime = 200f;
        ps.StartLifetime = new MinMax(1f, 2f);
        ps.Bursts.Add(new ParticleBurst(0.5f, 40f, cycles: 3, interval: 0.2f));
        ps.Play();
        host.Step();
        Assert.Equal(0, Allocated(() => host.Step(150)));
        // 200 particles per second living one to two seconds keep about 300 alive, so the pool was
        // in real use while measured.
        Assert.True(ps.ParticleCount > 200);
    }
}
