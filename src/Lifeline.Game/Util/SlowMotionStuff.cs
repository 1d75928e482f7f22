/*
 * Starts two configured time lerps, handing each to TimeManager and marking it as happened so it
 * is not due again. OnStart records both clocks as the base for the delays. After that OnUpdate
 * waits for the rope budget to reach zero and OnStep for the delay alone.
 */
using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Util;

/// <summary>A level's one-off slow motions: one when the last rope of the level is drawn, one after a delay.</summary>
public sealed class SlowMotionStuff : Component
{
    public LerpInfo lerpAfterAllRopeConnect = new();
    public LerpInfo lerpAfterDelay = new();

    internal float startUnscaled;
    internal float startScaled;
    internal int physicFrameCount;

    protected override void OnStart()
    {
        startUnscaled = Time.RealNow;
        startScaled = Time.Now;
    }

    protected override void OnUpdate()
    {
        if (!Due(lerpAfterAllRopeConnect)) return;
        var budget = LevelManager.Instance?.CurrentRopeManager as IRopeBudget;
        if (budget == null || budget.ropesLeft != 0) return;
        Trigger(lerpAfterAllRopeConnect);
    }

    protected override void OnStep()
    {
        physicFrameCount++;
        // Even with zero delays, the first physics step never triggers this lerp.
        if (physicFrameCount >= 2 && Due(lerpAfterDelay)) Trigger(lerpAfterDelay);
    }

    /// <summary>
    /// Both clocks must have passed their own delay, so time slowed by another lerp can hold this
    /// one back.
    /// </summary>
    private bool Due(LerpInfo info) =>
        info.Active && !info.AlreadyHappend
        && Time.RealNow >= startUnscaled + info.DelayedStartUnscaled
        && Time.Now >= startScaled + info.DelayedStartScaled;

    private static void Trigger(LerpInfo info)
    {
        info.AlreadyHappend = true;
        TimeManager.Instance?.LerpTime(info.TimeScale, info.Duration, info.WaitAfter);
    }
}
