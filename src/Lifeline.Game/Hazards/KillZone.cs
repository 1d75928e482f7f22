using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;

namespace Lifeline.Game.Hazards;

/// <summary>
/// A trigger that kills whatever person touches it (hell fire, a bottom of spikes, the edge of the world). Each
/// touching limb is one hit, and blood, where the death type bleeds, comes out of that limb.
/// </summary>
public sealed class KillZone : Component
{
    /// <summary>A zone that is not on never kills.</summary>
    public bool isOn;

    public DeathTypes deathType = DeathTypes.Burning;

    protected override void OnTriggerEnter(Contact c)
    {
        // Touch areas (a hand's rope anchor, an eye target) are not flesh: only a solid limb or body is killed.
        if (!isOn || c.OtherCollider.IsTrigger) return;
        var other = c.OtherGameObject;
        var limb = RagdollPart.Of(other);
        var health = limb != null ? limb.Character_?.Health_ : other.GetComponent<Health>();
        if (limb != null && health == null) health = other.GetComponent<Health>();
        if (health == null) return;
        var at = other.Transform.Position;
        health.Die(new DeathInfo
        {
            DeathType = deathType,
            Killer = Transform,
            Point = new Vector2(at.X, at.Y),
            RagdollPart_ = limb,
        });
    }
}
