using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Routines;

namespace Lifeline.Game.GameFlow;

/// <summary>
/// The one writer of the time scale. It keeps a base speed to return to, slides the scale smoothly over physics
/// steps, and keeps the physics step length in proportion to the scale so that physics always runs 50 steps per
/// second of real time, each simulating less time.
/// </summary>
public sealed class TimeManager : Component
{
    /// <summary>Physics steps per second of real time at any non-zero scale.</summary>
    public const float StepsPerSecond = 50f;

    public static float normalTimeScale = 1f;
    public static float superSlowTimeScale = 0.005f;
    public static float slowTimeScale = 0.017f;
    public static float almostFreezeTimeScale = 0.0001f;
    public static float slowATimeScale = 0.3f;

    public static TimeManager? Instance { get; private set; }

    /// <summary>The fixed step at normal speed, captured once; −1 until then.</summary>
    public static float originalFixedTimeStep = -1f;

    internal TimeTypes baseTimeScaleType = TimeTypes.Normal;
    internal float baseTimeScaleValue = 1f;

    /// <summary>Real seconds of the automatic return to the base speed.</summary>
    public float lerpDurationToBasetime = 0.5f;

    /// <summary>Whether the scale slides back to the base by itself; scripted levels switch it off.</summary>
    public bool autoLerpToBase = true;

    /// <summary>The running slide, held until it has run to its end.</summary>
    internal Routine? lerptimeCo;

    protected override void OnCreate()
    {
        Instance = this;
        if (originalFixedTimeStep == -1f) originalFixedTimeStep = Time.FixedDelta;
        setTimeScale(1f);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public TimeTypes GetBaseTimeScaleType() => baseTimeScaleType;

    public float GetBaseTimeScaleValue() => baseTimeScaleValue;

    public static float ScaleOf(TimeTypes tt) => tt switch
    {
        TimeTypes.Normal => normalTimeScale,
        TimeTypes.SuperSlow => superSlowTimeScale,
        TimeTypes.Slow => slowTimeScale,
        TimeTypes.AlmostFreeze => almostFreezeTimeScale,
        TimeTypes.SlowA => slowATimeScale,
        _ => 0f,
    };

    /// <summary>Sets the base speed; −1 keeps the return duration. Only an immediate change touches the scale now.</summary>
    public void SetBaseTime(TimeTypes tt, float lerpDurationToBasetime_, bool imediateChange)
    {
        baseTimeScaleType = tt;
        baseTimeScaleValue = ScaleOf(tt);
        if (lerpDurationToBasetime_ != -1f) lerpDurationToBasetime = lerpDurationToBasetime_;
        if (!imediateChange) return;
        StopLerp();
        setTimeScale(baseTimeScaleValue);
    }

    /// <summary>
    /// Slides the scale to <paramref name="newtimeScale"/> over <paramref name="lerpDuration"/> real seconds, holds it
    /// <paramref name="waitAtTheEndUnscaled"/> real seconds, then leaves it to the automatic return to base.
    /// </summary>
    public void LerpTime(float newtimeScale, float lerpDuration, float waitAtTheEndUnscaled)
    {
        StopLerp();
        // A slide that has let go of its handle may still be in its last idle frame; it ends here.
        if (slideHandle != null && slideHandle.IsRunning) StopRoutine(slideHandle);
        // Every slide runs in the same routine and handle: hazards slow time often, and a slide allocates nothing.
        slide ??= new TimeSlide(this);
        slide.Begin(newtimeScale, lerpDuration, waitAtTheEndUnscaled);
        slideHandle = StartRoutine(slide, slideHandle);
        lerptimeCo = slideHandle;
    }

    private TimeSlide? slide;
    private Routine? slideHandle;

    /// <summary>At the end of this frame, puts the scale back to a value saved earlier (after a full-screen ad).</summary>
    public void SetTimetoLasttimescale(float lasttimescale) => StartRoutine(setAtEndOfFrame(lasttimescale));

    protected override void OnStep()
    {
        if (lerptimeCo == null && autoLerpToBase && Time.Scale != baseTimeScaleValue)
            LerpTime(baseTimeScaleValue, lerpDurationToBasetime, 0f);
    }

    // A stopped slide must let go of its handle, or the automatic return would stay off for good.
    private void StopLerp()
    {
        if (lerptimeCo == null) return;
        StopRoutine(lerptimeCo);
        lerptimeCo = null;
    }

    /// <summary>
    /// The slide as a routine: one step of the scale per physics step over the duration, then the target, a hold of
    /// real seconds, and two frames before the handle is let go (so the automatic return waits for them).
    /// </summary>
    private sealed class TimeSlide : IEnumerator
    {
        private readonly TimeManager _owner;
        private readonly SecondsWait _hold = new(0f, real: true);
        private float _start, _target, _duration, _holdSeconds;
        private int _steps, _elapsed, _stage;

        public TimeSlide(TimeManager owner) => _owner = owner;

        public object? Current { get; private set; }

        public void Begin(float target, float duration, float hold)
        {
            _target = target;
            _duration = duration;
            _holdSeconds = hold;
            _stage = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_stage)
            {
                case 0:
                    _start = Time.Scale;
                    _steps = (int)(_duration * StepsPerSecond);
                    _elapsed = 0;
                    _stage = 1;
                    goto case 1;
                case 1:
                    if (_elapsed <= _steps)
                    {
                        _elapsed++;
                        float t = _steps == 0 ? 1f : Math.Clamp(_elapsed / (float)_steps, 0f, 1f);
                        setTimeScale(_start + t * (_target - _start));
                        Current = Wait.NextStep;
                        return true;
                    }
                    setTimeScale(_target);
                    _hold.Seconds = _holdSeconds;
                    Current = _hold;
                    _stage = 2;
                    return true;
                case 2:
                    Current = null;
                    _stage = 3;
                    return true;
                case 3:
                    if (ReferenceEquals(_owner.lerptimeCo, _owner.slideHandle)) _owner.lerptimeCo = null;
                    Current = null;
                    _stage = 4;
                    return true;
                default:
                    return false;
            }
        }

        public void Reset() => _stage = 0;
    }

    private IEnumerator setAtEndOfFrame(float scale)
    {
        yield return Wait.EndOfFrame;
        setTimeScale(scale);
    }

    private static void setTimeScale(float timescale)
    {
        Time.Scale = timescale;
        Time.FixedDelta = timescale == 0f ? originalFixedTimeStep : Time.Scale * originalFixedTimeStep;
    }
}
