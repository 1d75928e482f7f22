using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Characters;

/// <summary>
/// Finds what a face or an eye looks at: the eye targets whose colliders overlap a circle, the most important
/// first and, among equals, the nearest.
/// </summary>
internal static class EyeTargetSearch
{
    private static readonly List<Collider> Hits = new(16);

    /// <summary>The eye-target layers of the game; every layer when no game controller is loaded.</summary>
    public static int Layers
    {
        get
        {
            var game = GameManager.Instance;
            return game != null ? game.EyeTargetLayer : Physics.AllLayers;
        }
    }

    /// <param name="self">The looking object; targets owned by it or by an object above it are not looked at.</param>
    /// <param name="useRange">Faces skip targets farther than their range; creature eyes do not.</param>
    /// <param name="onlyPeople">Creature eyes look only at targets owned by a person.</param>
    public static EyeTarget? Find(Vector2 centre, float radius, GameObject self, bool useRange, bool onlyPeople)
    {
        Hits.Clear();
        Physics.OverlapCircleAll(centre, radius, Hits, Layers, queryTriggers: true);
        EyeTarget? best = null;
        float bestDistance = 0f;
        foreach (var collider in Hits)
        {
            var target = TargetOf(collider);
            if (target == null || IsOwnedBy(target, self)) continue;
            if (onlyPeople && (target.Owener == null || target.Owener.GetComponent<CharacterC>() == null)) continue;
            var p = target.Transform.Position;
            float distance = Vector2.Distance(centre, new Vector2(p.X, p.Y));
            if (useRange && distance > target.Range) continue;
            if (best == null || target.Importance > best.Importance
                || (target.Importance == best.Importance && distance < bestDistance))
            {
                best = target;
                bestDistance = distance;
            }
        }
        Hits.Clear();
        return best;
    }

    private static EyeTarget? TargetOf(Collider collider)
    {
        var target = collider.GameObject.GetComponent<EyeTarget>();
        if (target != null) return target;
        var body = collider.AttachedRigidbody;
        return body != null ? body.GameObject.GetComponent<EyeTarget>() : null;
    }

    private static bool IsOwnedBy(EyeTarget target, GameObject self)
    {
        var owner = target.Owener;
        if (owner == null) return false;
        return owner == self || self.Transform.IsChildOf(owner.Transform);
    }

    /// <summary>Puts a pupil at its eye centre, <paramref name="radius"/> towards the target, at its resting depth.</summary>
    public static void PlacePupil(Transform pupil, Vector3 eyeCentre, Vector3 target, float radius, float restingZ)
    {
        var from = pupil.Position;
        float angle = Util.MyUtility.GetAngelBetweenTwoPoint(new Vector2(from.X, from.Y), new Vector2(target.X, target.Y));
        var p = Util.MyUtility.RotateAroundAPointWithRadius(0f, angle, radius, new Vector2(eyeCentre.X, eyeCentre.Y), false);
        pupil.Position = new Vector3(p, restingZ);
    }

    public static bool FarFrom(Transform pupil, Vector3 target) =>
        Vector2.Distance(new Vector2(pupil.Position.X, pupil.Position.Y), new Vector2(target.X, target.Y)) > FaceManager.StillWithin;
}
