using Lifeline.Engine;

namespace Lifeline.Game.Util;

/// <summary>Destroys its object a lifetime after its first frame, on the scaled or the real clock; a negative lifetime is forever.</summary>
public sealed class DieAfterDelay : Component
{
    public float LifeTime = 3f;

    /// <summary>Count scaled time (true) or real time (false).</summary>
    public bool timeScale = true;

    internal float startTime = -1f;

    protected override void OnUpdate()
    {
        float now = timeScale ? Time.Now : Time.RealNow;
        if (startTime == -1f) startTime = now;
        if (LifeTime >= 0f && now >= startTime + LifeTime) Destroy(GameObject);
    }
}
