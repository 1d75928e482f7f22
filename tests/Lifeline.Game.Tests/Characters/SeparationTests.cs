/*
 * Exercises RagdollPart.SeparateJoint on limbs of placed people: the chance, the once-only rule,
 * limbs that refuse, and impaled bodies. The random test leaves the template's chance alone and
 * compares whole runs by seed, while the others set the chance to 1 so that luck plays no part.
 * Results are read from the isseparated flag, the hinge's Enabled, the limb's severed blood and
 * the count of started sounds.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;

namespace Lifeline.Game.Tests.Characters;

/// <summary>Tearing limbs off (explosions, piranhas): by chance from the game's seeded random source, once, never from an impaled body.</summary>
public class SeparationTests
{
    /// <summary>
    /// Keeps the order of BodyParts, so the lists of two runs line up limb by limb.
    /// </summary>
    private static List<RagdollPart> Separable(CharacterC person) =>
        person.Ragdoll_!.BodyParts.Where(p => p.CanBeSeparated).ToList();

    /// <summary>For each of a few people, which of their limbs a first tear request took off.</summary>
    private static List<bool> FirstTears(int seed)
    {
        // The seed goes in at boot and the world is disposed on return, so each call starts the
        // random sequence afresh.
        using var w = PeopleWorld.Boot(seed);
        w.Play();
        var torn = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            var person = w.Person("people/Boy", new Vector2(-3f + i * 1.2f, 2f));
            foreach (var part in Separable(person))
            {
                // One request per limb: repeating it would give a limb that stayed on another draw
                // and push the share above one half.
                part.SeparateJoint(ignoreImpale: false);
                torn.Add(part.isseparated);
            }
        }
        return torn;
    }

    [Fact]
    public void About_half_of_the_limbs_tear_off_at_chance_one_half_and_a_seed_replays_exactly_the_same_limbs()
    {
        var first = FirstTears(seed: 7);
        Assert.Equal(first, FirstTears(seed: 7));
        Assert.NotEqual(first, FirstTears(seed: 8));
        double share = first.Count(t => t) / (double)first.Count;
        // Wide bounds suit a small sample. The seed is fixed, so the share does not vary between
        // runs, but a change in the order or number of random draws can shift it.
        Assert.InRange(share, 0.3, 0.7);
    }

    [Fact]
    public void A_limb_tears_off_once_it_leaves_the_body_bleeds_and_sounds_and_further_requests_do_nothing()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        var arm = PeopleWorld.Limb(boy, "UpperArm_R").GetComponent<RagdollPart>()!;
        arm.seperationChance = 1f;
        float reachBefore = Vector2.Distance(arm.ThisRigid!.Position, boy.PelvisPosition);

        // Five requests must still give one sound, which shows that the later ones stop before any
        // effect.
        for (int i = 0; i < 5; i++) arm.SeparateJoint(ignoreImpale: false);
        Assert.True(arm.isseparated);
        Assert.False(arm.HingeJoint!.Enabled);
        Assert.True(arm.SeveredBlood!.GameObject.IsShownAndPlaying());
        Assert.Equal(1, w.SoundCount("joint separate"));

        // It falls away from the body instead of dangling at the shoulder.
        arm.ThisRigid.Velocity = new Vector2(3f, 0f);
        w.Steps(25);
        Assert.True(Vector2.Distance(arm.ThisRigid.Position, boy.PelvisPosition) > reachBefore + 0.3f);
    }

    [Fact]
    public void A_limb_that_may_not_be_torn_off_stays_whatever_the_chance()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        var torso = boy.Ragdoll_!.BodyParts.Single(p => p.ThisRigid == boy.Ragdoll_.Pelvis);
        torso.seperationChance = 1f;
        // A chance of 1 and an ignored impalement remove the other grounds for refusal, leaving
        // just the limb's own permission.
        torso.SeparateJoint(ignoreImpale: true);
        Assert.False(torso.isseparated);
        Assert.Equal(0, w.SoundCount("joint separate"));
    }

    [Theory]
    [InlineData(false, true)]   // an explosion: the impaled limb stays on its hinge
    [InlineData(true, false)]   // a request that ignores the impalement tears it off
    public void An_impaled_persons_limb_keeps_its_hinge_but_still_bleeds_and_sounds(bool ignoreImpale, bool keepsHinge)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        // Must come before the request, since SeparateJoint looks at whether the person is impaled
        // when it is called.
        boy.OnImpaled(boy.Ragdoll_!.Pelvis!);
        var leg = PeopleWorld.Limb(boy, "LowerLeg_L").GetComponent<RagdollPart>()!;
        leg.seperationChance = 1f;

        leg.SeparateJoint(ignoreImpale);

        // The flag is set even where the hinge holds, so it records that a tear was carried out,
        // not that the limb is loose.
        Assert.True(leg.isseparated);
        Assert.Equal(keepsHinge, leg.HingeJoint!.Enabled);
        Assert.True(leg.SeveredBlood!.GameObject.IsShownAndPlaying());
        Assert.Equal(1, w.SoundCount("joint separate"));
        // This request would tear the limb off had it come first; after an earlier tear it changes
        // nothing, so a hinge that was kept stays.
        leg.SeparateJoint(ignoreImpale: true);
        Assert.Equal(keepsHinge, leg.HingeJoint.Enabled);
    }
}

internal static class ParticleChecks
{
    /// <summary>
    /// An inactive object gives false before its particle system is looked up; an active one
    /// without a particle system throws.
    /// </summary>
    public static bool IsShownAndPlaying(this GameObject go) =>
        go.ActiveInHierarchy && go.GetComponent<Lifeline.Engine.Rendering.ParticleSystem>()!.IsPlaying;
}
