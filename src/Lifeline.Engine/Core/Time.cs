namespace Lifeline.Engine;

/// <summary>
/// The clock of a running game. Scaled time advances by real time × <see cref="Scale"/>. Physics steps run
/// 50 times per second of real time at any non-zero scale (each simulating <see cref="FixedDelta"/> seconds)
/// and not at all at scale 0.
/// </summary>
public sealed class TimeState
{
    private float _scale = 1f;

    /// <summary>The step length at normal speed; settable, 0.02 s by default.</summary>
    public float NormalFixedDelta { get; set; } = 0.02f;

    /// <summary>Simulated seconds per physics step. Setting <see cref="Scale"/> sets it to scale × the normal step.</summary>
    public float FixedDelta { get; set; } = 0.02f;

    public float Scale
    {
        get => _scale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "the time scale must be 0 or more");
            _scale = value;
            FixedDelta = value > 0f ? value * NormalFixedDelta : NormalFixedDelta;
        }
    }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The most physics steps one frame may run to catch up after a long frame.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public float UnscaledDelta { get; private set; }
    public int FrameCount { get; private set; }
    public long StepCount { get; private set; }

    internal double ScaledNow { get; private set; }
    internal double RealNowPrecise { get; private set; }
    internal bool InStep { get; set; }

    /// <summary>Seconds of scaled time of this frame; inside a physics step, the step's simulated seconds.</summary>
    public float Delta => InStep ? FixedDelta : UnscaledDelta * _scale;

    public float Now => (float)ScaledNow;
    public float RealNow => (float)RealNowPrecise;

    private double _stepAccumulator;

    /// <summary>A frame of a paused game: real time passes, scaled time and physics stand still.</summary>
    internal void BeginPausedFrame(double realDelta)
    {
        UnscaledDelta = (float)realDelta;
        FrameCount++;
        RealNowPrecise += realDelta;
    }

    internal void BeginFrame(double realDelta)
    {
        UnscaledDelta = (float)realDelta;
        FrameCount++;
        RealNowPrecise += realDelta;
        ScaledNow += realDelta * _scale;
        _stepAccumulator += realDelta;
    }

    /// <summary>True while another physics step is due this frame; consumes its share of real time.</summary>
    internal bool TakeStep(ref int takenThisFrame)
    {
        if (_scale <= 0f || FixedDelta <= 0f) { _stepAccumulator = 0; return false; }
        double interval = (double)FixedDelta / _scale;
        if (_stepAccumulator + 1e-7 < interval) return false;
        if (takenThisFrame >= MaxStepsPerFrame)
        {
            _stepAccumulator %= interval; // drop the backlog rather than spiral
            return false;
        }
        _stepAccumulator -= interval;
        if (_stepAccumulator < 0) _stepAccumulator = 0;
        takenThisFrame++;
        StepCount++;
        return true;
    }
}

/// <summary>Static access to the running game's clock.</summary>
public static class Time
{
    private static TimeState T => Runtime.Current.Time;

    public static float Scale { get => T.Scale; set => T.Scale = value; }
    public static float FixedDelta { get => T.FixedDelta; set => T.FixedDelta = value; }
    public static float NormalFixedDelta { get => T.NormalFixedDelta; set => T.NormalFixedDelta = value; }
    public static float Delta => T.Delta;
    public static float UnscaledDelta => T.UnscaledDelta;
    public static float Now => T.Now;
    public static float RealNow => T.RealNow;
    public static int FrameCount => T.FrameCount;
    public static long StepCount => T.StepCount;
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
    public static DateTime LocalNow => Runtime.Current.Clock.LocalNow;
}

/// <summary>Local date and time as the game sees it: the host's clock, or a date a test sets.</summary>
public sealed class GameClock
{
    private readonly TimeState _time;
    private DateTime _localAtStart;
    private double _realAtStart;

    internal GameClock(TimeState time, DateTime localAtStart)
    {
        _time = time;
        _localAtStart = localAtStart;
    }

    public DateTime LocalNow => _localAtStart.AddSeconds(_time.RealNowPrecise - _realAtStart);

    /// <summary>From now on the local time is <paramref name="now"/> plus the real time that passes.</summary>
    public void SetLocalNow(DateTime now)
    {
        _localAtStart = DateTime.SpecifyKind(now, DateTimeKind.Local);
        _realAtStart = _time.RealNowPrecise;
    }
}
