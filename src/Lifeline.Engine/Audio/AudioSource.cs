namespace Lifeline.Engine.Audio;

/// <summary>
/// Plays a clip from a scene object through the mixer. The public fields are the configuration (scene files set
/// them; changes apply to a playing sound at once). With <see cref="PlayOnAwake"/> the clip starts whenever the
/// object becomes active; deactivating or destroying the object stops it. A sound started in a frame is heard in
/// the block the output renders after that frame.
/// </summary>
public sealed class AudioSource : Component, IVoiceOwner
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    public bool PlayOnAwake = true;

    /// <summary>Group the sound plays into; none means the mixer's master group.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup;

    private AudioVoice? _voice;

    private AudioVoice Voice
    {
        get
        {
            if (_voice == null)
            {
                var mixer = GameObject?.Runtime is { } runtime ? AudioMixer.Of(runtime) : AudioMixer.Current;
                _voice = new AudioVoice(mixer) { Owner = this };
            }
            return _voice;
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip has played out (never, when looping) or is stopped or paused.</summary>
    public bool IsPlaying
    {
        get
        {
            var voice = Voice;
            voice.ActiveMixer.Sync();
            ApplySettings(voice);
            return voice.IsPlaying;
        }
    }

    /// <summary>Playback position in seconds; set it to seek (also before <see cref="Play"/>, to start there).</summary>
    public float Time
    {
        get
        {
            var voice = Voice;
            voice.ActiveMixer.Sync();
            ApplySettings(voice);
            return voice.Time;
        }
        set
        {
            var voice = Voice;
            voice.ActiveMixer.Sync();
            ApplySettings(voice);
            voice.Time = value;
        }
    }

    public int TimeSamples
    {
        get
        {
            var voice = Voice;
            voice.ActiveMixer.Sync();
            ApplySettings(voice);
            return voice.TimeSamples;
        }
        set
        {
            var voice = Voice;
            ApplySettings(voice);
            voice.TimeSamples = value;
        }
    }

    public VoiceState PlaybackState => Voice.State;

    /// <summary>Makes the voice (and the game's mixer) ahead of the first play, for sources kept ready in a pool.</summary>
    public void PrepareVoice() => _ = Voice;

    /// <summary>Starts the clip (from the start if it was already playing, from the pause point if paused). No clip, no sound.</summary>
    public void Play()
    {
        var voice = Voice;
        ApplySettings(voice);
        voice.Play();
    }

    public void Stop() => _voice?.Stop();

    public void Pause() => _voice?.Pause();

    public void UnPause()
    {
        if (_voice == null) return;
        ApplySettings(_voice);
        _voice.UnPause();
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => _voice?.Stop();

    protected internal override void OnDestroyed() => _voice?.Stop();

    void IVoiceOwner.ApplySettings(AudioVoice voice) => ApplySettings(voice);

    private void ApplySettings(AudioVoice voice)
    {
        voice.Clip = Clip; // a new clip stops the old one
        voice.Volume = Volume;
        voice.Pitch = Pitch;
        voice.Loop = Loop;
        voice.Mute = Mute;
        voice.Group = OutputAudioMixerGroup;
    }
}
