/*
 * Drives Health_.Die on people placed in a running level and checks what a death leaves behind:
 * the event, the blood, the face and hands, the game state and the time scale. Each test boots its
 * own world and calls Play before placing anyone, because the blood and the game state belong to
 * the loaded level. Hit then builds a DeathInfo from a limb of the placed person, and Die takes
 * it. Blood searches the whole scene, so its counts hold just because no other test's world is
 * alive in it.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Tests.Characters;

/// <summary>The one death entry point: once-only death, blood where the hit landed, and what a death does to the level.</summary>
public class HealthTests
{
    /// <summary>
    /// Reads the limb's position at the time of the call, so the person must already be placed. The
    /// point keeps the limb's height and moves dx along world x: a limb at (1, 2) with the default
    /// 0.2 is hit at (1.2, 2). An unknown limb name throws in PeopleWorld.Limb.
    /// </summary>
    private static DeathInfo Hit(CharacterC person, DeathTypes type, string limb = "Torso", float dx = 0.2f)
    {
        var part = PeopleWorld.Limb(person, limb).GetComponent<RagdollPart>()!;
        var at = part.Transform.Position;
        return new DeathInfo { DeathType = type, Point = new Vector2(at.X + dx, at.Y), RagdollPart_ = part };
    }

    /// <summary>Blood effects showing now: pulled from the level's pool and switched on.</summary>
    private static List<ParticleSystem> Blood() =>
        GameObject.FindObjectsOfType<ParticleSystem>().Where(p => p.Name == "Blood" && !p.IsDestroyPending).ToList();

    [Fact]
    public void The_first_hit_kills_and_raises_OnDie_once_later_hits_only_bleed()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        var deaths = new List<DeathInfo>();
        boy.Health_!.OnDie.AddListener(deaths.Add);

        // Kept in a variable because the check below is on identity: listeners must receive this
        // very object, not an equal one.
        var first = Hit(boy, DeathTypes.Implaing);
        boy.Health_.Die(first);
        boy.Health_.Die(Hit(boy, DeathTypes.Implaing, "Head"));
        boy.Health_.Die(Hit(boy, DeathTypes.Cut, "UpperArm_L"));

        Assert.Same(first, Assert.Single(deaths));
        Assert.False(boy.Health_.IsAlive);
        // Three requests, two of them after death, give three effects. No frame runs in between,
        // so Die itself has to switch the blood on.
        Assert.Equal(3, Blood().Count);
        // The person's reaction: no more anchors on the hands, the dead face.
        Assert.False(boy.leftcon!.GameObject.ActiveInHierarchy || boy.rightcon!.GameObject.ActiveInHierarchy);
        Assert.True(boy.leftclosedHand!.ActiveSelf && boy.rightCloseHand!.ActiveSelf);
        Assert.Equal(FaceExp.Dead, boy.faceManager!.Expresion);
        Assert.True(boy.faceManager.mouthDead!.ActiveSelf && boy.faceManager.deadEyeLeft!.ActiveSelf);
        Assert.False(boy.faceManager.aliveEyeLeft!.ActiveSelf || boy.faceManager.mouthScared!.ActiveSelf);
    }

    [Fact]
    public void Blood_comes_out_of_the_hit_limb_at_the_hit_point_in_the_persons_colour_and_stops_after_five_requests()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        // The digits are red, green, blue, alpha: the last pair, 0x80, becomes an alpha of
        // 128/255, about 0.5.
        boy.Health_!.SetBloodColor("#20C04080");
        var hit = Hit(boy, DeathTypes.Explosion, "Head", dx: 0.25f);

        boy.Health_.Die(hit);
        var blood = Assert.Single(Blood());
        // Being a child of the limb makes the blood travel with it as the body falls.
        Assert.Same(hit.RagdollPart_!.Transform, blood.Transform.Parent);
        Assert.Equal(new Vector3(hit.Point, 0f), blood.Transform.Position);
        Assert.Equal(new Color(0x20 / 255f, 0xC0 / 255f, 0x40 / 255f, 0x80 / 255f), blood.StartColor.Min);
        // The spray's axis (+y of the shape) points from the limb out through the wound: here to +x.
        float axis = blood.Transform.RotationZ + blood.Shape.Rotation + 90f;
        // The hit lies 0.25 to the right of the limb at the same height, so outward is 0 degrees,
        // and the two rotations must add up to -90, give or take whole turns.
        Assert.Equal(0f, Euler.WrapHalf(axis), 1);

        // With the hit above this makes seven requests; the last two must add neither an effect
        // nor a count.
        for (int i = 0; i < 6; i++) boy.Health_.Die(Hit(boy, DeathTypes.Implaing));
        Assert.Equal(5, Blood().Count);
        Assert.Equal(5, boy.Health_.currentBloodParticle);
    }

    [Theory]
    [InlineData(DeathTypes.Implaing, true)]
    [InlineData(DeathTypes.Cut, true)]
    [InlineData(DeathTypes.Explosion, true)]
    [InlineData(DeathTypes.Burning, false)]
    [InlineData(DeathTypes.OutOfScreen, false)]
    [InlineData(DeathTypes.BlackHole, false)]
    public void Burning_leaving_the_screen_and_black_holes_leave_no_blood_but_count_towards_the_limit(DeathTypes type, bool bleeds)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        boy.Health_!.Die(Hit(boy, type));
        Assert.Equal(bleeds ? 1 : 0, Blood().Count);
        // The counter goes up for bloodless deaths too, so it counts requests, not effects shown.
        Assert.Equal(1, boy.Health_.currentBloodParticle);
        Assert.False(boy.IsAlive);
    }

    [Fact]
    public void A_hit_that_should_bleed_but_has_no_limb_is_logged_and_still_kills()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        boy.Health_!.Die(new DeathInfo { DeathType = DeathTypes.Implaing, Point = new Vector2(1, 1) });
        Assert.False(boy.IsAlive);
        Assert.Empty(Blood());
        // Matches a fragment of the logged text, so rewording that message breaks this test.
        Assert.Contains(Log.Lines, l => l.Contains("without a limb"));
    }

    [Fact]
    public void A_good_persons_death_while_playing_loses_the_level_at_once_a_bad_guys_does_not()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var bad = w.Person("people/BadGuy", new Vector2(2f, 0f));
        var boy = w.Person("people/Boy", new Vector2(-2f, 0f));

        // The bad guy has to die first: once the boy's death has set Lose, the Playing check could
        // no longer tell whether a bad guy's death matters.
        bad.Health_!.Die(Hit(bad, DeathTypes.Burning));
        Assert.Equal(GameStates.Playing, w.Game.GameState);
        boy.Health_!.Die(Hit(boy, DeathTypes.Burning));
        // No frame is stepped after Die, so the loss must be set within the call and not by a
        // later check.
        Assert.Equal(GameStates.Lose, w.Game.GameState);
    }

    [Fact]
    public void A_good_person_dying_after_the_verdict_does_not_lose_again()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        // The verdict is in before the death, so Die meets a state other than Playing and must
        // leave it alone.
        w.Game.Win(100, 0);
        boy.Health_!.Die(Hit(boy, DeathTypes.Cut));
        Assert.Equal(GameStates.Win, w.Game.GameState);
    }

    [Theory]
    [InlineData(TimeTypes.Normal, true)]
    [InlineData(TimeTypes.SuperSlow, false)]
    [InlineData(TimeTypes.SlowA, false)]
    public void A_bad_guys_death_slows_time_only_when_the_base_speed_is_normal(TimeTypes baseTime, bool slows)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var bad = w.Person("people/BadGuy", new Vector2(0f, 0f));
        TimeManager.Instance!.SetBaseTime(baseTime, 0.5f, true);
        // Read after the base time is set and before the death, so the rows that must not slow
        // compare with the scale their own base time gave.
        float before = Time.Scale;
        w.Frames(2);

        bad.Health_!.Die(Hit(bad, DeathTypes.Cut));
        // Waits in real seconds, as the time scale is the very thing under test.
        w.Host.AdvanceRealSeconds(0.3);

        // Compared with the person's own setting rather than a fixed number, so retuning the
        // template does not break the test.
        if (slows) Assert.Equal(bad.timeSlowOnDeathScale, Time.Scale, 3);
        else Assert.Equal(before, Time.Scale, 5);
    }
}
