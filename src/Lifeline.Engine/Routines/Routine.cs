using System.Collections;

namespace Lifeline.Engine.Routines;

/// <summary>
/// The handle of a running routine: an iterator owned by a component that resumes after what it yields.
/// </summary>
public sealed class Routine : WaitInstruction
{
    internal readonly Component Owner;
    internal IEnumerator Body;
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal int IssuedInPass;
    internal ConditionWait? Condition;
    internal Routine? Child;
    internal List<Routine>? Waiters;
    private readonly RoutineScheduler _scheduler;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        Body = body;
    }

    internal RoutineScheduler Scheduler => _scheduler;

    /// <summary>Makes a finished handle stand for a new run of <paramref name="body"/>.</summary>
    internal void Restart(IEnumerator body)
    {
        Body = body;
        Waiting = default;
        ResumeAt = 0;
        IssuedInPass = 0;
        Condition = null;
        Child = null;
        Waiters = null;
        IsRunning = true;
    }

    internal override WaitKind Kind => WaitKind.Routine;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Ends the routine where it is; routines waiting for it resume.</summary>
    public void Stop() => _scheduler.Finish(this);

    public override string ToString() => $"routine of {Owner.GetType().Name} on {Owner.Name}";
}
