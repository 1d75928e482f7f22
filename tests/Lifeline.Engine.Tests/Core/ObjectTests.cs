/*
 * Checks the life of game objects and components: deferred destruction, the order of their hooks,
 * activation, routines, copying and lookups. Each test builds a HeadlessHost first, creates
 * objects that land in its scene, and steps frames to let deferred work happen. Recorder journals
 * show which hooks ran, and RoutineHost starts the small iterator bodies defined between the
 * tests. Destroyed objects compare equal to null while their C# instance stays readable, and
 * several assertions depend on that difference.
 */
using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Routines;

namespace Lifeline.Engine.Tests.Core;

public class ObjectTests
{
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_compares_as_none()
    {
        var host = new HeadlessHost();
        var go = new GameObject("doomed");
        var child = new GameObject("child");
        child.Transform.SetParent(go.Transform);
        var rec = child.AddComponent<Recorder>();
        host.Step();

        EngineObject.Destroy(go);
        Assert.True(go != null, "still alive until the frame ends");
        Assert.True(go.IsDestroyPending);
        host.Step();

        Assert.True(go == null);
        Assert.True(child == null);
        // This goes through the component's conversion to bool, which is false once it is
        // destroyed. The journal on the next line can still be read, as the managed instance lives
        // on.
        Assert.False(rec);
        // The child goes down with its parent, and its hook must run once, not once per level of
        // the hierarchy.
        Assert.Equal(1, rec.Journal.Count(j => j == "r.destroyed"));
        Assert.Equal(0, SceneManager.ActiveScene.RootCount);
        Assert.Empty(GameObject.FindObjectsOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Destroy_after_a_delay_counts_scaled_seconds()
    {
        var host = new HeadlessHost();
        var go = new GameObject("later");
        host.Step();
        Time.Scale = 0.5f;
        // One scaled second at scale 0.5 is two real ones: 1.9 real seconds give 0.95, and the
        // further 0.2 bring it to 1.05.
        EngineObject.Destroy(go, 1f);
        host.AdvanceRealSeconds(1.9);
        Assert.True(go != null);
        host.AdvanceRealSeconds(0.2);
        Assert.True(go == null);
    }

    [Fact]
    public void The_first_frame_call_sees_fields_the_creator_set_after_adding_the_component()
    {
        var host = new HeadlessHost();
        var rec = new GameObject("a").AddComponent<Recorder>();
        // The create hook already ran inside AddComponent, so it saw 0; the start hook waits for
        // the first frame and sees 42.
        rec.Value = 42;
        host.Step();
        Assert.Equal(0, rec.ValueSeenAtCreate);
        Assert.Equal(42, rec.ValueSeenAtStart);
    }

    [Fact]
    public void Inactive_objects_get_no_calls_until_activated_and_their_routines_end_when_deactivated()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        // The parent is switched off before the component is added, so even the create hook is
        // withheld until activation. The child keeps its own active flag and is inactive only
        // through its parent.
        parent.SetActive(false);
        var rec = child.AddComponent<Recorder>();
        host.Step(3);
        Assert.Empty(rec.Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "r.create", "r.enable", "r.start", "r.update", "r.late" }, rec.Journal);

        var routines = child.AddComponent<RoutineHost>();
        int ticks = 0;
        var handle = routines.Run(Forever(() => ticks++));
        host.Step(2);
        parent.SetActive(false);
        // Read after the deactivation, so any later tick would show up as a difference.
        int seen = ticks;
        host.Step(2);
        Assert.Equal(seen, ticks);
        Assert.False(handle.IsRunning);
        Assert.Contains("r.disable", rec.Journal);
    }

