/*
 * Tests what a Sharp does to whatever touches it: people die or are impaled, ropes are cut,
 * explosives go off and onContact listeners are told. Most tests call HandleContact directly with
 * a chosen pair of colliders, so the case does not depend on how bodies happen to meet. The spike
 * fall is the exception and lets physics bring the contact about, at normal speed and in extreme
 * slow motion. Frames or steps are run after the contact because removals, and the limit of one
 * cut per rope, are settled over time.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.Environment;
using Lifeline.Game.Hazards;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.Characters;
using static Lifeline.Game.Tests.Hazards.HazardWorld;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>Blades, saws and spiked walls: what a contact with a sharp collider does to what touched it.</summary>
public class SharpTests
{
    /// <summary>
    /// The names in the first column select the branch of the switch in the test, so a new row
    /// needs a branch of the same name or no contact is made at all.
    /// </summary>
    public static TheoryData<string, bool, bool, int> Contacts => new()
    {
        // the contact, whether the boy dies, whether the rope is cut, how many times the callback hears it
        { "limb", true, false, 1 },
        { "rope", false, true, 1 },
        { "rope across two sharp colliders in one step", false, true, 2 },
        { "switched off", false, false, 0 },
        { "blunt side", false, false, 0 },
        { "own collider", false, false, 0 },
        { "only limbs: a rope", false, false, 0 },
        { "only limbs: a limb", true, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_kills_cuts_and_calls_back_only_on_a_live_sharp_collider(string contact, bool dies, bool cut, int heard)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var blade = PeopleWorld.Place("hazards/Blade", new Vector2(3f, -3f));
        var sharp = blade.GetComponent<Sharp>()!;
        var edge = blade.GetComponent<BoxCollider>()!;
        // Two circles are added to the blade, but only the second goes into sharpColliders; the
        // first stays a part of the same object that must not cut.
        var blunt = blade.AddComponent<CircleCollider>();
        var second = blade.AddComponent<CircleCollider>();
        sharp.sharpColliders = new Collider[] { edge, second };
        var boy = w.Person("people/Boy", new Vector2(-2f, 0f));
        var rope = Rope(w, new Vector2(0f, 4f), new Vector2(2f, 4f));
        int pieces = rope.ropePieces.Count;
        var callbacks = new List<Rigidbody?>();
        sharp.onContact.AddListener(callbacks.Add);
        // Stays null unless the death event fires, so the final check also fails if the boy died
        // without announcing a cause.
        DeathTypes? death = null;
        boy.Health_!.OnDie.AddListener(d => death = d.DeathType);
        w.Frames(1);

        var limb = PeopleWorld.Limb(boy, "UpperLeg_R");
        var limbCollider = limb.GetComponent<Collider>()!;
        var piece = rope.ropePieces[4];
        var pieceCollider = piece.GetComponent<Collider>()!;
        switch (contact)
        {
            case "limb": sharp.HandleContact(edge, limbCollider, limb, Vector2.Zero); break;
            case "rope": sharp.HandleContact(edge, pieceCollider, piece.Rigid, Vector2.Zero); break;
            case "rope across two sharp colliders in one step":
                // Both contacts reach the listeners, hence two callbacks, but within one step the
                // rope may be cut only once; the piece count below must drop by one, not two.
                sharp.HandleContact(edge, pieceCollider, piece.Rigid, Vector2.Zero);
                // The same rope, through another piece that touched the second sharp collider in the same step.
                var near = rope.ropePieces[1];
                sharp.HandleContact(second, near.GetComponent<Collider>()!, near.Rigid, Vector2.Zero);
                break;
            case "switched off":
                sharp.IsOn = false;
                sharp.HandleContact(edge, limbCollider, limb, Vector2.Zero);
                sharp.HandleContact(edge, pieceCollider, piece.Rigid, Vector2.Zero);
                break;
            case "blunt side":
                sharp.HandleContact(blunt, limbCollider, limb, Vector2.Zero);
                sharp.HandleContact(blunt, pieceCollider, piece.Rigid, Vector2.Zero);
                break;
            // The other body here is the blade's own, and the reporting collider is a sharp one,
            // so it is the self-contact alone that has to be ignored.
            case "own collider": sharp.HandleContact(second, edge, blade.GetComponent<Rigidbody>(), Vector2.Zero); break;
            case "only limbs: a rope":
                sharp.damageOnlyToRagdollPart = true;
                sharp.HandleContact(edge, pieceCollider, piece.Rigid, Vector2.Zero);
                break;
            case "only limbs: a limb":
                sharp.damageOnlyToRagdollPart = true;
                sharp.HandleContact(edge, limbCollider, limb, Vector2.Zero);
                break;
        }
        w.Frames(1);

        Assert.Equal(!dies, boy.IsAlive);
        Assert.Equal(cut, Ropes.RopeWorld.Gone(piece));
        if (cut) Assert.Equal(pieces - 1, RopeWorldPieces());
        Assert.Equal(heard, callbacks.Count);
        if (dies) Assert.Equal(DeathTypes.Cut, death);
    }

    /// <summary>
    /// Counts over the whole scene because a cut leaves the pieces in two ropes: cutting the fifth
    /// of ten leaves 4 and 5, which gives 9, while the first rope's list would show just 4. Pieces
    /// without a parent rope are left out.
    /// </summary>
    private static int RopeWorldPieces() => GameObject.FindObjectsOfType<RopePiece>().Count(p => p.ParentRope != null);

    [Fact]
    public void The_next_step_a_sharp_object_may_cut_the_same_rope_again()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var sharp = PeopleWorld.Place("hazards/Blade", new Vector2(3f, -3f)).GetComponent<Sharp>()!;
        var edge = sharp.sharpColliders[0];
        var rope = Rope(w, new Vector2(-1f, 4f), new Vector2(1f, 4f));
        // The later piece is cut first, so that index 2 is still in this rope's own list for the
        // second cut; the pieces beyond index 7 move to another rope.
        var first = rope.ropePieces[7];
        sharp.HandleContact(edge, first.GetComponent<Collider>()!, first.Rigid, Vector2.Zero);
        // This step is the point of the test: without it the second contact would fall in the same
        // step as the first and the rope would not be cut again.
        w.Steps(1);
        var again = rope.ropePieces[2];
        sharp.HandleContact(edge, again.GetComponent<Collider>()!, again.Rigid, Vector2.Zero);
        w.Frames(1);
        Assert.True(Ropes.RopeWorld.Gone(first) && Ropes.RopeWorld.Gone(again));
    }

    [Fact]
    public void A_sharp_object_sets_off_an_explosive_that_touches_it_whatever_the_explosives_own_settings()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var sharp = PeopleWorld.Place("hazards/Blade", new Vector2(3f, -3f)).GetComponent<Sharp>()!;
        var bomb = Floating("hazards/Bomb", new Vector2(-2f, 3f)).GetComponent<Explosive>()!;
        // With its own collision trigger off, the bomb can be set off here only by the blade.
        bomb.explodeOnCollision = false;
        bomb.timeSlowOnExplosion = false;
        w.Frames(1);
        sharp.HandleContact(sharp.sharpColliders[0], bomb.GetComponent<Collider>()!, bomb.GetComponent<Rigidbody>(), Vector2.Zero);
        // The explosion is already marked when the call returns, while the object itself is gone
        // only after the frames that follow.
        Assert.True(bomb.IsExploded());
        w.Frames(2);
        Assert.True(bomb == null);
    }

    /// <summary>
    /// At 0.005 one second of game time takes 200 real seconds, which is why the waits below have
    /// such high limits.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.005f)]
    public void A_person_falling_on_spikes_is_impaled_once_per_limb_pinned_for_good_and_heard_once(float scale)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        if (scale != 1f) w.HoldTimeScale(scale);
        var spikes = PeopleWorld.Place("hazards/SpikeWall", new Vector2(0f, -3f)).GetComponent<Sharp>()!;
        // A bad guy: his death does not lose the level, so no restart cuts the slow run short.
        var boy = w.Person("people/BadGuy", new Vector2(0f, -0.5f), 80f);
        var deaths = new List<DeathInfo>();
        boy.Health_!.OnDie.AddListener(deaths.Add);

        w.Until(() => !boy.IsAlive, 1e5, "the fall onto the spikes");
        // Waiting in scaled time gives the body the same second of game time at either speed, long
        // enough for repeated contacts to add a second joint or death if they could.
        ScaledSeconds(w, 1f);

        var death = Assert.Single(deaths);
        Assert.Equal(DeathTypes.Implaing, death.DeathType);
        Assert.True(boy.IsImpaled);
        Assert.NotEmpty(spikes.alreadyImplaed);
        // The list equals its distinct count only if no limb was entered twice; the joint check
        // below confirms the same on the limbs themselves.
        Assert.Equal(spikes.alreadyImplaed.Count, spikes.alreadyImplaed.Distinct().Count());
        foreach (var limb in spikes.alreadyImplaed)
        {
            var joints = limb.GameObject.GetComponents<FixedJoint>();
            var joint = Assert.Single(joints);
            Assert.True(joint.ConnectedBody == spikes.rigidthis);
            Assert.True(limb.Mass >= 4f, "an impaled limb is heavy for good");
        }
        Assert.Equal(1, w.SoundCount("impale human"));
        // Pinned: a second later the body has not slid off.
        var pelvis = boy.PelvisPosition;
        // The pelvis is compared across half a second of game time and may shift by less than 0.1,
        // which allows for a little sway.
        ScaledSeconds(w, 0.5f);
        Assert.True(Vector2.Distance(pelvis, boy.PelvisPosition) < 0.1f);
    }

    [Fact]
    public void A_body_without_a_rigid_body_logs_no_rigid_yet_the_kill_happens_and_every_handler_takes_the_missing_body()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var spikes = PeopleWorld.Place("hazards/SpikeWall", new Vector2(3f, -3f)).GetComponent<Sharp>()!;
        // The sun's handler listens to the spikes, so it too receives the missing body when the
        // contact is reported; it is given a flame template beforehand.
        var sun = new GameObject("Sun").AddComponent<Sun>();
        sun.SunFireContactParticleTemplate = new GameObject("Flame");
        spikes.onContact.AddListener(sun.FireOnContact);
        var boy = w.Person("people/Boy", new Vector2(-2f, 0f));
        var limb = PeopleWorld.Limb(boy, "Head");
        // Emptied just before the contact, so that the message found below cannot come from the
        // setup.
        Log.Clear();

        // The collider of a limb, reported without a body: the limb dies, nothing is pinned.
        spikes.HandleContact(spikes.sharpColliders[0], limb.GetComponent<Collider>()!, null, Vector2.Zero);
        w.Frames(1);

        Assert.False(boy.IsAlive);
        Assert.Contains(Log.Lines, l => l.Contains("no rigid!!"));
        Assert.Empty(spikes.alreadyImplaed);
        Assert.Empty(limb.GameObject.GetComponents<FixedJoint>());
        // These two calls have no assertion after them: the test passes if they return, since an
        // exception from a null body would fail it.
        boy.OnImpaled(null);
        PeopleWorld.Limb(boy, "Torso").GetComponent<Impalable>()!.GetImpaled(null);
    }
}
