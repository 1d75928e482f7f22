/*
 * Checks where faces and creature eyes look, how pupils move and which expression a person shows.
 * Each test boots a PeopleWorld, starts play, places people with targets or ropes, and runs a few
 * frames so the faces can react before the asserts. A target is either found by the face's own
 * search or forced through LookAtThisTargetPlease, and the two behave differently after a win.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Tests.Characters;

/// <summary>Faces and eyes: what they look at, how the pupils move, and the expressions a person shows.</summary>
public class FaceTests
{
    /// <summary>A thing worth looking at, on the eye-target layer, <paramref name="distance"/> from a point.</summary>
    private static EyeTarget Target(Vector2 from, float importance, float distance, float range, float angle, GameObject? owner = null)
    {
        var go = new GameObject($"Target {importance}/{distance}") { Layer = Layers.NameToLayer("Effects") };
        var rad = angle * MathF.PI / 180f;
        // The angle is in degrees, counterclockwise from the right: distance 2 at 180 puts the
        // target two units to the left.
        go.Transform.Position = new Vector3(from + distance * new Vector2(MathF.Cos(rad), MathF.Sin(rad)), 0f);
        // A trigger can be found by a physics search but does not push the people near it.
        go.AddComponent<CircleCollider>().IsTrigger = true;
        var target = go.AddComponent<EyeTarget>();
        target.importance = importance;
        target.range = range;
        target.owener = owner;
        return target;
    }

    /// <summary>A boy held still in the air, so distances to his pelvis stay what the test set.</summary>
    private static CharacterC StillBoy(PeopleWorld w)
    {
        var boy = w.Person("people/Boy", new Vector2(0f, 0f));
        boy.Ragdoll_!.SetRigidSimulate(false);
        return boy;
    }

    /// <summary>
    /// The number is the index of the expected target, or -1 for none. In the third row importance
    /// 2 wins from 10 units away because its own range is 12. In the last, 21 units lie within the
    /// target's range of 30 and still nothing is chosen, so the face's radius is at least 10 and
    /// below 21.
    /// </summary>
    public static readonly TheoryData<(float Importance, float Distance, float Range)[], int> Choices = new()
    {
        { new[] { (1f, 3f, 5f), (1f, 4f, 5f) }, 0 },                  // equal importance: the nearer
        { new[] { (1f, 4f, 5f), (1f, 3f, 5f) }, 1 },
        { new[] { (1f, 3f, 5f), (1f, 4f, 5f), (2f, 10f, 12f) }, 2 },  // more important, far but in its range
        { new[] { (0f, 1f, 5f), (1f, 4.9f, 5f) }, 1 },
        { new[] { (5f, 6f, 5f) }, -1 },                               // beyond its range
        { new[] { (3f, 21f, 30f) }, -1 },                             // beyond the face's search radius
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_face_looks_at_the_most_important_target_in_range_the_nearest_among_equals(
        (float Importance, float Distance, float Range)[] targets, int expected)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = StillBoy(w);
        // Spreads the targets at 30, 100 and 170 degrees so they do not overlap. List order
        // matches the row, so the expected index picks the right one.
        var made = targets.Select((t, i) => Target(boy.PelvisPosition, t.Importance, t.Distance, t.Range, 30f + 70f * i)).ToList();
        w.Frames(5);
        var face = boy.faceManager!;
        if (expected < 0) Assert.Null(face.eyesTarget);
        else Assert.Same(made[expected], face.eyesTarget);
    }

    [Fact]
    public void The_pupils_move_to_the_edge_of_their_eyes_towards_the_target()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = StillBoy(w);
        var target = Target(boy.PelvisPosition, 1f, 3f, 5f, 0f);
        w.Frames(5);
        var face = boy.faceManager!;
        foreach (var (pupil, eye) in new[] { (face.rightPupil!, face.aliveEyeRight!), (face.leftPupil!, face.aliveEyeLeft!) })
        {
            var offset = pupil.Position - eye.Transform.Position;
            Assert.Equal(face.pupilDisFromCenter_, new Vector2(offset.X, offset.Y).Length(), 4);
            // The direction is taken from the pupil itself, not from the pelvis where the target
            // was placed. A dot product above 0.99 allows about eight degrees of error.
            var toTarget = Vector2.Normalize(new Vector2(target.Transform.Position.X - pupil.Position.X, target.Transform.Position.Y - pupil.Position.Y));
            Assert.True(Vector2.Dot(Vector2.Normalize(new Vector2(offset.X, offset.Y)), toTarget) > 0.99f);
        }
    }

    [Fact]
    public void A_pupil_within_a_tenth_of_its_target_stays_put_so_it_does_not_twitch()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = StillBoy(w);
        var face = boy.faceManager!;
        // Rest positions are taken before the target exists, so they show where the pupils were
        // without it.
        var rightRest = face.rightPupil!.Position;
        var leftRest = face.leftPupil!.Position;
        // A forced target right on the right pupil: 0.2 from the left one.
        var target = Target(new Vector2(rightRest.X, rightRest.Y), 1f, 0.05f, 5f, 90f);
        face.LookAtThisTargetPlease = target;
        w.Frames(3);
        // The target is 0.05 away, inside the tenth, so the pupil must not move at all and exact
        // equality holds. The left pupil is beyond the tenth and shows that the target is being
        // followed.
        Assert.Equal(rightRest, face.rightPupil.Position);
        Assert.NotEqual(leftRest, face.leftPupil.Position);
    }

    [Fact]
    public void After_a_win_unforced_eyes_look_ahead_again_and_a_forced_target_is_still_followed()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = StillBoy(w);
        var face = boy.faceManager!;
        // Kept in local space, so it can be compared with the pupil's place in its parent later,
        // wherever the head is.
        var restLocal = face.rightPupil!.LocalPosition;
        var girl = w.Person("people/Girl", new Vector2(3f, 0f));
        girl.Ragdoll_!.SetRigidSimulate(false);
        var target = Target(boy.PelvisPosition, 1f, 2f, 5f, 180f);
        w.Frames(5);
        Assert.Same(target, face.eyesTarget);
        Assert.NotEqual(restLocal, face.rightPupil.LocalPosition);
        // Only the girl's target is forced; the boy found the same one by searching. After the win
        // that difference alone decides who keeps looking.
        girl.faceManager!.LookAtThisTargetPlease = target;

        w.Game.Win(100, 0);
        w.Frames(3);
        Assert.Null(face.eyesTarget);
        Assert.Equal(restLocal, face.rightPupil.LocalPosition);
        Assert.Same(target, girl.faceManager.eyesTarget);
        Assert.Equal(FaceExp.Happy, face.Expresion);
    }

    [Fact]
    public void A_creature_eye_looks_only_at_people_and_whatever_their_range()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = StillBoy(w);
        var eyeObject = new GameObject("Piranha eye");
        eyeObject.Transform.Position = new Vector3(boy.PelvisPosition + new Vector2(6f, 0f), 0f);
        var pupil = new GameObject("Pupil", eyeObject.Transform);
        var eye = eyeObject.AddComponent<Eye>();
        eye.owener = eyeObject.Transform;
        eye.Pupil = pupil.Transform;
        eye.aliveEye = eyeObject;
        // The most important and nearest target, and within its range, but it has no owner, so a
        // creature eye must pass it over.
        var crate = Target(new Vector2(eyeObject.Transform.Position.X, 0f), 9f, 1f, 5f, 90f);
        // Six units left of the eye and so beyond its range of 5, which would rule it out for a
        // face. It is chosen because its owner is a person.
        var person = Target(new Vector2(eyeObject.Transform.Position.X, 0f), 5f, 6f, 5f, 180f, boy.GameObject);
        w.Frames(5);
        Assert.Same(person, eye.eyesTarget);
        eye.Die();
        Assert.False(eye.aliveEye.ActiveSelf);
        _ = crate;
    }

    [Fact]
    public void Hanging_by_both_hands_shows_the_pressure_face_only_in_normal_time_and_a_win_does_not_replace_it()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var ropes = (RopeManager)w.Level.CurrentRopeManager!;
        var left = PeopleWorld.Place("AnchorPin", new Vector2(-1f, 2.5f)).GetComponentInChildren<Connectable>()!;
        var right = PeopleWorld.Place("AnchorPin", new Vector2(1f, 2.5f)).GetComponentInChildren<Connectable>()!;
        var boy = w.Person("people/Boy", new Vector2(0f, 0.8f));
        // Each hand is tied to its own pin, one on either side, since the pressure face needs both
        // hands hanging.
        ropes.createRope(left, PeopleWorld.Hand(boy, "L"), ispremade: true, 0);
        ropes.createRope(right, PeopleWorld.Hand(boy, "R"), ispremade: true, 0);
        w.Level.StartPlaying();
        w.Frames(3);
        Assert.Equal(FaceExp.Scared, boy.faceManager!.Expresion);

        // Ending the turn brings back normal time. The ropes have not changed, so this alone turns
        // the scared face into the pressure face.
        w.Level.ThisTurnFinished();
        w.Frames(3);
        Assert.Equal(FaceExp.Pressure, boy.faceManager.Expresion);
        // A win makes an unburdened face happy, as the boy in the earlier win test shows, but here
        // hanging takes precedence.
        w.Game.Win(100, 0);
        w.Frames(3);
        Assert.Equal(FaceExp.Pressure, boy.faceManager.Expresion);
    }
}
