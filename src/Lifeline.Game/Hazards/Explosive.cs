using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Routines;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Hazards;

/// <summary>
/// A bomb, barrel or crate of dynamite. It goes off on any contact (but with the objects listed as safe), when a
/// sharp object or a fireball hits it, or when another blast reaches it: time slows for a moment, the effect object
/// is shown, everyone with a limb in the blast dies, ropes through it are cut, other explosives follow a moment
/// later, loose bodies and nearby rope pieces are thrown outwards, and the explosive is gone.
/// </summary>
public sealed class Explosive : Component
{
    /// <summary>The lower bound of the distance fraction for rope pieces thrown after the blast.</summary>
    public const float RopePushMinPercent = 0.3f;

    public bool explodeOnCollision = true;
    public Transform[] noExplosionOnCollisionWithThese = Array.Empty<Transform>();

    /// <summary>Shown when it goes off (it plays its own sound); it outlives the explosive.</summary>
    public GameObject? particleExplosion;

    public float radius = 2f;
    public float ropePiecesPushExtraRadius = 3f;
    public float velocityAtNoDistance = 20f;
    public float minVelocityAtNoDistancePercent = 0.3f;
    public float maxVelocityAtNoDistancePercent = 0.7f;
    public ExplosionRopeCutTypes ropeCutType = ExplosionRopeCutTypes.CutAllNearPieces;

    /// <summary>Delay handed to the explosives this blast sets off.</summary>
    public float delayedExplosion = 0.02f;

    public bool timeSlowOnExplosion = true;

    /// <summary>Real seconds the slowed time is held.</summary>
    public float delayedAfterTimeSlow = 0.5f;

    [NotCopied] public List<RopeCuttedPieces> RopeCuttedPieces_ = new();
    [NotCopied] public List<RopePiece> allpieces = new();
    [NotCopied] public bool exploded;
    [NotCopied] public Routine? delayedco;

    /// <summary>Set once the blast has happened; the object is gone at the end of that frame.</summary>
    [NotCopied] public bool goneOff;

    // Shared by every blast: one blast runs at a time, on the main thread, and hands nothing on.
    private static readonly List<RaycastHit> Hits = new();

    public bool IsExploded() => exploded;

    public void SetExplosionParticle(GameObject g) => particleExplosion = g;

    /// <summary>
    /// Goes off after <paramref name="delay"/> seconds of scaled time. A chained request never re-arms an
    /// explosive that is already going off; a request without delay always starts the wait anew.
    /// </summary>
    public void Explode(float delay)
    {
        // A blade or a second blast in the frame it went off must not set it off twice.
        if (goneOff || (delay != 0f && exploded)) return;
        exploded = true;
        if (delayedco != null) StopRoutine(delayedco);
        delayedco = StartRoutine(explode(delay));
    }

    protected override void OnCollisionEnter(Contact c)
    {
        if (!explodeOnCollision) return;
        var other = c.OtherTransform;
        foreach (var safe in noExplosionOnCollisionWithThese)
            if (safe != null && safe == other) return;
        Explode(0f);
    }

