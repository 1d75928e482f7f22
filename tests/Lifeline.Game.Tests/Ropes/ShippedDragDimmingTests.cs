/*
 * Plays the real first level and checks the drag mask's sprite and sorting against the level
 * camera. The mask must be off before the drag, cover the visible area during it and go off again
 * on release. Pointer positions are screen pixels, converted from the anchor's world position.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.UI;

namespace Lifeline.Game.Tests.Ropes;

/// <summary>The dimming while a rope is dragged, in the game as it ships (the real main scene and level 1).</summary>
public class ShippedDragDimmingTests
{
    [Fact]
    public void Dragging_a_rope_dims_the_whole_view_under_the_anchors_until_the_pointer_lets_go()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "1-Hang On" }, realLevels: true);
        var level = menu.Play("1");
        menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        var mask = MenuWorld.Find("DragMask").GetComponent<SpriteMask>()!;
        var dim = MenuWorld.Find("DragMask/Dim").GetComponent<SpriteRenderer>()!;
        // Dim draws only inside the mask, so a disabled mask means no dimming.
        Assert.False(mask.Enabled);
        Assert.Equal(MaskInteraction.VisibleInsideMask, dim.MaskInteraction);

        var camera = level.Camera_!;
        // Taken from the first turn's tip, so the press lands on an anchor the level itself uses.
        var start = (Connectable)level.turns[0].TipRopes[0].StartCon!;
        var at = camera.WorldToScreenPoint(start.Transform.Position);
        menu.Host.PointerPress(new Vector2(at.X, at.Y));
        menu.Frames();
        menu.Host.PointerMove(new Vector2(at.X + 40, at.Y - 60));
        menu.Frames(2);
        Assert.True(mask.Enabled);
        var (min, max) = camera.VisibleBounds;
        // Sprite size times world scale gives the covered area, compared with the camera's bounds
        // to two decimals.
        var size = mask.Sprite!.Size * new Vector2(mask.Transform.LossyScale.X, mask.Transform.LossyScale.Y);
        Assert.Equal(max.X - min.X, size.X, 2);
        Assert.Equal(max.Y - min.Y, size.Y, 2);
        Assert.True(dim.SortingOrder < start.knob!.GetComponent<SpriteRenderer>()!.SortingOrder, "the anchors stay above the dimming");

        menu.Host.PointerRelease(new Vector2(5, 5));
        menu.Frames(2);
        Assert.False(mask.Enabled);
        menu.NoErrors();
    }
}
