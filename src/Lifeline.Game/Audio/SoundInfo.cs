using Lifeline.Engine.Audio;

namespace Lifeline.Game.Audio;

/// <summary>One effect as the main scene configures it: the clip and how a sound object should play it.</summary>
public sealed class SoundInfo
{
    public AudioClip? Clip;

    /// <summary>The group the sound object plays into: the normal or the time-scaled effects group.</summary>
    public AudioMixerGroup? OutputMixer;

    public bool Mute;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;

    /// <summary>Stop the sound when no level is loaded (leaving a level silences its effects).</summary>
    public bool OnlyInLevels = true;
}

/// <summary>A limited effect request: when (scaled game time) and of which kind.</summary>
public record struct SoundPlayedHistory(float PlayedTimescaled, SoundTypes SoundType);
