using Lifeline.Engine;

namespace Lifeline.Game.Util;

/// <summary>Pre-made copies of a template, handed out first in, first out; new copies are made when it runs dry.</summary>
public sealed class ObjectPool : Component
{
    public GameObject? TheTemplate;

    /// <summary>Copies made in advance.</summary>
    public int StartCount;

    public Transform? PoolParentTransform;

    internal readonly Queue<GameObject> pool = new();

    protected override void OnCreate()
    {
        if (TheTemplate == null) return;
        for (int i = 0; i < StartCount; i++)
        {
            var copy = Instantiate(TheTemplate, PoolParentTransform);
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
        var copy = Instantiate(TheTemplate);
        copy.Transform.LocalScale = TheTemplate.Transform.LocalScale;
        copy.Transform.SetParent(PoolParentTransform, worldPositionStays: false);
        copy.SetActive(false);
        return copy;
    }

    public void Push(GameObject g)
    {
        g.SetActive(false);
        g.Transform.SetParent(PoolParentTransform, worldPositionStays: false);
        pool.Enqueue(g);
    }
}
