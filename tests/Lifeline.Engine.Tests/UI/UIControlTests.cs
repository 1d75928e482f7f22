/*
 * Drives sliders and toggles through a headless game with simulated pointer input and checks their
 * values, events and drawn state. Each test builds its own fixture, adds controls to a canvas and
 * steps the host so that layout has run before the pointer is used. Listeners append each reported
 * change to a list, so the tests check how often and in what order events fire as well as the
 * final value. After a drag or click the value can be read at once, while fill and handle
 * rectangles are read after a further step.
 */
using System.Numerics;
using Lifeline.Engine.UI;

namespace Lifeline.Engine.Tests.UI;

public class UIControlTests
{
    // 1080×1920 screen: reference pixels are screen pixels; the centre is (540, 960).
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>A slider 800 wide at the centre, with a stretched fill area holding the fill and a handle.</summary>
    private static (UISlider Slider, UIRect Fill, UIRect Handle, List<float> Changes) Slider(Component parent)
    {
        // The track is 800 wide around x = 540, so it runs from 140 to 940 on screen; the expected
        // values below use those two ends.
        var slider = UIFixture.Image("slider", parent, Vector2.Zero, new Vector2(800, 60)).GameObject.AddComponent<UISlider>();
        var area = UIRect.Of(new GameObject("fill area", slider.Transform));
        area.Stretch();
        var fill = UIRect.Of(new GameObject("fill", area.Transform));
        fill.Stretch();
        fill.GameObject.AddComponent<UIImage>();
        var handle = UIRect.Of(new GameObject("handle", area.Transform));
        // Only the size is set here, because the slider moves the handle along the fill area once
        // it is assigned as HandleRect.
        handle.SizeDelta = new Vector2(40, 80);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        return (slider, fill, handle, changes);
    }

    [Fact]
    public void DraggingASliderSetsItsValueAndMovesFillAndHandle()
    {
        var ui = new UIFixture(1080, 1920);
        var (slider, fill, handle, changes) = Slider(ui.Canvas());
        ui.Host.Step();

        // Press at a quarter of the track, drag to three quarters.
        ui.Host.Drag(Centre + new Vector2(-200, 0), Centre + new Vector2(200, 0), moveFrames: 4);
        // The press lands at x = 340, (340 - 140) / 800 = 0.25, and the release at 740, which
        // gives 0.75. The first recorded change must be the press itself, before any movement.
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.25f, changes[0], 3);
        Assert.Equal(0.75f, changes[^1], 3);
        for (int i = 1; i < changes.Count; i++) Assert.True(changes[i] > changes[i - 1], "the value only grows on a drag to the right");

        ui.Host.Step();
        // The step above lets layout apply the new anchors. The fill's right edge and the handle's
        // centre then both lie at 140 + 600 = 740.
        Assert.Equal(new Vector2(0.75f, 1f), fill.AnchorMax);
        Assert.Equal(140 + 0.75f * 800, fill.ScreenRect.XMax, 2);
        Assert.Equal(140 + 0.75f * 800, handle.ScreenRect.Center.X, 2);

