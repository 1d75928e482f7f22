/*
 * Boots the fixture levels through RopeWorld, moves the pointer one frame at a time and reads back
 * line points, colours and active flags. Tests wait for the player's phase before they draw, since
 * drags and hints are checked in that state. The first two follow one drag through the preview
 * manager, the third follows hint lines across turns, and the last follows the tutorial overlay
 * over two plays of one level. Each test disposes its own world, which also clears the static
 * state that ropes and overlay share.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;
using Lifeline.Game.Skinning;

namespace Lifeline.Game.Tests.Ropes;

/// <summary>The drag preview, the hint lines of the tips and the rope-counter tutorial overlay.</summary>
public class PreviewTests
{
    /// <summary>
    /// Takes the place of the drag mask and keeps the calls in order, so a test can ask both
    /// whether it was ever shown and what it was told last.
    /// </summary>
    private sealed class MaskRecorder : IRopeDragMask
    {
        public readonly List<bool> Calls = new();
        public void ShowHide(bool show) => Calls.Add(show);
    }

    /// <summary>
    /// Looked up on each use, so it follows the current instance; it must not be read before a
    /// level with a preview manager is loaded.
    /// </summary>
    private static RopePreviewManager Preview => RopePreviewManager.Instance!;

    /// <summary>
    /// Gives one word per segment, in order from the start anchor to the pointer. Both ends of a
    /// segment must have the same known colour; a gradient or any other colour gives "?" and fails
    /// the comparison.
    /// </summary>
    private static string Colours() =>
        string.Join(" ", Preview.toMouseLines.Select(l => l.StartColor == RopePreviewManager.BlockedColor && l.EndColor == l.StartColor ? "red"
            : l.StartColor == RopePreviewManager.FreeColor && l.EndColor == l.StartColor ? "white" : "?"));

    [Fact]
    public void Dragging_across_a_wall_turns_it_and_the_segments_from_it_on_red_and_coming_back_turns_all_white()
    {
        using var world = RopeWorld.Boot("1-Anchors");
        world.Play("1");
        world.ToPlayerPhase();
        var mask = new MaskRecorder();
        // Set after Boot, because Boot calls RopeLinks.Clear.
        RopeLinks.DragMask = mask;
        var wall = RopeWorld.Object("Wall").GetComponent<SpriteRenderer>()!;
        // Read before the drag, while the wall still has its own colour to compare with later.
        var own = wall.Color;

        world.Press(RopeWorld.Anchor("Start").Position2D);       // (-3, 6.8); the wall stands at x -0.2 … 0.2
        Assert.True(Preview.IsShowingPreview());
        world.MoveTo(new Vector2(1, 7.3f));                       // four segments one unit wide in x: the third meets the wall
        Assert.Equal("white white red red", Colours());
        Assert.Equal(RopeWorld.Object("Wall").GetComponent<BlockRopeVisualM>()!.blockedColor, wall.Color);
        Assert.True(Preview.toMouseLineParent!.GameObject.ActiveSelf);
        // The drag spans 4 in x and 0.5 in y, so each of the four segments adds (1, 0.125): the
        // first ends at (-2, 6.925) and the last at the pointer.
        Assert.True(Vector3.Distance(new Vector3(-3, 6.8f, 0), Preview.toMouseLines[0].GetPosition(0)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-2, 6.925f, 0), Preview.toMouseLines[0].GetPosition(1)) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 7.3f, 0), Preview.toMouseLines[3].GetPosition(1)) < 1e-4f);

        world.MoveTo(new Vector2(-1.5f, 7.0f));                   // back in front of the wall
        Assert.Equal("white white white white", Colours());
        Assert.Equal(own, wall.Color);

        // Blocks the line again so that the release happens while the wall is tinted; letting go
        // must restore the colour without first moving back.
        world.MoveTo(new Vector2(1, 7.3f));
        world.Release(new Vector2(1, 7.3f));
        Assert.Equal(own, wall.Color);
        Assert.False(Preview.IsShowingPreview());
        Assert.False(Preview.toMouseLineParent.GameObject.ActiveSelf);
        Assert.Equal(0, Preview.toConLine!.PositionCount);
        Assert.Contains(true, mask.Calls);
        // Hiding has to be the last call, otherwise the view would stay dimmed after the drag.
        Assert.False(mask.Calls[^1]);
        world.NoErrors();
    }

    [Fact]
    public void The_dotted_line_runs_in_the_rope_skin_from_the_start_in_steps_of_0_3_towards_the_end_anchor()
    {
        using var world = RopeWorld.Boot("1-Anchors");
        world.Play("1");
        world.ToPlayerPhase();
        var pin = EngineObject.Instantiate(TemplateLibrary.Of(Runtime.Current).Get("AnchorPin"), new Vector3(0, 4, 0), Quaternion.Identity, null);
        var end = pin.GetComponentInChildren<Connectable>()!;
        world.Frames();

        world.Press(RopeWorld.Anchor("PinA").Position2D);         // (-1, 4): the new pin is 1.0 away
        // The pointer is 0.1 past the pin, yet the pin is still picked as the end, so the dots aim
        // at the anchor and not at the pointer.
        world.MoveTo(new Vector2(0.1f, 4));
        Assert.Same(end, Preview.endCon);
        var dots = Preview.toConLine!;
        // 1.0 / 0.3 gives three whole steps, plus the dot on the start: x = -1, -0.7, -0.4 and
        // -0.1. The remaining 0.1 gets no dot.
        Assert.Equal(4, dots.PositionCount);
        for (int k = 0; k < 4; k++)
        {
            Assert.Equal(-1f + 0.3f * k, dots.GetPosition(k).X, 4);
            Assert.Equal(4f, dots.GetPosition(k).Y, 4);
            Assert.Equal(0f, dots.GetPosition(k).Z);
        }
        Assert.Same(RopeSkinManager.Instance!.GetCurrenRopeSkin()!.Material_, dots.Material);
        Assert.Equal("white white white white", Colours());

        world.MoveTo(new Vector2(-1, 1.5f));                      // nowhere near an end: no dots
        Assert.Null(Preview.endCon);
        Assert.Equal(0, dots.PositionCount);
    }

    [Fact]
    public void A_hint_line_shows_during_its_own_turn_only_and_never_once_time_runs_normally()
    {
        using var world = RopeWorld.Boot("4-Turns");
        var level = world.Play("4");
        // Builds a hint bound to one turn of the level. The renderer, its start colour and the
        // alpha are set before Init, so they are in place whenever the hint draws.
        TipPreviewLineRope Hint(string from, string to, int turn)
        {
            var go = new GameObject("Hint " + from);
            var line = go.AddComponent<LineRenderer>();
            line.StartColor = new Color(0.2f, 0.9f, 0.3f, 1f);
            var hint = go.AddComponent<TipPreviewLineRope>();
            hint.lineRenderer = line;
            hint.AlphaForAnimation = 0.6f;
            hint.Init(new TipRopeInfo { StartCon = RopeWorld.Anchor(from), EndCon = RopeWorld.Anchor(to) }, level.turns[turn]);
            return hint;
        }
        var first = Hint("A1", "A2", 0);
        var second = Hint("B1", "B2", 1);
        world.ToPlayerPhase();
        Assert.Equal(2, first.lineRenderer!.PositionCount);
        Assert.Equal(new Vector3(-3, 6, 0), first.lineRenderer.GetPosition(0));
        Assert.Equal(new Vector3(-1, 6, 0), first.lineRenderer.GetPosition(1));
        // The end colour was never set here: it must take its red, green and blue from the start
        // colour and its alpha, 0.6, from AlphaForAnimation.
        Assert.Equal(new Color(0.2f, 0.9f, 0.3f, 0.6f), first.lineRenderer.EndColor);
        Assert.Equal(0, second.lineRenderer!.PositionCount);

        world.DrawRope(RopeWorld.Anchor("A1").Position2D, RopeWorld.Anchor("A2").Position2D); // turn 2 begins
        // Gives the hints another frame to notice the change of turn.
        world.Frames();
        Assert.Equal(0, first.lineRenderer.PositionCount);
        Assert.Equal(2, second.lineRenderer.PositionCount);

        world.ToPlayerPhase();
        world.DrawRope(RopeWorld.Anchor("B1").Position2D, RopeWorld.Anchor("B2").Position2D);
        world.DrawRope(RopeWorld.Anchor("C1").Position2D, RopeWorld.Anchor("C2").Position2D);
        world.Frames();
        // With the ropes of the second turn drawn, time runs normally and that turn's hint must be
        // empty as well.
        Assert.Equal(LevelStates.PlayingNormalTime, level.LevelState);
        Assert.Equal(0, second.lineRenderer.PositionCount);
    }

    [Fact]
    public void The_rope_counter_overlay_switches_the_anchors_off_and_gives_back_their_own_flags_once_per_run()
    {
        using var world = RopeWorld.Boot("5-Overlay");
        world.Play("5");
        var open = RopeWorld.Anchor("Open");
        var hidden = RopeWorld.Anchor("Shelf/Hidden");
        var overlay = RopeWorld.Object("Level/HowTo").GetComponent<HowToRopeCount>()!;
        world.Frames();
        Assert.False(overlay.text!.ActiveSelf);

        world.ToPlayerPhase();
        world.Frames();
        Assert.True(overlay.text.ActiveSelf && overlay.CircleMask!.ActiveSelf && overlay.blackBack!.ActiveSelf);
        Assert.False(open.GameObject.ActiveSelf);
        // The shelf above this pin is already off, so only ActiveSelf can show that the overlay
        // cleared the pin's own flag.
        Assert.False(hidden.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(0, -0.3f, 0), overlay.CircleMask.Transform.Position) < 1e-4f);
        world.Press(open.Position2D);                             // no rope can be started while it is up
        Assert.False(world.Ropes.IsDrawing);
        world.Release(open.Position2D);

        // Runs long enough for the overlay to end with no further input.
        world.Host.AdvanceRealSeconds(4.6);
        Assert.False(overlay.text.ActiveSelf);
        Assert.True(open.GameObject.ActiveInHierarchy);
        // The pin under the switched-off shelf has its own flag back: it shows again with its parent.
        Assert.True(hidden.GameObject.ActiveSelf);
        Assert.False(hidden.GameObject.ActiveInHierarchy);
        RopeWorld.Object("Shelf").SetActive(true);
        Assert.True(hidden.GameObject.ActiveInHierarchy);

        // Replaying the level in the same run does not show it again.
        world.Play("5");
        world.ToPlayerPhase();
        world.Frames();
        // Play waits for a new LevelManager, so the overlay is looked up again in the reloaded
        // scene.
        overlay = RopeWorld.Object("Level/HowTo").GetComponent<HowToRopeCount>()!;
        Assert.False(overlay.text!.ActiveSelf);
        Assert.True(RopeWorld.Anchor("Open").GameObject.ActiveSelf);
        // The static list outlives the reload; one entry after two plays shows the level was
        // recorded once.
        Assert.Equal(new[] { GameManager.CurrentLevelSceneName }, HowToRopeCount.levelsThisHadHappenedAlread);
    }
}
