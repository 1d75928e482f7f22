/*
 * Checks how a glue pad holds bodies, multiplies their mass and reports contacts. One test lets a
 * person fall onto the pad through real physics; the others call stick directly, with the pad
 * placed out of the way, so that the number of contacts is exact. Results are read from the pad's
 * alreadyStuck list, the FixedJoints on the stuck bodies, the sound count and the onSticking
 * event.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Hazards;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.Characters;
using static Lifeline.Game.Tests.Hazards.HazardWorld;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>The glue pad: what sticks, how heavy it gets, and what the contact callback hears.</summary>
public class GlueTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0.005f)]
    public void A_person_falling_on_glue_is_caught_held_there_and_the_sticking_is_heard_once(float scale)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        if (scale != 1f) w.HoldTimeScale(scale);
        var glue = PeopleWorld.Place("hazards/GluePad", new Vector2(0f, -3f)).GetComponent<Glue>()!;
        var girl = w.Person("people/Girl", new Vector2(0f, -1.4f), 90f);
        // At a scale of 0.005 one second of fall takes 200 real seconds, hence the very large
        // limit.
        w.Until(() => glue.alreadyStuck.Count > 0, 1e5, "the fall onto the glue");
        w.Steps(100);

        Assert.True(girl.IsAlive, "glue holds, it does not kill");
        Assert.True(girl.isStuckToglueAlready);
        // Being listed is not enough: every listed body must also carry a joint whose other end is
        // the pad's own body.
        foreach (var body in glue.alreadyStuck)
            Assert.Contains(body.GameObject.GetComponents<FixedJoint>(), j => j.ConnectedBody == glue.rigidthis);
        Assert.Equal(1, w.SoundCount("glue"));
        var stuck = glue.alreadyStuck[0];
        var at = Flat(stuck.Transform.Position);
        w.Steps(50);
        Assert.True(Vector2.Distance(at, Flat(stuck.Transform.Position)) < 0.05f, "held in place");
    }

    [Fact]
    public void Every_sticky_contact_adds_a_joint_and_the_factor_again_so_two_contacts_at_2_give_four_times_the_mass()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var glue = PeopleWorld.Place("hazards/GluePad", new Vector2(3f, -5f)).GetComponent<Glue>()!;
        glue.massCCoe = 2f;
        var boy = w.Person("people/Boy", new Vector2(-2f, 0f));
        var hand = PeopleWorld.Limb(boy, "Hand_R");
        // Read before the first contact, because each stick multiplies the mass: with a factor of
        // 2, two contacts give own * 2 * 2.
        float own = hand.Mass;
        var col = hand.GetComponent<Collider>()!;

        glue.stick(hand, col);
        glue.stick(hand, col);
        // A later rope event resets the person's masses to what the glue left.
        boy.Ragdoll_!.ResetAllMass();

        Assert.Equal(4f * own, hand.Mass, 3);
        Assert.Equal(2, hand.GameObject.GetComponents<FixedJoint>().Length);
        // The list gets one entry per contact, not per body, so the same hand appears twice.
        Assert.Equal(2, glue.alreadyStuck.Count);
    }

    [Fact]
    public void Glue_that_leaves_ropes_alone_does_not_hold_a_rope_piece_and_a_missing_body_is_logged()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var glue = PeopleWorld.Place("hazards/GluePad", new Vector2(3f, -5f)).GetComponent<Glue>()!;
        var heard = new List<Rigidbody?>();
        glue.onSticking.AddListener(heard.Add);
        var marker = new GameObject("Marker").AddComponent<StickToGlue>();
        // A second listener on the same event, so the null passed to Invoke below also reaches
        // GetStuck.
        glue.onSticking.AddListener(marker.GetStuck);
        var rope = Rope(w, new Vector2(-1f, 4f), new Vector2(1f, 4f));
        var piece = rope.ropePieces[3];
        glue.stickToRopes = false;
        glue.stick(piece.Rigid, piece.GetComponent<Collider>()!);
        Assert.Empty(piece.GameObject.GetComponents<FixedJoint>());
        Assert.Empty(glue.alreadyStuck);

        // Cleared so that the message found below can only come from the two calls with a null
        // body.
        Log.Clear();
        glue.stick(null, glue.stickyColliders[0]);
        glue.onSticking.Invoke(null);
        Assert.Contains(Log.Lines, l => l.Contains("no rigid!!"));
        // The direct Invoke(null) accounts for this single entry, so neither the refused rope
        // piece nor the null body raised the event.
        Assert.Single(heard);
        Assert.Null(heard[0]);
    }
}
