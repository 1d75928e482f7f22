using nkast.Aether.Physics2D.Dynamics;

namespace Lifeline.Engine.Physics;

// Which colliders may touch: the layer matrix and pairs switched off one by one.
public sealed partial class PhysicsWorld
{
    private readonly int[] _layerCollisions = new int[32];
    // Room for the pairs a level switches off (a ragdoll's own limbs, every rope piece against the bodies it ties),
    // so tying a rope does not grow the set, and lists of ignored partners made with the world, long enough for a
    // limb tied to a few ropes; they go back to the pool with their colliders.
    private const int IgnoreListLength = 64, IgnoreListsMade = 128;
    private readonly HashSet<long> _ignoredPairs = new(4096);
    private readonly Stack<List<Collider>> _ignoreLists = MakeIgnoreLists();

    private static Stack<List<Collider>> MakeIgnoreLists()
    {
        var lists = new Stack<List<Collider>>(IgnoreListsMade);
        for (int i = 0; i < IgnoreListsMade; i++) lists.Push(new List<Collider>(IgnoreListLength));
        return lists;
    }

    private List<Collider> RentIgnoreList() => _ignoreLists.Count > 0 ? _ignoreLists.Pop() : new List<Collider>(IgnoreListLength);

    /// <summary>Stops (or restores) all collisions between objects of layers <paramref name="a"/> and <paramref name="b"/>.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (GetIgnoreLayerCollision(a, b) == ignore) return;
        if (ignore)
        {
            _layerCollisions[a] &= ~(1 << b);
            _layerCollisions[b] &= ~(1 << a);
        }
        else
        {
            _layerCollisions[a] |= 1 << b;
            _layerCollisions[b] |= 1 << a;
        }
        foreach (var c in _colliders)
            if (c.Layer == a || c.Layer == b) ApplyLayer(c);
        _pairsStale = true;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerCollisions[a] & (1 << b)) == 0;
    }

    /// <summary>The layers that objects of <paramref name="layer"/> collide with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return _layerCollisions[layer];
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), "layers are numbered 0 to 31");
    }

    internal void RefilterLayer(Collider c)
    {
        c.Layer = c.GameObject.Layer;
        ApplyLayer(c);
        _pairsStale = true;
    }

    private void ApplyLayer(Collider c)
    {
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = (Category)(1 << c.Layer);
            f.CollidesWith = (Category)_layerCollisions[c.Layer];
        }
    }

    /// <summary>
    /// Stops (or restores) collisions between two colliders. Takes effect at the next step: a contact between them
    /// ends there (with its exit callbacks), and ending the ignore lets a contact begin again there.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || ReferenceEquals(a, b)) return;
        long key = ContactTracker.PairKey(a, b);
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            (a.IgnoredWith ??= RentIgnoreList()).Add(b);
            (b.IgnoredWith ??= RentIgnoreList()).Add(a);
        }
        else
        {
            if (!_ignoredPairs.Remove(key)) return;
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
        }
        SyncTransforms();
        QueueRefilter(a);
        QueueRefilter(b);
        _pairsStale = true;
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a is not null && b is not null && _ignoredPairs.Contains(ContactTracker.PairKey(a, b));

    /// <summary>
    /// Every active collider of <paramref name="a"/> and its children against every active collider of
    /// <paramref name="b"/> and its children.
    /// </summary>
    public void IgnoreCollisions(GameObject a, GameObject b, bool ignore = true)
    {
        if (a == null || b == null) return;
        a.GetComponentsInChildren(_scratchA);
        b.GetComponentsInChildren(_scratchB);
        IgnoreAll(ignore);
    }

    /// <summary>Every collider attached to body <paramref name="a"/> against every collider attached to <paramref name="b"/>.</summary>
    public void IgnoreCollisions(Rigidbody a, Rigidbody b, bool ignore = true)
    {
        if (a == null || b == null) return;
        SyncTransforms();
        _scratchA.Clear();
        _scratchA.AddRange(a.Colliders);
        _scratchB.Clear();
        _scratchB.AddRange(b.Colliders);
        IgnoreAll(ignore);
    }

    private void IgnoreAll(bool ignore)
    {
        foreach (var ca in _scratchA)
            foreach (var cb in _scratchB)
                IgnoreCollision(ca, cb, ignore);
        _scratchA.Clear();
        _scratchB.Clear();
    }

    // A rope tied to a ragdoll switches off hundreds of pairs at once, and every switch would wake both colliders'
    // broad-phase proxies again: the library's pair search then sees each proxy hundreds of times and grows its
    // pair buffer to megabytes. The colliders are refiltered once each instead, before the library next looks for
    // pairs (before every step, body addition and move). The pairs found are the same, since the search sorts and
    // deduplicates them.
    private readonly List<Collider> _refilterQueue = new();

    private void QueueRefilter(Collider c)
    {
        if (c.RefilterQueued) return;
        c.RefilterQueued = true;
        _refilterQueue.Add(c);
    }

    /// <summary>Refilters the queued colliders; called before anything that runs the library's pair search.</summary>
    internal void ApplyQueuedRefilters()
    {
        if (_refilterQueue.Count == 0) return;
        for (int i = 0; i < _refilterQueue.Count; i++)
        {
            var c = _refilterQueue[i];
            c.RefilterQueued = false;
            Refilter(c);
        }
        _refilterQueue.Clear();
    }

    /// <summary>Makes the library look at the collider's contacts again at the next step.</summary>
    private static void Refilter(Collider c)
    {
        foreach (var f in c.Fixtures)
        {
            if (f.Body == null || f.Body.World == null) continue;
            // Changing the group flags the fixture's contacts for filtering and wakes its broad-phase proxies;
            // setting it back leaves the filter as it was.
            short group = f.CollisionGroup;
            f.CollisionGroup = (short)(group == 0 ? 1 : 0);
            f.CollisionGroup = group;
        }
    }

    /// <summary>A collider being destroyed leaves no ignored pairs behind.</summary>
    internal void ForgetCollider(Collider c)
    {
        if (c.IgnoredWith == null) return;
        foreach (var other in c.IgnoredWith)
        {
            _ignoredPairs.Remove(ContactTracker.PairKey(c, other));
            other.IgnoredWith?.Remove(c);
        }
        c.IgnoredWith.Clear();
        _ignoreLists.Push(c.IgnoredWith);
        c.IgnoredWith = null;
    }

    private bool ShouldCollide(Fixture a, Fixture b)
    {
        if (_ignoredPairs.Count == 0) return true;
        return !(a.Tag is Collider ca && b.Tag is Collider cb && _ignoredPairs.Contains(ContactTracker.PairKey(ca, cb)));
    }
}
