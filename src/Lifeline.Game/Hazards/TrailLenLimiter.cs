using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;

namespace Lifeline.Game.Hazards;

/// <summary>Shortens the trail behind a fast body, so a long trail does not streak across the screen.</summary>
public sealed class TrailLenLimiter : Component
{
    public Rigidbody? owenerRigid;
    public TrailRenderer? trail;
    public float maxSpeed_ = 10f;

    /// <summary>The shortest the trail gets (seconds).</summary>
    public float minTime = 0.05f;

    /// <summary>The trail's authored time.</summary>
    public float startTrailTime;

    public Vector2 oldPosition;

    /// <summary>Measured speed of the trail object (for inspection only).</summary>
    public float speedPerSec;

    private bool _authoredTimeTaken;

    protected override void OnCreate()
    {
        TakeAuthoredTime();
        oldPosition = Flat(Transform.Position);
    }

    // The trail's own time, before this has shortened it (a limiter made by code gets its trail after creation).
    private void TakeAuthoredTime()
    {
        if (_authoredTimeTaken || trail == null) return;
        startTrailTime = trail.Time;
        _authoredTimeTaken = true;
    }

    protected override void OnStep()
    {
        if (owenerRigid == null || trail == null) return;
        TakeAuthoredTime();
        var position = Flat(Transform.Position);
        speedPerSec = Time.FixedDelta > 0f ? Vector2.Distance(position, oldPosition) / Time.FixedDelta : 0f;
        oldPosition = position;

        float v = owenerRigid.Velocity.Length();
        if (v > maxSpeed_) trail.Time = MathF.Max(trail.Time / (v / maxSpeed_), minTime);
        else trail.Time = startTrailTime;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