        // Dragging past the end stops at the maximum.
        ui.Host.Drag(Centre, Centre + new Vector2(900, 0));
        Assert.Equal(1f, slider.Value);
    }

    /// <summary>
    /// Each row clicks at a fraction of the track. In turn: 0.31 of 0..10 is 3.1; 3.6 rounds to 4
    /// with whole numbers; right to left turns 0.25 into 0.75; half of -80..0 is -40.
    /// </summary>
    [Theory]
    [InlineData(UISliderDirection.LeftToRight, false, 0f, 10f, 0.31f, 3.1f)]
    [InlineData(UISliderDirection.LeftToRight, true, 0f, 10f, 0.36f, 4f)]
    [InlineData(UISliderDirection.RightToLeft, false, 0f, 1f, 0.25f, 0.75f)]
    [InlineData(UISliderDirection.LeftToRight, false, -80f, 0f, 0.5f, -40f)]
    public void SliderValuesFollowRangeDirectionAndWholeNumbers(UISliderDirection direction, bool whole, float min, float max, float at, float expected)
    {
        var ui = new UIFixture(1080, 1920);
        var (slider, _, _, changes) = Slider(ui.Canvas());
        slider.Direction = direction;
        slider.WholeNumbers = whole;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.Value = min;
        ui.Host.Step();

        ui.Click(new Vector2(140 + at * 800, 960));
        Assert.Equal(expected, slider.Value, 2);
        // One click is a press and a release but may report one change only, and the setup above,
        // including the assignment of Value, must have reported none.
        Assert.Single(changes);
    }

    [Fact]
    public void SliderValueSetByCodeIsClampedAndReportsOnlyChanges()
    {
        var ui = new UIFixture(1080, 1920);
        var (slider, _, _, changes) = Slider(ui.Canvas());
        // Repeating 0.5 reports nothing, 7 is clamped to 1, the silent 0.2 leaves no entry, and
        // NaN becomes 0, which is reported because it differs from 0.2.
        slider.SetValue(0.5f);
        slider.SetValue(0.5f);
        slider.SetValue(7f);
        slider.SetValueWithoutNotify(0.2f);
        slider.SetValue(float.NaN);
        Assert.Equal(new[] { 0.5f, 1f, 0f }, changes);

        // The drag would end at (840 - 140) / 800 = 0.875 on an active slider, so a value still at
        // 0 shows that the input was ignored.
        slider.Interactable = false;
        ui.Host.Step();
        ui.Host.Drag(Centre, Centre + new Vector2(300, 0));
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void TogglesFlipOnClickAndRadioGroupsKeepOneOn()
    {
        var ui = new UIFixture(1080, 1920);
        var canvas = ui.Canvas();
        var group = new GameObject("group", canvas.Transform).AddComponent<UIToggleGroup>();
        var toggles = new List<UIToggle>();
        var events = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var toggle = UIFixture.Image("toggle" + i, canvas, new Vector2(-300 + 300 * i, 0), new Vector2(200, 200)).GameObject.AddComponent<UIToggle>();
            toggle.CheckMark = UIFixture.Image("check", toggle, Vector2.Zero, new Vector2(100, 100));
            // Set before the listener is attached, so the starting state of the first toggle
            // leaves no entry in the events.
            toggle.IsOn = i == 0;
            // A for loop shares one variable between its iterations. Without this copy all three
            // listeners would log the final value, 3.
            int n = i;
            toggle.OnValueChanged.AddListener(on => events.Add($"{n}:{on}"));
            toggles.Add(toggle);
        }
        ui.Host.Step();

        // Alone, a toggle flips both ways.
        ui.Click(Centre);
        ui.Click(Centre);
        Assert.Equal(new[] { "1:True", "1:False" }, events);
        Assert.Equal(0f, toggles[1].CheckMark!.DrawnColor.A);
        Assert.Equal(1f, toggles[0].CheckMark!.DrawnColor.A);

        // In a group, turning one on turns the other off; the last one on stays on.
        events.Clear();
        foreach (var t in toggles) t.Group = group;
        ui.Host.Step();
        ui.Click(Centre);
        // Toggle 0 was still on from the setup, so it is the one switched off, and its event must
        // come before that of the toggle switched on.
        Assert.Equal(new[] { "0:False", "1:True" }, events);
        ui.Click(Centre);
        Assert.True(toggles[1].IsOn);
        Assert.Same(toggles[1], group.ActiveToggle);
        // The second click on the active toggle must raise no event either, so the count stays at
        // the two from the switch.
        Assert.Equal(2, events.Count);

        group.AllowSwitchOff = true;
        ui.Click(Centre);
        Assert.Null(group.ActiveToggle);
    }
}
