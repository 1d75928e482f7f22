using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;

namespace Lifeline.Engine.Physics;

/// <summary>
/// Makes a collider's physics shapes from points in a body's frame, skipping degenerate ones with a log line.
/// It either makes new shapes (<see cref="Made"/>) or reshapes the ones a collider already has: a collider that
/// moves on its body or is switched on again keeps its fixtures, and each shape is given exactly the geometry and
/// mass a new one would get (a polygon's corners in the order the library would put them), so the simulation is
/// the same bit for bit. Reshaping fails, touching nothing it should not, when the collider now needs shapes of
/// other kinds or numbers (a capsule turning into a circle, a concave outline); the world then makes new ones.
/// One per world; it keeps its scratch outline between colliders.
/// </summary>
internal sealed class ShapeBuilder
{
    /// <summary>Shapes are built with unit density; the body's mass is set directly afterwards.</summary>
    public const float Density = 1f;

    /// <summary>
    /// A length; areas and squared distances are compared with its square, 1e-8.
    /// </summary>
    private const float MinSize = 1e-4f;

    /// <summary>The library's contact skin around polygons and edges.</summary>
    public static float Skin => nkast.Aether.Physics2D.Settings.PolygonRadius;

    public static bool IsCircleSize(float radius) => radius > MinSize && float.IsFinite(radius);

    /// <summary>The shapes made since <see cref="Make"/>.</summary>
    public readonly List<Shape> Made = new();

    private readonly Vertices _outline = new(nkast.Aether.Physics2D.Settings.MaxPolygonVertices);
    private List<Fixture>? _reshaping;
    private int _next;
    private bool _failed;
    private bool _trigger;

    /// <summary>Starts making new shapes.</summary>
    public void Make()
    {
        Made.Clear();
        _reshaping = null;
    }

    /// <summary>
    /// Starts giving the shapes of <paramref name="fixtures"/> (off their body) new geometry, in order; a trigger's
    /// shapes weigh nothing, as the world makes them.
    /// </summary>
    public void Reshape(List<Fixture> fixtures, bool trigger)
    {
        Made.Clear();
        _reshaping = fixtures;
        _next = 0;
        _failed = false;
        _trigger = trigger;
    }

    private float SolidDensity => _trigger ? 0f : Density;

    /// <summary>Whether the collider's shapes, as it asked for them since <see cref="Reshape"/>, fitted its fixtures.</summary>
    public bool Reshaped => _reshaping != null && !_failed && _next == _reshaping.Count;

    public void AddCircle(Vector2 center, float radius, string owner)
    {
        if (!IsCircleSize(radius))
        {
            if (!Refused()) Log.Warning($"{owner}: a circle of radius {radius} has no size and does not collide");
            return;
        }
        if (_reshaping == null)
        {
            Made.Add(new CircleShape(radius, Density) { Position = center.ToAether() });
            return;
        }
        if (Next<CircleShape>() is not { } circle) return;
        circle.Radius = radius;
        circle.Position = center.ToAether();
        circle.Density = SolidDensity;
    }

