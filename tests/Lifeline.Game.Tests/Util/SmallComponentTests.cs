/*
 * Drives tweens, timed components, an object pool, UI helpers and a touch query on a headless
 * host. A test first silences the log and builds a host or a game world, then creates objects,
 * starts a routine or component, advances real time and checks the state just before and just
 * after the expected moment. Time scale, the editor flag, the physics trigger switch and the
 * game's run statics are static and therefore shared between tests. That is why the setup helpers
 * reset the run statics before they create a host.
 */
using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.Util;

namespace Lifeline.Game.Tests.Util;

/// <summary>Starts routines handed to it, like any component that runs a tween.</summary>
internal sealed class TweenRunner : Component
{
    /// <summary>
    /// The routine must run up to its first yield inside this call: several tests check the start
    /// value, or even the finished result, before the host has taken a step.
    /// </summary>
    public void Run(IEnumerator routine) => StartRoutine(routine);
}

public class SmallComponentTests
{
    /// <summary>
    /// Clears the run statics before the host is built, because statics outlive the test that set
    /// them.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        Log.Echo = false;
        GameWorld.ResetRunStatics();
        return new HeadlessHost();
    }

    [Theory]
    [InlineData(true, 0.005f, 200)]
    [InlineData(false, 0.005f, 1)]
    [InlineData(true, 1f, 1)]
    public void A_one_second_tween_takes_its_time_on_its_own_clock(bool scaled, float timeScale, double realSeconds)
    {
        var host = NewHost();
        var runner = new GameObject("runner").AddComponent<TweenRunner>();
        Time.Scale = timeScale;
        var target = new GameObject("moved").Transform;
        bool done = false;
        runner.Run(OstrelTween.LerpPosition(target, new Vector3(10, 0, 0), 1f, () => done = true, scaled));

        // One scaled second at scale 0.005 takes 1 / 0.005 = 200 real seconds. The first advance
        // stops at 95 % of that, the second goes on to 105 %, so the end must fall in between.
        host.AdvanceRealSeconds(realSeconds * 0.95);
        Assert.False(done);
        Assert.InRange(target.Position.X, 8f, 9.99f);
        host.AdvanceRealSeconds(realSeconds * 0.1);
        Assert.True(done);
        // Exact equality: the tween has to set the target itself, not stop at the last
        // interpolated value.
        Assert.Equal(10f, target.Position.X);
    }

    [Fact]
    public void A_tween_shows_its_start_first_and_calls_back_after_the_end_is_set()
    {
        var host = NewHost();
        var runner = new GameObject("runner").AddComponent<TweenRunner>();
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Color = Color.Black;
        Color seenAtCallback = default;
        // The callback copies the colour at the moment it runs, so a callback fired before the
        // final white was written would be caught.
        runner.Run(OstrelTween.LerpSpriteRendererColor(sprite, Color.White, 0.5f, true, () => seenAtCallback = sprite.Color));
        Assert.Equal(Color.Black, sprite.Color);
        host.AdvanceRealSeconds(0.7);
        Assert.Equal(Color.White, seenAtCallback);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_tween_of_no_duration_sets_the_end_at_once(float duration)
    {
        NewHost();
        var runner = new GameObject("runner").AddComponent<TweenRunner>();
        var t = new GameObject("scaled").Transform;
        int calls = 0;
        runner.Run(OstrelTween.LerpScale(t, new Vector3(2, 2, 2), duration, () => calls++, true));
        // No host step has run, so the end value and the single callback must both come from
        // within Run. Zero and negative durations take the same way.
        Assert.Equal(new Vector3(2, 2, 2), t.LocalScale);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(3f, true, 0.005f, 600)]
    [InlineData(3f, false, 0.005f, 3)]
    [InlineData(3f, true, 1f, 3)]
    public void DieAfterDelay_counts_its_lifetime_on_its_clock(float lifeTime, bool scaled, float timeScale, double realSeconds)
    {
        var host = NewHost();
        var go = new GameObject("effect");
        var die = go.AddComponent<DieAfterDelay>();
        die.LifeTime = lifeTime;
        die.timeScale = scaled;
        Time.Scale = timeScale;
        // For the slow row, 97 % of 600 real seconds is 2.91 scaled seconds, still under the
        // lifetime of 3. The further 5 % brings it to 3.06.
        host.AdvanceRealSeconds(realSeconds * 0.97);
        // The object converts to false once destroyed, although the variable still holds a
        // reference.
        Assert.True(go);
        host.AdvanceRealSeconds(realSeconds * 0.05);
        Assert.False(go);
    }

    [Fact]
    public void DieAfterDelay_with_a_negative_lifetime_lives_forever()
    {
        var host = NewHost();
        var go = new GameObject("forever");
        // Negative means no countdown here, unlike the tweens, where a negative duration ends at
        // once.
        go.AddComponent<DieAfterDelay>().LifeTime = -1f;
        host.AdvanceRealSeconds(100);
        Assert.True(go);
    }

    [Fact]
    public void DelayedAction_runs_each_entry_once_and_those_due_together_in_array_order()
    {
        var host = NewHost();
        var journal = new List<string>();
        var delayed = new GameObject("delays").AddComponent<DelayedAction>();
        DelayedEvents Entry(float delay, string name)
        {
            var e = new DelayedEvents { DelayScaledTime = delay };
            // The frame number is stored with the name, so that entries due together can be shown
            // to run in the same frame.
            e.Action_.AddListener(() => journal.Add($"{name}@{Time.FrameCount}"));
            return e;
        }
        // The entry with no delay sits in the middle, so due time must decide first and array
        // position only between b and c.
        delayed.delayedActions = new[] { Entry(2, "b"), Entry(0, "a"), Entry(2, "c") };

        host.Step();
        Assert.Equal(new[] { "a@1" }, journal);
        host.AdvanceRealSeconds(1.9);
        Assert.Single(journal);
        host.AdvanceRealSeconds(0.2);
        Assert.Equal(3, journal.Count);
        Assert.Equal(new[] { "b", "c" }, journal.Skip(1).Select(j => j.Split('@')[0]));
        Assert.Equal(journal[1].Split('@')[1], journal[2].Split('@')[1]);
        // Waits well past the last delay to show that no entry fires a second time.
        host.AdvanceRealSeconds(3);
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void ObjectPool_hands_out_its_prepared_objects_in_order_and_then_makes_new_ones()
    {
        NewHost();
        var template = new GameObject("Blood");
        template.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var parent = new GameObject("PoolParent").Transform;
        var poolObject = new GameObject("pool");
        // The object stays inactive while the component is added and filled in, because the pool
        // makes its copies on activation and needs the template, count and parent by then.
        poolObject.SetActive(false);
        var pool = poolObject.AddComponent<ObjectPool>();
        pool.TheTemplate = template;
        pool.StartCount = 5;
        pool.PoolParentTransform = parent;
        poolObject.SetActive(true);

        Assert.Equal(5, parent.ChildCount);
        var prepared = Enumerable.Range(0, 5).Select(i => parent.GetChild(i).GameObject).ToList();
        Assert.All(prepared, p => Assert.False(p.ActiveSelf));
        var pulled = Enumerable.Range(0, 5).Select(_ => pool.Pull()!).ToList();
        Assert.Equal(prepared, pulled);

        var sixth = pool.Pull()!;
        Assert.DoesNotContain(sixth, prepared);
        // A pulled object comes out inactive, so switching it on is left to the caller.
        Assert.False(sixth.ActiveSelf);
        Assert.Equal(parent, sixth.Transform.Parent);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), sixth.Transform.LocalScale);

        // The prepared five are all out by now, so the returned object must be reused before
        // another copy is made.
        pool.Push(prepared[2]);
        Assert.Same(prepared[2], pool.Pull());
    }

    [Fact]
    public void HideIfNotEditor_hides_its_object_in_a_player_build_only()
    {
        var host = NewHost();
        var debug = new GameObject("debug");
        debug.AddComponent<HideIfNotEditor>();
        host.Step();
        Assert.False(debug.ActiveSelf);

        Lifeline.Game.Services.AppPlatform.IsEditor = true;
        var shown = new GameObject("shown");
        shown.AddComponent<HideIfNotEditor>();
        host.Step();
        Assert.True(shown.ActiveSelf);
        // The flag is static, so it is set back for the tests that follow.
        Lifeline.Game.Services.AppPlatform.IsEditor = false;
    }

    [Fact]
    public void The_slow_motion_after_all_ropes_comes_with_the_last_rope_of_the_level_not_earlier()
    {
        using var world = new GameWorld().WithLevel("8-Slow", new LevelPlan { Turns = new[] { 1, 1 } }).Launch();
        world.Play("8");
        var slow = new GameObject("slow").AddComponent<SlowMotionStuff>();
        slow.lerpAfterAllRopeConnect.Active = true;

        // The plan has two turns. Finishing the first must not trigger the effect, even after a
        // wait of 0.7 seconds.
        world.DrawTurnRopes();
        world.Host.AdvanceRealSeconds(0.7);
        Assert.False(slow.lerpAfterAllRopeConnect.AlreadyHappend);
        Assert.Equal(1f, Time.Scale);

        world.DrawTurnRopes();
        world.Frames();
        Assert.True(slow.lerpAfterAllRopeConnect.AlreadyHappend);
        // Half a real second is enough to reach the slow scale of 0.2, and after 2.5 more the
        // scale must be on its way up again.
        world.Host.AdvanceRealSeconds(0.5);
        Assert.Equal(0.2f, Time.Scale, 4);
        world.Host.AdvanceRealSeconds(2.5);
        Assert.True(Time.Scale > 0.2f);
    }

    [Fact]
    public void The_slow_motion_after_a_delay_waits_for_both_clocks()
    {
        using var world = new GameWorld().WithLevel("8-Slow").Launch();
        world.Play("8");
        var slow = new GameObject("slow").AddComponent<SlowMotionStuff>();
        slow.lerpAfterDelay.Active = true;
        slow.lerpAfterDelay.DelayedStartUnscaled = 0.3f;
        // 0.25 seconds is short of the 0.3 unscaled delay, and the next 0.1 passes it. The
        // coroutine held by TimeManager then shows that the time change was really started, not
        // just flagged.
        world.Host.AdvanceRealSeconds(0.25);
        Assert.False(slow.lerpAfterDelay.AlreadyHappend);
        world.Host.AdvanceRealSeconds(0.1);
        Assert.True(slow.lerpAfterDelay.AlreadyHappend);
        Assert.NotNull(TimeManager.Instance!.lerptimeCo);
    }
}

