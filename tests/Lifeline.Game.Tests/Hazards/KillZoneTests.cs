/*
 * Drops people into the kill zones of the game's templates and checks who dies, by which death
 * type and where blood appears. Deaths are observed through the OnDie event of the person's
 * health, hits through currentBloodParticle, and blood by searching the scene for particle systems
 * named Blood. Two further tests cover the cases that must not kill: a zone switched off, and a
 * hand's rope anchor that reaches in without any flesh.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Characters;
using Lifeline.Game.Hazards;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>The bottom dangers of the game's templates: who they kill, how, and where the blood comes out.</summary>
public class KillZoneTests
{
    /// <summary>
    /// Each row holds the template, the death type it must report and whether it leaves blood; a
    /// new zone is covered by adding a row.
    /// </summary>
    public static readonly TheoryData<string, DeathTypes, bool> Zones = new()
    {
        { "hazards/GroundSpikes", DeathTypes.Implaing, true },
        { "hazards/HellFire", DeathTypes.Burning, false },
        { "hazards/KillZone", DeathTypes.OutOfScreen, false },
    };

    [Theory]
    [MemberData(nameof(Zones))]
    public void A_person_falling_into_a_kill_zone_dies_by_its_type_and_bleeds_from_the_limbs_that_touched_it(string zone, DeathTypes type, bool bleeds)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        PeopleWorld.Place(zone, new Vector2(0f, -5f));
        var boy = w.Person("people/Boy", new Vector2(0f, -2.5f), 25f);
        var deaths = new List<DeathInfo>();
        // Collecting every event, and not just the last, lets Assert.Single catch a second death
        // from another limb.
        boy.Health_!.OnDie.AddListener(deaths.Add);

        w.Until(() => !boy.IsAlive, 3, "the fall into the zone");
        w.Frames(1);

        var death = Assert.Single(deaths);
        Assert.Equal(type, death.DeathType);
        Assert.NotNull(death.RagdollPart_);
        Assert.Same(boy, death.RagdollPart_!.Character_);
        // The killer carries the template's bare name: "hazards/HellFire" is expected as
        // "HellFire".
        Assert.Equal(zone.Split('/')[1], death.Killer!.Name);
        // The hit point is the limb that touched, not the world's origin.
        Assert.True(death.Point.Length() > 1f);
        // Ties the reported point to the reported limb, within half a unit because the body may
        // have moved on during the extra frame.
        Assert.True(Vector2.Distance(death.Point, new Vector2(death.RagdollPart_.Transform.Position.X, death.RagdollPart_.Transform.Position.Y)) < 0.5f);

        var blood = GameObject.FindObjectsOfType<ParticleSystem>().Where(p => p.Name == "Blood").ToList();
        Assert.Equal(bleeds, blood.Count > 0);
        foreach (var b in blood)
        {
            // Blood must be a child of a limb so that it follows the falling body.
            Assert.NotNull(b.Transform.Parent!.GetComponent<RagdollPart>());
            Assert.True(new Vector2(b.Transform.LocalPosition.X, b.Transform.LocalPosition.Y).Length() < 0.05f, "blood starts at its limb");
        }
    }

    [Fact]
    public void Every_limb_that_enters_is_a_hit_but_only_the_first_kills()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        PeopleWorld.Place("hazards/HellFire", new Vector2(0f, -5f));
        // Turned by 90 degrees, he falls lying down, so several limbs reach the fire.
        var boy = w.Person("people/Boy", new Vector2(0f, -3f), 90f);
        int deaths = 0;
        boy.Health_!.OnDie.AddListener(_ => deaths++);
        w.Steps(60);
        Assert.Equal(1, deaths);
        // The counter rises with hits even in hell fire, where the test above finds no Blood
        // particles, so it can be used here to count limbs.
        Assert.True(boy.Health_.currentBloodParticle >= 3, $"{boy.Health_.currentBloodParticle} hits");
    }

    [Fact]
    public void A_kill_zone_that_is_not_on_lets_people_pass()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var zone = PeopleWorld.Place("hazards/GroundSpikes", new Vector2(0f, -5f)).GetComponent<KillZone>()!;
        zone.isOn = false;
        var boy = w.Person("people/Boy", new Vector2(0f, -3f), 30f);
        w.Steps(100);
        Assert.True(boy.IsAlive);
        // Without this check the test would also pass if he had never reached the spikes.
        Assert.True(boy.PelvisPosition.Y < -4.5f, "he lies on the spikes' base");
    }

    [Fact]
    public void A_hands_rope_anchor_reaching_into_the_zone_does_not_kill_only_flesh_does()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        // Hung by the torso from a fixed point, feet 0.3 above the zone; the hands' touch circles reach into it.
        var hook = boy.Ragdoll_!.Pelvis!.GameObject.AddComponent<HingeJoint>();
        hook.Anchor = new Vector2(0f, 0.2f);
        var pelvis = boy.PelvisPosition;
        // The feet are 0.95 below the pelvis, the gap is 0.3 and the zone's centre lies another
        // 0.5 down, which puts its top edge at pelvis.Y - 1.25.
        PeopleWorld.Place("hazards/KillZone", new Vector2(0f, pelvis.Y - 0.95f - 0.3f - 0.5f));
        var hand = PeopleWorld.Hand(boy, "R");
        w.Steps(50);
        // Proves that the circle really is below the zone's top edge; otherwise his survival would
        // say nothing about anchors.
        Assert.True(hand.circleCollider!.Bounds.Min.Y < pelvis.Y - 1.25f, "the anchor's circle reaches into the zone");
        Assert.True(boy.IsAlive);
    }
}
