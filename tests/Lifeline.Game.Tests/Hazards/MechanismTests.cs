/*
 * Tests the pressure button, sliding wall, punching fist and velocity launcher by placing them in
 * a booted PeopleWorld and letting physics and time run. The button tests drop people of a chosen
 * rank from above and read the button's state, label and callback. The wall, fist and launcher are
 * instead triggered by a call or by their own timer, then measured by position and velocity. Time
 * matters throughout: steps, frames and real seconds are advanced explicitly, and some checks use
 * scaled time because a press or the test itself slows the clock.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Hazards;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>A person's merge behaviour reduced to its rank, as the merge mode will give it.</summary>
public sealed class RankOnly : Component, IMergeCharacter
{
    public int rank = 1;
    public int Rank => rank;
    public void ContactWithChar(CharacterC other, Contact collision) { }
    public void Die() { }
}

/// <summary>The pressure button, sliding wall, punching fist and launcher from the game's templates.</summary>
public class MechanismTests
{
    /// <summary>
    /// Rank 2 is the default because the rank cases are built around it: 1 is below, 2 is at and 3
    /// is above. The rank is set before the first frame that runs after placement.
    /// </summary>
    private static PressureButton Button(PeopleWorld w, Vector2 at, int rank = 2)
    {
        var button = PeopleWorld.Place("hazards/PressureButton", at).GetComponent<PressureButton>()!;
        button.rank = rank;
        w.Frames(1);
        return button;
    }

    /// <summary>
    /// A rank of 0 adds no merge component and leaves the person as the template made them, which
    /// is how the NoMergeRankOne case is built.
    /// </summary>
    private static CharacterC Ranked(PeopleWorld w, Vector2 at, int rank)
    {
        var person = w.Person("people/Boy", at);
        if (rank > 0)
        {
            var merge = person.GameObject.AddComponent<RankOnly>();
            merge.rank = rank;
            person.MergeChar = merge;
        }
        return person;
    }

    public enum Case { RankBelow, RankAt, RankAbove, NoMergeRankOne, Dead, NotALimb, Off, StayWithout, StayWith }

    [Theory]
    [InlineData(Case.RankBelow, false, 1)]
    [InlineData(Case.NoMergeRankOne, false, 1)]
    [InlineData(Case.RankAt, true, 0)]
    [InlineData(Case.RankAbove, true, 0)]
    [InlineData(Case.Dead, false, 0)]
    [InlineData(Case.NotALimb, false, 0)]
    [InlineData(Case.Off, false, 0)]
    [InlineData(Case.StayWithout, false, 0)]  // switched on while the person already lies on it
    [InlineData(Case.StayWith, true, 0)]
    public void A_button_opens_only_for_a_living_person_of_its_rank(Case c, bool pressed, int shakes)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var button = Button(w, new Vector2(0f, -6.75f));
        int calls = 0;
        button.onPressed.AddListener(() => calls++);
        // All three of these cases start switched off; the two Stay cases are switched on later,
        // while Off remains so to the end.
        button.isOn = c is not (Case.Off or Case.StayWith or Case.StayWithout);
        button.checkOnCollisionStay = c == Case.StayWith;

        if (c == Case.NotALimb)
        {
            // Falls onto the button like a person would, but has no character behind it, so a
            // press or a label shake here would mean that any body counts.
            var crate = new GameObject("Crate") { Layer = 11 };
            crate.Transform.Position = new Vector3(0f, -5f, 0f);
            crate.AddComponent<Rigidbody>().Mass = 5f;
            crate.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 0.6f);
        }
        else
        {
            // The cases in the default arm get rank 2, which is enough to press, so a refusal
            // there must come from death or from the switch and not from rank.
            int rank = c switch { Case.RankBelow => 1, Case.RankAt => 2, Case.RankAbove => 3, Case.NoMergeRankOne => 0, _ => 2 };
            var person = Ranked(w, new Vector2(0f, -4f), rank);
            // Killed before the fall, so it is a dead body that reaches the button.
            if (c == Case.Dead) person.Health_!.Die(new DeathInfo { DeathType = DeathTypes.OutOfScreen });
        }
        w.Steps(150);
        // By now the person has come to rest on the button, so switching it on brings no fresh
        // landing. What is left to press it is the check made while contact lasts, which
        // checkOnCollisionStay turns on or off.
        if (c is Case.StayWith or Case.StayWithout) { button.SetIsOn(true); w.Steps(50); }

        Assert.Equal(pressed, button.alreadyPressed);
        Assert.Equal(pressed ? 1 : 0, calls);
        Assert.Equal(shakes, button.LabelShakes);
        Assert.Equal(!pressed, button.text_!.GameObject.ActiveSelf);
        if (pressed) Assert.Equal(button.pressedColor, button.base_!.Color);
        else Assert.NotEqual(button.pressedColor, button.base_!.Color);
        Assert.Equal("lv. 2", button.text_.Text);
        Assert.Equal(pressed ? 1 : 0, w.SoundCount("button press"));
    }

    [Fact]
    public void A_weak_person_shakes_the_label_once_however_often_they_land_and_a_second_weak_person_once_more()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var button = Button(w, new Vector2(0f, -6.75f));
        var boy = Ranked(w, new Vector2(0f, -4f), 1);
        w.Steps(100);
        for (int i = 0; i < 3; i++)
        {
            // Throws the whole body upward so that it lands again; with the first fall this makes
            // four landings by the same person, for which one shake is expected.
            foreach (var b in boy.Ragdoll_!.BodyRigids) b.Velocity = new Vector2(0f, 6f);
            w.Steps(80);
        }
        Assert.Equal(1, button.LabelShakes);
        // A different person of the same weak rank, so the count must rise to 2: the button
        // remembers who was refused, not merely that someone was.
        Ranked(w, new Vector2(0.2f, -3f), 1);
        w.Steps(120);
        Assert.Equal(2, button.LabelShakes);
        Assert.False(button.alreadyPressed);
    }

    [Fact]
    public void A_press_slows_time_calls_back_a_quarter_second_later_and_a_puffing_button_is_gone_two_seconds_after()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var button = Button(w, new Vector2(0f, -6.75f));
        button.puffAfterPressed = true;
        float pressedAt = -1f, calledAt = -1f;
        button.onPressed.AddListener(() => calledAt = Time.Now);
        Ranked(w, new Vector2(0f, -4f), 2);
        float slowest = 1f;
        // Short frames keep the sampling error small, since a moment is noticed only at the end of
        // a frame; the ranges checked below are just a few hundredths wide.
        w.Host.FrameSeconds = 0.01;
        // The condition doubles as a probe: on each check it notes the first moment the button is
        // seen pressed and keeps the lowest time scale. The variable is never reassigned, so the
        // comparison with null turns true through the engine's equality once the object is
        // destroyed.
        w.Until(() =>
        {
            if (pressedAt < 0f && button.alreadyPressed) pressedAt = Time.Now;
            slowest = MathF.Min(slowest, Time.Scale);
            return button == null;
        }, 10, "the button gone");

        Assert.InRange(calledAt - pressedAt, 0.24f, 0.27f);
        // The two waits add up: 0.25 s to the callback and 2 s more until removal give 2.25 s
        // after the press, in scaled time.
        Assert.InRange(Time.Now - pressedAt, 2.24f, 2.3f);
        Assert.InRange(slowest, 0.29f, 0.32f);
    }

    [Fact]
    public void A_sliding_wall_moves_by_its_offset_once_per_call_and_its_countdown_moves_it_by_itself()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var wall = PeopleWorld.Place("hazards/SlidingWall", new Vector2(0f, 0f)).GetComponent<MovingWall>()!;
        w.Frames(2);
        Assert.False(wall.timer!.GameObject.ActiveSelf);
        wall.MoveIt();
        w.Host.AdvanceRealSeconds(0.7);
        // One call moves the wall by 2, and the second call starts from where the first ended, so
        // the positions run 0, 2, 4.
        Assert.Equal(2f, wall.rigidwall!.Position.X, 2);
        wall.MoveIt();
        w.Host.AdvanceRealSeconds(0.7);
        Assert.Equal(4f, wall.rigidwall.Position.X, 2);
        Assert.Equal(new Vector3(4f, 0f, 0f), wall.pipe!.GetPosition(1), new Vector3Comparer(0.02f));

        var timed = PeopleWorld.Place("hazards/SlidingWall", new Vector2(0f, 3f)).GetComponent<MovingWall>()!;
        // The first wall showed that the template's timer object is inactive, so the test
        // activates it along with the flag before running any frames.
        timed.useTimer = true;
        timed.timer!.GameObject.SetActive(true);
        w.Frames(2);
        // The countdown widget's dial shows over the wall on screen while it counts.
        var dial = timed.timer.container!;
        Assert.True(dial.ActiveInHierarchy);
        var camera = w.Level.Camera_ ?? Lifeline.Engine.Rendering.Camera.Main!;
        var wallOnScreen = camera.WorldToScreenPoint(timed.wall!.Transform.Position);
        Assert.Equal(wallOnScreen.X, dial.Transform.Position.X, 1);
        Assert.Equal(wallOnScreen.Y, dial.Transform.Position.Y, 1);
        w.Host.AdvanceRealSeconds(4.5);
        Assert.Contains("</mspace>", timed.timer.timerText!.Text);
        // After 4.5 s the countdown is still running and the wall has not moved; 1.2 s later it
        // has both run out and completed the move of 2.
        Assert.Equal(0f, timed.rigidwall!.Position.X, 2);
        w.Host.AdvanceRealSeconds(1.2);
        Assert.Equal(2f, timed.rigidwall.Position.X, 2);
        Assert.Equal(1, timed.Moves);
        Assert.False(dial.ActiveSelf, "the dial goes once the time is up");
    }

    // The boy stands on the floor; the fist hangs still until punched, then knocks him over and stops dead on him.
    private static (float pushed, float fistSpeed) PunchABoy(float scale)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, -6f));
        w.Steps(80);
        var punch = PeopleWorld.Place("hazards/PunchFist", new Vector2(-2f, boy.PelvisPosition.Y)).GetComponent<Punch>()!;
        w.Frames(2);
        var fist = punch.fistRigid!;
        w.Steps(20);
        // The fist rests 0.32 to the right of where the template was placed, so it starts at -1.68
        // and has not drifted during the 20 steps.
        Assert.Equal(-2f + 0.32f, fist.Position.X, 3);
        float x0 = boy.PelvisPosition.X;

        w.HoldTimeScale(scale);
        punch.PunchIt();
        w.Steps(1);
        // Read after a single step, while the fist is still on its way, because hitting the boy
        // brings it to a stop.
        float speed = fist.Velocity.X;
        // At scale 0.3 this runs 2 real seconds, which again make 0.6 s of game time.
        w.Host.AdvanceRealSeconds(0.6 / scale); // the same game time at either speed
        w.HoldTimeScale(1f);

        Assert.True(fist.GameObject.GetComponent<PunchFist>()!.stopped, "the fist stopped on the boy");
        Assert.True(fist.Velocity.Length() < 0.01f);
        Assert.Equal(1, w.SoundCount("punch"));
        return (boy.PelvisPosition.X - x0, speed);
    }

    [Fact]
    public void A_punch_knocks_a_person_as_far_in_slow_motion_as_at_full_speed()
    {
        var full = PunchABoy(1f);
        var slow = PunchABoy(0.3f);
        Assert.InRange(full.pushed, 0.4f, 6f);
        // Ragdoll contacts differ a little with the finer steps of slow motion; a push scaled by the time scale
        // would leave the slow boy at a third of the distance.
        Assert.InRange(slow.pushed, full.pushed * 0.7f, full.pushed * 1.4f);
        Assert.Equal(full.fistSpeed, slow.fistSpeed, 1);
        // Compared after rounding to whole units, a coarser check than the one above, which
        // compares the two runs to one decimal.
        Assert.Equal(Punch.PunchImpulse / 12f, full.fistSpeed, 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_launcher_holds_its_body_for_the_delay_then_restores_it_and_sets_its_velocity(float delay)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var go = new GameObject("Ball");
        go.Transform.Position = new Vector3(0f, 2f, 0f);
        var body = go.AddComponent<Rigidbody>();
        go.AddComponent<CircleCollider>().Radius = 0.3f;
        var gen = go.AddComponent<VelocityGen>();
        gen.rigid = body;
        gen.delay = delay;
        gen.startVelocity = new Vector2(3f, 4f);
        gen.startAngVelocity = 90f;
        w.Frames(1);
        float y = body.Position.Y;
        if (delay > 0f)
        {
            // For a delay of 0.5 this advances 0.4 s, still short of the launch, so the body must
            // be static and at its old height. With no delay there is no holding phase to look at.
            w.Host.AdvanceRealSeconds(delay * 0.8);
            Assert.Equal(RigidbodyType.Static, body.BodyType);
            Assert.Equal(y, body.Position.Y, 4);
        }
        w.Until(() => gen.launched, 2, "the launch");
        Assert.Equal(RigidbodyType.Dynamic, body.BodyType);
        // Compared exactly, so it has to be read as soon as the launch is seen, before further
        // steps can change the velocity.
        Assert.Equal(new Vector2(3f, 4f), body.Velocity);
        Assert.Equal(90f, body.AngularVelocity, 3);
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors that lie within a distance of each other, the limit included;
/// with 0.02, a point at 4.01 passes for 4.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Two vectors that count as equal must share a hash code, and nearness gives no way to derive
    /// one from the coordinates, so a constant is returned.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
