/*
 * Checks what the UI world writes into a draw list: the order of canvases, combined transparency,
 * clipping at masks, and the absence of allocations in steady frames. The tests build elements
 * through the fixture and then ask the current world for a list, mostly without stepping the host,
 * so they rely on building the list to bring layout up to date. Meshes are checked through their
 * commands, which point to a range of indices, which in turn point to vertices. Labels appear as
 * commands of their own kind.
 */
using System.Numerics;
using Lifeline.Engine.UI;

namespace Lifeline.Engine.Tests.UI;

public class UIDrawListTests
{
    /// <summary>
    /// Reads the static current world, so a fixture must have been created first. Each call starts
    /// with a new list, so two results in one test can't mix.
    /// </summary>
    private static UIDrawList Build()
    {
        var list = new UIDrawList();
        UIWorld.Current.BuildDrawList(list);
        return list;
    }

    /// <summary>The colours of the meshes in drawing order, one per run of vertices of one colour.</summary>
    private static List<Color> MeshColours(UIDrawList list)
    {
        var colours = new List<Color>();
        foreach (var cmd in list.Commands)
        {
            // Labels have no mesh to sample, so they are left out of the colour order.
            if (cmd.Kind != UIDrawKind.Mesh) continue;
            for (int i = cmd.IndexStart; i < cmd.IndexStart + cmd.IndexCount; i++)
            {
                var c = list.Vertices[list.Indices[i]].Color;
                // A colour is added only when it differs from the last one, even across commands.
                // Neighbouring shapes of the same colour would merge into one entry, so the tests
                // give each image its own.
                if (colours.Count == 0 || colours[^1] != c) colours.Add(c);
            }
        }
        return colours;
    }

    [Fact]
    public void CanvasesDrawInSortingOrderAndHiddenOnesNotAtAll()
    {
        // The canvases are created in the order 10, -1, 3, so creation order can't pass for
        // sorting order. Within the middle canvas, green comes before white because siblings draw
        // in their order.
        var ui = new UIFixture();
        var top = ui.Canvas("top", 10);
        var bottom = ui.Canvas("bottom", -1);
        var middle = ui.Canvas("middle", 3);
        UIFixture.Image("t", top, Vector2.Zero, new Vector2(10, 10), Color.Red);
        UIFixture.Image("b", bottom, Vector2.Zero, new Vector2(10, 10), Color.Blue);
        UIFixture.Image("m1", middle, Vector2.Zero, new Vector2(10, 10), Color.Green);
        UIFixture.Image("m2", middle, Vector2.Zero, new Vector2(10, 10), Color.White);

        // A nested canvas with its own order draws above the top canvas; a switched-off nested canvas hides its part.
        var nested = new GameObject("nested", bottom.Transform).AddComponent<Canvas>();
        // Its parent canvas has order -1, so without the override yellow would not be drawn after
        // red.
        nested.OverrideSorting = true;
        nested.SortingOrder = 20;
        UIFixture.Image("n", nested, Vector2.Zero, new Vector2(10, 10), Color.Yellow);
        var off = new GameObject("off", middle.Transform).AddComponent<Canvas>();
        off.Enabled = false;
        UIFixture.Image("hidden", off, Vector2.Zero, new Vector2(10, 10), Color.Black);

        Assert.Equal(new[] { Color.Blue, Color.Green, Color.White, Color.Red, Color.Yellow }, MeshColours(Build()));

        // Both images of the middle canvas disappear together, while the other canvases keep their
        // order.
        middle.Enabled = false;
        Assert.Equal(new[] { Color.Blue, Color.Red, Color.Yellow }, MeshColours(Build()));
        bottom.Enabled = false;   // the nested canvas goes with its parent
        Assert.Equal(new[] { Color.Red }, MeshColours(Build()));
    }

    [Fact]
    public void CanvasGroupsMultiplyTheirAlphaUnlessTheyIgnoreTheirParents()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var outer = UIFixture.Element("outer", canvas, Vector2.Zero, new Vector2(100, 100));
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIFixture.Element("inner", outer, Vector2.Zero, new Vector2(100, 100));
        var innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.4f;
        UIFixture.Image("image", inner, Vector2.Zero, new Vector2(10, 10), new Color(1, 1, 1, 0.5f));

