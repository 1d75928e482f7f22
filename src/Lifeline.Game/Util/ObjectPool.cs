using Lifeline.Engine;

namespace Lifeline.Game.Util;

/// <summary>
/// Pre-made copies of a template, handed out first in, first out; new copies are made when it runs dry. The copies
/// belong to the pool's own scene: they wait under <see cref="PoolParentTransform"/>, or under the pool itself when
/// none is set, so they go when the pool's level goes instead of piling up in the main scene.
/// </summary>
public sealed class ObjectPool : Component
{
    public GameObject? TheTemplate;

    /// <summary>Copies made in advance.</summary>
    public int StartCount;

    public Transform? PoolParentTransform;

    private Transform Home => PoolParentTransform != null ? PoolParentTransform : Transform;

    internal readonly Queue<GameObject> pool = new();

    protected override void OnCreate()
    {
        if (TheTemplate == null) return;
        for (int i = 0; i < StartCount; i++)
        {
            var copy = Instantiate(TheTemplate, Home);
            copy.SetActive(false);
            pool.Enqueue(copy);
        }
    }

    /// <summary>An inactive object; the caller places and activates it.</summary>
    public GameObject? Pull()
    {
        while (pool.TryDequeue(out var ready))
            if (ready != null) return ready; // skip objects destroyed while they waited
        if (TheTemplate == null) return null;
        var copy = Instantiate(TheTemplate, Home);
        copy.Transform.LocalScale = TheTemplate.Transform.LocalScale;
        copy.SetActive(false);
        return copy;
    }

    public void Push(GameObject g)
    {
        g.SetActive(false);
        g.Transform.SetParent(Home, worldPositionStays: false);
        pool.Enqueue(g);
    }
}
