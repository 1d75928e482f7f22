/*
 * Gives game code static access to the physics world of the current runtime. Settings, collision
 * filters and queries all forward to that PhysicsWorld with their arguments unchanged, and nothing
 * is stored here. A setting therefore belongs to the world that was current when it was made, and
 * does not follow to another runtime's world.
 */
using System.Numerics;

namespace Lifeline.Engine.Physics;

/// <summary>The running game's physics world (<c>Runtime.Current.Physics</c>): settings and queries.</summary>
public static class Physics
{
    /// <summary>
    /// Being a constant, it can serve as the default value of the layerMask parameters below.
    /// </summary>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;
    /// <summary>
    /// Inverting 0 sets all 32 bits, one for each layer from 0 to 31; as a signed int the value is
    /// -1.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up on each access rather than cached, so calls follow Runtime.Current when it
    /// changes.
    /// </summary>
    private static PhysicsWorld W => Runtime.Current.Physics;

    public static Vector2 Gravity { get => W.Gravity; set => W.Gravity = value; }

    /// <summary>Whether queries find trigger colliders (when a query does not say); on by default.</summary>
    public static bool QueriesHitTriggers { get => W.QueriesHitTriggers; set => W.QueriesHitTriggers = value; }

    public static bool QueriesStartInColliders { get => W.QueriesStartInColliders; set => W.QueriesStartInColliders = value; }

    /// <summary>
    /// The rule is symmetric: ignoring layers 3 and 5 clears bit 5 in the mask of layer 3 and bit 3
    /// in the mask of layer 5. A layer outside 0 to 31 throws.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => W.IgnoreLayerCollision(layerA, layerB, ignore);
    /// <summary>
    /// True means the pair is switched off, the reverse of the stored matrix, where a set bit means
    /// the layers collide.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => W.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>
    /// Ignores are not counted: after two calls with ignore true, one call with false restores the
    /// pair. A null collider, or the same collider twice, does nothing.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    /// <summary>
    /// Reports only pairs switched off one by one; two colliders kept apart by their layers still
    /// give false. Null gives false too.
    /// </summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);

    /// <summary>All active colliders of both hierarchies against each other.</summary>
    public static void IgnoreCollisions(GameObject a, GameObject b, bool ignore = true) => W.IgnoreCollisions(a, b, ignore);

    /// <summary>All colliders attached to both bodies (child colliders included) against each other.</summary>
    public static void IgnoreCollisions(Rigidbody a, Rigidbody b, bool ignore = true) => W.IgnoreCollisions(a, b, ignore);

    public static void SyncTransforms() => W.SyncTransforms();

    /// <summary>
    /// Leaving queryTriggers null defers to QueriesHitTriggers, while true or false overrides it
    /// for this call alone. The other queries below take the same parameter.
    /// </summary>
    public static RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.Raycast(origin, direction, distance, layerMask, queryTriggers);

    /// <summary>
    /// The caller supplies the list, so one list can be reused between calls; the overload without
    /// it returns an array instead.
    /// </summary>
    public static int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit> results, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.RaycastAll(origin, direction, results, distance, layerMask, queryTriggers);

    public static RaycastHit[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.RaycastAll(origin, direction, distance, layerMask, queryTriggers);

    public static RaycastHit CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.CircleCast(origin, radius, direction, distance, layerMask, queryTriggers);

    /// <summary>
    /// The list comes before distance here, so the type of the fourth argument decides between this
    /// overload and the array one.
    /// </summary>
    public static int CircleCastAll(Vector2 origin, float radius, Vector2 direction, List<RaycastHit> results,
        float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.CircleCastAll(origin, radius, direction, results, distance, layerMask, queryTriggers);

    public static RaycastHit[] CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.CircleCastAll(origin, radius, direction, distance, layerMask, queryTriggers);

    /// <summary>
    /// The single-result overlap queries return a nullable collider, so check it before use.
    /// </summary>
    public static Collider? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.OverlapCircle(center, radius, layerMask, queryTriggers);

    public static int OverlapCircleAll(Vector2 center, float radius, List<Collider> results, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.OverlapCircleAll(center, radius, results, layerMask, queryTriggers);

    public static Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.OverlapCircleAll(center, radius, layerMask, queryTriggers);

    public static Collider? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.OverlapPoint(point, layerMask, queryTriggers);

    public static int OverlapPointAll(Vector2 point, List<Collider> results, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.OverlapPointAll(point, results, layerMask, queryTriggers);

    public static Collider[] OverlapPointAll(Vector2 point, int layerMask = DefaultRaycastLayers, bool? queryTriggers = null) =>
        W.OverlapPointAll(point, layerMask, queryTriggers);
}
