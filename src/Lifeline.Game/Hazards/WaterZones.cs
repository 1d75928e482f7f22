using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;

namespace Lifeline.Game.Hazards;

/// <summary>
/// Water that catches a fall: a body entering the zone is slowed to a drift and loses almost all its weight. Each
/// body is braked once per zone, and stays light after it leaves.
/// </summary>
public sealed class Water_FallSlower : Component
{
    public const float MaxSpeed = 1.7f;

    public float gravityCoe = 0.025f;

    [NotCopied] public List<Rigidbody> allrigidTouched = new();

    protected override void OnTriggerEnter(Contact c)
    {
        var r = c.OtherRigidbody;
        if (r == null || r.BodyType != RigidbodyType.Dynamic || allrigidTouched.Contains(r)) return;
        var v = r.Velocity;
        if (v.LengthSquared() > MaxSpeed * MaxSpeed) r.Velocity = Vector2.Normalize(v) * MaxSpeed;
        r.GravityScale *= gravityCoe;
        allrigidTouched.Add(r);
    }
}

/// <summary>The sound of something falling into the water: once per body, and once per person (when the pelvis goes in).</summary>
public sealed class WaterSurfaceSplashSound : Component
{
    [NotCopied] public List<Rigidbody> alreadysplashed = new();

    protected override void OnTriggerEnter(Contact c)
    {
        var body = c.OtherRigidbody;
        if (body == null || alreadysplashed.Contains(body)) return;
        var limb = RagdollPart.Of(c.OtherCollider.GameObject) ?? RagdollPart.Of(body.GameObject);
        if (limb != null)
        {
            // A person splashes once, when the pelvis goes in; other limbs are silent.
            var person = limb.Character_;
            if (person == null || person.Ragdoll_ == null || person.Ragdoll_.Pelvis != body) return;
        }
        else if (body.BodyType != RigidbodyType.Dynamic) return;
        alreadysplashed.Add(body);
        SoundManager.Instance?.PlayWaterSplashSI();
    }
}

/// <summary>The sandy sea floor: whatever lands on it raises a little puff of dust, which settles and is gone.</summary>
public sealed class UnderWaterBottom : Component
{
    /// <summary>Speed below which a touch raises no dust (a body resting or rolling on the floor).</summary>
    public float minImpactSpeed = 0.3f;

    public GameObject? dust;

    /// <summary>How long a puff lives before it is removed.</summary>
    public float dustLifetime = 1.5f;

    protected override void OnCollisionEnter(Contact c)
    {
        if (dust == null || c.RelativeVelocity.Length() < minImpactSpeed) return;
        var at = c.Point;
        var copy = Instantiate(dust, new Vector3(at, 0f), Quaternion.Identity, null);
        copy.Transform.LocalScale = dust.Transform.LocalScale;
        var puff = copy.GetComponent<ParticleSystem>();
        if (puff != null) puff.Play();
        Destroy(copy, dustLifetime);
    }
}
