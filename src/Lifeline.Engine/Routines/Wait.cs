namespace Lifeline.Engine.Routines;

/// <summary>What a routine can yield. <c>yield return null</c> waits for the next frame.</summary>
public abstract class WaitInstruction
{
    internal abstract WaitKind Kind { get; }
}

internal enum WaitKind { Frame, ScaledSeconds, RealSeconds, Step, EndOfFrame, Condition, Routine }

public static class Wait
{
    /// <summary>The next physics step (resumes right after the world step and its contact callbacks).</summary>
    public static readonly WaitInstruction NextStep = new StepWait();

    /// <summary>The end of the current frame, after drawing.</summary>
    public static readonly WaitInstruction EndOfFrame = new EndOfFrameWait();

    /// <summary>Seconds of scaled time (slowed and frozen with the game).</summary>
    public static WaitInstruction Seconds(float seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Seconds of real time, unaffected by the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    public static WaitInstruction Until(Func<bool> condition) => new ConditionWait(condition, until: true);
    public static WaitInstruction While(Func<bool> condition) => new ConditionWait(condition, until: false);

    private sealed class StepWait : WaitInstruction { internal override WaitKind Kind => WaitKind.Step; }
    private sealed class EndOfFrameWait : WaitInstruction { internal override WaitKind Kind => WaitKind.EndOfFrame; }
}

/// <summary>
/// A wait for seconds of scaled or real time. <see cref="Wait.Seconds"/> and <see cref="Wait.RealSeconds"/> make a
/// new one each time; a routine that waits again and again can keep one and set <see cref="Seconds"/> before each
/// yield (the length is read when it is yielded).
/// </summary>
public sealed class SecondsWait : WaitInstruction
{
    public float Seconds;
    public readonly bool Real;
    public SecondsWait(float seconds, bool real) { Seconds = seconds; Real = real; }
    internal override WaitKind Kind => Real ? WaitKind.RealSeconds : WaitKind.ScaledSeconds;
}

internal sealed class ConditionWait : WaitInstruction
{
    private readonly Func<bool> _condition;
    private readonly bool _until;
    public ConditionWait(Func<bool> condition, bool until) { _condition = condition; _until = until; }
    internal override WaitKind Kind => WaitKind.Condition;
    public bool Satisfied => _condition() == _until;
}
