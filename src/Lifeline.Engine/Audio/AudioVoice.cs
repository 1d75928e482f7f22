namespace Lifeline.Engine.Audio;

/// <summary>
/// The playback state of one sound: which clip, where in it, how loud and how fast, through which group.
/// <see cref="AudioSource"/> wraps one for scene objects; the mixer reads it when rendering.
/// </summary>
public sealed class AudioVoice
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioVoice(AudioMixer mixer) => Mixer = mixer;

    /// <summary>The mixer this voice sounds through when it has no group of its own.</summary>
    public AudioMixer Mixer { get; internal set; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Stop();
        }
    }

    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Rate factor, 0 to 3; 0 holds the sound still and silent.</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 3f); }

    public bool Loop { get; set; }

    /// <summary>A muted voice keeps playing, silently.</summary>
    public bool Mute { get; set; }

    /// <summary>Output group; none means the mixer's master group.</summary>
    public AudioMixerGroup? Group { get; set; }

    public VoiceState State { get; private set; }

    /// <summary>True from <see cref="Play"/> until the clip ends (unless looping) or the voice is stopped or paused.</summary>
    public bool IsPlaying => State == VoiceState.Playing;

    /// <summary>Read position in clip samples (fractional while resampling).</summary>
    internal double Position;

    /// <summary>Gain used at the end of the last rendered block; gain changes ramp from it to avoid clicks.</summary>
    internal float LastGain = -1f;

    internal bool InMixer;

    /// <summary>The component whose fields configure this voice; the mixer reads them before each block.</summary>
    internal IVoiceOwner? Owner;

    /// <summary>Playback position in seconds; settable to seek (kept inside the clip).</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(Position / _clip.SampleRate);
        set => Seek(value * (double)(_clip?.SampleRate ?? 0));
    }

    public int TimeSamples
    {
        get => (int)Position;
        set => Seek(value);
    }

    /// <summary>
    /// Starts the clip: from the start when already playing, from the paused point when paused, otherwise from the
    /// current position (0 unless <see cref="Time"/> was set). Audible from the next rendered block. No clip, no sound.
    /// </summary>
    public void Play()
    {
        if (_clip == null || _clip.SampleCount == 0)
        {
            State = VoiceState.Stopped;
            return;
        }
        if (State == VoiceState.Playing) Position = 0;
        State = VoiceState.Playing;
        LastGain = -1f;
        ActiveMixer.Enlist(this);
    }

    public void Stop()
    {
        State = VoiceState.Stopped;
        Position = 0;
    }

    public void Pause()
    {
        if (State == VoiceState.Playing) State = VoiceState.Paused;
    }

    public void UnPause()
    {
        if (State != VoiceState.Paused) return;
        State = VoiceState.Playing;
        ActiveMixer.Enlist(this);
    }

    internal AudioMixer ActiveMixer => Group?.Mixer ?? Mixer;

    /// <summary>Called by the mixer when a one-shot runs off its end.</summary>
    internal void Finish()
    {
        State = VoiceState.Stopped;
        Position = 0;
    }

    private void Seek(double samples)
    {
        int count = _clip?.SampleCount ?? 0;
        Position = count == 0 || double.IsNaN(samples) ? 0 : Math.Clamp(samples, 0, count - 1);
    }
}

public enum VoiceState { Stopped, Playing, Paused }

/// <summary>Something whose settings a voice takes just before it sounds, so changes apply at once.</summary>
internal interface IVoiceOwner
{
    void ApplySettings(AudioVoice voice);
}
