/*
 * Drives iterator bodies one yield at a time from a shared list of running routines. Start runs a
 * body to its first yield, Wait records on the handle what was yielded, and the resume phases hand
 * due routines to Advance, which calls MoveNext again. A routine waiting for another is not
 * polled; Finish of the awaited one advances it. Bodies can start or stop routines while they run,
 * so the list may have changed whenever Advance or Finish returns.
 */
using System.Collections;

namespace Lifeline.Engine.Routines;

/// <summary>
/// Runs the game's routines. Each resume pass only resumes routines that started waiting before the pass began,
/// so a routine that waits again during a pass is resumed in a later one.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _running = new();
    private int _pass;

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public Routine Start(Component owner, IEnumerator body, Routine? reuse = null)
    {
        Routine routine;
        // A handle is reused only once its run has ended and only for the same owner and
        // scheduler; otherwise a new one is made.
        if (reuse != null && !reuse.IsRunning && ReferenceEquals(reuse.Owner, owner) && ReferenceEquals(reuse.Scheduler, this))
        {
            routine = reuse;
            routine.Restart(body);
        }
        else routine = new Routine(this, owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"a routine of {owner.GetType().Name} on {owner.Name} was not started: its object is inactive");
            routine.IsRunning = false;
            return routine;
        }
        _running.Add(routine);
        // The body runs up to its first yield before Start returns, so the returned handle may
        // already be finished.
        Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        // Finish can remove further entries by advancing waiters, hence the backward walk and the
        // repeated bounds check.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (i < _running.Count && _running[i].Owner == (object)owner) Finish(_running[i]);
    }

    public void Finish(Routine routine)
    {
        if (!routine.IsRunning) return;
        // Cleared first, so a nested Finish of the same routine returns at once.
        routine.IsRunning = false;
        _running.Remove(routine);
        // Only the link to the child is cut; the child itself keeps running.
        if (routine.Child != null && routine.Child.IsRunning) routine.Child.Waiters?.Remove(routine);
        var waiters = routine.Waiters;
        routine.Waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
            if (w.IsRunning) Advance(w);
    }

    /// <summary>Routines waiting for the next frame, for seconds or for a condition (frame phase 4).</summary>
    public void ResumeFramePhase(bool pausedOnly = false)
    {
        int pass = ++_pass;
        double now = _runtime.Time.ScaledNow, real = _runtime.Time.RealNowPrecise;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            // A routine that yields during pass 7 is stamped 7 and skipped by that pass; pass 8
            // can resume it.
            if (r.IssuedInPass >= pass || (pausedOnly && !r.Owner.Hooks.RunsWhilePaused)) continue;
            // Step and EndOfFrame waits are left to ResumeKind, and Routine waits to Finish.
            bool due = r.Waiting switch
            {
                WaitKind.Frame => true,
                WaitKind.ScaledSeconds => now >= r.ResumeAt - 1e-9,
                WaitKind.RealSeconds => real >= r.ResumeAt - 1e-9,
                WaitKind.Condition => SafeCondition(r),
                _ => false,
            };
            if (due) ResumeAndReindex(r, ref i);
        }
    }

    public void ResumeStepPhase() => ResumeKind(WaitKind.Step);

    public void ResumeEndOfFrame(bool pausedOnly = false) => ResumeKind(WaitKind.EndOfFrame, pausedOnly);

    private void ResumeKind(WaitKind kind, bool pausedOnly = false)
    {
        int pass = ++_pass;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Waiting == kind && r.IssuedInPass < pass && (!pausedOnly || r.Owner.Hooks.RunsWhilePaused)) ResumeAndReindex(r, ref i);
        }
    }

    /// <summary>
    /// If r finishes at index 2 and the next routine slides into its place, i becomes 1 and the
    /// loop's increment visits index 2 again.
    /// </summary>
    private void ResumeAndReindex(Routine r, ref int i)
    {
        Advance(r);
        // Advancing can finish routines (this one or others), shifting the list; step back to where r was.
        if (i >= _running.Count || _running[i] != r) i = Math.Min(i, _running.Count) - 1;
    }

    private bool SafeCondition(Routine r)
    {
        try { return r.Condition!.Satisfied; }
        catch (Exception e)
        {
            Log.Exception(e, $"condition of a {r}");
            Finish(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        if (!r.IsRunning) return;
        // An owner found inactive here ends the routine for good; reactivating the object does not
        // continue it.
        if (r.Owner.IsDestroyed || !r.Owner.GameObject.ActiveInHierarchy) { Finish(r); return; }

        bool more;
        var account = AllocationLedger.Enter(r.Owner, "routine");
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            Log.Exception(e, $"{r}");
            Finish(r);
            return;
        }
        finally { AllocationLedger.Leave(account); }
        // The body may have stopped its own routine during MoveNext, in which case its yielded
        // value must not be registered as a wait.
        if (!more || !r.IsRunning) { Finish(r); return; }
        Wait(r, r.Body.Current);
    }

    private void Wait(Routine r, object? instruction)
    {
        r.IssuedInPass = _pass;
        r.Condition = null;
        r.Child = null;
        switch (instruction)
        {
            case null:
                r.Waiting = WaitKind.Frame;
                break;
            case SecondsWait s:
                r.Waiting = s.Kind;
                // The deadline is absolute: 0.5 seconds yielded at time 10 is due from 10.5, less
                // the tiny rounding tolerance.
                r.ResumeAt = (s.Real ? _runtime.Time.RealNowPrecise : _runtime.Time.ScaledNow) + s.Seconds;
                break;
            case ConditionWait c:
                r.Waiting = WaitKind.Condition;
                r.Condition = c;
                break;
            case Routine child:
                WaitFor(r, child);
                break;
            case IEnumerator nested:
                // The nested body runs under the same owner and may finish inside Start.
                WaitFor(r, Start(r.Owner, nested));
                break;
            case WaitInstruction w:
                r.Waiting = w.Kind;
                break;
            default:
                r.Waiting = WaitKind.Frame;
                break;
        }
    }

    private void WaitFor(Routine r, Routine child)
    {
        // A finished child will not advance new waiters, so waiting on it would hang; the next
        // frame is used instead.
        if (!child.IsRunning) { r.Waiting = WaitKind.Frame; return; }
        r.Waiting = WaitKind.Routine;
        r.Child = child;
        (child.Waiters ??= new List<Routine>(1)).Add(r);
    }
}
