using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.Ropes;
using Lifeline.Game.Util;

namespace Lifeline.Game.Hazards;

/// <summary>
/// A black hole: a moment after the level starts it grows out of nothing, its hum fades in and its gravity
/// source ramps up to full pull. Whatever loose body reaches its trigger is swallowed: the ropes on it are cut,
/// it stops colliding, its joints let go, and every frame it is drawn to the centre and shrinks. Anchors, rope
/// pieces and fixed scenery are never swallowed. The death of a swallowed person is the core's business
/// (<see cref="BlackHoleCore"/>).
/// </summary>
public sealed class BlackHole : Component
{
    public GravitySource? gravitysource;
    [NotCopied] public List<Rigidbody> trappedObjects = new();
    public Rigidbody? thisRigid;

    /// <summary>The collider that swallows; the eye target's circle and others of the object do not.</summary>
    public Collider? swallowTrigger;

    public float delayBeforeCometoExitenceDuration = 2f;
    public float delayBeforeSucktionStarts = 1f;
    public float cometoExitenceDuration = 0.7f;
    [NotCopied] public bool isComingToexistance = true;
    public Vector2 worldGravityAfterStart = new(0f, -9.81f);
    public AudioSource? sound;
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    public EyeTarget? eyeTarget;

    // The authored values, recorded once when the black hole is made: an appearance started again half-way
    // through the last one must grow to the real size, not to whatever it had reached.
    [NotCopied] public Vector3 orgScale;
    [NotCopied] public float targetvolum, orgGravitysourcePull, orgEyetargetrange;
    [NotCopied] public bool recorded;

    [NotCopied] public float distance;

    private int _anchorLayer = -1, _effectsLayer = -1;

    // Scratch lists for a swallow; reused, so swallowing allocates only when a hierarchy is bigger than any before.
    private static readonly List<Rigidbody> ChildRigids = new();
    private static readonly List<Connectable> Cons = new();
    private static readonly List<LineRenderer> Lines = new();
    private static readonly List<Collider> Colliders = new();
    private static readonly List<TrailRenderer> Trails = new();
    private static readonly List<Joint> Joints = new();

    protected override void OnCreate()
    {
        foreach (var p in particles)
            if (p != null) p.StartDelay = 2f * cometoExitenceDuration;
        if (thisRigid != null) thisRigid.Simulated = false;
        RecordAuthoredValues();
        _anchorLayer = Layers.NameToLayer("Anchor");
        _effectsLayer = Layers.NameToLayer("Effects");
    }

