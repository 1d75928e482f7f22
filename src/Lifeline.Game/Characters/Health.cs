using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Util;

namespace Lifeline.Game.Characters;

/// <summary>
/// Alive or dead. <see cref="Die"/> is the one way anything is killed: the first call turns the health dead and
/// raises <see cref="OnDie"/>; every call, the first and later ones, may spray blood where the hit landed, up to
/// <see cref="maxBloodParticle"/> requests per level.
/// </summary>
public sealed class Health : Component
{
    public bool isAlive = true;

    /// <summary>Most blood requests this health may make in a level.</summary>
    public int maxBloodParticle = 5;

    /// <summary>Raised once, at death.</summary>
    public SceneEvent<DeathInfo> OnDie = new();

    /// <summary>Start colour of every blood effect of this health.</summary>
    public Color bloodColor = new(0.84f, 0.16f, 0.22f);

    /// <summary>When set, blood effects are fresh copies of this instead of effects from the level's blood pool.</summary>
    public ParticleSystem? uniqueBloodTemplate;

    /// <summary>Blood requests counted so far; it only grows.</summary>
    public int currentBloodParticle;

    public bool IsAlive => isAlive;

    public void Die(DeathInfo di)
    {
        showParticle(di);
        if (!isAlive) return;
        isAlive = false;
        OnDie.Invoke(di);
    }

    /// <summary>Sets the blood colour from "#RRGGBBAA"; a text that is no colour leaves it as it was.</summary>
    public void SetBloodColor(string colorCodeWithAlpha)
    {
        if (HtmlColor.TryParse(colorCodeWithAlpha, out var color)) bloodColor = color;
        else Log.Warning($"{Name}: \"{colorCodeWithAlpha}\" is not a colour; the blood keeps its colour");
    }

    // Every hit asks for blood, dead or alive; the request counts against the limit even when nothing shows.
    private void showParticle(DeathInfo di)
    {
        if (currentBloodParticle >= maxBloodParticle) return;
        currentBloodParticle++;
        if (!di.DeathType.Bleeds()) return;
        try
        {
            var limb = di.RagdollPart_;
            if (limb == null) throw new InvalidOperationException($"{Name}: a {di.DeathType} hit without a limb cannot bleed");
            var blood = TakeBloodEffect() ?? throw new InvalidOperationException($"{Name}: no blood effect to show (no own blood template, no level blood pool)");
            var effect = blood.GetComponent<ParticleSystem>();
            if (effect != null) effect.StartColor = bloodColor;
            blood.Transform.SetParent(limb.Transform, worldPositionStays: false);
            blood.Transform.Position = new Vector3(di.Point, 0f);
            blood.SetActive(true);
            if (effect != null) AimSpray(effect, Flat(limb.Transform.Position), di.Point);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    private GameObject? TakeBloodEffect()
    {
        if (uniqueBloodTemplate != null) return Instantiate(uniqueBloodTemplate.GameObject);
        var pool = LevelManager.Instance?.ObjectPoolBlood;
        return pool != null ? pool.Pull() : null;
    }

    // Blood leaves the limb through the wound: the emission axis (+y of the shape) turns to point from the limb
    // towards the hit. A hit right on the limb's centre has no direction; the spray then goes up.
    private static void AimSpray(ParticleSystem effect, Vector2 limb, Vector2 hit)
    {
        float angle = Vector2.DistanceSquared(limb, hit) < 1e-8f ? 90f : MyUtility.GetAngelBetweenTwoPoint(limb, hit);
        effect.Shape.Rotation = angle - 90f - effect.Transform.RotationZ;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
