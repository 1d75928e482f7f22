/*
 * Answers ray casts, circle casts and overlap tests against the Aether world. A public query first
 * passes through BeginQuery or BeginCast, which check the input, apply pending component changes
 * and store the parameters in the _q fields. The library then calls OnRayHit or OnQueryShape, and
 * these read the same fields and fill a single best hit or the caller's list. Because that state
 * and the scratch lists are shared by the whole world object, one query has to finish before the
 * next begins, and two threads cannot query at once. A stamp number raised per query marks
 * colliders already reported, so a collider made of several shapes gives one result.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Lifeline.Engine.Physics;

// Ray casts, circle casts and overlap queries. Each has a list-filling form that allocates nothing and an
// array-returning convenience. Masks are layer bit sets; an empty mask finds nothing.
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer except "Ignore Raycast" (layer 2): what queries look at unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Longest cast: "infinite" distances are clipped to this.</summary>
    public const float MaxCastDistance = 10000f;

    private enum QueryMode { RayClosest, RayAll, CircleClosest, CircleAll, Circle, Point }

    /// <summary>
    /// Both delegates are made once, on the first query, and reused, because turning a method into
    /// a delegate at each call would allocate.
    /// </summary>
    private RayCastReportFixtureDelegate? _rayCallback;
    private QueryReportFixtureDelegate? _queryCallback;
    private QueryMode _qMode;
    /// <summary>
    /// _qStamp is compared with Collider.QueryStamp: equal means the collider was already reported
    /// in the running search. Raising the number makes the old marks stale at once, with no pass
    /// over the colliders to clear them.
    /// </summary>
    private int _qMask, _qStamp;
    private bool _qTriggers;
    private Vector2 _qOrigin, _qDir;
    private float _qLength, _qRadius;
    private List<RaycastHit>? _qHits;
    private List<Collider>? _qColliders;
    /// <summary>
    /// Result of the closest-hit modes. A null Collider in it means nothing has been met so far.
    /// </summary>
    private RaycastHit _qBest;
    /// <summary>
    /// The scratch lists serve the array-returning forms and the containment tests. Users empty
    /// them when done, so they hold no references to colliders between queries.
    /// </summary>
    private readonly List<RaycastHit> _hitScratch = new();
    private readonly List<Collider> _colliderScratch = new();
    private bool _warnedEmptyMask;

    /// <summary>Whether queries find trigger colliders (when a query does not say).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether a ray that starts inside a collider hits it at distance 0.</summary>
    public bool QueriesStartInColliders { get; set; } = true;

    // ---- rays ----

    /// <summary>The nearest collider along the ray, or a hit without a collider.</summary>
    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        // After this call distance is clipped and _qDir has length 1, so the lines below can
        // multiply the two directly.
        if (!BeginCast(origin, direction, ref distance, 0f, layerMask, queryTriggers, QueryMode.RayClosest)) return default;
        // A start point inside a collider ends the search: the hit lies at the origin, with
        // distance 0 and a normal that points back against the ray.
        if (QueriesStartInColliders && FindContaining(origin, out var inside)) return new RaycastHit(inside, origin, -_qDir, 0f, 0f);
        _qBest = default;
        // A ray of length 0 has no direction for the library to follow, so only the containment
        // test above can answer it.
        if (distance > 0f) _aether.RayCast(_rayCallback!, origin.ToAether(), (origin + _qDir * distance).ToAether());
        return _qBest;
    }

    /// <summary>Every collider along the ray, nearest first, one hit per collider.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit> results, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        results.Clear();
        if (!BeginCast(origin, direction, ref distance, 0f, layerMask, queryTriggers, QueryMode.RayAll)) return 0;
        _qHits = results;
        // This goes before the ray so that containing colliders are already listed and stamped at
        // distance 0. If the ray then meets an edge of the same collider, Keep leaves the nearer
        // entry in place.
        if (QueriesStartInColliders) AddContaining(origin, results);
        if (distance > 0f) _aether.RayCast(_rayCallback!, origin.ToAether(), (origin + _qDir * distance).ToAether());
        // Lets go of the caller's list, so that the world does not keep it alive after the query.
        _qHits = null;
        SortByDistance(results);
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        RaycastAll(origin, direction, _hitScratch, distance, layerMask, queryTriggers);
        var array = _hitScratch.ToArray();
        _hitScratch.Clear();
        return array;
    }

    /// <summary>
    /// Called by the library for shapes the ray crosses, in no sorted order. The return value
    /// steers the cast: -1 ignores the shape, a fraction cuts the ray off there, and 1 goes on at
    /// full length.
    /// </summary>
    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider c || !Accepts(c)) return -1f; // skip this shape, keep the ray as it is
        // The fraction counts from the origin along the clipped ray: 0.25 of a ray of length 20
        // gives a distance of 5.
        float distance = fraction * _qLength;
        var hit = new RaycastHit(c, point.ToNumerics(), normal.ToNumerics(), distance, fraction);
        if (_qMode == QueryMode.RayClosest)
        {
            // Overwriting without a comparison is enough, because the returned fraction shortens
            // the ray and any later report must lie at or before this one.
            _qBest = hit;
            return fraction; // look no further than this
        }
        Keep(_qHits!, hit);
        return 1f;
    }

    // ---- circle casts ----

    /// <summary>The first collider a circle meets when moved along a direction (at 0 when it starts touching one).</summary>
    public RaycastHit CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        // QueriesStartInColliders plays no part in circle casts: the sweep itself reports a
        // collider that the circle touches at the start.
        if (!BeginCast(origin, direction, ref distance, radius, layerMask, queryTriggers, QueryMode.CircleClosest)) return default;
        _qBest = default;
        // The box covers the whole path, so a diagonal cast brings in shapes far from the circle's
        // track. The exact sweep in OnQueryShape sorts those out.
        QueryBox(origin, origin + _qDir * distance, radius);
        return _qBest;
    }

    /// <summary>Every collider a moving circle meets, nearest first; distance 0 gives the colliders it overlaps.</summary>
    public int CircleCastAll(Vector2 origin, float radius, Vector2 direction, List<RaycastHit> results,
        float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        results.Clear();
        if (!BeginCast(origin, direction, ref distance, radius, layerMask, queryTriggers, QueryMode.CircleAll)) return 0;
        _qHits = results;
        QueryBox(origin, origin + _qDir * distance, radius);
        _qHits = null;
        SortByDistance(results);
        return results.Count;
    }

    public RaycastHit[] CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        CircleCastAll(origin, radius, direction, _hitScratch, distance, layerMask, queryTriggers);
        var array = _hitScratch.ToArray();
        _hitScratch.Clear();
        return array;
    }

    // ---- overlaps ----

    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        // Gathers the full set and takes the first entry, so with several overlaps the choice
        // follows the library's search order, not nearness.
        OverlapCircleAll(center, radius, _colliderScratch, layerMask, queryTriggers);
        var first = _colliderScratch.Count > 0 ? _colliderScratch[0] : null;
        _colliderScratch.Clear();
        return first;
    }

    /// <summary>Every collider that overlaps a circle, in no particular order.</summary>
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider> results, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        results.Clear();
        // Writing the test as !(radius >= 0f) rejects NaN as well as negative numbers. Radius 0 is
        // allowed and finds shapes at distance 0 from the centre.
        if (!BeginQuery(layerMask, queryTriggers) || !(radius >= 0f) || !IsFinite(center)) return 0;
        _qMode = QueryMode.Circle;
        _qOrigin = center;
        _qRadius = radius;
        _qColliders = results;
        QueryBox(center, center, radius);
        _qColliders = null;
        return results.Count;
    }

    public Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        OverlapCircleAll(center, radius, _colliderScratch, layerMask, queryTriggers);
        var array = _colliderScratch.ToArray();
        _colliderScratch.Clear();
        return array;
    }

    public Collider? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        OverlapPointAll(point, _colliderScratch, layerMask, queryTriggers);
        var first = _colliderScratch.Count > 0 ? _colliderScratch[0] : null;
        _colliderScratch.Clear();
        return first;
    }

    /// <summary>Every collider whose area contains the point (edges contain none).</summary>
    public int OverlapPointAll(Vector2 point, List<Collider> results, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        results.Clear();
        if (!BeginQuery(layerMask, queryTriggers) || !IsFinite(point)) return 0;
        // The mask and trigger choice stored by BeginQuery still apply here. Mode and origin are
        // set inside CollectContaining.
        CollectContaining(point, results);
        return results.Count;
    }

    public Collider[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null)
    {
        OverlapPointAll(point, _colliderScratch, layerMask, queryTriggers);
        var array = _colliderScratch.ToArray();
        _colliderScratch.Clear();
        return array;
    }

    // ---- machinery ----

    private bool BeginQuery(int layerMask, bool? queryTriggers)
    {
        // The warning is logged once per world, so a query made each frame with an empty mask does
        // not flood the log.
        if (layerMask == 0)
        {
            if (!_warnedEmptyMask) Log.Warning("a physics query was given an empty layer mask; it finds nothing");
            _warnedEmptyMask = true;
            return false;
        }
        // Moves and shape changes made since the last step are still queued. Without this the
        // query would see the old poses.
        SyncTransforms();
        _rayCallback ??= OnRayHit;
        _queryCallback ??= OnQueryShape;
        _qMask = layerMask;
        _qTriggers = queryTriggers ?? QueriesHitTriggers;
        _qStamp++;
        return true;
    }

    private bool BeginCast(Vector2 origin, Vector2 direction, ref float distance, float radius, int layerMask, bool? queryTriggers, QueryMode mode)
    {
        if (!BeginQuery(layerMask, queryTriggers)) return false;
        float len = direction.Length();
        // The negated comparisons also catch NaN. Infinite distance passes this test on purpose
        // and is clipped on the next line, while a direction too short to normalise makes the
        // query find nothing.
        if (!IsFinite(origin) || !(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(distance) || distance < 0f || !(radius >= 0f)) return false;
        if (distance > MaxCastDistance) distance = MaxCastDistance;
        _qMode = mode;
        _qOrigin = origin;
        // Distances are in world units whatever the length of the given direction: (3, 4) has
        // length 5 and becomes (0.6, 0.8).
        _qDir = direction / len;
        _qLength = distance;
        _qRadius = radius;
        return true;
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>
    /// Shifts the mask so that the collider's layer lands on bit 0. With the default mask, layer 2
    /// gives 0 and is refused, layer 3 gives 1 and passes.
    /// </summary>
    private bool Accepts(Collider c) =>
        c.World == this && ((_qMask >> c.Layer) & 1) != 0 && (_qTriggers || !c.IsTrigger);

    /// <summary>
    /// Visits shapes whose broad-phase box meets the path's box. From (0, 0) to (10, 0) with radius
    /// 1, that box runs from (-1, -1) to (11, 1).
    /// </summary>
    private void QueryBox(Vector2 from, Vector2 to, float radius)
    {
        var box = new AABB
        {
            LowerBound = (Vector2.Min(from, to) - new Vector2(radius)).ToAether(),
            UpperBound = (Vector2.Max(from, to) + new Vector2(radius)).ToAether(),
        };
        _aether.QueryAABB(_queryCallback!, ref box);
    }

    /// <summary>
    /// Returning true tells the library to go on searching. It can call this more than once for one
    /// collider, since a collider may own several fixtures and a chain has several children, hence
    /// the stamp checks.
    /// </summary>
    private bool OnQueryShape(Fixture fixture)
    {
        if (fixture.Tag is not Collider c || !Accepts(c)) return true;
        switch (_qMode)
        {
            case QueryMode.Point:
                var p = _qOrigin.ToAether();
                if (c.QueryStamp != _qStamp && fixture.TestPoint(ref p))
                {
                    c.QueryStamp = _qStamp;
                    _qColliders!.Add(c);
                }
                break;
            case QueryMode.Circle:
                if (c.QueryStamp == _qStamp) break;
                for (int child = 0; child < fixture.Shape.ChildCount; child++)
                {
                    // One child within reach is enough: the collider is stamped and added, and the
                    // break leaves the child loop.
                    if (ShapeGeometry.Distance(fixture, child, _qOrigin, out _, out _) > _qRadius) continue;
                    c.QueryStamp = _qStamp;
                    _qColliders!.Add(c);
                    break;
                }
                break;
            default: // circle casts
                for (int child = 0; child < fixture.Shape.ChildCount; child++)
                {
                    // Children are not cut short at the first hit, because a later child of the
                    // same shape may be met earlier on the path.
                    if (!ShapeGeometry.SweepCircle(fixture, child, _qOrigin, _qDir, _qLength, _qRadius, out float d, out var point, out var normal)) continue;
                    // The guard keeps a cast of length 0 from dividing by zero. Its hits get
                    // fraction 0.
                    var hit = new RaycastHit(c, point, normal, d, _qLength > 0f ? d / _qLength : 0f);
                    if (_qMode == QueryMode.CircleAll) Keep(_qHits!, hit);
                    else if (_qBest.Collider is null || d < _qBest.Distance) _qBest = hit;
                }
                break;
        }
        return true;
    }

    /// <summary>
    /// Borrowing _colliderScratch does not disturb the array form of RaycastAll, which works in
    /// _hitScratch. The out value is only usable when the method returns true.
    /// </summary>
    private bool FindContaining(Vector2 point, out Collider found)
    {
        CollectContaining(point, _colliderScratch);
        found = _colliderScratch.Count > 0 ? _colliderScratch[0] : null!;
        _colliderScratch.Clear();
        return found is not null;
    }

    private void AddContaining(Vector2 point, List<RaycastHit> hits)
    {
        CollectContaining(point, _colliderScratch);
        foreach (var c in _colliderScratch) Keep(hits, new RaycastHit(c, point, -_qDir, 0f, 0f));
        _colliderScratch.Clear();
    }

    /// <summary>
    /// Runs a point search nested inside another query, so it saves the mode, origin and collider
    /// list and puts them back afterwards. It does not clear the target list; callers pass an empty
    /// one.
    /// </summary>
    private void CollectContaining(Vector2 point, List<Collider> into)
    {
        var mode = _qMode;
        var origin = _qOrigin;
        var colliders = _qColliders;
        _qMode = QueryMode.Point;
        _qOrigin = point;
        _qColliders = into;
        // A new stamp for the point search, so marks left by an earlier search cannot hide a
        // collider. The second increment at the end makes the colliders marked here count as
        // unseen for the cast that follows.
        _qStamp++;
        var box = new AABB { LowerBound = (point - new Vector2(1e-5f)).ToAether(), UpperBound = (point + new Vector2(1e-5f)).ToAether() };
        _aether.QueryAABB(_queryCallback!, ref box);
        _qMode = mode;
        _qOrigin = origin;
        _qColliders = colliders;
        _qStamp++;
    }

    /// <summary>Keeps one hit per collider: the nearest.</summary>
    private void Keep(List<RaycastHit> hits, RaycastHit hit)
    {
        var c = hit.Collider!;
        // A first sighting is simply appended. A repeated one searches the list and replaces the
        // entry if it is nearer: hits at 3 and then 2 on one collider leave a single entry at 2.
        if (c.QueryStamp != _qStamp)
        {
            c.QueryStamp = _qStamp;
            hits.Add(hit);
            return;
        }
        for (int i = 0; i < hits.Count; i++)
        {
            if (!ReferenceEquals(hits[i].Collider, c)) continue;
            if (hit.Distance < hits[i].Distance) hits[i] = hit;
            return;
        }
        hits.Add(hit);
    }

    /// <summary>
    /// Insertion sort in place, which allocates nothing. The strict comparison keeps hits at equal
    /// distance in the order they were found, which List.Sort does not promise.
    /// </summary>
    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var item = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > item.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = item;
        }
    }
}
