using Lifeline.Engine;

namespace Lifeline.Game.Util;

/// <summary>One configured callback to run a number of scaled seconds after the component's first frame.</summary>
public sealed class DelayedEvents
{
    public float DelayScaledTime;
    public SceneEvent Action_ = new();
    public bool Happend;
}

/// <summary>Runs configured callbacks after their delays, each once; those due in the same frame run in array order.</summary>
public sealed class DelayedAction : Component
{
    public DelayedEvents[] delayedActions = Array.Empty<DelayedEvents>();

    internal float starttime;
    internal bool onetime = true;

    protected override void OnUpdate()
    {
        if (onetime)
        {
            onetime = false;
            starttime = Time.Now;
        }
        foreach (var entry in delayedActions)
        {
            if (entry.Happend || Time.Now < starttime + entry.DelayScaledTime) continue;
            entry.Happend = true;
            entry.Action_.Invoke();
        }
    }
}

/// <summary>One step of a comic strip: a fill amount and the wait after showing it.</summary>
public sealed class FillDelay
{
    public float Fill;
    public float DelayAfter;
}
