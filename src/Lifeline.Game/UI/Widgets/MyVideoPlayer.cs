using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Engine.UI;
using Lifeline.Game.Audio;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.UI;

/// <summary>
/// The tutorial "video" of a level: a short clip played in a panel while the level is frozen and silent, once
/// per level (not again on replays in a row). The close button appears when the clip has played to its end; the
/// sound comes back when it is closed, or when the level is left while it plays.
/// </summary>
public sealed class MyVideoPlayer : Component
{
    public VideoPlayer? vp;

    /// <summary>Where the clip's frames are shown.</summary>
    public UIImage? screen;

    public GameObject? closeButton;
    public bool onlyOncePerLevelShow = true;

    /// <summary>Scene name of the level in which a video was last shown in this run of the game.</summary>
    public static string lastLevelShowen
    {
        get => Runtime.HasCurrent && ReferenceEquals(_shownIn, Runtime.Current) ? _lastLevelShowen : "";
        set
        {
            _lastLevelShowen = value ?? "";
            _shownIn = Runtime.HasCurrent ? Runtime.Current : null;
        }
    }

    // A new runtime is a new run: a video seen in an earlier one (a replay in the same process) shows again.
    private static string _lastLevelShowen = "";
    private static Runtime? _shownIn;

    /// <summary>The master mute as it was before the video.</summary>
    public bool muted;

    public bool firstframe = true;

    private bool _holdingSound;
    private int _shownFrame = -1;

    public event Action? EndReached;

    protected override void OnCreate()
    {
        if (onlyOncePerLevelShow && lastLevelShowen == GameManager.CurrentLevelSceneName)
        {
            GameObject.SetActive(false);
            return;
        }
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            muted = sound.IsMasterMuted();
            sound.SetMasterMute(true);
            _holdingSound = true;
        }
        if (closeButton != null) closeButton.SetActive(false);
        if (vp != null) vp.EndReached += OnEndReached;
        StartRoutine(DelayHints());
    }

    /// <summary>The HUD's hint timers wait while the video shows.</summary>
    private IEnumerator DelayHints()
    {
        while (true)
        {
            yield return Wait.RealSeconds(1f);
            var level = LevelManager.Instance;
            if (level != null) level.ExtraDelaysLikeDimedTutorials += 1f;
        }
    }

    protected override void OnStep()
    {
        if (!firstframe) return;
        firstframe = false;
        lastLevelShowen = GameManager.CurrentLevelSceneName;
        TimeManager.Instance?.SetBaseTime(TimeTypes.Freeze, -1f, true);
    }

    protected override void OnUpdate()
    {
        if (vp == null || screen == null || vp.Frames.Count == 0) return;
        int frame = vp.FrameIndex;
        if (frame == _shownFrame) return;
        _shownFrame = frame;
        screen.Sprite = vp.Frames[frame];
    }

    private void OnEndReached(VideoPlayer player)
    {
        if (closeButton != null) closeButton.SetActive(true);
        EndReached?.Invoke();
    }

    public void CloseButton()
    {
        GiveSoundBack();
        GameObject.SetActive(false);
        TimeManager.Instance?.SetBaseTime(TimeTypes.Normal, -1f, true);
    }

    private void GiveSoundBack()
    {
        if (!_holdingSound) return;
        _holdingSound = false;
        SoundManager.Instance?.SetMasterMute(muted);
    }

    // Leaving the level while the video plays must not leave the game silent.
    protected override void OnDestroyed()
    {
        GiveSoundBack();
        if (vp != null) vp.EndReached -= OnEndReached;
    }
}
