/*
 * Counts layout passes to check that a still UI is left alone, that a change triggers layout
 * again, and that the result is right. Row builds a small settled scene whose counting driver sits
 * on the same object as the layout group, so a pass that reaches the row raises the counter. Tests
 * change something, step the host and compare counts or positions. The last two tests apply the
 * same idea to controls, which must notice changes after resting, and to memory, which a still
 * frame must not allocate.
 */
using System.Numerics;
using Lifeline.Engine.UI;

namespace Lifeline.Engine.Tests.UI;

/// <summary>The layout pass runs only when something it reads has changed, and then gives what a full pass gives.</summary>
public class UILayoutChangeTests
{
    /// <summary>Counts the passes that reach it.</summary>
    private sealed class CountingDriver : Component, IUILayoutDriver
    {
        public int Passes;
        public void DriveLayout(UIRect rect) => Passes++;
    }

    private sealed class Row
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the game already exists when the
        /// canvas is created there.
        /// </summary>
        public readonly UIFixture Ui = new();
        public readonly UIHorizontalLayout Group;
        public readonly CountingDriver Counter;
        public readonly UIRect First, Second;

        public Row()
        {
            var canvas = Ui.Canvas();
            var row = UIFixture.Element("row", canvas, Vector2.Zero, new Vector2(400, 100));
            Group = row.GameObject.AddComponent<UIHorizontalLayout>();
            // Without expansion the children are not spread over the spare width, so the distance
            // between their left edges is exactly width plus spacing.
            Group.ForceExpandWidth = false;
            Group.Spacing = 10;
            Counter = row.GameObject.AddComponent<CountingDriver>();
            First = UIFixture.Element("first", row, Vector2.Zero, new Vector2(100, 100));
            Second = UIFixture.Element("second", row, Vector2.Zero, new Vector2(100, 100));
            // Lets the first layout and any pass that follows it finish, so that tests start
            // counting from rest.
            Ui.Host.Step(3);
        }

        /// <summary>Passes over the next frames (frames in which the pass placed something settle within one more).</summary>
        public int PassesOver(int frames)
        {
            // Takes a difference because the counter already holds the passes made while the row
            // was being built.
            int before = Counter.Passes;
            Ui.Host.Step(frames);
            return Counter.Passes - before;
        }
    }

    [Fact]
    public void A_still_ui_is_not_laid_out_again()
    {
        var row = new Row();
        Assert.Equal(0, row.PassesOver(30));
        // 100 wide plus 10 spacing. This shows that the row was laid out before it came to rest,
        // so zero passes does not mean that layout never ran.
        Assert.Equal(110f, row.Second.RectInParent.X - row.First.RectInParent.X, 3);
    }

    /// <summary>
    /// Keyed by text so that a test case is a plain string, which the runner can show by name, with
    /// the action looked up inside the test. Each action gets a new Row, so changes do not add up.
    /// </summary>
    private static readonly Dictionary<string, Action<Row>> ChangeOf = new()
    {
        { "a rectangle's size", r => r.First.SizeDelta = new Vector2(150, 100) },
        { "a group's spacing", r => r.Group.Spacing = 40 },
        { "a child hidden", r => r.First.GameObject.SetActive(false) },
        { "a child added", r => UIFixture.Element("third", r.Group, Vector2.Zero, new Vector2(100, 100)) },
        { "children reordered", r => r.Second.Transform.SetSiblingIndex(0) },
        { "the screen size", r => r.Ui.Host.Runtime.Screen.Width = 720 },
        { "a layout element", r => r.First.GameObject.AddComponent<UILayoutElement>().IgnoreLayout = true },
        { "a canvas setting", r => r.Group.GameObject.Transform.Root.GameObject.GetComponent<Canvas>()!.MatchWidthOrHeight = 1f },
    };

    /// <summary>
    /// Derived from the dictionary, so a new entry there becomes a test case without further work.
    /// </summary>
    public static TheoryData<string> Changes => new(ChangeOf.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_the_ui_out_once_more_and_then_it_rests(string what)
    {
        var row = new Row();
        ChangeOf[what](row);
        // At least one rather than exactly one, since a pass that placed something may be followed
        // by another that settles. After these three frames the count must stay still for 30.
        Assert.True(row.PassesOver(3) >= 1, $"{what}: no pass after the change");
        Assert.Equal(0, row.PassesOver(30));
    }

    [Fact]
    public void The_result_after_changes_is_what_a_fresh_layout_gives()
    {
        var row = new Row();
        // Both changes are made before a single step, so one round of layout has to take in the
        // two together.
        row.Group.Spacing = 25;
        row.First.SizeDelta = new Vector2(60, 100);
        row.Ui.Host.Step(2);
        // Laid out from scratch: the same group built with the changed values at once.
        var fresh = new Row();
        fresh.Group.Spacing = 25;
        fresh.First.SizeDelta = new Vector2(60, 100);
        fresh.Ui.Host.Step(2);
        // First is now 60 wide with a gap of 25, so the left edges are 85 apart. The fixed number
        // matters because both rows go through the same steps and could share an error that
        // comparing them would not show.
        Assert.Equal(85f, row.Second.RectInParent.X - row.First.RectInParent.X, 3);
        Assert.Equal(fresh.Second.Transform.Position, row.Second.Transform.Position);
    }

    [Fact]
    public void A_control_follows_its_canvas_group_without_walking_up_every_frame()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var (button, image, _) = UIFixture.Button("button", canvas, Vector2.Zero, new Vector2(100, 100));
        // Without a fade the tint reaches its target in one step; otherwise the comparisons below
        // would catch a colour part of the way.
        button.FadeDuration = 0f;
        ui.Host.Step(2);
        Assert.True(button.IsInteractable());

        group.Interactable = false;
        ui.Host.Step();
        // The button's own flag is still true here, so the answer must come from the group above
        // it.
        Assert.False(button.IsInteractable());
        Assert.Equal(button.ColorOf(UISelectionState.Disabled), image.TransitionTint);

        group.Interactable = true;
        ui.Host.Step();
        Assert.Equal(button.ColorOf(UISelectionState.Normal), image.TransitionTint);

        // A settled control still sees its own flag, its colours and the pointer.
        ui.Host.Step(5);
        // Five quiet frames have passed, so a control that had stopped checking its state would
        // keep the old tint here.
        button.Interactable = false;
        ui.Host.Step();
        Assert.Equal(button.ColorOf(UISelectionState.Disabled), image.TransitionTint);
        button.Interactable = true;
        button.NormalColor = new Color(1f, 0.5f, 0.5f);
        ui.Host.Step();
        Assert.Equal(button.ColorOf(UISelectionState.Normal), image.TransitionTint);
        // MoveTo already steps once with the pointer in place; the step after it gives the control
        // a further frame to show the highlight.
        ui.MoveTo(button.GetComponent<UIRect>()!.ScreenRect.Center);
        ui.Host.Step();
        Assert.Equal(button.ColorOf(UISelectionState.Highlighted), image.TransitionTint);
    }

    [Fact]
    public void A_still_ui_frame_allocates_nothing()
    {
        var row = new Row();
        var (button, _, _) = UIFixture.Button("button", row.Group, Vector2.Zero, new Vector2(100, 100));
        // Settles layout and fills caches first, so that only steady frames are measured. The
        // counter covers whole frames of the host on this thread, not just the layout pass.
        row.Ui.Host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        row.Ui.Host.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(button.IsInteractable());
    }
}
