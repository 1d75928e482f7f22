using Lifeline.Engine;
using Lifeline.Engine.Audio;

namespace Lifeline.Game.Audio;

/// <summary>
/// Every short effect of the game goes through here: the catalogue of effects, the repeat limits that keep a
/// pile of bodies from playing the same thud fifty times, and the mixer's master mute and time-scaled pitch.
/// One lives in the main scene.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>Time-scaled effects fall silent below this time scale rather than groan at a near-zero pitch.</summary>
    public const float MinAudibleTimeScale = 0.007f;

    /// <summary>Limited requests older than this are forgotten.</summary>
    public const float HistorySeconds = 20f;

    public static SoundManager? Instance { get; private set; }

    /// <summary>The mixer with "MasterVol", "SFXVol", "SFXTSVol", "SFXTSPitch" and "MusicVol"; the game's mixer when not set.</summary>
    public AudioMixer? AudioMixer_;

    public SoundInfo impaleHumanSI = new(), impaleObjectSI = new(), SharpSI = new(), jointSeparateSI = new();
    public SoundInfo ropeConnectStartSI = new(), ropeConnectEndSI = new(), ropeCanceledSI = new(), winSI = new();
    public SoundInfo buttonClick1SI = new(), buttonClick2SI = new(), buttonClick3SI = new(), buttonBackSI = new();
    public SoundInfo buyMissionSI = new(), objectImpactSI = new(), ragdollPartGirlImpactSI = new(), ragdollPartBoyImpactSI = new();
    public SoundInfo ropeCutSI = new(), fireBallSI = new(), fireBallImpactSI = new(), failStamp = new();
    public SoundInfo stickingToGlueSI = new(), blackHoleSuckedInSI = new(), ScreamBoySI = new(), ScreamGirlSI = new();
    public SoundInfo WaterSplashSI = new();
    public SoundInfo buttonPressSI = new(), punchSI = new(), piranhaBiteSI = new(), toiletFlushSI = new();

    internal readonly List<SoundPlayedHistory> spHistory = new(32);

    /// <summary>Result of the last limit test.</summary>
    internal bool canplay = true;

    private bool _warnedNoPool;

    private AudioMixer Mixer => AudioMixer_ ??= AudioMixer.Current;

    protected override void OnCreate()
    {
        Instance = this;
        SetMasterMute(false);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnUpdate() => PitchToTimeScale();

    /// <summary>
    /// Plays one effect on a pooled sound object, unless a request of the same kind came less than
    /// <paramref name="minDelay"/> seconds of scaled time ago. Refused requests renew the block, so a steady
    /// stream of requests plays only its first sound. <see cref="SoundTypes.Repeatable"/> is never limited.
    /// </summary>
    public SoundObj? playSound(SoundInfo si, float minDelay, SoundTypes soundtype)
    {
        if (soundtype != SoundTypes.Repeatable)
        {
            float now = Time.Now;
            canplay = true;
            for (int i = 0; i < spHistory.Count; i++)
            {
                if (spHistory[i].SoundType == soundtype && spHistory[i].PlayedTimescaled + minDelay > now)
                {
                    canplay = false;
                    break;
                }
            }
            spHistory.Add(new SoundPlayedHistory(now, soundtype));
            ForgetOlderThan(now);
            if (!canplay) return null;
        }

        var pool = SoundObjPool.Instance;
        if (pool == null)
        {
            if (!_warnedNoPool) Log.Error("SoundManager: no sound object pool in the scene; effects are silent");
            _warnedNoPool = true;
            return null;
        }
        var obj = pool.Pull();
        obj.Init(si ?? new SoundInfo());
        obj.GameObject.SetActive(true);
        return obj;
    }

    private void ForgetOlderThan(float now)
    {
        int kept = 0;
        for (int i = 0; i < spHistory.Count; i++)
            if (now < spHistory[i].PlayedTimescaled + HistorySeconds) spHistory[kept++] = spHistory[i];
        spHistory.RemoveRange(kept, spHistory.Count - kept);
    }

    /// <summary>Every frame: time-scaled effects play at the time scale's pitch, and not at all when time is all but frozen.</summary>
    public void PitchToTimeScale()
    {
        float scale = Time.Scale;
        Mixer.SetFloat(AudioMixer.SfxTimeScaledPitch, scale < MinAudibleTimeScale ? 0f : scale);
    }

    public void SetMasterMute(bool mute) => Mixer.SetFloat(AudioMixer.MasterVolume, mute ? Decibels.Silence : 0f);

    public bool IsMasterMuted() => Mixer.GetFloat(AudioMixer.MasterVolume, out float level) && level == Decibels.Silence;

    // The catalogue: each effect with its repeat limit (seconds of scaled time) and kind.
    public void PlayImpale(bool isHuman)
    {
        if (isHuman) playSound(impaleHumanSI, 0.4f, SoundTypes.ImpaleHuman);
        else playSound(impaleObjectSI, 0.2f, SoundTypes.ImpaleObject);
    }

    public void PlaySticking() => playSound(stickingToGlueSI, 0.2f, SoundTypes.StickingToGlue);
    public void PlaySharp() => playSound(SharpSI, 0.4f, SoundTypes.Sharp);
    public void PlayJointSeparate() => playSound(jointSeparateSI, 0.3f, SoundTypes.JointSeparate);
    public void PlayRopeConnectStart() => playSound(ropeConnectStartSI, 0f, SoundTypes.Repeatable);
    public void PlayRopeConnectEnd() => playSound(ropeConnectEndSI, 0f, SoundTypes.Repeatable);
    public void PlayRopeCanceled() => playSound(ropeCanceledSI, 0f, SoundTypes.Repeatable);
    public void PlayRopeCut() => playSound(ropeCutSI, 0.2f, SoundTypes.RopeCut);
    public void PlayWin() => playSound(winSI, 0f, SoundTypes.Repeatable);
    public void PlayFailStamp() => playSound(failStamp, 0f, SoundTypes.Repeatable);
    public void PlayButtonClick1() => playSound(buttonClick1SI, 0f, SoundTypes.Repeatable);
    public void PlayButtonClick2() => playSound(buttonClick2SI, 0f, SoundTypes.Repeatable);
    public void PlayButtonClick3() => playSound(buttonClick3SI, 0f, SoundTypes.Repeatable);
    public void PlayButtonBack() => playSound(buttonBackSI, 0f, SoundTypes.Repeatable);
    public void PlayBuyMissionSI() => playSound(buyMissionSI, 0f, SoundTypes.Repeatable);
    public void PlayRagdollPartBoyImpact() => playSound(ragdollPartBoyImpactSI, 2f, SoundTypes.RagdollPartBoyImpact);
    public void PlayRagdollPartGirlImpact() => playSound(ragdollPartGirlImpactSI, 2f, SoundTypes.RagdollPartGirlImpact);
    public void PlayObjectImpact() => playSound(objectImpactSI, 0.06f, SoundTypes.ObjectImpact);
    public void PlayFireBall() => playSound(fireBallSI, 0.1f, SoundTypes.FireBall);
    public void PlayFireBallImpact() => playSound(fireBallImpactSI, 0.2f, SoundTypes.FireBallImpact);
    public void PlayBlackHoleSuckedIn() => playSound(blackHoleSuckedInSI, 0.1f, SoundTypes.BlacHoleSuckedIn);
    public void PlayScream(bool isboy) => playSound(isboy ? ScreamBoySI : ScreamGirlSI, 0.3f, SoundTypes.Scream);
    public void PlayWaterSplashSI() => playSound(WaterSplashSI, 0.1f, SoundTypes.WaterSplash);
    public void PlayButtonPress() => playSound(buttonPressSI, 0.1f, SoundTypes.ButtonPress);
    public void PlayPunch() => playSound(punchSI, 0.1f, SoundTypes.Punch);
    public void PlayPiranhaBite() => playSound(piranhaBiteSI, 0.15f, SoundTypes.PiranhaBite);
    public void PlayToiletFlush() => playSound(toiletFlushSI, 0.3f, SoundTypes.ToiletFlush);
}