    /// <summary>
    /// Ticks before it yields, so each resumption counts once; the body never ends by itself.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends_alone()
    {
        var host = new HeadlessHost();
        // The log is static and may hold lines from earlier tests, so it is emptied before its
        // contents are asserted.
        Log.Clear();
        var routines = new GameObject("r").AddComponent<RoutineHost>();
        int ticks = 0;
        routines.Run(Throws());
        var healthy = routines.Run(Forever(() => ticks++));
        host.Step(3);
        Assert.True(healthy.IsRunning);
        Assert.True(ticks >= 3);
        Assert.Contains(Log.Lines, l => l.Contains("InvalidOperationException") && l.Contains("boom"));
    }

    /// <summary>
    /// Yields once before throwing, so the exception arises while the frame loop resumes the
    /// routine and not in the call that starts it.
    /// </summary>
    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_stopping_it_releases_the_waiter()
    {
        var host = new HeadlessHost();
        var routines = new GameObject("r").AddComponent<RoutineHost>();
        // This body never finishes, so the waiter can only be released by StopRoutine.
        var inner = routines.Run(Forever(() => { }));
        bool resumed = false;
        routines.Run(After(inner, () => resumed = true));
        host.Step(5);
        Assert.False(resumed);
        routines.StopRoutine(inner);
        // No frame is stepped in between: the waiter resumes inside the StopRoutine call itself.
        Assert.True(resumed);
    }

    private static IEnumerator After(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void A_copy_remaps_references_inside_the_hierarchy_and_keeps_outside_ones()
    {
        var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var template = new GameObject("template");
        var inner = new GameObject("inner", template.Transform);
        var innerRec = inner.AddComponent<Recorder>();
        innerRec.Value = 7;
        var link = template.AddComponent<Linker>();
        link.Target = inner;
        link.TargetRecorder = innerRec;
        // One entry lies inside the copied hierarchy and one outside. The copy's list must point
        // to its own inner object but to the same outside object.
        link.Many = new List<GameObject> { inner, outside };
        link.Data = new Payload { Text = "x", Where = inner };
        link.Numbers = new[] { 1, 2 };
        // The template is inactive when copied, and the copy is switched on only after it has been
        // made.
        template.SetActive(false);

        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Position and rotation are world values. The parent stands at x = 10, yet the copy must
        // end at (1, 2, 0) and not at (11, 2, 0).
        var copy = EngineObject.Instantiate(template, new Vector3(1, 2, 0), Euler.FromZ(90), parent.Transform);
        copy.SetActive(true);
        var copyLink = copy.GetComponent<Linker>()!;
        var copyInner = copy.Transform.Find("inner")!.GameObject;

        Assert.NotSame(template, copy);
        Assert.Same(copyInner, copyLink.Target);
        Assert.Same(copyInner.GetComponent<Recorder>(), copyLink.TargetRecorder);
        Assert.Equal(7, copyLink.TargetRecorder!.Value);
        Assert.Same(copyInner, copyLink.Many[0]);
        Assert.Same(outside, copyLink.Many[1]);
        // Plain objects and arrays are duplicated, not shared, and references inside the duplicate
        // are remapped as well.
        Assert.NotSame(link.Data, copyLink.Data);
        Assert.Same(copyInner, copyLink.Data.Where);
        Assert.NotSame(link.Numbers, copyLink.Numbers);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        Assert.Equal(90f, copy.Transform.RotationZ, 3);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Same(link.Target, inner);
    }

    [Fact]
    public void Component_lookups_respect_inactive_objects_unless_asked()
    {
        var host = new HeadlessHost();
        var root = new GameObject("root");
        var hidden = new GameObject("hidden", root.Transform);
        hidden.AddComponent<Recorder>();
        hidden.SetActive(false);
        // The leaf's own flag is on, but its parent is off. The upward lookup from it must
        // therefore skip the recorder on that parent unless inactive objects are asked for.
        var leaf = new GameObject("leaf", hidden.Transform);

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Empty(GameObject.FindObjectsOfType<Recorder>());
        Assert.Single(GameObject.FindObjectsOfType<Recorder>(includeInactive: true));
        Assert.NotNull(leaf.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Null(leaf.GetComponentInParent<Recorder>());
    }
}
