using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;

namespace Lifeline.Game.Ropes;

/// <summary>The game object a physics hit stands for, and the rope components found on it.</summary>
internal static class HitObjects
{
    /// <summary>
    /// The component on the hit's object: the object of the body the collider belongs to, else the collider's own
    /// object (an anchor's touch circle sits on its own object under the body it belongs to).
    /// </summary>
    public static T? Find<T>(Collider collider) where T : class
    {
        var body = collider.AttachedRigidbody;
        if (body != null)
        {
            var onBody = body.GetComponent<T>();
            if (onBody != null) return onBody;
        }
        return collider.GetComponent<T>();
    }

    /// <summary>The body's object when the collider belongs to one, else the collider's own object.</summary>
    public static GameObject ObjectOf(Collider collider)
    {
        var body = collider.AttachedRigidbody;
        return body != null ? body.GameObject : collider.GameObject;
    }
}

/// <summary>
/// The anchors offered at a point: those whose touch area contains it, then every member of the groups whose
/// objects contain it; only free anchors of active objects, nearest first.
/// </summary>
internal sealed class AnchorFinder
{
    private readonly List<Collider> _hits = new();
    private readonly List<ConnectableGroup> _groups = new();
    private readonly List<float> _distances = new();

    public void Find(Vector2 point, Connectable? exclude, List<Connectable> results)
    {
        results.Clear();
        Physics.QueriesHitTriggers = true;
        Physics.OverlapPointAll(point, _hits, Physics.AllLayers, queryTriggers: true);

        _groups.Clear();
        foreach (var c in _hits)
        {
            var groupRef = HitObjects.Find<ConnectableGroupRef>(c);
            if (groupRef != null && groupRef.ConnectableGroup_ != null && !_groups.Contains(groupRef.ConnectableGroup_))
                _groups.Add(groupRef.ConnectableGroup_);
        }
        foreach (var c in _hits) AddOnce(results, HitObjects.Find<Connectable>(c));
        foreach (var group in _groups)
            foreach (var member in group.Connectables) AddOnce(results, member);
        _hits.Clear();
        _groups.Clear();

        for (int i = results.Count - 1; i >= 0; i--)
        {
            var con = results[i];
            if (!con.GameObject.ActiveInHierarchy || con.UsedUp) results.RemoveAt(i);
        }
        SortByDistance(point, results);
        if (exclude != null) results.Remove(exclude);
    }

    private static void AddOnce(List<Connectable> results, Connectable? con)
    {
        if (con != null && !results.Contains(con)) results.Add(con);
    }

    // Insertion sort: stable, so at equal distances direct hits stay ahead of group members.
    private void SortByDistance(Vector2 point, List<Connectable> list)
    {
        _distances.Clear();
        foreach (var con in list) _distances.Add(Vector2.Distance(con.Position2D, point));
        for (int i = 1; i < list.Count; i++)
        {
            var con = list[i];
            float d = _distances[i];
            int j = i - 1;
            while (j >= 0 && _distances[j] > d)
            {
                list[j + 1] = list[j];
                _distances[j + 1] = _distances[j];
                j--;
            }
            list[j + 1] = con;
            _distances[j + 1] = d;
        }
        _distances.Clear();
    }
}

/// <summary>The straight path of a rope between two anchors, against the impassable layers.</summary>
internal static class RopePath
{
    private static readonly List<RaycastHit> Hits = new();

    /// <summary>
    /// Clear unless something impassable lies between the anchors. The two owner bodies never block their own
    /// rope: the start body is passed over and the first hit on the end body ends the walk.
    /// </summary>
    public static bool IsClear(int mask, Connectable startCon, Connectable endCon)
    {
        var from = startCon.Position2D;
        Cast(mask, from, endCon.Position2D);
        var startBody = OwnerObject(startCon);
        var endBody = OwnerObject(endCon);
        bool clear = true;
        foreach (var hit in Hits)
        {
            var obj = hit.GameObject;
            if (startBody != null && obj == startBody) continue;
            if (endBody != null && obj == endBody) break;
            clear = false;
            break;
        }
        Hits.Clear();
        return clear;
    }

    /// <summary>The objects of everything on <paramref name="mask"/> along the line, nearest first, leaving out <paramref name="exclude"/>'s owner.</summary>
    public static void Blocks(int mask, Vector2 from, Vector2 to, Connectable? exclude, List<Transform> results)
    {
        results.Clear();
        Cast(mask, from, to);
        var skip = exclude != null ? OwnerObject(exclude) : null;
        foreach (var hit in Hits)
        {
            var obj = hit.GameObject;
            if (obj == null || (skip != null && obj == skip)) continue;
            results.Add(obj.Transform);
        }
        Hits.Clear();
    }

    private static void Cast(int mask, Vector2 from, Vector2 to)
    {
        Physics.QueriesHitTriggers = false;
        var delta = to - from;
        Physics.RaycastAll(from, delta, Hits, delta.Length(), mask, queryTriggers: false);
    }

    public static GameObject? OwnerObject(Connectable con) => con.OwenerRigid != null ? con.OwenerRigid.GameObject : null;
}