    private void RecordAuthoredValues()
    {
        if (recorded) return;
        recorded = true;
        orgScale = Transform.LocalScale;
        targetvolum = sound != null ? sound.Volume : 0f;
        orgEyetargetrange = eyeTarget != null ? eyeTarget.Range : 0f;
        orgGravitysourcePull = gravitysource != null ? gravitysource.pullRelativeForce : 0f;
    }

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.Zero;
        StartRoutine(ComeToExistence(orgScale));
    }

    // Hidden, it neither swallows nor gets in the way.
    protected override void OnDisable()
    {
        if (thisRigid != null) thisRigid.Simulated = false;
    }

    public IEnumerator ComeToExistence(Vector3 size)
    {
        isComingToexistance = true;
        if (thisRigid != null) thisRigid.Simulated = false;
        if (sound != null) sound.Volume = 0f;
        if (eyeTarget != null) eyeTarget.Range = 0f;
        if (gravitysource != null) gravitysource.pullRelativeForce = 0f;

        yield return Wait.Seconds(delayBeforeCometoExitenceDuration);

        if (eyeTarget != null) eyeTarget.Range = orgEyetargetrange;
        if (thisRigid != null) thisRigid.Simulated = true;
        if (sound != null) StartRoutine(OstrelTween.StartFade(sound, cometoExitenceDuration, targetvolum));
        StartRoutine(delayedSucktionStart());

        float elapsed = 0f;
        while (elapsed < cometoExitenceDuration)
        {
            float t = Math.Clamp(elapsed / cometoExitenceDuration, 0f, 1f);
            Transform.LocalScale = size * t;
            elapsed += Time.Delta;
            yield return null;
        }
        Transform.LocalScale = size;
        yield return Wait.Seconds(delayBeforeSucktionStarts);
        isComingToexistance = false;
    }

    public IEnumerator delayedSucktionStart()
    {
        yield return Wait.Seconds(delayBeforeSucktionStarts);
        float elapsed = 0f;
        while (elapsed < cometoExitenceDuration)
        {
            if (gravitysource != null) gravitysource.pullRelativeForce = Math.Clamp(elapsed / cometoExitenceDuration, 0f, 1f) * orgGravitysourcePull;
            elapsed += Time.Delta;
            yield return null;
        }
        Physics.Gravity = worldGravityAfterStart;
        if (gravitysource != null) gravitysource.pullRelativeForce = orgGravitysourcePull;
    }

    protected override void OnTriggerEnter(Contact c)
    {
        if (swallowTrigger != null && c.Collider != swallowTrigger) return;
        // A hand's touch circle or an eye target is not the body itself.
        int layer = c.OtherCollider.GameObject.Layer;
        if (layer == _anchorLayer || layer == _effectsLayer) return;
        OnContact(c.OtherRigidbody);
    }

    /// <summary>Swallows a loose body and everything below it.</summary>
    public void OnContact(Rigidbody? body)
    {
        if (body == null || body.BodyType == RigidbodyType.Static || trappedObjects.Contains(body)) return;
        var go = body.GameObject;
        if (go.GetComponent<RopePiece>() != null || go.GetComponent<EmptyConnectableForRopeCut>() != null || go.GetComponent<Connectable>() != null) return;

        SoundManager.Instance?.PlayBlackHoleSuckedIn();
        go.GetComponentsInChildren(ChildRigids, includeInactive: true);
        foreach (var r in ChildRigids)
        {
            if (trappedObjects.Contains(r)) continue;
            trappedObjects.Add(r);
            // From now on only the draw-in moves it: left to the physics, the pull (which grows without bound near
            // the centre) would fling it across the level between two frames.
            r.Simulated = false;
        }

        var limb = RagdollPart.Of(go);
        var whole = limb != null && limb.Character_ != null ? limb.Character_.GameObject : go;
        whole.GetComponentsInChildren(Cons, includeInactive: true);
        foreach (var con in Cons) con.CutRopeFromThisCon();
        whole.GetComponentsInChildren(Lines, includeInactive: true);
        foreach (var line in Lines) line.WidthMultiplier = 0f;
        whole.GetComponentsInChildren(Colliders, includeInactive: true);
        foreach (var col in Colliders) col.IsTrigger = true;
        whole.GetComponentsInChildren(Trails, includeInactive: true);
        foreach (var trail in Trails) trail.Enabled = false;
        whole.GetComponentsInChildren(Joints, includeInactive: true);
        foreach (var joint in Joints) joint.Enabled = false;
        ChildRigids.Clear(); Cons.Clear(); Lines.Clear(); Colliders.Clear(); Trails.Clear(); Joints.Clear();
    }

    protected override void OnUpdate() => finalSucktion();

    /// <summary>Draws every swallowed body towards the centre and shrinks it; the closer, the faster.</summary>
    public void finalSucktion()
    {
        var centre = Transform.Position;
        float dt = Time.Delta;
        foreach (var body in trappedObjects)
        {
            if (body == null) continue;
            var t = body.Transform;
            var pos = t.Position;
            distance = Vector2.Distance(new Vector2(pos.X, pos.Y), new Vector2(centre.X, centre.Y));
            if (distance > 0.01f)
            {
                float s = Math.Clamp(10f / distance * dt, 0f, 1f);
                t.LocalScale *= 1f - s / 2f;
            }
            float m = Math.Clamp(4f / MathF.Max(distance, 1e-6f) * dt, 0f, 1f);
            t.Position = Vector3.Lerp(pos, centre, m);
        }
    }
}
