using System.Numerics;
using Lifeline.Engine;
using Lifeline.Game.Characters;

namespace Lifeline.Game.Hazards;

/// <summary>
/// The heart of a black hole: a swallowed person whose limb is drawn within <see cref="radius"/> of the centre is
/// lost (death type <see cref="DeathTypes.BlackHole"/>). Swallowed limbs no longer collide with anything, so the
/// core watches the black hole's catch rather than waiting for contacts.
/// </summary>
public sealed class BlackHoleCore : Component
{
    public BlackHole? blackHole;
    public float radius = 0.35f;
    public DeathTypes deathType = DeathTypes.BlackHole;

    protected override void OnUpdate()
    {
        if (blackHole == null) return;
        var c = Transform.Position;
        var centre = new Vector2(c.X, c.Y);
        foreach (var body in blackHole.trappedObjects)
        {
            if (body == null) continue;
            var limb = RagdollPart.Of(body.GameObject);
            var person = limb != null ? limb.Character_ : null;
            if (person == null || person.Health_ == null || !person.Health_.isAlive) continue;
            var p = body.Transform.Position;
            var at = new Vector2(p.X, p.Y);
            if (Vector2.Distance(at, centre) > radius) continue;
            person.Health_.Die(new DeathInfo { DeathType = deathType, Killer = Transform, Point = at, RagdollPart_ = limb });
        }
    }
}
