using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Lifeline.Engine.Physics;

/// <summary>Makes physics shapes from points in a body's frame, skipping degenerate ones with a log line.</summary>
internal static class ShapeBuilder
{
    /// <summary>Shapes are built with unit density; the body's mass is set directly afterwards.</summary>
    public const float Density = 1f;

    private const float MinSize = 1e-4f;

    public static bool IsCircleSize(float radius) => radius > MinSize && float.IsFinite(radius);

    public static void AddCircle(List<Shape> shapes, Vector2 center, float radius, string owner)
    {
        if (!IsCircleSize(radius))
        {
            Log.Warning($"{owner}: a circle of radius {radius} has no size and does not collide");
            return;
        }
        shapes.Add(new CircleShape(radius, Density) { Position = center.ToAether() });
    }

    /// <summary>A convex or concave polygon; concave or many-sided ones are split into convex parts.</summary>
    public static void AddPolygon(List<Shape> shapes, ReadOnlySpan<Vector2> points, float skinRadius, string owner)
    {
        var vertices = new Vertices(points.Length);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { Log.Warning($"{owner}: a polygon point is not a number"); return; }
            vertices.Add(p.ToAether());
        }
        if (vertices.Count < 3 || MathF.Abs(vertices.GetSignedArea()) < MinSize * MinSize)
        {
            Log.Warning($"{owner}: a polygon needs at least three points enclosing an area; it does not collide");
            return;
        }
        if (!vertices.IsCounterClockWise()) vertices.Reverse();
        try
        {
            if (vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && vertices.IsConvex())
            {
                AddConvex(shapes, vertices, skinRadius);
                return;
            }
            foreach (var part in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit))
                if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) >= MinSize * MinSize) AddConvex(shapes, part, skinRadius);
        }
        catch (Exception e)
        {
            Log.Warning($"{owner}: the polygon could not be split into convex parts ({e.Message}); it does not collide");
        }
    }

    private static void AddConvex(List<Shape> shapes, Vertices vertices, float extraRadius)
    {
        var shape = new PolygonShape(vertices, Density);
        if (extraRadius > 0f) shape.Radius = Skin + extraRadius;
        shapes.Add(shape);
    }

    /// <summary>The library's contact skin around polygons and edges.</summary>
    public static float Skin => nkast.Aether.Physics2D.Settings.PolygonRadius;

    /// <summary>An open line through the points: one edge, or a chain of edges.</summary>
    public static void AddLine(List<Shape> shapes, ReadOnlySpan<Vector2> points, float radius, string owner)
    {
        if (points.Length < 2) { Log.Warning($"{owner}: an edge needs at least two points; it does not collide"); return; }
        if (points.Length == 2)
        {
            if (Vector2.DistanceSquared(points[0], points[1]) < MinSize * MinSize) return; // a point-sized edge: nothing to hit
            shapes.Add(new EdgeShape(points[0].ToAether(), points[1].ToAether()) { Radius = Skin + radius });
            return;
        }
        var vertices = new Vertices(points.Length);
        var last = new Vector2(float.NaN);
        foreach (var p in points)
        {
            if (Vector2.DistanceSquared(last, p) < MinSize * MinSize) continue;
            vertices.Add(p.ToAether());
            last = p;
        }
        if (vertices.Count < 2) return;
        if (vertices.Count == 2) { shapes.Add(new EdgeShape(vertices[0], vertices[1]) { Radius = Skin + radius }); return; }
        try
        {
            shapes.Add(new ChainShape(vertices, false) { Radius = Skin + radius });
        }
        catch (Exception e)
        {
            Log.Warning($"{owner}: the edge line was refused ({e.Message}); it does not collide");
        }
    }
}