    private IEnumerator explode(float delay)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        else yield return null;
        GoOff();
        delayedco = null;
        Destroy(GameObject);
    }

    private void GoOff()
    {
        goneOff = true;
        var time = TimeManager.Instance;
        if (timeSlowOnExplosion && time != null && time.GetBaseTimeScaleType() == TimeTypes.Normal)
            time.LerpTime(0.2f, 0.15f, delayedAfterTimeSlow);

        if (particleExplosion != null)
        {
            particleExplosion.Transform.SetParent(null, worldPositionStays: true);
            particleExplosion.SetActive(true);
        }

        var at = Center;
        Physics.CircleCastAll(at, radius, Vector2.UnitX, Hits, 0f);
        for (int i = 0; i < Hits.Count; i++) Hit(Hits[i], at);
        if (ropeCutType == ExplosionRopeCutTypes.CutAllNearPieces) CutGathered();

        Physics.CircleCastAll(at, ropePiecesPushExtraRadius, Vector2.UnitX, Hits, 0f);
        for (int i = 0; i < Hits.Count; i++)
        {
            var go = Hits[i].GameObject;
            if (go == null || go.GetComponent<RopePiece>() == null) continue;
            Push(Hits[i].Rigidbody, at, ropePiecesPushExtraRadius, velocityAtNoDistance, RopePushMinPercent, maxVelocityAtNoDistancePercent);
        }
        Hits.Clear();
    }

    private void Hit(RaycastHit hit, Vector2 at)
    {
        var body = hit.Rigidbody;
        var go = hit.GameObject;
        if (go == null || hit.Transform == Transform || body == null || body.IsKinematic) return;

        var piece = go.GetComponent<RopePiece>();
        if (piece != null && piece.ParentRope != null) HitRopePiece(piece, at);

        var limb = RagdollPart.Of(go);
        Health? health;
        if (limb != null)
        {
            health = limb.Character_ != null ? limb.Character_.Health_ : null;
            limb.SeparateJoint(false);
        }
        else health = go.GetComponent<Health>();
        if (health != null)
            health.Die(new DeathInfo { DeathType = DeathTypes.Explosion, Killer = Transform, Point = hit.Point, RagdollPart_ = limb });

        var other = go.GetComponent<Explosive>();
        if (other != null && other != this) other.Explode(delayedExplosion);

        if (piece == null && body.BodyType != RigidbodyType.Static)
            Push(body, at, radius, velocityAtNoDistance, minVelocityAtNoDistancePercent, maxVelocityAtNoDistancePercent);
    }

    /// <summary>A rope piece in the blast: cut its rope now at the nearest piece, or gather it for one cut later.</summary>
    internal void HitRopePiece(RopePiece piece, Vector2 at)
    {
        var rope = piece.ParentRope!;
        if (ropeCutType == ExplosionRopeCutTypes.CutOnlyNearestPiece)
        {
            if (allpieces.Contains(piece)) return;
            allpieces.AddRange(rope.ropePieces);
            var nearest = NearestPiece(rope, at);
            if (nearest != null) rope.Cut(new List<RopePiece> { nearest });
            return;
        }
        foreach (var entry in RopeCuttedPieces_)
        {
            if (entry.Rope_ != rope) continue;
            entry.CuttedPieces.Add(piece);
            return;
        }
        RopeCuttedPieces_.Add(new RopeCuttedPieces { Rope_ = rope, CuttedPieces = { piece } });
    }

    private static RopePiece? NearestPiece(Rope rope, Vector2 at)
    {
        RopePiece? best = null;
        float bestDistance = float.MaxValue;
        foreach (var p in rope.ropePieces)
        {
            if (p == null) continue;
            float d = Vector2.Distance(Flat(p.Transform.Position), at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        return best;
    }

    // A rope that lost any of the gathered pieces in the meantime (another cut got there first) is left whole.
    internal void CutGathered()
    {
        foreach (var entry in RopeCuttedPieces_)
        {
            if (entry.Rope_ == null || entry.CuttedPieces.Count == 0) continue;
            bool intact = true;
            foreach (var p in entry.CuttedPieces)
                if (p == null || p.ParentRope != entry.Rope_) intact = false;
            if (intact) entry.Rope_.Cut(entry.CuttedPieces);
        }
    }

    /// <summary>
    /// Sets (not adds) the velocity of a body thrown by a blast at <paramref name="source"/>: outwards, at
    /// <paramref name="velocityAtNoDistance"/> times the distance fraction clamped to [min, max]. A body right at
    /// the source has no direction and is stopped.
    /// </summary>
    public static void Push(Rigidbody? body, Vector2 source, float radius, float velocityAtNoDistance, float min, float max)
    {
        if (body == null) return;
        var p = Flat(body.Transform.Position);
        var d = p - source;
        float distance = d.Length();
        var dir = distance > 0.00001f ? d / distance : Vector2.Zero;
        float f = (radius - distance) / radius;
        f = f < min ? min : MathF.Min(f, max);
        body.Velocity = dir * velocityAtNoDistance * f;
    }

    private Vector2 Center => Flat(Transform.Position);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
