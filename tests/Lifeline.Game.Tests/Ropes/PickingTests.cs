/*
 * Drives presses, moves and releases through the world and checks which anchors the rope drawing
 * takes as start and end. Drawing prepares the anchors level in the player's phase with five ropes
 * to spend. A press chooses a start anchor, and the release then ties a rope or cancels, so tests
 * read startConnectable between the two and the ropes, budget and sounds afterwards. Distance,
 * walls, the interface, the budget and earlier use each decide whether an anchor can be taken.
 */
using System.Numerics;
using Lifeline.Game.Ropes;
using Lifeline.Game.Util;

namespace Lifeline.Game.Tests.Ropes;

/// <summary>Which anchors a press and a release pick, through the real pointer path and real physics queries.</summary>
public class PickingTests
{
    private static RopeWorld Drawing()
    {
        var world = RopeWorld.Boot("1-Anchors");
        world.Play("1");
        world.ToPlayerPhase();
        return world;
    }

    private static Vector2 At(string path) => RopeWorld.Anchor(path).Position2D;

    /// <summary>
    /// The first two rows press 0.3 to either side of x = 0 at the same height, so only the
    /// distance decides between the pins.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 4f, "PinA")]
    [InlineData(0.3f, 4f, "PinB")]
    [InlineData(0.2f, -3f, "Person/HandR")]   // on the torso, outside both hands' circles: the nearer hand of its group
    [InlineData(-0.4f, -3.4f, "Person/HandL")]
    public void A_press_picks_the_nearest_offered_anchor(float x, float y, string expected)
    {
        using var world = Drawing();
        world.Press(new Vector2(x, y));
        Assert.Same(RopeWorld.Anchor(expected), world.Ropes.startConnectable);
        Assert.True(world.Ropes.IsDrawing);
        Assert.Equal(new[] { "start" }, world.RopeSounds());
        world.NoErrors();
    }

    [Fact]
    public void The_release_ties_to_the_nearest_end_whose_path_is_clear_not_the_nearest_one_behind_a_wall()
    {
        using var world = Drawing();
        var release = new Vector2(2.6f, 7.2f);
        world.Press(At("Start"));
        world.MoveTo(release);
        // Both ends are offered at the release point, and the one behind the wall is the nearer.
        var offered = world.Ropes.GetConnectablesOrderByNearest(world.Ropes.startConnectable);
        Assert.Equal(new[] { RopeWorld.Anchor("BehindWall"), RopeWorld.Anchor("Clear") }, offered);
        world.Release(release);

        var rope = Assert.Single(RopeWorld.AllRopes());
        Assert.Same(RopeWorld.Anchor("Start"), rope.startCon);
        Assert.Same(RopeWorld.Anchor("Clear"), rope.endCon);
        Assert.False(RopeWorld.Anchor("BehindWall").UsedUp);
        Assert.Equal(4, world.Ropes.RopesLeft);
        Assert.Equal(1, world.Ropes.UsedRopes);
        Assert.Equal(new[] { "end", "start" }, world.RopeSounds());
        world.NoErrors();
    }

    [Fact]
    public void Releasing_on_the_start_anchor_itself_ties_nothing_and_plays_the_cancel_sound()
    {
        using var world = Drawing();
        world.Press(At("PinA"));
        // Press and release fall on the same point, and the start does not count as its own end,
        // so the budget stays at 5.
        world.Release(At("PinA"));
        Assert.Empty(RopeWorld.AllRopes());
        Assert.False(RopeWorld.Anchor("PinA").UsedUp);
        Assert.Equal(5, world.Ropes.RopesLeft);
        Assert.Null(world.Ropes.startConnectable);
        Assert.Equal(new[] { "cancel", "start" }, world.RopeSounds());
    }

    [Fact]
    public void The_owner_bodies_on_the_impassable_layer_do_not_block_their_own_rope()
    {
        using var world = Drawing();
        var start = RopeWorld.Anchor("BlockL");
        var end = RopeWorld.Anchor("BlockR");
        // IsPathClear knows both anchors and can leave their owners out, while the query below
        // gets only two positions and reports both blocks.
        Assert.True(world.Ropes.IsPathClear(world.Ropes.ImpassableLayers, start, end));
        // The ray runs through both blocks; they are the only blocks on the way.
        var blocks = world.Ropes.GetPathBlocks(world.Ropes.ImpassableLayers, start.Transform.Position, end.Transform.Position, null);
        Assert.Equal(new[] { "BlockL", "BlockR" }, blocks.Select(b => b.Name));

        world.DrawRope(start.Position2D, end.Position2D);
        var rope = Assert.Single(RopeWorld.AllRopes());
        Assert.Same(end, rope.endCon);
    }

    [Fact]
    public void Two_anchors_of_one_group_can_be_joined()
    {
        using var world = Drawing();
        // Both hands belong to one person, so sharing a group with the start must not exclude an
        // end anchor.
        world.DrawRope(At("Person/HandL"), At("Person/HandR"));
        var rope = Assert.Single(RopeWorld.AllRopes());
        Assert.Same(RopeWorld.Anchor("Person/HandL"), rope.startCon);
        Assert.Same(RopeWorld.Anchor("Person/HandR"), rope.endCon);
    }

    [Fact]
    public void A_press_over_the_interface_or_with_no_rope_left_does_nothing()
    {
        using var world = Drawing();
        // The hook is static, so it is cleared in the finally block. That also keeps the second
        // half honest: with the interface still reported, the empty budget would not be what stops
        // the press.
        MyUtility.UiHitTest = _ => true;
        try
        {
            world.Press(At("PinA"));
            Assert.False(world.Ropes.IsDrawing);
            world.Release(At("PinB"));
        }
        finally { MyUtility.UiHitTest = null; }

        world.Ropes.SetRopesLeft(0);
        world.Press(At("PinA"));
        Assert.False(world.Ropes.IsDrawing);
        world.Release(At("PinB"));

        Assert.Empty(RopeWorld.AllRopes());
        // No sound at all, not even the cancel one, because a refused press starts no drag that a
        // release could cancel.
        Assert.Empty(world.RopeSounds());
    }

    [Fact]
    public void A_used_up_anchor_is_never_offered_again_even_after_its_rope_is_cut_away()
    {
        using var world = Drawing();
        world.DrawRope(At("PinA"), At("PinB"));
        var rope = Assert.Single(RopeWorld.AllRopes());
        // Cutting the first piece unties PinA, so the refused press below comes from the anchor
        // being used up and not from a rope still on it.
        rope.Cut(new List<RopePiece> { rope.ropePieces[0] });
        world.Frames();
        Assert.False(RopeWorld.Anchor("PinA").isConnected());

        world.Press(At("PinA"));
        Assert.False(world.Ropes.IsDrawing);
        world.Release(At("PinA"));
        // One rope was paid for out of five; neither the cut nor the refused press changes that.
        Assert.Equal(4, world.Ropes.RopesLeft);
    }
}