public class UiTweenTests
{
    private static (HeadlessHost Host, TweenRunner Runner) Setup()
    {
        Log.Echo = false;
        GameWorld.ResetRunStatics();
        var host = new HeadlessHost();
        return (host, new GameObject("runner").AddComponent<TweenRunner>());
    }

    [Fact]
    public void A_percentage_counts_in_whole_numbers_and_ends_exactly_on_its_target()
    {
        var (host, runner) = Setup();
        var label = new GameObject("percent").AddComponent<Lifeline.Engine.UI.UIText>();
        // The tween reads its starting number from this text. The space disappears because the
        // label is rewritten as "40%" before the first step.
        label.Text = "40 %";
        var shown = new List<string>();
        runner.Run(OstrelTween.LerpTextPercent(label, 47, 0.7f, true, null));
        for (int i = 0; i < 60; i++)
        {
            // Samples before each step and keeps only changes, so the list shows each number once
            // and would reveal a skipped one or a step backwards.
            if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text);
            host.Step();
        }
        Assert.Equal("40%", shown[0]);
        Assert.Equal("47%", shown[^1]);
        Assert.Equal(Enumerable.Range(40, 8).Select(n => $"{n}%"), shown);
    }

    [Fact]
    public void A_percentage_tween_on_a_label_without_a_number_leaves_it_alone()
    {
        var (host, runner) = Setup();
        var label = new GameObject("percent").AddComponent<Lifeline.Engine.UI.UIText>();
        label.Text = "full";
        runner.Run(OstrelTween.LerpTextPercent(label, 47, 0.7f, true, null));
        host.AdvanceRealSeconds(1);
        // With no number to start from, not even the target of 47% is written.
        Assert.Equal("full", label.Text);
    }

    [Fact]
    public void A_group_fading_in_starts_from_transparent_and_takes_input_only_at_the_end()
    {
        var (host, runner) = Setup();
        var group = new GameObject("page").AddComponent<Lifeline.Engine.UI.CanvasGroup>();
        Assert.Equal(1f, group.Alpha);
        runner.Run(OstrelTween.LerpCanvasGroupAlphaToOne(group, 0.5f, false));
        // The group was fully visible a moment ago, so the fade itself must drop alpha to 0 and
        // block input before the first frame.
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);
        host.AdvanceRealSeconds(0.25);
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        host.AdvanceRealSeconds(0.35);
        Assert.Equal((1f, true), (group.Alpha, group.Interactable));
    }

    [Theory]
    [InlineData(1f, 0.25f)]
    [InlineData(0f, 1f)]
    public void A_volume_fade_reaches_its_target_or_with_no_duration_changes_nothing(float duration, float volumeAfter)
    {
        var (host, runner) = Setup();
        var source = new GameObject("music").AddComponent<Lifeline.Engine.Audio.AudioSource>();
        source.PlayOnAwake = false;
        runner.Run(OstrelTween.StartFade(source, duration, 0.25f));
        host.AdvanceRealSeconds(0.5);
        // Halfway from 1 to 0.25 is 0.625. With a duration of 0 the volume stays at 1 and does not
        // jump to the target, unlike the scale tween.
        if (duration > 0) Assert.InRange(source.Volume, 0.55f, 0.7f);
        host.AdvanceRealSeconds(0.6);
        Assert.Equal(volumeAfter, source.Volume, 5);
    }

    [Fact]
    public void A_colour_helper_takes_html_colours_and_clears_on_nonsense()
    {
        Setup();
        var label = new GameObject("label").AddComponent<Lifeline.Engine.Text.TextLabel>();
        var helper = label.GameObject.AddComponent<TextColorHelper>();
        helper.textbox = label;
        helper.SetColor("#FF000080");
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), label.Color);
        // Unreadable text does not keep the previous red: the label turns fully transparent.
        helper.SetColor("#nope");
        Assert.Equal(new Color(0, 0, 0, 0), label.Color);
    }
}

