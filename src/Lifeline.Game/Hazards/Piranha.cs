using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Hazards;

/// <summary>
/// A piranha waits in the water until a limb comes within its radius, turns to it at once, and after a short delay
/// swims straight at the nearest limb, backing off a moment when it gets stuck. Its mouth kills; it then bites once:
/// the limb may tear off and sinks fast, and the fish falls still. It can be killed itself.
/// </summary>
public sealed class Piranha : Component
{
    public Rigidbody? rigid;
    public float targetRadius = 20f;
    public float speed = 3f;
    public float firstTargetDelay = 3f;
    public SpriteRenderer? body, tale;
    public Transform? visual;
    public Animator? animator_Floating, animator_Tail;
    public string animationName = "Swim";
    public Health? health;
    public ParticleSystem? bloodparticle;
    public Eye? eye, eye2;
    public Vector2 siderandomemove;
    public PiranhaMouth? mouth;

    /// <summary>How far below the water's surface the fish keeps its middle when it chases someone above.</summary>
    public float surfaceMargin = 0.3f;

    /// <summary>Layers searched for limbs; 0 takes the game manager's ragdoll-parts layers.</summary>
    public int ragdollLayers;

    [NotCopied] public RagdollPart? target;
    [NotCopied] public bool alreadyBitten;
    [NotCopied] public bool isDead;
    [NotCopied] public float firsttimeGotTarget;
    [NotCopied] public bool backthefuckup;
    [NotCopied] public bool backupCheckAllowed;
    [NotCopied] public Vector2 f;
    [NotCopied] public bool swimming;

    /// <summary>How many times the stuck check has made it back off.</summary>
    [NotCopied] public int Backoffs;

    /// <summary>The water the fish was placed in, found at start; it never swims out of it.</summary>
    [NotCopied] public Water? water;

    private Vector3 _vscale;
    private readonly List<Collider> _hits = new();

    protected override void OnCreate()
    {
        if (visual != null) _vscale = visual.LocalScale;
    }

    protected override void OnStart()
    {
        float d = GameRandom.RangeF(0.8f, 1f);
        var tint = new Color(GameRandom.RangeF(0.77f, 1f) * d, GameRandom.RangeF(0.9f, 1f) * d, GameRandom.RangeF(0.77f, 1f) * d, 1f);
        if (body != null) body.Color = tint;
        if (tale != null) tale.Color = tint;
        if (eye != null) eye.TargetFindingRadius = targetRadius + 0.1f;
        if (eye2 != null) eye2.TargetFindingRadius = targetRadius + 0.1f;
        if (health != null) health.OnDie.AddListener(Die);
        if (mouth != null) mouth.piranha = this;
        water = WaterAround(Transform.Position);
        StartRoutine(Backup());
        if (animator_Tail != null) { animator_Tail.Play(animationName); animator_Tail.Enabled = false; }
        if (animator_Floating != null) animator_Floating.Play("Piranha" + GameRandom.RangeI(1, 4));
    }

    private int Layers()
    {
        if (ragdollLayers != 0) return ragdollLayers;
        var game = GameManager.Instance;
        return game != null && game.RagdollPartsLayer != 0 ? game.RagdollPartsLayer : Physics.DefaultRaycastLayers;
    }

    public RagdollPart? findNearestTarget()
    {
        _hits.Clear();
        var at = Transform.Position;
        var me = new Vector2(at.X, at.Y);
        Physics.OverlapCircleAll(me, targetRadius, _hits, Layers());
        RagdollPart? best = null;
        float bestDistance = float.MaxValue;
        foreach (var hit in _hits)
        {
            var limb = RagdollPart.Of(hit.GameObject);
            if (limb == null) continue;
            var p = limb.Transform.Position;
            float distance = Vector2.DistanceSquared(me, new Vector2(p.X, p.Y));
            if (distance < bestDistance) { bestDistance = distance; best = limb; }
        }
        return best;
    }

    protected override void OnStep()
    {
        if (alreadyBitten || isDead || rigid == null) return;
        var found = findNearestTarget();
        if (target == null && found != null)
        {
            firsttimeGotTarget = Time.Now;
            backthefuckup = false;
            backupCheckAllowed = true;
        }
        if (found != null) target = found;
        if (target == null) return;

        var targetAt = target.Transform.Position;
        var me = rigid.Position;
        Face(targetAt.X < me.X);
        if (Time.Now - firsttimeGotTarget < firstTargetDelay) return;

        swimming = true;
        if (animator_Tail != null) animator_Tail.Enabled = true;
        var to = new Vector2(targetAt.X, targetAt.Y) - me;
        f = to.Length() < 0.00001f ? Vector2.Zero : (Vector2.Normalize(to) + siderandomemove) * Time.FixedDelta * speed;
        if (backthefuckup) f = -f;
        var next = me + f;
        // A fish does not fly: chasing someone out of the water it stays inside it, just under the surface.
        if (water != null)
        {
            var corner = water.Transform.Position;
            next.X = Math.Clamp(next.X, corner.X + surfaceMargin, corner.X + water.Width - surfaceMargin);
            next.Y = Math.Clamp(next.Y, corner.Y - water.Bottom + surfaceMargin, corner.Y - surfaceMargin);
        }
        rigid.MovePosition(next);
    }