    /// <summary>A convex or concave polygon; concave or many-sided ones are split into convex parts.</summary>
    public void AddPolygon(ReadOnlySpan<Vector2> points, float skinRadius, string owner)
    {
        var vertices = _outline;
        vertices.Clear();
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                if (!Refused()) Log.Warning($"{owner}: a polygon point is not a number");
                return;
            }
            vertices.Add(p.ToAether());
        }
        if (vertices.Count < 3 || MathF.Abs(vertices.GetSignedArea()) < MinSize * MinSize)
        {
            if (!Refused()) Log.Warning($"{owner}: a polygon needs at least three points enclosing an area; it does not collide");
            return;
        }
        if (!vertices.IsCounterClockWise()) vertices.Reverse();
        try
        {
            if (vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && vertices.IsConvex())
            {
                AddConvex(vertices, skinRadius);
                return;
            }
            if (Refused()) return; // the split makes new outlines
            foreach (var part in Triangulate.ConvexPartition(new Vertices(vertices), TriangulationAlgorithm.Bayazit))
                if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) >= MinSize * MinSize) AddConvex(part, skinRadius);
        }
        catch (Exception e)
        {
            Log.Warning($"{owner}: the polygon could not be split into convex parts ({e.Message}); it does not collide");
        }
    }

    private void AddConvex(Vertices vertices, float extraRadius)
    {
        if (_reshaping == null)
        {
            var shape = new PolygonShape(vertices, Density);
            if (extraRadius > 0f) shape.Radius = Skin + extraRadius;
            Made.Add(shape);
            return;
        }
        if (Next<PolygonShape>() is not { } polygon) return;
        if (!SetCorners(polygon, vertices)) { _failed = true; return; }
        float radius = extraRadius > 0f ? Skin + extraRadius : Skin;
        if (polygon.Radius != radius) polygon.Radius = radius;
        polygon.Density = SolidDensity;
    }

    /// <summary>
    /// What the library's polygon does with new corners, into the polygon's own lists: three corners are kept
    /// (counter-clockwise), more are put in gift-wrap order from the rightmost; then the edge normals.
    /// </summary>
    private static bool SetCorners(PolygonShape polygon, Vertices corners)
    {
        var kept = polygon.Vertices;
        kept.Clear();
        if (corners.Count <= 3)
        {
            for (int i = 0; i < corners.Count; i++) kept.Add(corners[i]);
            kept.ForceCounterClockWise();
        }
        else
        {
            Span<int> hull = stackalloc int[corners.Count];
            int count = GiftWrapOrder(corners, hull);
            if (count < 3) return false;
            for (int i = 0; i < count; i++) kept.Add(corners[hull[i]]);
        }
        var normals = polygon.Normals;
        normals.Clear();
        for (int i = 0; i < kept.Count; i++)
        {
            int next = i + 1 < kept.Count ? i + 1 : 0;
            var edge = kept[next] - kept[i];
            var normal = new AVector2(edge.Y, -edge.X);
            normal.Normalize();
            normals.Add(normal);
        }
        return true;
    }

    /// <summary>The library's gift wrap, step for step, writing corner indices instead of a new outline; -1 when
    /// the wrap does not close within the corners (the library would fail there too).</summary>
    private static int GiftWrapOrder(Vertices v, Span<int> hull)
    {
        int i0 = 0;
        float x0 = v[0].X;
        for (int i = 1; i < v.Count; i++)
        {
            float x = v[i].X;
            if (x > x0 || (x == x0 && v[i].Y < v[i0].Y))
            {
                i0 = i;
                x0 = x;
            }
        }
        int m = 0, ih = i0;
        while (true)
        {
            if (m == hull.Length) return -1;
            hull[m] = ih;
            int ie = 0;
            for (int j = 1; j < v.Count; j++)
            {
                if (ie == ih)
                {
                    ie = j;
                    continue;
                }
                var r = v[ie] - v[hull[m]];
                var w = v[j] - v[hull[m]];
                float c = MathUtils.Cross(ref r, ref w);
                if (c < 0f) ie = j;
                if (c == 0f && w.LengthSquared() > r.LengthSquared()) ie = j;
            }
            m++;
            ih = ie;
            if (ie == i0) return m;
        }
    }

    /// <summary>An open line through the points: one edge, or a chain of edges (chains are always made new).</summary>
    public void AddLine(ReadOnlySpan<Vector2> points, float radius, string owner)
    {
        if (points.Length < 2)
        {
            if (!Refused()) Log.Warning($"{owner}: an edge needs at least two points; it does not collide");
            return;
        }
        if (points.Length == 2)
        {
            if (Vector2.DistanceSquared(points[0], points[1]) < MinSize * MinSize) { Refused(); return; } // a point-sized edge: nothing to hit
            AddEdge(points[0].ToAether(), points[1].ToAether(), radius);
            return;
        }
        if (Refused()) return;
        var vertices = new Vertices(points.Length);
        var last = new Vector2(float.NaN);
        foreach (var p in points)
        {
            if (Vector2.DistanceSquared(last, p) < MinSize * MinSize) continue;
            vertices.Add(p.ToAether());
            last = p;
        }
        if (vertices.Count < 2) return;
        if (vertices.Count == 2) { AddEdge(vertices[0], vertices[1], radius); return; }
        try
        {
            Made.Add(new ChainShape(vertices, false) { Radius = Skin + radius });
        }
        catch (Exception e)
        {
            Log.Warning($"{owner}: the edge line was refused ({e.Message}); it does not collide");
        }
    }

    private void AddEdge(AVector2 a, AVector2 b, float radius)
    {
        if (_reshaping == null)
        {
            Made.Add(new EdgeShape(a, b) { Radius = Skin + radius });
            return;
        }
        if (Next<EdgeShape>() is not { } edge) return;
        edge.Set(a, b);
        if (edge.Radius != Skin + radius) edge.Radius = Skin + radius;
        if (edge.Density != 0f) edge.Density = 0f; // edges are made weightless
    }

    /// <summary>The next fixture's shape when it is of the kind asked for; else the reshape has failed.</summary>
    private T? Next<T>() where T : Shape
    {
        if (_failed || _next >= _reshaping!.Count || _reshaping[_next].Shape is not T shape)
        {
            _failed = true;
            return null;
        }
        _next++;
        return shape;
    }

    /// <summary>While reshaping, anything but a plain shape fails the reshape quietly (a new build logs it).</summary>
    private bool Refused()
    {
        if (_reshaping == null) return false;
        _failed = true;
        return true;
    }
}
