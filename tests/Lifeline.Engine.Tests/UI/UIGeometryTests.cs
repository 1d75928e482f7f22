/*
 * Checks the meshes generated for filled and nine-slice images, and the fitting of a sprite into a
 * rectangle. Most tests call the geometry functions directly with a rectangle and need no running
 * game; only the nine-slice test creates a host, because it needs a real image component. Radial
 * fills are compared point by point with an angle worked out separately, while the others are
 * checked by area, vertex positions and texture coordinates.
 */
using System.Numerics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.UI;

namespace Lifeline.Engine.Tests.UI;

public class UIGeometryTests
{
    /// <summary>
    /// Centred on the origin with half sizes 100 and 50 and an area of 20000, the figures used by
    /// the tests below. It is not square, so angles measured in plain units would give wrong
    /// results.
    /// </summary>
    private static readonly Rect Wide = new(-100, -50, 200, 100);

    private static UIMesh Fill(UIFillMethod method, UIFillOrigin origin, float amount, bool clockwise, Rect rect)
    {
        var mesh = new UIMesh();
        ImageGeometry.Filled(mesh, rect, method, origin, amount, clockwise, Color.White);
        return mesh;
    }

    /// <summary>
    /// Combines every origin with six amounts and both directions. The amounts include values that
    /// end on an axis (0.25, 0.5), values between, and the full turn.
    /// </summary>
    public static TheoryData<UIFillOrigin, float, bool> RadialCases()
    {
        var data = new TheoryData<UIFillOrigin, float, bool>();
        foreach (var origin in Enum.GetValues<UIFillOrigin>())
            foreach (float amount in new[] { 0.1f, 0.25f, 0.4f, 0.5f, 0.8f, 1f })
                foreach (bool clockwise in new[] { true, false })
                    data.Add(origin, amount, clockwise);
        return data;
    }

