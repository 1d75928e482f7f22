using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Tests.Characters;

/// <summary>The ragdolls in real physics: how they land, rest and hang, at full speed and in the player's super-slow time.</summary>
public class RagdollPhysicsTests
{
    /// <summary>Below these speeds (units/s, degrees/s) a limb is at rest: the physics' own sleeping thresholds.</summary>
    private const float RestSpeed = 0.02f, RestTurn = 2f;

    /// <summary>How far past a limit a joint may be seen: the solver's slop and what the limit keeper lets it have.</summary>
    private const float LimitTolerance = 5f;

    public static readonly TheoryData<float, float> Drops = new()
    {
        { 1f, 20f },      // tilted, lands on its feet and folds
        { 1f, 90f },      // flat on its side
        { 1f, -130f },    // head first
        { 0.005f, 20f },
        { 0.005f, -130f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_ragdoll_dropped_on_the_floor_rests_within_three_seconds_without_bending_past_a_limit(float timeScale, float rotation)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        w.HoldTimeScale(timeScale);
        w.Host.FrameSeconds = 1.0 / 60.0;
        var boy = PeopleWorld.Place("people/Boy", new Vector2(0f, -5.2f), rotation).GetComponent<CharacterC>()!;
        w.Frames(1);
        var limbs = boy.Ragdoll_!.BodyRigids;
        var hinges = boy.Ragdoll_.BodyParts.Where(p => p.HingeJoint != null).Select(p => p.HingeJoint!).ToList();

        float start = Time.Now, restSince = float.NaN, worst = 0f;
        string worstJoint = "";
        Vector2[]? atThreeSeconds = null;
        while (Time.Now - start < 4f)
        {
            w.Frames(1);
            foreach (var hinge in hinges)
            {
                float past = Math.Max(hinge.LowerAngle - hinge.JointAngle, hinge.JointAngle - hinge.UpperAngle);
                if (past > worst) (worst, worstJoint) = (past, hinge.Name);
            }
            bool resting = limbs.All(l => l.Velocity.Length() < RestSpeed && Math.Abs(l.AngularVelocity) < RestTurn);
            if (!resting) restSince = float.NaN;
            else if (float.IsNaN(restSince)) restSince = Time.Now - start;
            if (atThreeSeconds == null && Time.Now - start >= 3f) atThreeSeconds = limbs.Select(l => l.Position).ToArray();
        }
        // No jitter: from the third second on, a resting body stays where it lies.
        float drift = limbs.Select((l, i) => Vector2.Distance(atThreeSeconds![i], l.Position)).Max();

        Assert.True(worst <= LimitTolerance, $"{worstJoint} went {worst:F1} degrees past its limit");
        Assert.False(float.IsNaN(restSince), "the ragdoll never came to rest");
        Assert.True(restSince <= 3f, $"the ragdoll came to rest only {restSince:F2} s after the drop");
        Assert.True(drift < 0.001f, $"a resting limb still moved {drift:F4} units in the fourth second");
        Assert.True(boy.PelvisPosition.Y > -7f, "the body lies on the floor, not in it");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.005f)]
    public void A_boy_hanging_by_one_hand_from_a_rope_swings_down_and_holds_it_at_his_grip(float timeScale)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var pin = PeopleWorld.Place("AnchorPin", new Vector2(0f, 3f)).GetComponentInChildren<Connectable>()!;
        var boy = w.Person("people/Boy", new Vector2(1.5f, 1.2f));
        var hand = PeopleWorld.Hand(boy, "R");
        var ropes = (RopeManager)w.Level.CurrentRopeManager!;
        var rope = ropes.createRope(pin, hand, ispremade: true, 0)!;
        w.HoldTimeScale(timeScale);
        w.Host.FrameSeconds = timeScale < 1f ? 0.2 : 1.0 / 60.0;
        w.Runtime.Time.MaxStepsPerFrame = 10;

        float start = Time.Now, lowest = float.MaxValue, worstGap = 0f;
        var handBody = hand.OwenerRigid!;
        var holder = handBody.GameObject.GetComponents<Joint>().Single(j => j is not HingeJoint);
        while (Time.Now - start < 6f)
        {
            w.Frames(1);
            lowest = Math.Min(lowest, boy.PelvisPosition.Y);
            // The rope's last link is held at the anchor, which sits in the fingers of the open hand.
            worstGap = Math.Max(worstGap, Vector2.Distance(holder.WorldAnchor, hand.Position2D));
        }

        Assert.True(worstGap < 0.01f, $"the rope end left the grip by {worstGap:F3}");
        Assert.True(boy.RightOpenHand!.ActiveSelf && !boy.rightCloseHand!.ActiveSelf);
        Assert.True(lowest < 1.2f - 0.3f, "he swung down under the pin");
        Assert.True(boy.PelvisPosition.Y < hand.Position2D.Y, "he hangs below the hand that holds the rope");
        Assert.True(Math.Abs(boy.PelvisPosition.X) < 0.6f, $"after six seconds he hangs nearly under the pin (x {boy.PelvisPosition.X:F2})");
        Assert.True(rope.ropePieces.Count > 0);
        w.NoErrors();
    }
}
