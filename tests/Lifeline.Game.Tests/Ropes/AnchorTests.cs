/*
 * Checks how anchors made from the pin template follow the camera, the level's phase and the
 * weather. Each test boots a rope world on the anchors level and plays it; the tests that need
 * pins of their own add them through Pin. Frames are advanced after a change of zoom or phase,
 * because the anchors take up their new scale and knob state during updates. The world sits in a
 * using declaration, so it is disposed when the test ends, even after a failed assertion.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Tests.Ropes;

/// <summary>Anchors from the game's pin template: their size on screen, their knobs and their touch circles.</summary>
public class AnchorTests
{
    /// <summary>
    /// The template is looked up through the current runtime, so a world must be booted first. The
    /// search for the Connectable includes inactive children, so a switched-off part of the
    /// template cannot hide it.
    /// </summary>
    private static Connectable Pin(Vector2 at, Transform? parent = null)
    {
        var template = TemplateLibrary.Of(Runtime.Current).Get("AnchorPin");
        var pin = EngineObject.Instantiate(template, new Vector3(at, 0f), Quaternion.Identity, parent);
        return pin.GetComponentInChildren<Connectable>(includeInactive: true)!;
    }

    /// <summary>
    /// Both parts must be active, so a knob without its mask counts as not shown.
    /// </summary>
    private static bool KnobShown(Connectable con) => con.knob!.ActiveSelf && con.knobmask!.ActiveSelf;

    [Fact]
    public void An_anchor_keeps_its_size_on_screen_whatever_its_parents_scale_and_the_camera_zoom()
    {
        using var world = RopeWorld.Boot("1-Anchors");
        var level = world.Play("1");
        var plain = Pin(new Vector2(-2, -7));
        var big = new GameObject("Big");
        big.Transform.LocalScale = new Vector3(3, 3, 1);
        // Under a parent scaled by 3 the pin needs a local scale of 1/3 to end up at the same
        // world scale of 1.
        var scaled = Pin(new Vector2(2, -7), big.Transform);
        world.Frames();
        Assert.Equal(1f, plain.Transform.LossyScale.X, 4);
        Assert.Equal(new Vector2(1, 1), new Vector2(scaled.Transform.LossyScale.X, scaled.Transform.LossyScale.Y));

        // Halving the view size doubles everything on screen, so a world scale of 0.5 keeps the
        // pin's apparent size. The collider's own radius stays constant; its reach shrinks through
        // the transform.
        level.Camera_!.OrthographicSize = 4.5f;
        world.Frames();
        Assert.Equal(0.5f, plain.Transform.LossyScale.X, 4);
        Assert.Equal(0.5f, plain.Transform.LossyScale.Y, 4);
        Assert.Equal(0.5f, scaled.Transform.LossyScale.X, 4);
        Assert.Equal(Connectable.TouchRadius, plain.circleCollider!.Radius);
    }

    [Fact]
    public void The_touch_circle_shrinks_with_the_zoom_so_a_press_reaches_the_same_distance_on_screen()
    {
        using var world = RopeWorld.Boot("1-Anchors");
        var level = world.Play("1");
        world.ToPlayerPhase();
        var pin = RopeWorld.Anchor("PinA");
        Assert.Equal(Connectable.TouchRadius, pin.circleCollider!.Radius);
        // A distance of 0.9 is inside the circle at scale 1 but outside it at scale 0.5, where
        // 0.45 still hits.
        var press = pin.Position2D + new Vector2(0, -0.9f);

        world.Press(press);
        Assert.Same(pin, world.Ropes.startConnectable);
        world.Release(press);

        level.Camera_!.OrthographicSize = 4.5f; // zoomed in twice: 0.9 world units are now twice as far on screen
        world.Frames();
        world.Press(press);
        Assert.Null(world.Ropes.startConnectable);
        world.Release(press);
        world.Press(pin.Position2D + new Vector2(0, -0.45f));
        Assert.Same(pin, world.Ropes.startConnectable);
    }

    [Fact]
    public void Knobs_show_only_on_free_anchors_during_the_player_s_phase()
    {
        using var world = RopeWorld.Boot("1-Anchors");
        var level = world.Play("1");
        var a = Pin(new Vector2(-2, -7));
        var b = Pin(new Vector2(2, -7));
        var c = Pin(new Vector2(0, -8));
        world.Frames();
        Assert.Equal(LevelStates.StartingScene, level.LevelState);
        Assert.False(KnobShown(a) || KnobShown(b) || KnobShown(c));

        world.ToPlayerPhase();
        world.Frames();
        Assert.True(KnobShown(a) && KnobShown(b) && KnobShown(c));

        world.DrawRope(a.Position2D, b.Position2D);
        Assert.True(a.UsedUp && b.UsedUp);
        Assert.False(KnobShown(a) || KnobShown(b));
        Assert.True(KnobShown(c));

        // Ending the turn leaves the player's phase, so even the anchor that was not used loses
        // its knob.
        level.ThisTurnFinished();
        world.Frames();
        Assert.False(KnobShown(c));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_space_the_knob_takes_the_space_tint_and_elsewhere_keeps_its_own_colour(bool space)
    {
        using var world = RopeWorld.Boot("1-Anchors");
        world.Play("1");
        RopeLinks.IsSpaceWeather = () => space;
        var pin = Pin(new Vector2(0, -7));
        world.Frames();
        var sprite = pin.knob!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(space ? pin.spaceKnobColor : Color.White, sprite.Color);
    }
}