    /// <summary>
    /// A radial fill covers exactly the points whose direction from the centre (measured in the image's own
    /// square, so a quarter always ends at a corner) lies within the swept angle from the start edge.
    /// </summary>
    [Theory]
    [MemberData(nameof(RadialCases))]
    public void RadialFillCoversTheSweptAngle(UIFillOrigin origin, float amount, bool clockwise)
    {
        var mesh = Fill(UIFillMethod.Radial, origin, amount, clockwise, Wide);
        // Angles grow anticlockwise from the right with y pointing up, so Top starts at 90° and
        // Bottom falls to the default, 270°.
        float start = origin switch { UIFillOrigin.Right => 0f, UIFillOrigin.Top => 90f, UIFillOrigin.Left => 180f, _ => 270f };
        int checkedPoints = 0;
        // Steps of 5 from -97.5 and -47.5 give 40 × 20 = 800 points, none of them on the centre or
        // the outline.
        for (float x = -97.5f; x < 100f; x += 5f)
            for (float y = -47.5f; y < 50f; y += 5f)
            {
                // Dividing by the half sizes turns the rectangle into a square, in which its
                // corners lie at 45° to the axes.
                var n = new Vector2(x / 100f, y / 50f);
                float angle = MathF.Atan2(n.Y, n.X) * 180f / MathF.PI;
                // The remainder keeps the sign of its left side, so 360 is added and the remainder
                // taken again. From Right going clockwise, a point at 90° gives -90 and then 270.
                float along = ((clockwise ? start - angle : angle - start) % 360f + 360f) % 360f;
                float sweep = amount * 360f;
                if (MathF.Abs(along - sweep) < 2f || along < 2f || along > 358f) continue;   // too close to an edge of the sweep
                // Tests both directions: points inside the sweep must be covered and points
                // outside must not.
                Assert.True(mesh.Covers(new Vector2(x, y)) == along < sweep, $"point ({x}, {y}) at {along:0.#}° of a {sweep}° sweep");
                checkedPoints++;
            }
        // Guards against the skip above removing so many of the 800 points that the test proves
        // little.
        Assert.True(checkedPoints > 500);
        Assert.True(mesh.Area() <= Wide.Width * Wide.Height + 0.01f);
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]   // a quarter ends at a corner: exactly a quarter of the area
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.125f, 0.125f)] // half way to the corner, in the square: the triangle to the edge's middle
    public void RadialFillAreasAtCornersAndHalves(float amount, float areaFraction)
    {
        // From the middle of the top edge, an eighth clockwise reaches the top right corner: a
        // triangle 100 wide and 50 high, 2500 or 0.125 of the area. A quarter reaches the middle
        // of the right edge and covers 100 × 50 = 5000.
        var mesh = Fill(UIFillMethod.Radial, UIFillOrigin.Top, amount, true, Wide);
        Assert.Equal(areaFraction * 20000f, mesh.Area(), 1);
        // A fill of zero must leave no triangles, not ones without area.
        Assert.Empty(Fill(UIFillMethod.Radial, UIFillOrigin.Top, 0f, true, Wide).Indices);
    }

    [Theory]
    [InlineData(UIFillMethod.Horizontal, UIFillOrigin.Left, 0.3f, -100f, -40f)]
    [InlineData(UIFillMethod.Horizontal, UIFillOrigin.Right, 0.3f, 40f, 100f)]
    [InlineData(UIFillMethod.Vertical, UIFillOrigin.Bottom, 0.6f, -50f, 10f)]
    [InlineData(UIFillMethod.Vertical, UIFillOrigin.Top, 0.6f, -10f, 50f)]
    public void LinearFillsCutTheImageFromTheirOrigin(UIFillMethod method, UIFillOrigin origin, float amount, float from, float to)
    {
        var mesh = Fill(method, origin, amount, true, Wide);
        Assert.Equal(amount * 20000f, mesh.Area(), 1);
        int axis = method == UIFillMethod.Horizontal ? 0 : 1;
        foreach (var v in mesh.Vertices)
        {
            float p = axis == 0 ? v.Position.X : v.Position.Y;
            Assert.InRange(p, from - 0.01f, to + 0.01f);
            // The texture is cut with the shape, not squeezed into it.
            float uv = axis == 0 ? v.UV.X : v.UV.Y;
            float size = axis == 0 ? Wide.Width : Wide.Height;
            float min = axis == 0 ? Wide.X : Wide.Y;
            // At x = -40 the coordinate must be (-40 + 100) / 200 = 0.3, the same as in the uncut
            // image.
            Assert.Equal((p - min) / size, uv, 4);
        }
    }

    private static Sprite Box(float w, float h) =>
        Sprite.FromSvgText($"box{w}x{h}", $"<svg xmlns='http://www.w3.org/2000/svg' width='{w}' height='{h}'><rect width='{w}' height='{h}'/></svg>");

    [Fact]
    public void NineSliceKeepsItsCornersAndShrinksThemWhenTheRectangleIsSmall()
    {
        // Created only for its effect: the game object and component below need a running engine.
        _ = new Lifeline.Engine.Hosting.HeadlessHost();
        var image = new GameObject("panel").AddComponent<UIImage>();
        image.Sprite = Box(100, 100);
        image.Type = UIImageType.Sliced;
        image.Border = new Vector4(20, 10, 20, 10);
        image.BorderScale = 1.5f;

        var mesh = new UIMesh();
        var rect = new Rect(0, 0, 300, 100);
        ImageGeometry.Build(image, rect, Vector2.Zero, mesh, Color.White);
        // Nine pieces with four vertices each; neighbouring pieces do not share any.
        Assert.Equal(9 * 4, mesh.Vertices.Count);
        Assert.Equal(300f * 100f, mesh.Area(), 1);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        var us = mesh.Vertices.Select(v => v.UV.X).Distinct().OrderBy(u => u).ToArray();
        // The border of 20 is scaled by 1.5 to 30 units on screen, but in the texture it stays 20
        // of 100 pixels, so the coordinates are cut at 0.2 and 0.8.
        Assert.Equal(new[] { 0f, 30f, 270f, 300f }, xs);
        Assert.Equal(new[] { 0f, 0.2f, 0.8f, 1f }, us);

        mesh.Clear();
        ImageGeometry.Build(image, new Rect(0, 0, 40, 100), Vector2.Zero, mesh, Color.White);
        xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 20f, 40f }, xs);   // two 30-unit borders squeezed into 40: 20 each, no middle
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteByThePivot()
    {
        // The sprite grows by the smaller ratio and the pivot shares out the space left. Here
        // min(2, 4) = 2 gives 200 × 100 and half of the spare 100 goes below; in the last case the
        // scale is 1 and all of the spare 150 goes to the left.
        Assert.Equal(new Rect(0, 50, 200, 100), ImageGeometry.FitAspect(new Rect(0, 0, 200, 200), new Vector2(100, 50), new Vector2(0.5f, 0.5f)));
        Assert.Equal(new Rect(0, 0, 200, 100), ImageGeometry.FitAspect(new Rect(0, 0, 200, 200), new Vector2(100, 50), Vector2.Zero));
        Assert.Equal(new Rect(150, 0, 50, 100), ImageGeometry.FitAspect(new Rect(0, 0, 200, 100), new Vector2(50, 100), Vector2.One));
    }
}