    private static Water? WaterAround(Vector3 at)
    {
        foreach (var w in GameObject.FindObjectsOfType<Water>())
        {
            var corner = w.Transform.Position;
            if (at.X >= corner.X && at.X <= corner.X + w.Width && at.Y <= corner.Y && at.Y >= corner.Y - w.Bottom) return w;
        }
        return null;
    }

    private void Face(bool left)
    {
        if (visual == null) return;
        var s = _vscale;
        s.Y = left ? -MathF.Abs(s.Y) : MathF.Abs(s.Y);
        visual.LocalScale = s;
    }

    protected override void OnUpdate()
    {
        if (isDead || alreadyBitten || target == null || visual == null) return;
        TurnTowards(Time.Delta * 20f);
    }

    private void TurnTowards(float t)
    {
        if (visual == null || target == null) return;
        var from = Transform.Position;
        var to = target.Transform.Position;
        float degrees = MathF.Atan2(to.Y - from.Y, to.X - from.X) * (180f / MathF.PI);
        var wanted = Euler.FromZ(degrees);
        visual.Rotation = Quaternion.Slerp(visual.Rotation, wanted, Math.Clamp(t, 0f, 1f));
    }

    // Every few tenths of a second: if the fish has hardly moved since the last look, it is stuck against
    // something, so it swims backwards a moment before trying again.
    private IEnumerator Backup()
    {
        yield return Wait.Until(() => backupCheckAllowed);
        while (true)
        {
            var last = rigid != null ? rigid.Position : Vector2.Zero;
            yield return Wait.Seconds(GameRandom.RangeF(0.2f, 0.4f));
            if (isDead || alreadyBitten) yield break;
            bool late = Time.Now - firsttimeGotTarget >= firstTargetDelay + 0.5f;
            var now = rigid != null ? rigid.Position : last;
            if (late && Vector2.Distance(now, last) < 0.1f)
            {
                backthefuckup = true;
                Backoffs++;
                yield return Wait.Seconds(GameRandom.RangeF(0.2f, 0.35f));
            }
            backthefuckup = false;
        }
    }

    /// <summary>The mouth has killed whoever owns <paramref name="other"/>: bite that limb.</summary>
    public void contact(Rigidbody other)
    {
        if (alreadyBitten || isDead) return;
        var limb = RagdollPart.Of(other.GameObject);
        if (limb != null) bite(limb);
    }

    public void bite(RagdollPart limb)
    {
        if (animator_Tail != null) animator_Tail.Enabled = false;
        alreadyBitten = true;
        swimming = false;
        if (mouth != null) mouth.IsOn = false;
        if (limb.SeveredBlood != null)
        {
            limb.CanBeSeparated = true;
            limb.seperationChance *= 1.5f;
        }
        if (limb.ThisRigid != null) limb.ThisRigid.GravityScale *= 14f;
        limb.SeparateJoint(true);
        target = limb;
        TurnTowards(1f);
        SoundManager.Instance?.PlayPiranhaBite();
    }

    public void Die(DeathInfo info)
    {
        if (isDead) return;
        isDead = true;
        swimming = false;
        if (animator_Tail != null) animator_Tail.Enabled = false;
        if (animator_Floating != null) animator_Floating.Enabled = false;
        if (mouth != null) mouth.IsOn = false;
        if (bloodparticle != null)
        {
            bloodparticle.Transform.Position = new Vector3(info.Point, 0f);
            bloodparticle.GameObject.SetActive(true);
            bloodparticle.Play();
        }
        if (eye != null) eye.Die();
        if (eye2 != null) eye2.Die();
    }
}

/// <summary>The piranha's teeth: the first limb they touch dies, and the fish bites it.</summary>
public sealed class PiranhaMouth : Component
{
    public bool IsOn = true;
    public DeathTypes deathType = DeathTypes.Cut;

    [NotCopied] public Piranha? piranha;

    protected override void OnTriggerEnter(Contact c) => Touch(c);

    protected override void OnCollisionEnter(Contact c) => Touch(c);

    private void Touch(Contact c)
    {
        if (!IsOn || c.OtherCollider.IsTrigger) return;
        var limb = RagdollPart.Of(c.OtherCollider.GameObject) ?? RagdollPart.Of(c.OtherGameObject);
        if (limb == null || limb.ThisRigid == null) return;
        var person = limb.Character_;
        if (person != null && person.Health_ != null && person.Health_.isAlive)
        {
            var at = Transform.Position;
            person.Health_.Die(new DeathInfo
            {
                DeathType = deathType,
                Killer = Transform,
                Point = new Vector2(at.X, at.Y),
                RagdollPart_ = limb,
            });
        }
        if (piranha != null) piranha.contact(limb.ThisRigid);
    }
}
