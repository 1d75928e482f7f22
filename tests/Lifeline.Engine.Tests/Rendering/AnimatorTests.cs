/*
 * Plays small hand-built animation clips on an Animator in a headless host and checks the pose,
 * the current state and the events at chosen moments. Most tests get their objects from Make,
 * which builds an inactive actor, fills in the states and then activates it, so playback begins
 * with the states in place. Slide supplies clips whose X position grows evenly with time, which
 * lets an elapsed time be read back as a coordinate. EventLog sits on the same object and records
 * the methods that clip events call.
 */
using System.Numerics;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.Tests.Rendering;

public class AnimatorTests
{
    /// <summary>Receives animation events.</summary>
    public sealed class EventLog : Component
    {
        /// <summary>
        /// Holds the calls in the order they arrive; tests compare the whole list, so a missing,
        /// repeated or misplaced event fails.
        /// </summary>
        public readonly List<string> Calls = new();
        public void Footstep() => Calls.Add("Footstep");
        public void Say(string word) => Calls.Add("Say " + word);
        public void Count(int n) => Calls.Add("Count " + n);
        /// <summary>
        /// Calls Play while the animator is still delivering the event, so a state change from
        /// inside a callback has to work.
        /// </summary>
        public void SwitchTo(string state) => GetComponent<Animator>()!.Play(state);
    }

    /// <summary>
    /// Two keys make the position linear: X is toX * time / seconds, so Slide("Back", -4, 2) stands
    /// at -2 after one second.
    /// </summary>
    private static AnimationClip Slide(string name, float toX, float seconds, bool loop = false) => new()
    {
        Name = name,
        Loop = loop,
        Tracks =
        {
            new AnimationTrack
            {
                Component = "Transform", Property = "LocalPosition",
                Keys = { new Keyframe(0f, Vector3.Zero), new Keyframe(seconds, new Vector3(toX, 0, 0)) },
            },
        },
    };

    private static (HeadlessHost Host, Animator Animator, EventLog Log) Make(params AnimationClip[] states)
    {
        var host = new HeadlessHost();
        var go = new GameObject("actor");
        // The object stays inactive until the states are added; activation then starts the first
        // one without a Play call or a frame.
        go.SetActive(false);
        var log = go.AddComponent<EventLog>();
        var animator = go.AddComponent<Animator>();
        animator.States.AddRange(states);
        go.SetActive(true);
        return (host, animator, log);
    }