        // The image's own alpha counts too: 0.5 outer × 0.4 inner × 0.5 image = 0.1. Once the
        // inner group ignores its parents, 0.4 × 0.5 = 0.2 remains.
        Assert.Equal(0.1f, MeshColours(Build()).Single().A, 4);
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.2f, MeshColours(Build()).Single().A, 4);
        innerGroup.Alpha = 0f;
        // A fully transparent group must produce no commands at all, not meshes with alpha 0.
        Assert.Empty(Build().Commands.ToArray());
    }

    [Fact]
    public void MeshesAreCutAtTheMaskAndLabelsCarryTheirClip()
    {
        var ui = new UIFixture(1080, 1920);
        var canvas = ui.Canvas();
        // On screen the mask covers x 440 to 640 and y 860 to 1060. The image below spans x 540 to
        // 740, so it must be cut at 640, half way along its width.
        var mask = UIFixture.Element("mask", canvas, Vector2.Zero, new Vector2(200, 200));
        mask.GameObject.AddComponent<UIRectMask>();
        // Overlaps the mask's right half and sticks out 100 beyond it; only the 100×100 overlap is drawn.
        UIFixture.Image("wide", mask, new Vector2(100, 0), new Vector2(200, 100));
        var label = UIFixture.Element("label", mask, Vector2.Zero, new Vector2(50, 50)).GameObject.AddComponent<UIText>();
        label.Text = "7";

        var list = Build();
        float area = 0f;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind != UIDrawKind.Mesh) continue;
            // Three indices make one triangle, hence the step of 3.
            for (int t = cmd.IndexStart; t < cmd.IndexStart + cmd.IndexCount; t += 3)
            {
                var a = list.Vertices[list.Indices[t]];
                var b = list.Vertices[list.Indices[t + 1]];
                var c = list.Vertices[list.Indices[t + 2]];
                // Half the absolute cross product of two edges is the triangle's area; the
                // absolute value makes the winding irrelevant. The sum must be the 100 × 100
                // overlap, so a missing or doubled triangle would show up even if its corners were
                // in range.
                area += MathF.Abs((b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (c.Position.X - a.Position.X) * (b.Position.Y - a.Position.Y)) / 2f;
                foreach (var v in new[] { a, b, c })
                {
                    Assert.InRange(v.Position.X, 540f, 640.001f);
                    // Texture coordinates are cut with the shape: the visible half of the image shows the left half of its art.
                    Assert.InRange(v.UV.X, 0f, 0.5001f);
                }
            }
        }
        Assert.Equal(100f * 100f, area, 1);

        // A label is not cut like a mesh. Its command carries the mask's whole rectangle as the
        // clip, even though the 50 × 50 label lies fully inside it.
        var text = list.Commands.ToArray().Single(c => c.Kind == UIDrawKind.Text);
        Assert.Same(label, text.Text);
        Assert.True(text.Clipped);
        Assert.Equal(new Rect(440, 860, 200, 200), text.Clip);
        // The label's rectangle is in local units, so the command's transform is needed to bring
        // its centre to the screen's centre.
        Assert.Equal(new Vector2(540, 960), Vector2.Transform(text.LocalRect.Center, text.Transform));
    }

    [Fact]
    public void SteadyFramesOfLayoutHitTestsAndDrawingAllocateNothing()
    {
        var ui = new UIFixture(1080, 1920);
        var canvas = ui.Canvas();
        var row = UIFixture.Element("row", canvas, Vector2.Zero, new Vector2(1000, 200));
        row.GameObject.AddComponent<UIHorizontalLayout>();
        row.GameObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
        for (int i = 0; i < 20; i++)
        {
            var (button, image, _) = UIFixture.Button("b" + i, row, Vector2.Zero, new Vector2(40, 40));
            // Filled, masked and sliced images are all present so that the different ways of
            // generating geometry are measured, along with layout, groups and text.
            image.Type = UIImageType.Filled;
            image.FillAmount = 0.7f;
            var label = UIFixture.Element("l", button, Vector2.Zero, new Vector2(40, 40)).GameObject.AddComponent<UIText>();
            label.Text = "x";
        }
        var mask = UIFixture.Element("mask", canvas, new Vector2(0, 500), new Vector2(100, 100));
        mask.GameObject.AddComponent<UIRectMask>();
        // Spans x 540 to 640 against a mask ending at 590, so half of it is cut in every pass.
        UIFixture.Image("cut", mask, new Vector2(50, 0), new Vector2(100, 100));
        var panel = UIFixture.Image("panel", canvas, new Vector2(0, -500), new Vector2(300, 100));
        panel.Sprite = Lifeline.Engine.Rendering.Sprite.FromSvgText("panel", "<svg xmlns='http://www.w3.org/2000/svg' width='60' height='60'/>");
        panel.Type = UIImageType.Sliced;
        panel.Border = new Vector4(20, 20, 20, 20);

        // More than one canvas, so the layers are sorted every pass.
        UIFixture.Image("over", ui.Canvas("over", 2), Vector2.Zero, new Vector2(10, 10));
        UIFixture.Image("under", ui.Canvas("under", -2), Vector2.Zero, new Vector2(10, 10));

        var world = UIWorld.Current;
        var list = new UIDrawList();
        // Warm-up passes let reusable buffers grow and code compile before the counter is read.
        // The same list is used throughout, as a new one per pass would itself allocate.
        for (int i = 0; i < 5; i++) { world.BuildDrawList(list); world.Raycast(new Vector2(540, 960)); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            world.BuildDrawList(list);
            world.Raycast(new Vector2(540, 960));
            // This point lies outside all the elements, so the pointer query is measured on a miss
            // while the raycast above hits the row's area.
            UIInput.IsPointerOverUI(new Vector2(10, 10));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // With 20 labelled buttons on screen the list must still be well filled, so zero
        // allocations can't come from drawing nothing.
        Assert.True(list.CommandCount >= 21);
    }
}
