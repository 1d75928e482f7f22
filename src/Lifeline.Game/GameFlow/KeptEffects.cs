using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;

namespace Lifeline.Game.GameFlow;

/// <summary>
/// The copies of effect templates a level has shown (merge puffs and rank texts, blood bursts), shown again once
/// they have played out instead of copying the template on the frame of a death or a merge. A copy's particle
/// systems switch it off when their last particle is gone (a template that destroys itself is kept that way
/// only as a copy of its own); a switched-off copy is the next one shown, placed and scaled as a new copy would
/// be. The level's copies go with the level.
/// </summary>
internal sealed class KeptEffects
{
    private readonly Dictionary<GameObject, List<GameObject>> _copies = new(ReferenceEqualityComparer.Instance);

    /// <summary>A copy of <paramref name="template"/> at <paramref name="at"/>, active: one played out, else a new one.</summary>
    public GameObject Show(GameObject template, Vector3 at, Quaternion rotation, Transform? parent = null)
    {
        if (!_copies.TryGetValue(template, out var copies)) _copies[template] = copies = new List<GameObject>(4);
        for (int i = 0; i < copies.Count; i++)
        {
            var kept = copies[i];
            if (kept == null)
            {
                copies.RemoveAt(i--);
                continue;
            }
            if (kept.ActiveSelf) continue;
            if (!ReferenceEquals(kept.Transform.Parent, parent)) kept.Transform.SetParent(parent, worldPositionStays: false);
            kept.Transform.SetPositionAndRotation(at, rotation);
            kept.Transform.LocalScale = template.Transform.LocalScale;
            kept.SetActive(true);
            return kept;
        }
        var copy = EngineObject.Instantiate(template, at, rotation, parent);
        SwitchOffWhenPlayed(copy);
        copies.Add(copy);
        return copy;
    }

    /// <summary>Its particle systems switch <paramref name="copy"/> off when played out, so it can be shown again.</summary>
    public static void SwitchOffWhenPlayed(GameObject copy)
    {
        var effects = _effects ??= new List<ParticleSystem>();
        copy.GetComponentsInChildren(effects, includeInactive: true);
        foreach (var effect in effects)
            if (effect.StopAction == ParticleStopAction.Destroy) effect.StopAction = ParticleStopAction.Disable;
        effects.Clear();
    }

    [ThreadStatic] private static List<ParticleSystem>? _effects;

    /// <summary>Destroys every copy (the level ends; copies made under a page of the main scene go too).</summary>
    public void Clear()
    {
        foreach (var copies in _copies.Values)
            foreach (var copy in copies)
                if (copy != null) EngineObject.Destroy(copy);
        _copies.Clear();
    }
}
