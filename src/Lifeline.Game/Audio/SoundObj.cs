using Lifeline.Engine;
using Lifeline.Engine.Audio;

namespace Lifeline.Game.Audio;

/// <summary>
/// A pooled player of one effect. Its audio source starts when the object is shown; once the sound has ended
/// (or was stopped because the level was left) the object goes back to the pool.
/// </summary>
public sealed class SoundObj : Component
{
    public AudioSource? audiosource;

    public SoundInfo? soundInfo;

    private AudioSource Source
    {
        get
        {
            if (audiosource == null)
            {
                audiosource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
                audiosource.PlayOnAwake = true;
            }
            return audiosource;
        }
    }

    /// <summary>Makes the audio source and its voice now, so the first effect this object plays allocates nothing.</summary>
    public void Prepare() => Source.PrepareVoice();

    /// <summary>Copies the effect's clip and playing settings into the audio source.</summary>
    public void Init(SoundInfo si)
    {
        soundInfo = si;
        var source = Source;
        source.Clip = si.Clip;
        source.Volume = si.Volume;
        source.Loop = si.Loop;
        source.Mute = si.Mute;
        source.Pitch = si.Pitch;
        source.OutputAudioMixerGroup = si.OutputMixer;
    }

    protected override void OnUpdate()
    {
        var source = Source;
        if (soundInfo != null && soundInfo.OnlyInLevels && !SoundContext.IsLevelLoaded()) source.Stop();
        if (!source.IsPlaying && SoundObjPool.Instance is { } pool) pool.Push(this);
    }
}
