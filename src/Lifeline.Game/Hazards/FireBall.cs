using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;

namespace Lifeline.Game.Hazards;

/// <summary>
/// What a bad guy shoots. Once shot it flies straight, a fixed distance per physics step, so it keeps its pace
/// on screen in slow motion; it passes through everything, killing every good person whose limb it touches.
/// </summary>
public sealed class FireBall : Component
{
    /// <summary>Flight direction; zero until shot.</summary>
    public Vector2 dir;

    /// <summary>World units per physics step.</summary>
    public float speed = 0.7f;

    public void Shoot(Vector2 d)
    {
        dir = d;
        if (d != Vector2.Zero) Transform.EulerAngles = new Vector3(0f, 0f, MathF.Atan2(d.Y, d.X) * (180f / MathF.PI));
        SoundManager.Instance?.PlayFireBall();
    }

    protected override void OnStep()
    {
        if (dir == Vector2.Zero) return;
        var step = Vector2.Normalize(dir) * speed;
        Transform.Position += new Vector3(step, 0f);
    }

    protected override void OnTriggerEnter(Contact c)
    {
        if (c.OtherCollider.IsTrigger) return;
        // A bad guy's fireball sets off any explosive it flies into.
        var bomb = c.OtherGameObject.GetComponent<Explosive>();
        if (bomb != null)
        {
            bomb.Explode(0f);
            return;
        }
        var limb = RagdollPart.Of(c.OtherGameObject);
        if (limb == null || limb.Character_ == null || limb.Character_.IsBadGuy) return;
        SoundManager.Instance?.PlayFireBallImpact();
        var health = limb.Character_.Health_;
        if (health == null) return;
        var at = Transform.Position;
        health.Die(new DeathInfo
        {
            DeathType = DeathTypes.Cut,
            Killer = Transform,
            Point = new Vector2(at.X, at.Y),
            RagdollPart_ = limb,
        });
    }
}
