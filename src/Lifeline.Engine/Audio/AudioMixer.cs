using System.Runtime.CompilerServices;

namespace Lifeline.Engine.Audio;

/// <summary>
/// The software mixer: a tree of groups under "Master", exposed parameters set by name, and the playing voices.
/// <see cref="Render"/> produces interleaved float blocks for an output device; <see cref="Advance"/> moves the
/// same playback clock on without producing sound, for the headless host. Drive a mixer with one of them, not both.
/// Rendering allocates nothing. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Names of the game's standard groups and exposed parameters.</summary>
    public const string MasterGroup = "Master", SfxGroup = "SFX", SfxTimeScaledGroup = "SFXTS", MusicGroup = "Music";
    public const string MasterVolume = "MasterVol", SfxVolume = "SFXVol", SfxTimeScaledVolume = "SFXTSVol",
        MusicVolume = "MusicVol", SfxTimeScaledPitch = "SFXTSPitch";

    private static readonly ConditionalWeakTable<Runtime, AudioMixer> PerRuntime = new();
    private static AudioMixer? _detached;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, (AudioMixerGroup Group, bool IsPitch)> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioVoice> _voices = new(64);
    private double _advanceRemainder;
    private Func<double>? _clock;
    private double _clockLast;

    public AudioMixer(int sampleRate = 44100, int channels = 2)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo");
        SampleRate = sampleRate;
        Channels = channels;
        Master = new AudioMixerGroup(this, MasterGroup, null);
        _groups.Add(Master);
    }

    /// <summary>
    /// The game's mixer of a running game (Master with SFX, SFXTS and Music under it), made on first use. Until an
    /// output device takes it over (<see cref="Clock"/> set to null), its sounds run on the game's real-time clock,
    /// so a headless game hears nothing but still sees sounds start, play out and end on time.
    /// </summary>
    public static AudioMixer Of(Runtime runtime) => PerRuntime.GetValue(runtime, static r =>
    {
        var mixer = CreateGameMixer();
        mixer.Clock = () => r.Time.RealNowPrecise;
        return mixer;
    });

    /// <summary>The mixer of the current game; outside a game, one clock-less mixer of the process.</summary>
    public static AudioMixer Current => Runtime.HasCurrent ? Of(Runtime.Current) : _detached ??= CreateGameMixer();

    /// <summary>
    /// Seconds of a clock the voices follow instead of being rendered (the headless case). When null, only
    /// <see cref="Render"/> and <see cref="Advance"/> move playback on: an output device owns the mixer.
    /// </summary>
    public Func<double>? Clock
    {
        get => _clock;
        set
        {
            _clock = value;
            _clockLast = value?.Invoke() ?? 0;
        }
    }

    /// <summary>Brings playback up to the clock's time, when following one.</summary>
    public void Sync()
    {
        if (_clock == null) return;
        double now = _clock();
        if (now <= _clockLast) return;
        double elapsed = now - _clockLast;
        _clockLast = now;
        Advance(elapsed);
    }

    /// <summary>
    /// The mixer the game expects: "MasterVol" on Master; "SFXVol", "SFXTSVol" and "MusicVol" on the groups below
    /// it; "SFXTSPitch" on the time-scaled effects group so that effects routed there slow down with the game.
    /// </summary>
    public static AudioMixer CreateGameMixer(int sampleRate = 44100, int channels = 2)
    {
        var mixer = new AudioMixer(sampleRate, channels);
        mixer.Expose(MasterVolume, mixer.Master, isPitch: false);
        mixer.Expose(SfxVolume, mixer.AddGroup(SfxGroup), isPitch: false);
        var timeScaled = mixer.AddGroup(SfxTimeScaledGroup);
        mixer.Expose(SfxTimeScaledVolume, timeScaled, isPitch: false);
        mixer.Expose(SfxTimeScaledPitch, timeScaled, isPitch: true);
        mixer.Expose(MusicVolume, mixer.AddGroup(MusicGroup), isPitch: false);
        return mixer;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Voices currently sounding (or held by a zero pitch).</summary>
    public int PlayingVoiceCount => _voices.Count;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (FindGroup(name) != null) throw new ArgumentException($"the mixer already has a group named \"{name}\"");
        if (parent != null && parent.Mixer != this) throw new ArgumentException("the parent group belongs to another mixer");
        var group = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>Makes a group's volume (in dB) or pitch (a rate factor) settable by name.</summary>
    public void Expose(string parameter, AudioMixerGroup group, bool isPitch)
    {
        if (group.Mixer != this) throw new ArgumentException("the group belongs to another mixer");
        _parameters[parameter] = (group, isPitch);
    }

    /// <summary>Sets an exposed parameter: a volume in dB or a pitch factor. False when no such parameter exists.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.TryGetValue(name, out var p)) return false;
        Sync(); // the old value holds for the time already passed
        if (p.IsPitch) p.Group.Pitch = value;
        else p.Group.VolumeDb = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (!_parameters.TryGetValue(name, out var p))
        {
            value = 0f;
            return false;
        }
        value = p.IsPitch ? p.Group.Pitch : p.Group.VolumeDb;
        return true;
    }

    internal void Enlist(AudioVoice voice)
    {
        if (voice.InMixer) return;
        Sync(); // time that passed before the voice started must not count against it
        voice.InMixer = true;
        _voices.Add(voice);
    }

    /// <summary>
    /// Mixes every playing voice into the buffer (interleaved, <see cref="Channels"/> per frame), overwriting it.
    /// Voices that end during the block are stopped; the output is kept within [-1, 1].
    /// </summary>
    public void Render(Span<float> buffer)
    {
        buffer.Clear();
        int frames = buffer.Length / Channels;
        if (frames == 0) return;

        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            voice.Owner?.ApplySettings(voice);
            if (voice.State != VoiceState.Playing || voice.Clip == null || voice.ActiveMixer != this)
            {
                Drop(i);
                continue;
            }
            MixVoice(voice, buffer, frames);
            if (voice.State != VoiceState.Playing) Drop(i);
        }

        for (int i = 0; i < buffer.Length; i++)
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
    }

    /// <summary>Moves every playing voice on by this much real time without producing sound.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        double exact = seconds * SampleRate + _advanceRemainder;
        long frames = (long)exact;
        _advanceRemainder = exact - frames;
        if (frames == 0) return;

        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var voice = _voices[i];
            voice.Owner?.ApplySettings(voice);
            var clip = voice.Clip;
            if (voice.State != VoiceState.Playing || clip == null || voice.ActiveMixer != this)
            {
                Drop(i);
                continue;
            }
            double step = Step(voice, clip);
            double end = voice.Position + step * frames;
            if (end < clip.SampleCount) voice.Position = end;
            else if (voice.Loop) voice.Position = end % clip.SampleCount;
            else
            {
                voice.Finish();
                Drop(i);
            }
        }
    }

    /// <summary>Stops every voice of this mixer at once (leaving a level, shutting down).</summary>
    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            _voices[i].Stop();
            Drop(i);
        }
    }

    private double Step(AudioVoice voice, AudioClip clip)
    {
        float pitch = voice.Pitch * (voice.Group ?? Master).EffectivePitch;
        return pitch * (double)clip.SampleRate / SampleRate;
    }

    private void MixVoice(AudioVoice voice, Span<float> buffer, int frames)
    {
        var clip = voice.Clip!;
        double step = Step(voice, clip);
        if (step <= 0) return; // held still: silent, and it resumes where it was

        var group = voice.Group ?? Master;
        float target = voice.Mute ? 0f : voice.Volume * group.EffectiveGain;
        float start = voice.LastGain < 0f ? target : voice.LastGain;
        voice.LastGain = target;
        float slope = (target - start) / frames;

        float[] samples = clip.Samples;
        int count = samples.Length;
        double pos = voice.Position;
        int channels = Channels;
        for (int f = 0; f < frames; f++)
        {
            int index = (int)pos;
            float frac = (float)(pos - index);
            float s0 = samples[index];
            float s1 = index + 1 < count ? samples[index + 1] : voice.Loop ? samples[0] : 0f;
            float value = (s0 + (s1 - s0) * frac) * (start + slope * f);
            int o = f * channels;
            buffer[o] += value;
            if (channels == 2) buffer[o + 1] += value;

            pos += step;
            if (pos >= count)
            {
                if (!voice.Loop)
                {
                    voice.Finish();
                    return;
                }
                pos %= count;
            }
        }
        voice.Position = pos;
    }

    private void Drop(int index)
    {
        var voice = _voices[index];
        voice.InMixer = false;
        int last = _voices.Count - 1;
        _voices[index] = _voices[last];
        _voices.RemoveAt(last);
    }
}
