/*
 * Follows the rope count, the turn index and the game clock through a level with two turns and a
 * delayed premade rope. The tests draw ropes between named pins and compare the budget, the level
 * state and the time scale after each step. Order matters: a turn's ropes can be drawn only once
 * the world has been brought to the player's phase, and that has to be done again for the second
 * turn. The last test breaks the start anchor between press and release.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Tests.Ropes;

/// <summary>The rope budget over the level's turns, premade ropes, and a start anchor that goes bad during a drag.</summary>
public class BudgetAndTurnsTests
{
    private static Vector2 At(string path) => RopeWorld.Anchor(path).Position2D;

    [Fact]
    public void Turns_of_one_and_two_ropes_start_with_three_and_each_ends_with_the_rope_that_uses_its_share()
    {
        using var world = RopeWorld.Boot("4-Turns");
        var level = world.Play("4");
        Assert.Equal(3, world.Ropes.RopesLeft);

        world.ToPlayerPhase();
        Assert.Equal(0.005f, Time.Scale);
        // The budget of 3 is the sum of the shares 1 and 2, so this one rope completes turn 0 and
        // moves the index to 1.
        world.DrawRope(At("A1"), At("A2"));
        Assert.Equal((2, 1), (world.Ropes.RopesLeft, world.Ropes.UsedRopes));
        Assert.Equal((1, LevelStates.StartingScene), (level.CurrentTurnIndex(), level.LevelState));
        world.Host.AdvanceRealSeconds(0.6);
        Assert.Equal(1f, Time.Scale); // the next turn opens at full speed

        world.ToPlayerPhase();
        // This is the first of the second turn's two ropes, so one is left and the player's phase
        // goes on; the next rope ends it.
        world.DrawRope(At("B1"), At("B2"));
        Assert.Equal((1, LevelStates.PlayingSuperSlowTime), (level.CurrentTurnIndex(), level.LevelState));
        world.DrawRope(At("C1"), At("C2"));
        Assert.Equal((0, 3), (world.Ropes.RopesLeft, world.Ropes.UsedRopes));
        Assert.Equal(LevelStates.PlayingNormalTime, level.LevelState);

        // Nothing is drawn once the budget is spent, and cutting does not give a rope back.
        var rope = RopeWorld.AllRopes().First(r => r.startCon == RopeWorld.Anchor("A1"));
        rope.Cut(new List<RopePiece> { rope.ropePieces[3] });
        Assert.Equal((0, 3), (world.Ropes.RopesLeft, world.Ropes.UsedRopes));
        world.NoErrors();
    }

    [Fact]
    public void Premade_ropes_cost_nothing_and_wait_their_delay_in_scaled_time()
    {
        using var world = RopeWorld.Boot("4-Turns");
        world.Play("4");
        // A local function, not a stored value, so that Until can ask again as time advances.
        bool Made() => RopeWorld.Anchor("Pre1").isConnected();

        // Three real seconds go by in the slow player's phase: far less than three seconds of game time.
        world.ToPlayerPhase();
        // At a time scale of 0.005, three real seconds add only about 0.015 seconds to the game
        // clock.
        world.Host.AdvanceRealSeconds(3);
        Assert.True(Time.Now < 3f);
        Assert.False(Made());

        // Once the turns' ropes are drawn time runs at full speed; the premade rope comes when the game clock reaches 3.
        world.DrawRope(At("A1"), At("A2"));
        world.ToPlayerPhase();
        world.DrawRope(At("B1"), At("B2"));
        world.DrawRope(At("C1"), At("C2"));
        Assert.False(Made());
        world.Until(Made, 10, "the premade rope");
        Assert.InRange(Time.Now, 3f, 3.05f);
        var premade = RopeWorld.Anchor("Pre1").connectedRope!;
        Assert.Same(RopeWorld.Anchor("Pre2"), premade.endCon);
        Assert.Equal((0, 3), (world.Ropes.RopesLeft, world.Ropes.UsedRopes));
        // Three drawn ropes and the premade one exist, while the used count stays at 3.
        Assert.Equal(4, RopeWorld.AllRopes().Length);
    }

    public enum Mishap { PersonDied, BodyRemoved, AnchorGone }

    [Theory]
    [InlineData(Mishap.PersonDied, "Villain/Hand")]
    [InlineData(Mishap.BodyRemoved, "Loose")]
    [InlineData(Mishap.AnchorGone, "Loose")]
    public void A_start_anchor_that_went_bad_during_the_drag_ties_no_rope_and_the_release_is_cancelled(Mishap mishap, string startPath)
    {
        using var world = RopeWorld.Boot("4-Turns");
        world.Play("4");
        world.ToPlayerPhase();
        var start = RopeWorld.Anchor(startPath);
        var end = mishap == Mishap.PersonDied ? RopeWorld.Anchor("Far") : RopeWorld.Anchor("LooseEnd");
        world.Press(start.Position2D);
        Assert.Same(start, world.Ropes.startConnectable);
        // The pointer already rests on the end anchor before the mishap, so only the start's
        // condition changes before the release.
        world.MoveTo(end.Position2D);

        switch (mishap)
        {
            case Mishap.PersonDied:
                RopeWorld.Object("Villain").GetComponent<Health>()!.Die(new DeathInfo { DeathType = DeathTypes.Burning });
                break;
            case Mishap.BodyRemoved:
                EngineObject.Destroy(RopeWorld.Object("Loose").GetComponent<Rigidbody>());
                break;
            case Mishap.AnchorGone:
                EngineObject.Destroy(RopeWorld.Object("Loose"));
                break;
        }
        // The frames let the death or the destruction take effect. The state check then proves
        // that the player's phase is still on, so a phase change cannot be the reason that no rope
        // appears.
        world.Frames();
        Assert.Equal(LevelStates.PlayingSuperSlowTime, world.Level.LevelState);
        world.Release(end.Position2D);

        Assert.Empty(RopeWorld.AllRopes());
        Assert.False(end.UsedUp);
        Assert.Equal(3, world.Ropes.RopesLeft);
        Assert.False(world.Ropes.IsDrawing);
        // The start sound belongs to the press and the cancel sound to the release, so this list
        // is not in playing order.
        Assert.Equal(new[] { "cancel", "start" }, world.RopeSounds());
    }
}
