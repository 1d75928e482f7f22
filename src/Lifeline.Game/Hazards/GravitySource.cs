using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;

namespace Lifeline.Game.Hazards;

/// <summary>A body the pull may act on, with its own settings when it has them.</summary>
public sealed class GravityTargets
{
    public Rigidbody? Rigid_;
    public GSTargetSettings? Settings_;
}

/// <summary>
/// A planet, a magnet or a black hole's heart: it pulls every dynamic body within <see cref="radius"/> towards its
/// centre with an acceleration of <see cref="pullRelativeForce"/> / distance, whatever the body's mass. The list
/// of bodies is rebuilt every 11 physics steps, so cut rope halves and bodies spawned during the level are pulled
/// too without a scene-wide search on every step.
/// </summary>
public sealed class GravitySource : Component
{
    /// <summary>Physics steps between two refreshes of the body list.</summary>
    public const int StepsBetweenRefreshes = 10;

    /// <summary>Strength; a black hole ramps it while it appears.</summary>
    public float pullRelativeForce = 30f;

    public float radius = 5f;

    /// <summary>Ring effects sized to the reach.</summary>
    public ParticleSystem[] rings = Array.Empty<ParticleSystem>();

    [NotCopied] public List<GravityTargets> allTargets = new();
    [NotCopied] public Vector2 f;
    [NotCopied] public float dis;
    [NotCopied] public int framecount, lastframeupdates;

    // Reused by every refresh: the entries are recycled, so a refresh allocates nothing once the list has grown.
    private readonly List<Rigidbody> _bodies = new(), _scratch = new();
    private readonly List<GravityTargets> _spare = new();

    protected override void OnCreate()
    {
        foreach (var ring in rings)
            if (ring != null) ring.StartSize = 2f * radius;
    }

    protected override void OnStart() => updateAllRigidList();

    /// <summary>Every dynamic body of the loaded scenes, inactive ones included, with its settings.</summary>
    public void updateAllRigidList()
    {
        _spare.AddRange(allTargets);
        allTargets.Clear();
        for (int s = 0; s < SceneManager.LoadedCount; s++)
        {
            var roots = SceneManager.GetLoaded(s).Roots;
            for (int r = 0; r < roots.Count; r++)
            {
                roots[r].GetComponentsInChildren(_scratch, includeInactive: true);
                _bodies.AddRange(_scratch);
            }
        }
        foreach (var body in _bodies)
        {
            if (body.BodyType != RigidbodyType.Dynamic) continue;
            GravityTargets entry;
            if (_spare.Count > 0)
            {
                entry = _spare[^1];
                _spare.RemoveAt(_spare.Count - 1);
            }
            else entry = new GravityTargets();
            entry.Rigid_ = body;
            entry.Settings_ = body.GetComponent<GSTargetSettings>();
            allTargets.Add(entry);
        }
        _bodies.Clear();
        foreach (var spare in _spare) spare.Rigid_ = null;
    }

    protected override void OnStep()
    {
        framecount++;
        if (framecount - lastframeupdates > StepsBetweenRefreshes)
        {
            lastframeupdates = framecount;
            updateAllRigidList();
        }
        var at = Transform.Position;
        foreach (var target in allTargets)
        {
            var body = target.Rigid_;
            // A body whose object is switched off is out of the world: a force on it would do nothing.
            if (body == null || !body.IsActiveAndEnabled) continue;
            var pos = body.Transform.Position;
            dis = Vector2.Distance(new Vector2(pos.X, pos.Y), new Vector2(at.X, at.Y));
            if (dis == 0f || dis > radius) continue;
            var d3 = at - pos;
            float len = d3.Length();
            var dir = len > 0.00001f ? new Vector2(d3.X, d3.Y) / len : Vector2.Zero;
            f = dir / dis * pullRelativeForce * body.Mass;
            var settings = target.Settings_;
            if (settings != null)
            {
                f *= settings.ForceCoe;
                if (!settings.EffectedByGravitySource) continue;
            }
            body.AddForce(f);
        }
    }

    /// <summary>The acceleration the pull gives a body at <paramref name="distance"/>: none at the centre or beyond the reach.</summary>
    public float AccelerationAt(float distance) =>
        distance == 0f || distance > radius ? 0f : pullRelativeForce / distance;
}
