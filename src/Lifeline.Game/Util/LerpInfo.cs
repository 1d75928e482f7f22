namespace Lifeline.Game.Util;

/// <summary>One configured slow motion: where time slides to, how fast, how long it holds, and when it may start.</summary>
public sealed class LerpInfo
{
    public bool Active;
    public bool AlreadyHappend;
    public float TimeScale = 0.2f;

    /// <summary>Real seconds of the slide.</summary>
    public float Duration = 0.25f;

    /// <summary>Real seconds the slowed time holds before returning to the base speed.</summary>
    public float WaitAfter = 2.5f;

    /// <summary>Least real time since the level started.</summary>
    public float DelayedStartUnscaled;

    /// <summary>Least scaled time since the level started.</summary>
    public float DelayedStartScaled;
}
