/*
 * Each test takes a bomb from Stage, sets it off with Explode and steps frames until the effect
 * can be read from velocities, deaths or the time scale. The bomb destroys itself after the blast,
 * so a null comparison is the usual sign that it is over, and whatever is needed from it is
 * fetched beforehand. Stage switches off the slow-down and the collision trigger, and a test that
 * wants the slow-down turns it on again. Crates serve as gauges, since a blast sets their speed by
 * distance.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Hazards;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.Characters;
using static Lifeline.Game.Tests.Hazards.HazardWorld;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>The game's bomb: when it goes off, and what its blast does to bodies, people, ropes and other bombs.</summary>
public class ExplosiveTests
{
    private static (PeopleWorld w, Explosive bomb) Stage(Vector2? at = null)
    {
        var w = PeopleWorld.Boot();
        w.Play();
        var bomb = Floating("hazards/Bomb", at ?? new Vector2(0f, 2f)).GetComponent<Explosive>()!;
        // A slowed clock would distort the times and speeds that the tests measure.
        bomb.timeSlowOnExplosion = false;
        bomb.explodeOnCollision = false; // the tests set it off themselves
        w.Frames(2);
        return (w, bomb);
    }

    public static TheoryData<string, float, bool> Requests => new()
    {
        // state before the request, delay asked, whether it goes off at once (next frame) rather than when first planned
        { "armed", 0f, true },
        { "armed", 0.02f, true },
        { "pending", 0f, true },       // a contact drops the pending wait
        { "pending", 0.02f, false },   // a chained request never re-arms one already going off
        { "gone off", 0f, false },
        { "gone off", 0.02f, false },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_starts_or_restarts_the_countdown_or_is_ignored(string state, float delay, bool soon)
    {
        var (w, bomb) = Stage();
        using var _ = w;
        int blasts = 0;
        var crate = Crate(new Vector2(1f, 2f));
        // Plans the blast half a second ahead; whether the next request moves it is what the
        // pending rows check.
        if (state == "pending") bomb.Explode(0.5f);
        if (state == "gone off")
        {
            bomb.Explode(0f);
            w.Frames(1);
            // For this moment the bomb has gone off but still exists, which is the state these
            // rows need.
            Assert.True(bomb.goneOff);
            // Clears the push of the first blast, so that only a second one would be counted.
            crate.Velocity = Vector2.Zero;
        }
        float asked = Time.Now;
        bomb.Explode(delay);
        while (bomb != null && Time.Now < asked + 1f)
        {
            // A crate moving faster than 1 marks a blast; stopping it again makes each blast count
            // once.
            if (crate.Velocity.Length() > 1f) { blasts++; crate.Velocity = Vector2.Zero; }
            w.Frames(1);
        }
        // The loop ends as soon as the bomb is gone, before looking at the crate again, so a blast
        // in the last frame is counted here.
        if (crate.Velocity.Length() > 1f) blasts++;
        float wentOffAfter = Time.Now - asked;

        Assert.True(bomb == null, "the bomb is gone");
        if (state == "gone off") Assert.Equal(0, blasts);
        else
        {
            Assert.Equal(1, blasts);
            if (soon) Assert.True(wentOffAfter < 0.1f, $"went off {wentOffAfter} s after the request");
            else Assert.True(wentOffAfter > 0.45f, $"went off {wentOffAfter} s after the request");
        }
    }

    public static TheoryData<string, bool, bool> Bodies => new()
    {
        // a second bomb in the blast, by its body: whether it is set off, whether it is thrown
        { "dynamic", true, true },
        { "static", true, false },
        { "kinematic", false, false },
        { "no body", false, false },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Another_explosive_in_the_blast_follows_unless_it_has_no_body_or_a_kinematic_one(string body, bool chained, bool thrown)
    {
        var (w, bomb) = Stage();
        using var _ = w;
        GameObject other;
        if (body == "no body")
        {
            // A bare collider with the explosive on it, as a level might wrongly set one up.
            other = new GameObject("Bare");
            other.Transform.Position = new Vector3(1.2f, 2f, 0f);
            other.AddComponent<CircleCollider>().Radius = 0.3f;
            other.AddComponent<Explosive>();
        }
        else other = Floating("hazards/Bomb", new Vector2(1.2f, 2f));
        var otherBomb = other.GetComponent<Explosive>()!;
        otherBomb.timeSlowOnExplosion = false;
        otherBomb.explodeOnCollision = false;
        // Null for the bare collider, so the checks on the throw below test for it first.
        var rb = other.GetComponent<Rigidbody>();
        if (body == "static") rb!.BodyType = RigidbodyType.Static;
        if (body == "kinematic") rb!.BodyType = RigidbodyType.Kinematic;
        w.Frames(2);
        var start = Flat(other.Transform.Position);

        bomb.Explode(0f);
        w.Frames(1);
        // Looked at one frame after the first blast: the second bomb is already set off though it
        // may not have gone yet.
        Assert.Equal(chained, otherBomb.IsExploded());
        if (otherBomb != null)
        {
            Assert.Equal(thrown, rb != null && rb.Velocity.Length() > 5f);
            // A bomb that is not thrown must also not be shifted; 0.01 only allows for rounding.
            if (!thrown) Assert.True(Vector2.Distance(start, Flat(other.Transform.Position)) < 0.01f);
        }
        float t = Time.Now;
        w.Until(() => Time.Now > t + 0.1f, 5);
        // After a further 0.1 s a chained bomb has blown up and destroyed itself, while the others
        // are still there.
        Assert.Equal(chained, otherBomb == null);
    }

    [Theory]
    [InlineData(0.5f, 14f)]   // near the centre the fraction is held at its upper bound, 0.7
    [InlineData(1.0f, 10f)]   // half way: (2 − 1) / 2 of 20
    [InlineData(1.9f, 6f)]    // at the rim it is held at its lower bound, 0.3
    public void A_loose_body_is_thrown_straight_outwards_at_a_speed_set_by_its_distance(float distance, float speed)
    {
        var (w, bomb) = Stage();
        using var _ = w;
        // (0.6, 0.8) has length 1, so the crate lies exactly at the given distance: 0.5 puts it at
        // (0.3, 2.4). The mass of 7 would show up as a lower speed if the throw were a plain
        // impulse.
        var crate = Crate(new Vector2(distance * 0.6f, 2f + distance * 0.8f), mass: 7f);
        w.Frames(1);
        bomb.Explode(0f);
        w.Frames(1);
        // At 0.5 the fraction (2 − 0.5) / 2 = 0.75 is held at 0.7, giving 14; at 1.9 it is 0.05,
        // raised to 0.3, giving 6.
        Assert.Equal(speed, crate.Velocity.Length(), 1);
        Assert.True(Vector2.Dot(Vector2.Normalize(crate.Velocity), new Vector2(0.6f, 0.8f)) > 0.999f);
    }

    [Fact]
    public void A_person_in_the_blast_dies_by_explosion_bleeds_and_the_killer_reads_as_gone_once_the_bomb_is()
    {
        var (w, bomb) = Stage(new Vector2(0.5f, 0f));
        using var _ = w;
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        // Without gravity the body stays beside the bomb, and the speed checked at the end cannot
        // come from falling.
        Limbs(boy, l => l.GravityScale = 0f);
        var deaths = new List<DeathInfo>();
        boy.Health_!.OnDie.AddListener(deaths.Add);
        bomb.Explode(0f);
        w.Frames(2);

        var death = Assert.Single(deaths);
        Assert.Equal(DeathTypes.Explosion, death.DeathType);
        Assert.NotNull(death.RagdollPart_);
        Assert.True(boy.Health_.currentBloodParticle > 1, "one hit per limb in the blast");
        // The bomb destroyed itself at the end of the blast's frame: whoever looks at the killer later sees nothing.
        Assert.True(death.Killer == null);
        // Checks the conversion to bool as well as the comparison above, since code may ask in
        // either way.
        Assert.False(death.Killer);
        Assert.True(boy.Ragdoll_!.Pelvis!.Velocity.Length() > 5f, "the body is thrown");
    }

    [Fact]
    public void The_effect_is_shown_where_it_went_off_and_outlives_the_bomb()
    {
        var (w, bomb) = Stage();
        using var _ = w;
        // Fetched while the bomb is alive; afterwards the effect is no longer among its children.
        var effect = bomb.particleExplosion!;
        Assert.False(effect.ActiveSelf);
        bomb.Explode(0f);
        w.Frames(2);
        Assert.True(bomb == null);
        Assert.True(effect != null && effect.ActiveInHierarchy);
        // It has to be detached, or it would be destroyed together with the bomb.
        Assert.Null(effect.Transform.Parent);
        // The bomb was placed at (0, 2), so the effect sits at a small offset of its own, about
        // (-0.02, -0.1).
        Assert.True(Vector2.Distance(Flat(effect.Transform.Position), new Vector2(-0.02f, 1.9f)) < 0.05f);
    }

    [Fact]
    public void In_normal_time_the_blast_slows_time_briefly_and_in_super_slow_time_it_leaves_the_scale_alone()
    {
        var (w, bomb) = Stage();
        using var _ = w;
        bomb.timeSlowOnExplosion = true;
        bomb.Explode(0f);
        w.Until(() => Time.Scale < 0.5f, 2, "the slow-down");
        w.Until(() => Time.Scale == 1f, 5, "time back to normal");

        var second = Floating("hazards/Bomb", new Vector2(0f, 4f)).GetComponent<Explosive>()!;
        w.Frames(2);
        // Applied at once, so the scale is already super slow when the blast comes; -1 leaves the
        // return duration alone.
        TimeManager.Instance!.SetBaseTime(TimeTypes.SuperSlow, -1f, true);
        second.Explode(0f);
        w.Frames(3);
        Assert.True(second == null);
        Assert.Equal(TimeManager.superSlowTimeScale, Time.Scale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.005f)]
    public void A_blast_throws_a_body_as_far_in_world_units_at_any_time_scale(float scale)
    {
        var (w, bomb) = Stage();
        using var _ = w;
        w.HoldTimeScale(scale);
        // One unit from the bomb, where a body is thrown at 10 units/s.
        var crate = Crate(new Vector2(1f, 2f));
        w.Frames(1);
        bomb.Explode(0f);
        w.Until(() => bomb == null, 1e5);
        // Measured only once the bomb is gone, so that waiting for the blast adds nothing to the
        // distance.
        var start = Flat(crate.Transform.Position);
        // Counts game time, so both rows cover the same 0.2 s although the slowed one takes 200
        // times as long in real time.
        ScaledSeconds(w, 0.2f);
        float travelled = Vector2.Distance(start, Flat(crate.Transform.Position));
        Assert.InRange(travelled, 1.8f, 2.2f); // 10 units/s for 0.2 s
    }

    [Fact]
    public void A_fireball_sets_off_the_bomb_in_its_path()
    {
        var (w, bomb) = Stage();
        using var _ = w;
        var ball = PeopleWorld.Place("hazards/FireBall", new Vector2(-3f, 1.9f)).GetComponent<FireBall>()!;
        w.Frames(1);
        ball.Shoot(new Vector2(1f, 0f));
        // Stage has switched explodeOnCollision off, so the bomb cannot go off through that
        // setting; the fireball has to do it.
        w.Until(() => bomb == null, 3, "the bomb going off");
    }

    /// <summary>
    /// Reaches each rigid body of the person's ragdoll, since gravity is set per body and not for
    /// the person as a whole.
    /// </summary>
    private static void Limbs(CharacterC person, Action<Rigidbody> act)
    {
        foreach (var b in person.Ragdoll_!.BodyRigids) act(b);
    }
}
