/*
 * Checks that Runtime.Paused stops ordinary hooks, physics steps, scaled time and routines, while
 * components marked RunsWhilePaused go on. The test takes counts just before the pause, lets three
 * real seconds pass, and compares them before resuming.
 */
using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Routines;

namespace Lifeline.Engine.Tests.Core;

/// <summary>
/// The attribute on the type exempts its instances from the pause; the counter shows that updates
/// keep coming.
/// </summary>
[RunsWhilePaused]
internal sealed class PausedRecorder : Component
{
    public int Updates;
    protected internal override void OnUpdate() => Updates++;
}

public class PauseTests
{
    [Fact]
    public void A_paused_game_stands_still_except_for_the_kinds_that_run_while_paused()
    {
        var host = new HeadlessHost();
        var go = new GameObject("game");
        var ordinary = go.AddComponent<Recorder>();
        var steps = go.AddComponent<StepCounter>();
        var routines = go.AddComponent<RoutineHost>();
        var card = new GameObject("card").AddComponent<PausedRecorder>();
        host.Step();
        Time.Scale = 0.5f;
        bool realWaitDone = false;
        routines.Run(AfterReal(1f, () => realWaitDone = true));

        host.Runtime.Paused = true;
        ordinary.Journal.Clear();
        int stepsBefore = steps.Steps;
        float scaledBefore = Time.Now;
        int cardBefore = card.Updates;
        host.AdvanceRealSeconds(3);

        Assert.Empty(ordinary.Journal);
        Assert.Equal(stepsBefore, steps.Steps);
        Assert.Equal(scaledBefore, Time.Now);
        Assert.False(realWaitDone, "the game's own routines wait for the pause to end");
        // 170 updates in three seconds is about 57 per second, so the card runs at frame rate
        // throughout.
        Assert.True(card.Updates - cardBefore >= 170, "the card keeps running on real time");
        Assert.Equal(0.5f, Time.Scale);

        host.Runtime.Paused = false;
        host.Step(2);
        // The one real second ran out during the pause, so the routine finishes within the first
        // frames after it.
        Assert.True(realWaitDone);
        Assert.Contains("r.update", ordinary.Journal);
        // Three seconds at fifty steps each would be 150; a bound of two shows the pause leaves no
        // backlog to catch up.
        Assert.InRange(steps.Steps - stepsBefore, 0, 2);
    }

    private static IEnumerator AfterReal(float seconds, Action done)
    {
        yield return Wait.RealSeconds(seconds);
        done();
    }
}
