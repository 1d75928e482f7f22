/*
 * Checks that the people templates come out of loading correctly wired: limbs, hinges, face, hands
 * and sprites. The first class places each template in the running stage level and reads its
 * components once the first frames have passed. The second loads a scene written inside the test,
 * in which an override changes one field of the boy, and checks that his hands start accordingly.
 * Nothing is acted on after placing, so the checks describe the starting state that the other
 * people tests build on.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Characters;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.GameFlow;

namespace Lifeline.Game.Tests.Characters;

public class PersonTemplateTests
{
    /// <summary>
    /// Template, then the expected IsBoy and IsBadGuy. The two flags are independent: the bad guy
    /// has both set.
    /// </summary>
    public static readonly TheoryData<string, bool, bool> People = new()
    {
        { "people/Boy", true, false },
        { "people/Girl", false, false },
        { "people/BadGuy", true, true },
    };

    [Theory]
    [MemberData(nameof(People))]
    public void A_person_is_a_ragdoll_of_hinged_limbs_with_a_face_and_two_open_hands(string template, bool isBoy, bool isBadGuy)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var person = w.Person(template, new Vector2(0, 2));
        // Checked before the details, so a template that logs errors while loading fails with
        // those log lines instead of an obscure null further down.
        w.NoErrors();

        Assert.Equal(isBoy, person.IsBoy);
        Assert.Equal(isBadGuy, person.IsBadGuy);
        var ragdoll = person.Ragdoll_!;
        Assert.Equal(12, ragdoll.BodyRigids.Count);
        Assert.Equal("Torso", ragdoll.Pelvis!.Name);
        // Compares element by element, so parts and bodies must also be in the same order: index i
        // means the same limb in both lists.
        Assert.Equal(ragdoll.BodyParts.Select(p => p.ThisRigid), ragdoll.BodyRigids);
        foreach (var part in ragdoll.BodyParts)
        {
            Assert.Same(person, part.Character_);
            // The pelvis is the root that the others hang from, so of the 12 limbs 11 carry a
            // hinge.
            if (part.ThisRigid == ragdoll.Pelvis) { Assert.Null(part.HingeJoint); continue; }
            var hinge = part.HingeJoint!;
            Assert.True(hinge.UseLimits, part.Name);
            Assert.True(hinge.LowerAngle < 0 && hinge.UpperAngle > 0, $"{part.Name}: the authored pose lies inside the limits");
            Assert.True(hinge.IsAttached, part.Name);
            // The hinge joins the limb where the art's joints meet: both bodies see the same world point.
            Assert.True(Vector2.Distance(hinge.WorldAnchor, hinge.WorldConnectedAnchor) < 0.01f, part.Name);
        }

        var face = person.faceManager!;
        Assert.Equal(FaceExp.Scared, face.Expresion);
        Assert.True(face.mouthScared!.ActiveSelf);
        Assert.False(face.mouthHappy!.ActiveSelf || face.mouthPressure!.ActiveSelf || face.mouthDead!.ActiveSelf);
        // What must be visible is checked through its whole parent chain; for what must be hidden,
        // its own switch being off is enough.
        Assert.True(face.aliveEyeLeft!.ActiveInHierarchy && face.aliveEyeRight!.ActiveInHierarchy);
        Assert.False(face.deadEyeLeft!.ActiveSelf || face.deadEyeRight!.ActiveSelf);

        foreach (var (anchor, open, closed) in new[] { (person.leftcon!, person.leftOpenHand!, person.leftclosedHand!), (person.rightcon!, person.RightOpenHand!, person.rightCloseHand!) })
        {
            Assert.True(anchor.GameObject.ActiveInHierarchy);
            Assert.True(open.ActiveSelf);
            Assert.False(closed.ActiveSelf);
            // The anchor is the open hand's grip: a rope tied there runs through the drawn fingers.
            var grip = open.Transform.TransformPoint(new Vector3(open.GetComponent<SpriteRenderer>()!.FlipX ? -0.01f : 0.01f, -0.01f, 0f));
            // The grip's x offset changes sign with FlipX, since the flip mirrors the drawing
            // while TransformPoint still works in unmirrored coordinates.
            Assert.True(Vector2.Distance(anchor.Position2D, new Vector2(grip.X, grip.Y)) < 0.002f);
            // The owner must be the nearest body above the anchor, so that a rope tied here pulls
            // on the limb the hand is drawn on.
            Assert.Same(anchor.OwenerRigid, anchor.GetComponentInParent<Rigidbody>());
        }

        // Includes inactive objects, so the dead face and the closed hands, hidden at the start,
        // need a sprite as well.
        foreach (var sprite in person.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            Assert.True(sprite.Sprite != null && sprite.Sprite.Size.X > 0, sprite.Name);
    }
}

public class HandTests
{
    [Fact]
    public void A_person_placed_with_a_hand_not_free_starts_with_a_fist_holding_its_object_and_no_anchor_on_it()
    {
        // Overrides just the left hand, which leaves the right one to show the template's default.
        // The text has trailing commas, so the scene reader has to accept them.
        string scene = """
        {
            "objects": [
                {
                    "name": "Level",
                    "components": [ { "type": "LevelManager", "Camera_": "Level/Camera", "CurrentRopeManager": "Level/Ropes",
                                      "winLoseCheckDelay": 1000, "AutoTimeSlow": false, "turns": [ { "RopeCountThisTurn": 1 } ] } ],
                    "children": [
                        { "name": "Camera", "components": [ { "type": "Camera", "OrthographicSize": 8 } ] },
                        { "name": "Ropes", "components": [ { "type": "TestRopeManager" } ] },
                    ],
                },
                { "name": "Boy", "template": "people/Boy", "overrides": { ".": { "CharacterC": { "leftHandFree": false } } } },
            ],
        }
        """;
        // Because a written scene is passed, Boot does not add its default stage level, and
        // 1-Hands is what Play finds as level 1.
        using var w = PeopleWorld.Boot(1, Array.Empty<string>(), new Dictionary<string, string> { ["1-Hands"] = scene });
        w.Play();
        w.NoErrors();
        // The boy comes from the scene file, not from w.Person. Play returns after the level's
        // first physics frame, so his hands are already set up.
        var boy = GameObject.FindObjectOfType<CharacterC>()!;
        Assert.False(boy.leftcon!.GameObject.ActiveInHierarchy);
        Assert.True(boy.leftclosedHand!.ActiveSelf && boy.leftObjInHand!.ActiveSelf);
        Assert.False(boy.leftOpenHand!.ActiveSelf);
        Assert.True(boy.rightcon!.GameObject.ActiveInHierarchy && boy.RightOpenHand!.ActiveSelf);
        Assert.False(boy.rightCloseHand!.ActiveSelf || boy.rightObjInHand!.ActiveSelf);
    }
}
