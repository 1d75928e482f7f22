using System.Numerics;
using nkast.Aether.Physics2D.Common;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Lifeline.Engine.Physics;

/// <summary>
/// Turns the library's contact begin/end notifications, which arrive during the world step, into enter / stay /
/// exit callbacks per pair of colliders, delivered after the step. A collider made of several shapes (a capsule, a
/// split polygon, a chain) still enters once and exits once. Handlers may change the world freely: contacts that
/// end because of what a handler did are delivered in the same pass.
/// </summary>
internal sealed class ContactTracker
{
    private enum Kind : byte { Enter, Exit, Stay }

    private struct PendingEvent
    {
        public Kind Kind;
        public bool Trigger;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public int PointCount;
        public Vector2 P0, P1;
        public Vector2 Normal;        // from A towards B
        public Vector2 RelativeVelocity; // B's velocity minus A's
    }

    private sealed class Pair
    {
        public Collider A = null!, B = null!; // A has the lower id
        public long Key;
        public bool Trigger;
        public long EnteredStep;
        public bool Dead;
        public readonly List<AetherContact> Contacts = new(2);
    }

    // Sized for a busy level (ropes, ragdolls and their hazards), so contacts never grow these during play.
    private const int ExpectedPairs = 512;
    private readonly Dictionary<long, Pair> _pairs = new(ExpectedPairs);
    private readonly List<Pair> _live = new(ExpectedPairs);
    private readonly Stack<Pair> _pool = new(ExpectedPairs);
    private PendingEvent[] _events = new PendingEvent[256];
    private int _eventCount;
    private bool _hasDead;

    public ContactTracker()
    {
        // Pairs come and go all through play; the pool holds a busy level's worth from the start.
        for (int i = 0; i < ExpectedPairs; i++) _pool.Push(new Pair());
    }

    /// <summary>The step being simulated or dispatched; pairs entered in it get no stay until the next one.</summary>
    public long Step;

    public int PairCount => _pairs.Count;

    public static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // ---- notifications from the library (during the step, or at once when game code removes shapes) ----

