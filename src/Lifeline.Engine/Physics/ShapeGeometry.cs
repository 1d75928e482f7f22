/*
 * Measures how far a point lies from one child of a fixture's shape, and finds where a moving
 * circle first touches it. Both public methods read the body's transform, carry vertices and
 * normals into world space through World and Turn, and branch on the shape type. SweepCircle asks
 * Distance first, to settle circles that already touch, and then treats the motion as a ray
 * against the shape grown by the circle's radius. Polygons, edges and chains become shifted faces
 * plus a circle at each corner, and the nearest hit wins. No state is kept between calls.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;

namespace Lifeline.Engine.Physics;

/// <summary>
/// Distance and swept-circle tests against the library's shapes in world space, free of allocations (the
/// library's own distance routines allocate their proxies on every call).
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>
    /// Compared with plain lengths in some places and squared lengths in others; as a squared
    /// length it stands for about 0.0003 units.
    /// </summary>
    private const float Epsilon = 1e-7f;

    /// <summary>
    /// Signed distance from <paramref name="p"/> to the surface of one child of a shape (negative inside a solid),
    /// the nearest surface point, and the normal from the surface towards <paramref name="p"/>.
    /// </summary>
    public static float Distance(Fixture fixture, int child, Vector2 p, out Vector2 closest, out Vector2 normal)
    {
        fixture.Body.GetTransform(out AetherTransform xf);
        var shape = fixture.Shape;
        float radius = shape.Radius;
        switch (shape)
        {
            case CircleShape circle:
            {
                var c = World(in xf, circle.Position);
                var d = p - c;
                float len = d.Length();
                // At the exact centre there is no direction to normalize, so up stands in and the
                // normal keeps unit length.
                normal = len > Epsilon ? d / len : Vector2.UnitY;
                closest = c + normal * radius;
                return len - radius;
            }
            case PolygonShape polygon:
                return PolygonDistance(polygon, in xf, p, out closest, out normal);
            case EdgeShape edge:
                return SegmentDistance(World(in xf, edge.Vertex1), World(in xf, edge.Vertex2), radius, p, out closest, out normal);
            case ChainShape chain:
            {
                var vs = chain.Vertices;
                var a = World(in xf, vs[child]);
                // The index after the last vertex wraps to 0, so a child of Count - 1 would be the
                // segment back to the first vertex.
                var b = World(in xf, vs[child + 1 < vs.Count ? child + 1 : 0]);
                return SegmentDistance(a, b, radius, p, out closest, out normal);
            }
            default:
                // An unhandled shape reports the largest float, so it loses every comparison with
                // a nearer distance.
                closest = p;
                normal = Vector2.UnitY;
                return float.MaxValue;
        }
    }

    /// <summary>
    /// The distance along <paramref name="dir"/> (a unit vector) at which a circle of radius <paramref name="r"/>
    /// moving from <paramref name="origin"/> first touches one child of a shape, within <paramref name="maxDistance"/>.
    /// A circle that starts touching hits at 0.
    /// </summary>
    public static bool SweepCircle(Fixture fixture, int child, Vector2 origin, Vector2 dir, float maxDistance, float r,
        out float distance, out Vector2 point, out Vector2 normal)
    {
        float start = Distance(fixture, child, origin, out var closest, out var startNormal);
        if (start <= r)
        {
            distance = 0f;
            point = closest;
            // Within or barely on the surface the outward normal says little about the motion, so
            // the hit faces straight back along the path.
            normal = start > Epsilon ? startNormal : -dir;
            return true;
        }
        distance = float.MaxValue;
        normal = default;
        fixture.Body.GetTransform(out AetherTransform xf);
        var shape = fixture.Shape;
        // Growing the shape by the circle's radius and its own skin lets the circle shrink to a
        // point: with r 0.5 and a skin of 0.01, the ray is tested against an outline 0.51 out.
        float reach = r + shape.Radius;
        switch (shape)
        {
            case CircleShape circle:
            {
                var c = World(in xf, circle.Position);
                if (RayCircle(origin, dir, c, reach, out float t)) { distance = t; normal = Vector2.Normalize(origin + dir * t - c); }
                break;
            }
            case PolygonShape polygon:
            {
                var vs = polygon.Vertices;
                var ns = polygon.Normals;
                int n = vs.Count;
                for (int i = 0; i < n; i++)
                {
                    var a = World(in xf, vs[i]);
                    var b = World(in xf, vs[i + 1 < n ? i + 1 : 0]);
                    var nrm = Turn(in xf, ns[i]);
                    // Only faces turned against the motion can be entered. Each is pushed out by
                    // the full reach, and a smaller t replaces the hit found so far.
                    if (Vector2.Dot(nrm, dir) < 0f && RaySegment(origin, dir, a + nrm * reach, b + nrm * reach, out float t) && t < distance)
                    {
                        distance = t;
                        normal = nrm;
                    }
                    // The pushed-out faces leave gaps at the corners, which circles of the same
                    // reach fill; each vertex is tested once, as the start of its edge.
                    if (RayCircle(origin, dir, a, reach, out float tc) && tc < distance)
                    {
                        distance = tc;
                        normal = Vector2.Normalize(origin + dir * tc - a);
                    }
                }
                break;
            }
            case EdgeShape edge:
                SweepSegment(World(in xf, edge.Vertex1), World(in xf, edge.Vertex2), origin, dir, reach, ref distance, ref normal);
                break;
            case ChainShape chain:
            {
                var vs = chain.Vertices;
                SweepSegment(World(in xf, vs[child]), World(in xf, vs[child + 1 < vs.Count ? child + 1 : 0]), origin, dir, reach, ref distance, ref normal);
                break;
            }
        }
        // A miss leaves distance at float.MaxValue, so for any smaller maxDistance this test
        // rejects misses and hits out of range alike.
        if (distance > maxDistance) { point = default; return false; }
        // The circle's centre at the hit, moved back by its own radius, lands on the shape's
        // surface, skin included.
        point = origin + dir * distance - normal * r;
        return true;
    }

    /// <summary>
    /// Sweeps against a capsule around a–b. The ref values change only for a nearer hit, so the
    /// caller must set distance to a large value first.
    /// </summary>
    private static void SweepSegment(Vector2 a, Vector2 b, Vector2 origin, Vector2 dir, float reach, ref float distance, ref Vector2 normal)
    {
        var along = b - a;
        float len = along.Length();
        if (len > Epsilon)
        {
            var side = AetherInterop.Perp(along / len);
            if (Vector2.Dot(side, dir) > 0f) side = -side; // the face turned towards the circle
            if (RaySegment(origin, dir, a + side * reach, b + side * reach, out float t) && t < distance)
            {
                distance = t;
                normal = side;
            }
        }
        // Round caps at both ends; for a segment too short to have a direction they are the whole
        // test.
        if (RayCircle(origin, dir, a, reach, out float ta) && ta < distance) { distance = ta; normal = Vector2.Normalize(origin + dir * ta - a); }
        if (RayCircle(origin, dir, b, reach, out float tb) && tb < distance) { distance = tb; normal = Vector2.Normalize(origin + dir * tb - b); }
    }

    /// <summary>
    /// Relies on a convex outline with unit outward normals: a point is inside the core when no
    /// face has it in front.
    /// </summary>
    private static float PolygonDistance(PolygonShape polygon, in AetherTransform xf, Vector2 p, out Vector2 closest, out Vector2 normal)
    {
        var vs = polygon.Vertices;
        var ns = polygon.Normals;
        int n = vs.Count;
        float radius = polygon.Radius;
        float maxSeparation = float.MinValue;
        int face = 0;
        for (int i = 0; i < n; i++)
        {
            float s = Vector2.Dot(Turn(in xf, ns[i]), p - World(in xf, vs[i]));
            if (s > maxSeparation) { maxSeparation = s; face = i; }
        }
        // Inside, the shallowest face is the nearest way out. In a square of half-size 1 with p at
        // (0.8, 0), the separations are -0.2, -1, -1 and -1.8, so the right face wins and the
        // distance is -0.2 less the skin radius.
        if (maxSeparation <= 0f)
        {
            normal = Turn(in xf, ns[face]);
            closest = p - normal * maxSeparation + normal * radius;
            return maxSeparation - radius;
        }
        // Face separation is measured to an endless line and falls short past a corner: for p at
        // (2, 2) it gives 1 on that square, while the corner is 1.41 away. So outside points are
        // measured against each edge as a segment.
        float best = float.MaxValue;
        closest = p;
        normal = Vector2.UnitY;
        for (int i = 0; i < n; i++)
        {
            var a = World(in xf, vs[i]);
            var b = World(in xf, vs[i + 1 < n ? i + 1 : 0]);
            var c = ClosestOnSegment(a, b, p);
            float d = Vector2.DistanceSquared(p, c);
            if (d < best) { best = d; closest = c; }
        }
        float dist = MathF.Sqrt(best);
        // The normal must be taken before closest moves out by the radius, as it points from the
        // core. A point on the core's outline uses its face normal instead.
        normal = dist > Epsilon ? (p - closest) / dist : Turn(in xf, ns[face]);
        closest += normal * radius;
        return dist - radius;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, float radius, Vector2 p, out Vector2 closest, out Vector2 normal)
    {
        var c = ClosestOnSegment(a, b, p);
        var d = p - c;
        float len = d.Length();
        if (len > Epsilon) normal = d / len;
        else
        {
            var along = b - a;
            // A point on the segment itself has no nearer side, so one perpendicular is picked, or
            // up when the segment has no usable length.
            normal = along.LengthSquared() > Epsilon ? Vector2.Normalize(AetherInterop.Perp(along)) : Vector2.UnitY;
        }
        closest = c + normal * radius;
        return len - radius;
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Epsilon) return a;
        // The clamp keeps the result between the ends: for a (0, 0), b (4, 0) and p (5, 3), t is
        // 20 / 16 = 1.25, cut to 1, which gives b.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>First t ≥ 0 where origin + dir·t meets the segment a–b.</summary>
    private static bool RaySegment(Vector2 origin, Vector2 dir, Vector2 a, Vector2 b, out float t)
    {
        var e = b - a;
        float denom = AetherInterop.Cross(dir, e);
        t = 0f;
        // Parallel rays and zero-length segments count as misses; the callers' corner circles
        // cover those paths.
        if (MathF.Abs(denom) < Epsilon) return false;
        var ao = a - origin;
        // Crossing both sides of origin + dir·t = a + e·s with e leaves t, and with dir leaves s.
        // From (0, 0) along +X to the segment (3, -1)–(3, 1), denom is 2, t is 6 / 2 = 3 and s is
        // 1 / 2.
        t = AetherInterop.Cross(ao, e) / denom;
        float s = AetherInterop.Cross(ao, dir) / denom;
        return t >= 0f && s >= 0f && s <= 1f;
    }

    /// <summary>First t ≥ 0 where origin + dir·t meets the circle (0 when it starts inside).</summary>
    private static bool RayCircle(Vector2 origin, Vector2 dir, Vector2 center, float radius, out float t)
    {
        var m = origin - center;
        float b = Vector2.Dot(m, dir);
        float c = m.LengthSquared() - radius * radius;
        t = 0f;
        // Outside the circle and heading away from its centre, so both roots lie behind the start.
        if (c > 0f && b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        // The nearer root, which holds only for a unit dir. With the centre 5 ahead and radius
        // 1.5, b is -5, disc is 2.25 and t is 3.5. A start inside gives a negative root, raised to
        // 0.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    private static Vector2 World(in AetherTransform xf, AVector2 local) =>
        new(xf.p.X + xf.q.R * local.X - xf.q.i * local.Y, xf.p.Y + xf.q.i * local.X + xf.q.R * local.Y);

    /// <summary>
    /// Rotation without the translation, for directions such as normals, which must not shift with
    /// the body's position.
    /// </summary>
    private static Vector2 Turn(in AetherTransform xf, AVector2 v) =>
        new(xf.q.R * v.X - xf.q.i * v.Y, xf.q.i * v.X + xf.q.R * v.Y);
}