    [Fact]
    public void The_first_state_plays_on_its_own_and_moves_the_property_along_its_keys()
    {
        var (host, animator, _) = Make(Slide("Idle", 10f, 1f), Slide("Other", -10f, 1f));
        Assert.Equal("Idle", animator.CurrentStateName);
        host.AdvanceRealSeconds(0.5);
        Assert.InRange(animator.Transform.LocalPosition.X, 4.6f, 5.4f);
        host.AdvanceRealSeconds(1.0);
        Assert.Equal(10f, animator.Transform.LocalPosition.X, 3); // a state that does not loop holds its last pose
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void Play_by_name_speed_and_disabling_change_the_playback()
    {
        var (host, animator, _) = Make(Slide("Idle", 10f, 1f), Slide("Back", -4f, 2f));
        animator.Play("Back");
        animator.Speed = 2f;
        // At speed 2, half a real second covers one second of the two-second clip, so X is halfway
        // to -4.
        host.AdvanceRealSeconds(0.5);
        Assert.InRange(animator.Transform.LocalPosition.X, -2.2f, -1.8f);

        animator.Enabled = false;
        host.AdvanceRealSeconds(0.5);
        Assert.InRange(animator.Transform.LocalPosition.X, -2.2f, -1.8f);
        Assert.Equal("Back", animator.CurrentStateName);

        animator.Enabled = true;
        // Rebind returns to the first state and applies its starting pose at once: X is checked
        // with no frame in between.
        animator.Rebind();
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0f, animator.Transform.LocalPosition.X, 4);

        // An unknown name neither throws nor disturbs the state that is current.
        animator.Play("Nope");
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void A_looping_state_wraps_and_the_time_scale_or_real_time_drives_it()
    {
        var (host, animator, _) = Make(Slide("Spin", 1f, 1f, loop: true));
        // 1.25 seconds into a one-second loop is 0.25 into the second pass, so X is about 0.25.
        host.AdvanceRealSeconds(1.25);
        Assert.InRange(animator.Transform.LocalPosition.X, 0.2f, 0.3f);

        host.Runtime.Time.Scale = 0f;
        float frozen = animator.Transform.LocalPosition.X;
        host.AdvanceRealSeconds(0.3);
        Assert.Equal(frozen, animator.Transform.LocalPosition.X, 5);

        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // X goes from about 0.25 to 0.55, short of the wrap at 1, so the difference equals the
        // real time elapsed.
        host.AdvanceRealSeconds(0.3);
        Assert.InRange(animator.Transform.LocalPosition.X, frozen + 0.25f, frozen + 0.35f);
    }

    [Fact]
    public void Events_call_public_methods_once_per_pass_with_their_argument()
    {
        var walk = Slide("Walk", 1f, 1f, loop: true);
        walk.Events.Add(new AnimationEvent { Time = 0f, Function = "Footstep" });
        walk.Events.Add(new AnimationEvent { Time = 0.5f, Function = "Say", StringParameter = "hi" });
        walk.Events.Add(new AnimationEvent { Time = 0.75f, Function = "Count", IntParameter = 3 });
        var (host, animator, log) = Make(walk);

        // Passes the events at 0 and 0.5 but stops before 0.75.
        host.AdvanceRealSeconds(0.6);
        Assert.Equal(new[] { "Footstep", "Say hi" }, log.Calls);
        // Runs on to 1.6: the event at 0.75 ends the first pass, then those at 0 and 0.5 fire
        // again in the second.
        host.AdvanceRealSeconds(1.0);
        Assert.Equal(new[] { "Footstep", "Say hi", "Count 3", "Footstep", "Say hi" }, log.Calls);
    }

    [Fact]
    public void An_event_may_switch_the_state()
    {
        var intro = Slide("Intro", 1f, 0.5f);
        // The event sits exactly at the clip's end, so it must still fire as a clip that does not
        // loop finishes.
        intro.Events.Add(new AnimationEvent { Time = 0.5f, Function = "SwitchTo", StringParameter = "Loop" });
        var (host, animator, _) = Make(intro, Slide("Loop", 5f, 1f, loop: true));
        // The switch comes at about 0.5, which leaves roughly 0.2 seconds for the new state's own
        // clock.
        host.AdvanceRealSeconds(0.7);
        Assert.Equal("Loop", animator.CurrentStateName);
        Assert.InRange(animator.CurrentTime, 0f, 0.25f);
    }

    [Fact]
    public void One_part_of_a_colour_can_be_keyed_on_a_child_renderer()
    {
        var host = new HeadlessHost();
        var root = new GameObject("root");
        var child = new GameObject("Face", root.Transform);
        var sprite = child.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var animator = root.AddComponent<Animator>();
        animator.States.Add(new AnimationClip
        {
            Name = "Fade",
            Tracks =
            {
                new AnimationTrack
                {
                    // The path is relative to the animator's object, and the suffix keys alpha
                    // alone; green must keep the 0.4 set above.
                    Path = "Face", Component = "SpriteRenderer", Property = "Color.a",
                    Keys = { new Keyframe(0f, 1f), new Keyframe(1f, 0f) },
                },
            },
        });
        // The clip was added after the animator joined an active object, so the test starts it by
        // name.
        animator.Play("Fade");
        host.AdvanceRealSeconds(0.5);
        Assert.InRange(sprite.Color.A, 0.45f, 0.55f);
        Assert.Equal(0.4f, sprite.Color.G, 4);
    }
}
