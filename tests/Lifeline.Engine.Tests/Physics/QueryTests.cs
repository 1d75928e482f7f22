/*
 * Checks ray casts, circle casts and overlap queries against small layouts whose distances can be
 * worked out by hand. Most tests start from Row, which lines up three solid boxes and a trigger on
 * the x axis, and then query through the static PhysicsApi without running a step. The expected
 * values follow from the box faces: near covers x 1.5 to 2.5, the trigger 2.75 to 3.25, middle 3.5
 * to 4.5 and far 5.5 to 6.5. Changing a position or size in Row therefore changes the numbers in
 * nearly every test here.
 */
using System.Numerics;
using Lifeline.Engine.Physics;
using PhysicsApi = Lifeline.Engine.Physics.Physics;

namespace Lifeline.Engine.Tests.Physics2D;

public class QueryTests
{
    /// <summary>Unit boxes along +x at x = 2 (layer 8), 4 (layer 9), 6 (layer 8) and a trigger at 3 (layer 8).</summary>
    private static (PhysicsScene Scene, BoxCollider Near, BoxCollider Middle, BoxCollider Far, BoxCollider Trigger) Row()
    {
        // The scene comes first, so that the boxes are created in its fresh runtime.
        var scene = new PhysicsScene();
        var near = Still("near", 2f, 8);
        var middle = Still("middle", 4f, 9);
        var far = Still("far", 6f, 8);
        var trigger = Still("trigger", 3f, 8);
        trigger.IsTrigger = true;
        // Narrowed to half a unit so that it leaves a gap of 0.25 to the box on either side; a
        // query can then touch the trigger alone.
        trigger.Size = new Vector2(0.5f, 1f);
        return (scene, near, middle, far, trigger);
    }

    private static BoxCollider Still(string name, float x, int layer)
    {
        var go = PhysicsScene.Object(name, new Vector2(x, 0f));
        go.Layer = layer;
        return PhysicsScene.Box(go, Vector2.One);
    }

    /// <summary>
    /// The collider is taken as present, so use this only on real hits; a default hit has none to
    /// name.
    /// </summary>
    private static string[] Names(IEnumerable<RaycastHit> hits) => hits.Select(h => h.Collider!.Name).ToArray();