/// <summary>Marks an anchor-like object for the touch query.</summary>
internal sealed class TouchMarker : Component
{
}

public class TouchQueryTests
{
    [Fact]
    public void A_touch_query_decides_about_triggers_for_itself_and_leaves_the_global_switch_alone()
    {
        Log.Echo = false;
        var host = new HeadlessHost();
        // Boxes are one unit wide and start at the origin, so three of them overlap the touched
        // point. The one moved to x = 5 begins at 4.5 and is out of reach.
        GameObject Make(string name, bool trigger, bool marked)
        {
            var go = new GameObject(name);
            var box = go.AddComponent<Lifeline.Engine.Physics.BoxCollider>();
            box.Size = new Vector2(1, 1);
            box.IsTrigger = trigger;
            if (marked) go.AddComponent<TouchMarker>();
            return go;
        }
        var solid = Make("solid", trigger: false, marked: true);
        Make("sensor", trigger: true, marked: true);
        Make("unmarked", trigger: false, marked: false);
        Make("far", trigger: false, marked: true).Transform.Position = new Vector3(5, 0, 0);
        host.Step();

        // The global switch is set against the argument in both halves, so the result can only
        // come from the argument. Reading the switch afterwards shows that the query left it as it
        // was.
        Lifeline.Engine.Physics.Physics.QueriesHitTriggers = false;
        var withTriggers = MyUtility.RayCastOnTouch2D<TouchMarker>(Vector2.Zero, ~0, hitTriggers: true);
        // Names are sorted first, so the test does not depend on the order in which hits are
        // returned.
        Assert.Equal(new[] { "sensor", "solid" }, withTriggers.Select(m => m.Name).Order());
        Assert.False(Lifeline.Engine.Physics.Physics.QueriesHitTriggers);

        Lifeline.Engine.Physics.Physics.QueriesHitTriggers = true;
        var solidOnly = MyUtility.RayCastOnTouch2D<TouchMarker>(Vector2.Zero, ~0, hitTriggers: false);
        Assert.Equal(new[] { solid.GetComponent<TouchMarker>() }, solidOnly);
        Assert.True(Lifeline.Engine.Physics.Physics.QueriesHitTriggers);
    }
}
