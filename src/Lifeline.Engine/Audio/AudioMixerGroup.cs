namespace Lifeline.Engine.Audio;

/// <summary>
/// A bus of the mixer: sources routed to it are scaled by its volume and sped up or slowed down by its pitch,
/// and by those of every group above it.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _volumeDb;
    private float _pitch = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Volume in dB, −80 (silence) to +20.</summary>
    public float VolumeDb
    {
        get => _volumeDb;
        set => _volumeDb = float.IsNaN(value) ? Decibels.Silence : Math.Clamp(value, Decibels.Silence, 20f);
    }

    /// <summary>Playback-rate factor, 0 (frozen, silent) to 10; resampled, so pitch and tempo change together.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 10f);
    }

    /// <summary>Linear gain from this group to the output.</summary>
    public float EffectiveGain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent) gain *= Decibels.ToGain(g._volumeDb);
            return gain;
        }
    }

    /// <summary>Rate factor from this group to the output.</summary>
    public float EffectivePitch
    {
        get
        {
            float pitch = 1f;
            for (var g = this; g != null; g = g.Parent) pitch *= g._pitch;
            return pitch;
        }
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