    /// <summary>
    /// Columns are mask, length, trigger option and expected names. From x = -1 the faces lie at
    /// distances 2.5 (near), 3.75 (trigger), 4.5 (middle) and 6.5 (far), so length 4 ends after the
    /// trigger and 4.6 just reaches middle. A null option leaves the choice to the global switch,
    /// and the mask 1 &lt;&lt; 5 matches no box in the row.
    /// </summary>
    public static TheoryData<int, float, bool?, string[]> RayCases => new()
    {
        { Lifeline.Engine.Physics.Physics.AllLayers, float.PositiveInfinity, null, new[] { "near", "trigger", "middle", "far" } },
        { 1 << 8, float.PositiveInfinity, null, new[] { "near", "trigger", "far" } },
        { 1 << 9, float.PositiveInfinity, null, new[] { "middle" } },
        { Lifeline.Engine.Physics.Physics.AllLayers, 4f, null, new[] { "near", "trigger" } },
        { Lifeline.Engine.Physics.Physics.AllLayers, 4.6f, null, new[] { "near", "trigger", "middle" } },
        { Lifeline.Engine.Physics.Physics.AllLayers, float.PositiveInfinity, false, new[] { "near", "middle", "far" } },
        { 1 << 8, 10f, true, new[] { "near", "trigger", "far" } },
        { 1 << 5, float.PositiveInfinity, null, new string[0] },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_casts_return_every_hit_nearest_first_within_mask_length_and_trigger_option(int mask, float distance, bool? triggers, string[] expected)
    {
        // The tuple is discarded because the boxes stay in the scene and are checked by name.
        var (_, _, _, _, _) = Row();
        var hits = new List<RaycastHit>();
        int n = PhysicsApi.RaycastAll(new Vector2(-1f, 0.1f), Vector2.UnitX, hits, distance, mask, triggers);

        Assert.Equal(expected, Names(hits));
        Assert.Equal(expected.Length, n);
        for (int i = 1; i < hits.Count; i++) Assert.True(hits[i - 1].Distance <= hits[i].Distance);
        foreach (var hit in hits)
        {
            // The ray starts at x = -1 and runs along +x, so a hit's x is the start plus the
            // distance, and each normal points back along -x.
            Assert.Equal(-1f + hit.Distance, hit.Point.X, 0.02f);
            Assert.Equal(-1f, hit.Normal.X, 1e-3f);
            // Fraction is measured against the length really cast. An infinite request is capped
            // at MaxCastDistance, without which the expected fraction would be zero.
            Assert.Equal(hit.Distance / Math.Min(distance, PhysicsWorld.MaxCastDistance), hit.Fraction, 1e-4f);
        }
        if (hits.Count > 0 && hits[0].Collider!.Name == "near") Assert.Equal(2.5f, hits[0].Distance, 0.02f);
        // A direction seven times as long must give the same hits: length comes from the distance
        // argument alone. If the vector's size counted, the limit of 4 would reach 28 units and
        // take in every box.
        Assert.Equal(expected, Names(PhysicsApi.RaycastAll(new Vector2(-1f, 0.1f), Vector2.UnitX * 7f, distance, mask, triggers)));
    }

    /// <summary>
    /// Flips the switch both ways and, for each setting, also passes the opposite queryTriggers
    /// value, which must win over the switch for that call.
    /// </summary>
    [Fact]
    public void The_global_trigger_switch_applies_when_a_query_does_not_say()
    {
        var (_, near, _, _, trigger) = Row();
        var from = new Vector2(-1f, 0f);

        PhysicsApi.QueriesHitTriggers = false;
        Assert.DoesNotContain("trigger", Names(PhysicsApi.RaycastAll(from, Vector2.UnitX)));
        Assert.Contains("trigger", Names(PhysicsApi.RaycastAll(from, Vector2.UnitX, queryTriggers: true)));
        // The point (3, 0) lies inside the trigger and no other box, so ignoring triggers leaves
        // nothing to find.
        Assert.Null(PhysicsApi.OverlapPoint(new Vector2(3f, 0f)));
        // This ray starts inside the trigger and runs left. With triggers ignored, the first thing
        // it meets is near's right face at x = 2.5.
        Assert.Same(near, PhysicsApi.Raycast(new Vector2(2.9f, 0f), -Vector2.UnitX).Collider);

        PhysicsApi.QueriesHitTriggers = true;
        Assert.Contains("trigger", Names(PhysicsApi.RaycastAll(from, Vector2.UnitX)));
        Assert.DoesNotContain("trigger", Names(PhysicsApi.RaycastAll(from, Vector2.UnitX, queryTriggers: false)));
        Assert.Same(trigger, PhysicsApi.OverlapPoint(new Vector2(3f, 0f)));
    }

    [Fact]
    public void An_empty_mask_finds_nothing_and_says_so_once()
    {
        Row();
        // The list starts with a stale entry, so the Empty check below proves that a query clears
        // the caller's list even when it finds nothing.
        var hits = new List<RaycastHit> { default };
        Assert.Equal(0, PhysicsApi.RaycastAll(new Vector2(-1f, 0f), Vector2.UnitX, hits, layerMask: 0));
        Assert.Empty(hits);
        Assert.False(PhysicsApi.Raycast(new Vector2(-1f, 0f), Vector2.UnitX, layerMask: 0));
        Assert.Empty(PhysicsApi.OverlapCircleAll(new Vector2(2f, 0f), 5f, layerMask: 0));
        Assert.False(PhysicsApi.CircleCast(new Vector2(-1f, 0f), 0.5f, Vector2.UnitX, layerMask: 0));
        // Four queries of different kinds ran with mask 0, yet they may leave one line between
        // them, so a query made each frame can't flood the log.
        Assert.Single(Log.Lines, l => l.Contains("empty layer mask"));
    }

    [Fact]
    public void A_ray_finds_the_nearest_hit_and_one_starting_inside_a_collider_hits_it_at_zero()
    {
        var (_, near, middle, _, _) = Row();
        var hit = PhysicsApi.Raycast(new Vector2(-1f, 0f), Vector2.UnitX, queryTriggers: false);
        Assert.Same(near, hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 0.02f);

        // The start is the centre of middle, so the hit has distance 0 rather than the 0.5 to its
        // far face.
        var inside = PhysicsApi.Raycast(new Vector2(4f, 0f), Vector2.UnitX);
        Assert.Same(middle, inside.Collider);
        Assert.Equal(0f, inside.Distance);

        // With this off, the collider around the start is skipped and the ray goes on to far.
        PhysicsApi.QueriesStartInColliders = false;
        Assert.Equal("far", PhysicsApi.Raycast(new Vector2(4f, 0f), Vector2.UnitX).Collider!.Name);
        // Nothing lies to the left of x = -1, so the result is an empty hit, which converts to
        // false.
        Assert.False(PhysicsApi.Raycast(new Vector2(-1f, 0f), -Vector2.UnitX));
        Assert.False(PhysicsApi.Raycast(new Vector2(-1f, 0f), Vector2.Zero), "no direction, no ray");
    }

    [Fact]
    public void Circle_casts_stop_where_the_circle_first_touches()
    {
        var (_, near, middle, far, _) = Row();
        // Distance is how far the circle's centre travels, while Point is where the rim touches:
        // the centre goes from -1 to 1, and the contact is at 1.5.
        var hit = PhysicsApi.CircleCast(new Vector2(-1f, 0f), 0.5f, Vector2.UnitX, queryTriggers: false);
        Assert.Same(near, hit.Collider);
        Assert.Equal(2f, hit.Distance, 0.02f); // the circle's rim meets the box face at x = 1.5
        Assert.Equal(-1f, hit.Normal.X, 1e-3f);
        Assert.Equal(1.5f, hit.Point.X, 0.02f);

        // Corner hit: passing above the box, the circle grazes its top corner.
        var corner = PhysicsApi.CircleCast(new Vector2(-1f, 0.8f), 0.5f, Vector2.UnitX, queryTriggers: false);
        Assert.Same(near, corner.Collider);
        // The corner is at (1.5, 0.5), 0.3 below the centre's path. A radius of 0.5 touches it 0.4
        // before the corner, since 0.3² + 0.4² = 0.5², so the centre stops at x = 1.1 after about
        // 2.1.
        Assert.True(corner.Distance > 2f && corner.Distance < 2.6f);

        var all = PhysicsApi.CircleCastAll(new Vector2(-1f, 0f), 0.5f, Vector2.UnitX, 10f, queryTriggers: false);
        Assert.Equal(new[] { "near", "middle", "far" }, Names(all));

        // A cast of length 0 acts as an overlap test. Radius 0.6 at x = 3 covers 2.4 to 3.6 and so
        // reaches both neighbours; the names are sorted because equal distances give no order to
        // rely on.
        var overlapping = PhysicsApi.CircleCastAll(new Vector2(3f, 0f), 0.6f, Vector2.UnitX, 0f);
        Assert.Equal(new[] { "middle", "near", "trigger" }, Names(overlapping).OrderBy(n => n).ToArray());
        Assert.All(overlapping, h => Assert.Equal(0f, h.Distance));
        Assert.DoesNotContain(far, overlapping.Select(h => h.Collider));
        // Radius 0.4 ends at x = 3.4, just short of middle's face at 3.5.
        Assert.DoesNotContain(middle, PhysicsApi.CircleCastAll(new Vector2(3f, 0f), 0.4f, Vector2.UnitX, 0f).Select(h => h.Collider));
    }

    [Fact]
    public void Circle_casts_meet_circles_and_edges()
    {
        var scene = new PhysicsScene();
        var ballObject = PhysicsScene.Object("ball", new Vector2(5f, 0f));
        PhysicsScene.Circle(ballObject, 1f);
        var wall = PhysicsScene.Object("wall", new Vector2(0f, 5f));
        var edge = wall.AddComponent<EdgeCollider>();
        // The points are relative to the wall object at (0, 5), so the edge lies at y = 5 in the
        // world.
        edge.SetPoints(new Vector2(-3f, 0f), new Vector2(3f, 0f));

        var toBall = PhysicsApi.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX);
        Assert.Equal("ball", toBall.Collider!.Name);
        // The centres are 5 apart; taking off the ball's radius 1 and the cast radius 0.5 leaves
        // 3.5.
        Assert.Equal(3.5f, toBall.Distance, 1e-3f);
        var toWall = PhysicsApi.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitY);
        Assert.Same(edge, toWall.Collider);
        Assert.Equal(4.5f, toWall.Distance, 0.02f);
        // The normal points down, back towards the circle that came from below.
        Assert.Equal(-1f, toWall.Normal.Y, 1e-3f);
    }

    [Fact]
    public void Overlap_queries_respect_masks_and_triggers()
    {
        var (_, near, middle, far, trigger) = Row();
        var found = new List<Collider>();
        PhysicsApi.OverlapCircleAll(new Vector2(3f, 0f), 1.2f, found);
        Assert.Equal(new[] { "middle", "near", "trigger" }, found.Select(c => c.Name).OrderBy(n => n).ToArray());

        // The same list is passed again and must be refilled, not added to. The mask drops middle
        // (layer 9) and the option drops the trigger, which leaves near.
        PhysicsApi.OverlapCircleAll(new Vector2(3f, 0f), 1.2f, found, 1 << 8, queryTriggers: false);
        Assert.Equal(new[] { near }, found);

        Assert.Equal(new Collider[] { far }, PhysicsApi.OverlapPointAll(new Vector2(6.2f, 0.2f)));
        Assert.Empty(PhysicsApi.OverlapPointAll(new Vector2(6.2f, 0.2f), layerMask: 1 << 9));
        // The top of middle is at y = 0.5, 1.5 below this centre, so radius 1.6 reaches it and 1.4
        // does not. The trigger's nearest corner is about 1.68 away, which keeps middle the sole
        // match.
        Assert.Same(middle, PhysicsApi.OverlapCircle(new Vector2(4f, 2f), 1.6f));
        Assert.Null(PhysicsApi.OverlapCircle(new Vector2(4f, 2f), 1.4f));
        Assert.Same(trigger, PhysicsApi.OverlapPoint(new Vector2(3f, 0.4f)));
    }

    /// <summary>
    /// No step runs between the changes and the queries, so this fails if a query sees the
    /// colliders where the last step left them.
    /// </summary>
    [Fact]
    public void Queries_see_transforms_moved_earlier_in_the_frame()
    {
        var (scene, near, _, _, _) = Row();
        near.Transform.Position = new Vector3(0f, 5f, 0f);
        Assert.Same(near, PhysicsApi.Raycast(new Vector2(-1f, 5f), Vector2.UnitX).Collider);
        // The old place must be empty too: this ray now meets the trigger first.
        Assert.NotSame(near, PhysicsApi.Raycast(new Vector2(-1f, 0f), Vector2.UnitX).Collider);

        near.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        // Scaled by 4, the unit box covers x -2 to 2, so a ray from -5 travels 3.
        Assert.Equal(3f, PhysicsApi.Raycast(new Vector2(-5f, 5f), Vector2.UnitX).Distance, 0.02f);
    }

    /// <summary>
    /// The collider sits on a child and the body on its parent. A hit must give the child's
    /// collider, but the body, object and transform of the parent. The parent has no collider
    /// itself, so the ray can only touch the arm.
    /// </summary>
    [Fact]
    public void Hits_name_the_body_object_for_colliders_on_child_objects()
    {
        var scene = new PhysicsScene();
        var body = PhysicsScene.Object("body", new Vector2(0f, 0f));
        var rb = PhysicsScene.Body(body, RigidbodyType.Kinematic);
        var arm = PhysicsScene.Object("arm", new Vector2(2f, 0f), parent: body.Transform);
        PhysicsScene.Box(arm, Vector2.One);
        var hit = PhysicsApi.Raycast(new Vector2(2f, 3f), -Vector2.UnitY);
        Assert.Equal("arm", hit.Collider!.Name);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Same(body, hit.GameObject);
        Assert.Same(body.Transform, hit.Transform);
    }
}
