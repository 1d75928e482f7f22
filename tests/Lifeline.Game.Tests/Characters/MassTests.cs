using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Tests.Characters;

/// <summary>
/// How heavy a person's limbs are through the events that change it: a fresh rope, cuts, an impalement and glue.
/// Ropes are the game's own, tied and cut by the rope code; the masses are read from the physics bodies.
/// </summary>
public class MassTests
{
    /// <summary>
    /// Each row: the events in order, then the expected mass of every limb as a factor of its own mass (with the
    /// impalement's floor of 4 where one happened), and the extra factor of the glued torso.
    /// rope / rope-L: a fresh rope from a pin to the right / left hand; rope-from-hand: the right hand is the start;
    /// cut-hand: the piece at the right hand is cut; cut-middle: the right hand's rope is cut in the middle;
    /// impale: the person is impaled; glue: the torso sticks to glue with twice its mass.
    /// </summary>
    public static readonly TheoryData<string, float, float, float> Events = new()
    {
        { "rope", 10f, -1f, 1f },
        { "rope,cut-hand", 1f, -1f, 1f },
        { "rope,cut-middle", 1f, -1f, 1f },                 // the far half is re-tied to the hand as a cut rope
        { "rope-from-hand,cut-middle", 10f, -1f, 1f },      // the hand keeps the near half: still held
        { "rope,rope-L", 10f, -1f, 1f },                    // two ropes never make ×100
        { "rope,rope-L,cut-hand", 1f, -1f, 1f },
        { "impale", 10f, 4f, 1f },
        { "impale,impale", 10f, 4f, 1f },
        { "impale,rope", 10f, 4f, 1f },                     // the rope does not multiply an impaled body again
        { "impale,rope,cut-hand", 10f, 4f, 1f },            // nor does its cut undo the impalement
        { "rope,impale,cut-hand", 10f, 4f, 1f },
        { "glue", 1f, -1f, 2f },
        { "glue,rope", 10f, -1f, 2f },
        { "rope,glue", 10f, -1f, 2f },
        { "rope,glue,cut-hand", 1f, -1f, 2f },              // glue caught while held keeps only the glue
        { "rope,glue,cut-hand,rope-L", 10f, -1f, 2f },      // and the next rope gives ×10 again, not ×100
        { "glue,glue", 1f, -1f, 4f },                       // every sticky contact applies the glue again
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Masses_follow_ropes_cuts_impalement_and_glue_and_never_compound(string events, float factor, float floor, float glue)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var ropes = (RopeManager)w.Level.CurrentRopeManager!;
        var pinR = PeopleWorld.Place("AnchorPin", new Vector2(1.5f, 3f)).GetComponentInChildren<Connectable>()!;
        var pinL = PeopleWorld.Place("AnchorPin", new Vector2(-1.5f, 3f)).GetComponentInChildren<Connectable>()!;
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        var limbs = boy.Ragdoll_!.BodyRigids;
        var own = limbs.Select(l => l.Mass).ToArray();
        var torso = boy.Ragdoll_.Pelvis!;
        Rope? rightRope = null;

        foreach (string e in events.Split(','))
        {
            switch (e)
            {
                case "rope": rightRope = ropes.createRope(pinR, PeopleWorld.Hand(boy, "R"), ispremade: true, 0); break;
                case "rope-from-hand": rightRope = ropes.createRope(PeopleWorld.Hand(boy, "R"), pinR, ispremade: true, 0); break;
                case "rope-L": ropes.createRope(pinL, PeopleWorld.Hand(boy, "L"), ispremade: true, 0); break;
                case "cut-hand": PeopleWorld.Hand(boy, "R").CutRopeFromThisCon(); break;
                case "cut-middle": rightRope!.Cut(new List<RopePiece> { rightRope.ropePieces[rightRope.ropePieces.Count / 2] }); break;
                case "impale": boy.OnImpaled(pinR.OwenerRigid!); break;
                case "glue": Glue(boy, torso, 2f); break;
                default: throw new ArgumentException(e);
            }
            w.Frames(2);
        }

        for (int i = 0; i < limbs.Count; i++)
        {
            float expected = own[i] * factor * (limbs[i] == torso ? glue : 1f);
            if (floor > 0f) expected = Math.Max(expected, floor);
            Assert.True(Math.Abs(limbs[i].Mass - expected) < 1e-4f * expected,
                $"{limbs[i].Name}: mass {limbs[i].Mass}, expected {expected} (own {own[i]})");
        }
        w.NoErrors();
    }

    /// <summary>What a glue pad does to a limb it catches: the body's mass times the glue's factor, kept as the limb's own.</summary>
    private static void Glue(CharacterC person, Rigidbody limb, float coe)
    {
        limb.Mass *= coe;
        person.Ragdoll_!.SetOrgMasses();
        person.OnStuckToGlue();
    }

    [Fact]
    public void An_impaled_limb_of_mass_0_2_weighs_4_and_one_of_mass_1_weighs_10()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        var hand = PeopleWorld.Limb(boy, "Hand_R");
        var torso = boy.Ragdoll_!.Pelvis!;
        hand.Mass = 0.2f;
        torso.Mass = 1f;
        boy.Ragdoll_.SetOrgMasses();

        boy.OnImpaled(torso);
        boy.OnImpaled(torso);

        Assert.True(boy.IsImpaled);
        Assert.Equal(4f, hand.Mass, 4);
        Assert.Equal(10f, torso.Mass, 4);
    }

    [Fact]
    public void An_object_is_ten_times_heavier_while_a_fresh_rope_holds_it_and_never_more()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var ropes = (RopeManager)w.Level.CurrentRopeManager!;
        var pin = PeopleWorld.Place("AnchorPin", new Vector2(0f, 3f)).GetComponentInChildren<Connectable>()!;
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0f, 0f);
        var body = crate.AddComponent<Rigidbody>();
        body.Mass = 2f;
        crate.AddComponent<BoxCollider>().Size = new Vector2(1f, 1f);
        var mass = crate.AddComponent<MassC>();
        mass.massType = MassTypes.OtherObject;
        mass.otherObj_EffectedRigids = new[] { body };
        var anchorObject = new GameObject("Anchor", crate.Transform);
        anchorObject.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var anchor = anchorObject.AddComponent<Connectable>();
        anchor.OwenerRigid = body;
        anchor.OnConnect.AddListener(mass.OnConnectedToRope);
        anchor.OnDisconnect.AddListener(mass.OnDisconnectedFromRope);
        w.Frames(2);

        var rope = ropes.createRope(pin, anchor, ispremade: true, 0)!;
        w.Frames(2);
        Assert.Equal(20f, body.Mass, 3);
        mass.OnConnectedToRope(new RopeConnectInfo());       // a second fresh rope
        Assert.Equal(20f, body.Mass, 3);
        rope.Cut(new List<RopePiece> { rope.ropePieces[rope.ropePieces.Count / 2] });
        w.Frames(2);
        Assert.Equal(2f, body.Mass, 3);
    }
}
