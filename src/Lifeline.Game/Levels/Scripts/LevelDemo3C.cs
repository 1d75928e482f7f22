using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// A camera show that ends in frozen time: the camera's animation tours the scene while two slow-motion beats
/// play, and its last event freezes time; ten seconds into the show, once frozen, the player's phase begins.
/// Sits on the camera, beside the animator whose events call <see cref="LevelTimeSlow"/>.
/// </summary>
public sealed class LevelDemo3C : Component
{
    /// <summary>Real seconds from the first frame before the player's phase may begin.</summary>
    public const float PlayAfterSeconds = 10f;

    public Animator? cameraAnimator;
    public float starttime;
    public bool onetime = true;

    private bool _waitingForFreeze;

    protected override void OnCreate()
    {
        if (cameraAnimator != null) cameraAnimator.Enabled = false;
    }

    protected override void OnStart()
    {
        if (LevelManager.Instance != null) LevelManager.Instance.AutoTimeSlow = false;
    }

    protected override void OnUpdate()
    {
        if (onetime)
        {
            onetime = false;
            starttime = Time.RealNow;
            if (cameraAnimator != null) cameraAnimator.Enabled = true;
            StartRoutine(SlowBeats());
        }
        var level = LevelManager.Instance;
        if (_waitingForFreeze && level != null && Time.Scale < 0.001f && Time.RealNow >= starttime + PlayAfterSeconds)
        {
            _waitingForFreeze = false;
            level.StartPlaying();
        }
    }

    /// <summary>The camera animation's last event: time sinks to almost frozen.</summary>
    public void LevelTimeSlow()
    {
        var time = TimeManager.Instance;
        if (time != null)
        {
            time.SetBaseTime(TimeTypes.AlmostFreeze, -1f, false);
            time.LerpTime(TimeManager.almostFreezeTimeScale, 2f, 0f);
        }
        _waitingForFreeze = true;
    }

    private IEnumerator SlowBeats()
    {
        yield return Wait.Seconds(5.4f);
        TimeManager.Instance?.LerpTime(0.4f, 0.2f, 2f);
        yield return Wait.Seconds(5.25f);
        TimeManager.Instance?.LerpTime(0.4f, 0.2f, 2f);
    }
}