    public bool OnBegin(AetherContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        var account = AllocationLedger.Enter(this, "contact begin");
        long key = PairKey(a, b);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
            pair.A = a.Id < b.Id ? a : b;
            pair.B = a.Id < b.Id ? b : a;
            pair.Key = key;
            pair.Dead = false;
            pair.Trigger = a.BuiltAsTrigger || b.BuiltAsTrigger;
            pair.EnteredStep = Step;
            _pairs.Add(key, pair);
            _live.Add(pair);
            Capture(Kind.Enter, pair, contact);
        }
        pair.Contacts.Add(contact);
        AllocationLedger.Leave(account);
        return true;
    }

    public void OnEnd(AetherContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return;
        if (!_pairs.TryGetValue(PairKey(a, b), out var pair)) return;
        pair.Contacts.Remove(contact);
        if (pair.Contacts.Count > 0) return;
        var account = AllocationLedger.Enter(this, "contact end");
        pair.Dead = true;
        _hasDead = true;
        _pairs.Remove(pair.Key);
        Capture(Kind.Exit, pair, null);
        AllocationLedger.Leave(account);
    }

    private void Capture(Kind kind, Pair pair, AetherContact? contact)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        ref var e = ref _events[_eventCount++];
        Fill(ref e, kind, pair, contact);
    }

    private static void Fill(ref PendingEvent e, Kind kind, Pair pair, AetherContact? contact)
    {
        e.Kind = kind;
        e.Trigger = pair.Trigger;
        e.A = pair.A;
        e.B = pair.B;
        e.BodyA = pair.A.Owner;
        e.BodyB = pair.B.Owner;
        e.PointCount = 0;
        e.P0 = e.P1 = default;
        e.Normal = default;
        e.RelativeVelocity = Velocity(pair.B) - Velocity(pair.A);
        if (contact == null || pair.Trigger || contact.Manifold.PointCount == 0) return;
        contact.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
        bool flipped = !ReferenceEquals(contact.FixtureA.Tag, pair.A);
        e.Normal = flipped ? -normal.ToNumerics() : normal.ToNumerics();
        e.PointCount = Math.Min(contact.Manifold.PointCount, 2);
        e.P0 = points[0].ToNumerics();
        if (e.PointCount > 1) e.P1 = points[1].ToNumerics();
    }

    private static Vector2 Velocity(Collider c)
    {
        var owner = c.Owner;
        return owner != null && owner.Body != null ? owner.Body.LinearVelocity.ToNumerics() : Vector2.Zero;
    }

    // ---- delivery (after the step) ----

    public void Dispatch()
    {
        DeliverQueued();
        int n = _live.Count;
        for (int i = 0; i < n && i < _live.Count; i++)
        {
            var pair = _live[i];
            if (pair.Dead || pair.EnteredStep >= Step || pair.Contacts.Count == 0) continue;
            if (!IsAwake(pair)) continue; // resting bodies report no stay, as they do no work
            if (!Wants(pair.A, pair.Trigger, Kind.Stay) && !Wants(pair.B, pair.Trigger, Kind.Stay)) continue;
            var e = new PendingEvent();
            Fill(ref e, Kind.Stay, pair, pair.Contacts[0]);
            Deliver(in e);
        }
        DeliverQueued(); // exits caused by the stay handlers
        if (_hasDead) Compact();
    }

    private void DeliverQueued()
    {
        // Handlers may end more contacts (adding to the queue); those are delivered in this same loop.
        for (int i = 0; i < _eventCount; i++)
        {
            var e = _events[i];
            Deliver(in e);
        }
        Array.Clear(_events, 0, _eventCount);
        _eventCount = 0;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _live.Count; r++)
        {
            var p = _live[r];
            if (p.Dead)
            {
                p.Contacts.Clear();
                p.A = p.B = null!;
                _pool.Push(p);
                continue;
            }
            _live[w++] = p;
        }
        _live.RemoveRange(w, _live.Count - w);
        _hasDead = false;
    }

    private static bool IsAwake(Pair pair)
    {
        var c = pair.Contacts[0];
        var a = c.FixtureA.Body;
        var b = c.FixtureB.Body;
        return (a.BodyType != AetherBodyType.Static && a.Awake) || (b.BodyType != AetherBodyType.Static && b.Awake);
    }

    private static void Deliver(in PendingEvent e)
    {
        if (e.A.IsDestroyed && e.B.IsDestroyed) return;
        var forA = new Contact(e.A, e.B, e.BodyA, e.BodyB, e.PointCount, e.P0, e.P1, -e.Normal, e.RelativeVelocity, e.Trigger);
        var forB = new Contact(e.B, e.A, e.BodyB, e.BodyA, e.PointCount, e.P0, e.P1, e.Normal, -e.RelativeVelocity, e.Trigger);
        DeliverSide(e.A, e.BodyA, e.Kind, e.Trigger, in forA);
        DeliverSide(e.B, e.BodyB, e.Kind, e.Trigger, in forB);
    }

    /// <summary>The collider's object hears it, and its body's object too when that is another object.</summary>
    private static void DeliverSide(Collider collider, Rigidbody? body, Kind kind, bool trigger, in Contact contact)
    {
        if (collider.IsDestroyed) return;
        DeliverTo(collider.GameObject, kind, trigger, in contact);
        if (body is not null && !body.IsDestroyed && body.GameObject != collider.GameObject)
            DeliverTo(body.GameObject, kind, trigger, in contact);
    }

    private static void DeliverTo(GameObject go, Kind kind, bool trigger, in Contact contact)
    {
        if (go.IsDestroyed) return;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Has(c.Hooks, kind, trigger) || !c.IsActiveAndEnabled) continue;
            var account = AllocationLedger.Enter(c, "contact");
            try
            {
                switch (kind)
                {
                    case Kind.Enter when trigger: c.OnTriggerEnter(contact); break;
                    case Kind.Enter: c.OnCollisionEnter(contact); break;
                    case Kind.Stay when trigger: c.OnTriggerStay(contact); break;
                    case Kind.Stay: c.OnCollisionStay(contact); break;
                    case Kind.Exit when trigger: c.OnTriggerExit(contact); break;
                    default: c.OnCollisionExit(contact); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.GetType().Name} contact callback on {go.Name}");
            }
            AllocationLedger.Leave(account);
        }
    }

    private static bool Has(HookSet hooks, Kind kind, bool trigger) => kind switch
    {
        Kind.Enter => trigger ? hooks.TriggerEnter : hooks.CollisionEnter,
        Kind.Stay => trigger ? hooks.TriggerStay : hooks.CollisionStay,
        _ => trigger ? hooks.TriggerExit : hooks.CollisionExit,
    };

    private static bool Wants(Collider collider, bool trigger, Kind kind)
    {
        if (collider.IsDestroyed) return false;
        if (WantsObject(collider.GameObject, trigger, kind)) return true;
        var body = collider.Owner;
        return body is not null && body.GameObject != collider.GameObject && WantsObject(body.GameObject, trigger, kind);
    }

    private static bool WantsObject(GameObject go, bool trigger, Kind kind)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (Has(list[i].Hooks, kind, trigger)) return true;
        return false;
    }
}
