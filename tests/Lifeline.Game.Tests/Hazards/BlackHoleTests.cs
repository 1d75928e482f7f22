/*
 * Stage places a hole in a running world and notes the time, and the tests then compare the hole
 * with its timeline or hand it bodies. Contacts are mostly made by calling OnContact directly,
 * which takes chance collisions out of the result; the last test lets a person really fall in.
 * Trapped bodies are read from trappedObjects, the list that also decides whether a further
 * contact counts. World gravity is changed by both the stage and the hole, so the two use
 * different values.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.Hazards;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.Characters;
using static Lifeline.Game.Tests.Hazards.HazardWorld;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>The game's black hole: how it appears, what it swallows and how it draws its catch in.</summary>
public class BlackHoleTests
{
    private static readonly Vector2 Centre = new(0f, 2f);

    private static (PeopleWorld w, BlackHole hole, float placedAt) Stage()
    {
        var w = PeopleWorld.Boot();
        w.Play();
        // Short frames let a wait stop within 0.01 s of the moment asked for.
        w.Host.FrameSeconds = 0.01;
        Physics.Gravity = new Vector2(0f, -5f);
        var hole = PeopleWorld.Place("hazards/BlackHole", Centre).GetComponent<BlackHole>()!;
        // Differs from the -5 set above so that the switch can be seen, and is set before the hole
        // has lived through its first frame.
        hole.worldGravityAfterStart = new Vector2(0f, -3f);
        // Taken before the first frame, so the times in the tests count from the placement itself.
        float placedAt = Time.Now;
        w.Frames(1);
        return (w, hole, placedAt);
    }

    public static TheoryData<float, float, bool, float, float> Timeline => new()
    {
        // seconds after it was placed: scale (share of its size), simulated, pull, world gravity (y)
        { 1.9f, 0f, false, 0f, -5f },
        { 2.35f, 0.5f, true, 0f, -5f },
        { 2.7f, 1f, true, 0f, -5f },
        { 3.35f, 1f, true, 15f, -5f },
        { 3.75f, 1f, true, 30f, -3f },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void It_appears_grows_and_pulls_on_its_timeline(float at, float scale, bool simulated, float pull, float gravity)
    {
        var (w, hole, placedAt) = Stage();
        using var _ = w;
        // The wait ends on the first frame at or after the moment, so it can overshoot by a frame.
        // The tolerances below leave room for that while scale and pull are still moving.
        w.Until(() => Time.Now >= placedAt + at, 10);

        Assert.Equal(scale, hole.Transform.LocalScale.X, 0.05f);
        Assert.Equal(simulated, hole.thisRigid!.Simulated);
        Assert.Equal(pull, hole.gravitysource!.pullRelativeForce, 1.5f);
        Assert.Equal(gravity, Physics.Gravity.Y, 0.01f);
        // The eye target's range does not grow with the scale: at 2.35 s the hole has half its
        // size but the full range of 6.
        Assert.Equal(at >= 2f ? 6f : 0f, hole.eyeTarget!.Range);
    }

    [Fact]
    public void Switched_off_half_grown_and_on_again_it_grows_to_its_real_size_and_pull_and_stays_off_while_hidden()
    {
        var (w, hole, placedAt) = Stage();
        using var _ = w;
        w.Until(() => Time.Now >= placedAt + 2.35f, 10);
        Assert.InRange(hole.Transform.LocalScale.X, 0.3f, 0.7f);

        // Hidden in mid-growth on purpose: a hole that took its present scale for its real size
        // would only ever come back half grown.
        hole.GameObject.SetActive(false);
        w.Frames(1);
        Assert.False(hole.thisRigid!.Simulated, "hidden, it swallows nothing");
        hole.GameObject.SetActive(true);
        float again = Time.Now;
        // Switching on starts the timeline afresh, so after 1.5 s it is still before the hole's
        // appearance and the scale is back at 0.
        w.Until(() => Time.Now >= again + 1.5f, 10);
        Assert.False(hole.thisRigid.Simulated, "not yet there again");
        Assert.Equal(0f, hole.Transform.LocalScale.X);
        // 4 s lies past the last row of the timeline, 3.75 s, so everything must have reached its
        // final value.
        w.Until(() => Time.Now >= again + 4f, 10);

        Assert.Equal(1f, hole.Transform.LocalScale.X, 3);
        Assert.Equal(30f, hole.gravitysource!.pullRelativeForce);
        Assert.Equal(6f, hole.eyeTarget!.Range);
        Assert.Equal(0.55f, hole.sound!.Volume, 2);
        Assert.True(hole.thisRigid.Simulated);
    }

    public static TheoryData<string, int> Filter => new()
    {
        // what touches it, how many bodies it traps
        { "rope piece", 0 },
        { "anchor", 0 },
        { "static body", 0 },
        { "crate with a child body", 2 },
        { "crate already trapped", 1 },
        { "limb", 1 },
    };

    [Theory]
    [MemberData(nameof(Filter))]
    public void It_swallows_loose_bodies_and_what_hangs_below_them_but_never_ropes_anchors_or_scenery(string what, int trapped)
    {
        var (w, hole, _) = Stage();
        using var _w = w;
        var rope = Rope(w, new Vector2(-3f, 5f), new Vector2(-1f, 5f));
        var boy = w.Person("people/Boy", new Vector2(3f, 5f));
        Rigidbody? body = null;
        switch (what)
        {
            case "rope piece": body = rope.ropePieces[2].Rigid; break;
            case "anchor": body = rope.startCon!.OwenerRigid; break;
            case "static body":
                body = Crate(new Vector2(-2f, -2f));
                body.BodyType = RigidbodyType.Static;
                break;
            case "crate with a child body":
            case "crate already trapped":
                body = Crate(new Vector2(-2f, -2f));
                var child = Crate(new Vector2(-2f, -1.6f), name: "Lid");
                child.Transform.SetParent(body.Transform);
                // Put in the list by hand, so the contact below meets a body that counts as
                // swallowed.
                if (what == "crate already trapped") hole.trappedObjects.Add(body);
                break;
            case "limb": body = PeopleWorld.Limb(boy, "LowerArm_R"); break;
        }
        w.Frames(1);
        // Counted after the setup, so the crate that is already trapped starts at 1 and any new
        // catch shows as a rise.
        int before = hole.trappedObjects.Count;
        int sounds = w.SoundCount("swallow");

        hole.OnContact(body);
        // The lid was taken together with its parent, so its own contact must neither add it again
        // nor play a second sound.
        if (what == "crate with a child body") hole.OnContact(body!.Transform.GetChild(0).GetComponent<Rigidbody>());
        w.Frames(1);

        Assert.Equal(trapped, hole.trappedObjects.Count);
        Assert.Equal(hole.trappedObjects.Count, hole.trappedObjects.Distinct().Count());
        // One sound per catch, not per body: the crate with a lid goes from 0 to 2 and sounds
        // once, while the trapped crate stays at 1 and is silent.
        Assert.Equal(trapped > before ? 1 : 0, w.SoundCount("swallow") - sounds);
        // The contact must not cut the rope either: its pieces and its start connection are still
        // there.
        if (what == "rope piece" || what == "anchor") Assert.True(rope.ropePieces.Count > 0 && rope.startCon!.isConnected());
        if (what == "limb")
        {
            // The whole person lets go: no collisions, no joints; his hand's rope is cut.
            Assert.All(boy.Ragdoll_!.BodyRigids, b => Assert.All(b.GameObject.GetComponents<Collider>(), c => Assert.True(c.IsTrigger)));
            Assert.All(boy.Ragdoll_.BodyRigids, b => Assert.All(b.GameObject.GetComponents<HingeJoint>(), j => Assert.False(j.Enabled)));
        }
    }

    [Fact]
    public void A_swallowed_body_is_drawn_in_and_shrinks_faster_the_closer_it_is()
    {
        var (w, hole, _) = Stage();
        using var _w = w;
        var crate = Crate(new Vector2(2f, 2f));
        w.Frames(1);
        hole.OnContact(crate);
        crate.Simulated = false; // held still by nothing but the draw-in
        float dt = 0.01f;

        w.Frames(1);

        // Two units out: it shrinks by t / 2 with t = 10 / 2 × dt, and moves 4 / 2 × dt of the way in.
        float t = 10f / 2f * dt;
        // With dt 0.01, t is 0.05, so the scale becomes 1 - 0.025 = 0.975. The crate moves 0.02 of
        // its 2 units, to x = 1.96.
        Assert.Equal(1f - t / 2f, crate.Transform.LocalScale.X, 3);
        Assert.Equal(2f - 2f * (4f / 2f * dt), crate.Transform.Position.X, 3);

        // At the centre the distance is 0 and the divisions above have no usable result, so the
        // scale has to stay as it was.
        crate.Transform.Position = new Vector3(Centre.X, Centre.Y, 0f);
        var scale = crate.Transform.LocalScale;
        w.Frames(1);
        Assert.Equal(scale, crate.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.005f)]
    public void A_bad_guy_falling_past_it_is_pulled_in_swallowed_and_lost(float scale)
    {
        var (w, hole, placedAt) = Stage();
        using var _w = w;
        w.Host.FrameSeconds = 1.0 / 60;
        w.Until(() => Time.Now >= placedAt + 3.8f, 10, "the black hole at full pull");
        // Slowed only once the hole is at full pull, so both rows start from the same stage of its
        // timeline.
        if (scale != 1f) w.HoldTimeScale(scale);
        var bad = w.Person("people/BadGuy", new Vector2(1.6f, 4.5f));
        var deaths = new List<DeathInfo>();
        bad.Health_!.OnDie.AddListener(deaths.Add);

        // The limit is this large for the 0.005 row, where game time runs 200 times slower than
        // real time.
        w.Until(() => !bad.IsAlive, 1e5, "the bad guy lost in the black hole");

        // Single also proves that he dies only once, however many of his limbs touch the hole.
        Assert.Equal(DeathTypes.BlackHole, Assert.Single(deaths).DeathType);
        Assert.Contains(hole.trappedObjects, b => RagdollPart.CharacterOf(b.GameObject) == bad);
        Assert.True(bad.Health_.currentBloodParticle >= 1 && GameObject.FindObjectsOfType<Lifeline.Engine.Rendering.ParticleSystem>().All(p => p.Name != "Blood"), "no blood");
    }
}
