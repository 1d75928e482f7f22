using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Util;

/// <summary>
/// Pre-made copies of a template, handed out first in, first out; new copies are made when it runs dry. The copies
/// belong to the pool's own scene: they wait under <see cref="PoolParentTransform"/>, or under the pool itself when
/// none is set, so they go when the pool's level goes instead of piling up in the main scene.
/// A copy handed out in an earlier frame that is switched off again (an effect played out: its particle systems
/// switch it off instead of destroying it) is handed out again before a new copy is made, so a level's blood is
/// copied only for as many sprays as run at once. A caller shows what it pulls within the frame it pulled it.
/// </summary>
public sealed class ObjectPool : Component
{
    public GameObject? TheTemplate;

    /// <summary>Copies made in advance.</summary>
    public int StartCount;

    public Transform? PoolParentTransform;

    private Transform Home => PoolParentTransform != null ? PoolParentTransform : Transform;

    internal readonly Queue<GameObject> pool = new();

    // Copies handed out and not pushed back, with the frame each was handed out in.
    private readonly List<(GameObject Copy, int Frame)> _handedOut = new();

    protected override void OnCreate()
    {
        if (TheTemplate == null) return;
        for (int i = 0; i < StartCount; i++)
        {
            var copy = Instantiate(TheTemplate, Home);
            copy.SetActive(false);
            KeptEffects.SwitchOffWhenPlayed(copy);
            pool.Enqueue(copy);
        }
    }

    /// <summary>An inactive object; the caller places and activates it.</summary>
    public GameObject? Pull()
    {
        while (pool.TryDequeue(out var ready))
            if (ready != null) return HandOut(ready); // skip objects destroyed while they waited
        for (int i = 0; i < _handedOut.Count; i++)
        {
            var (used, frame) = _handedOut[i];
            if (used == null) _handedOut.RemoveAt(i--); // went with what it was placed on
            else if (!used.ActiveSelf && frame < Time.FrameCount && TheTemplate != null)
            {
                used.Transform.LocalScale = TheTemplate.Transform.LocalScale;
                _handedOut[i] = (used, Time.FrameCount);
                return used;
            }
        }
        if (TheTemplate == null) return null;
        var copy = Instantiate(TheTemplate, Home);
        copy.Transform.LocalScale = TheTemplate.Transform.LocalScale;
        copy.SetActive(false);
        KeptEffects.SwitchOffWhenPlayed(copy);
        return HandOut(copy);
    }

    private GameObject HandOut(GameObject copy)
    {
        _handedOut.Add((copy, Time.FrameCount));
        return copy;
    }

    public void Push(GameObject g)
    {
        for (int i = 0; i < _handedOut.Count; i++)
            if (ReferenceEquals(_handedOut[i].Copy, g)) _handedOut.RemoveAt(i--);
        g.SetActive(false);
        g.Transform.SetParent(Home, worldPositionStays: false);
        pool.Enqueue(g);
    }
}
