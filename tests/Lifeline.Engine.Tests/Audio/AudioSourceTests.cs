/*
 * Checks how an audio source follows its scene object, its own settings and the real-time clock.
 * Tests build their scene through Setup, which returns a headless host, a source on a hidden
 * object and the host's mixer. A test then shows the object, starts the source by PlayOnAwake or
 * Play, moves the clock with AdvanceRealSeconds and reads IsPlaying and Time. Positions are
 * compared within 0.02 s, while stopped states are checked exactly.
 */
using Lifeline.Engine.Audio;
using Lifeline.Engine.Hosting;

namespace Lifeline.Engine.Tests.Audio;

/// <summary>Audio sources on scene objects in the headless game, whose mixer runs on the game's real-time clock.</summary>
public class AudioSourceTests
{
    private static (HeadlessHost Host, AudioSource Source, AudioMixer Mixer) Setup(float clipSeconds, bool playOnAwake = true)
    {
        var host = new HeadlessHost();
        var go = new GameObject("speaker");
        // Hidden before the source is added, so PlayOnAwake has nothing to act on until a test
        // shows the object.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = Signal.Tone(clipSeconds);
        source.PlayOnAwake = playOnAwake;
        host.Step();
        return (host, source, AudioMixer.Of(host.Runtime));
    }

    [Fact]
    public void Showing_the_object_starts_the_clip_and_it_ends_after_its_length_of_real_time()
    {
        var (host, source, _) = Setup(0.5f);
        Assert.False(source.IsPlaying);

        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying, "playing from the frame it was shown");

        host.AdvanceRealSeconds(0.45);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.45f, source.Time, 0.02f);
        // 0.45 + 0.1 = 0.55 s, just past the 0.5 s clip.
        host.AdvanceRealSeconds(0.1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Time_spent_before_play_does_not_count_and_time_scale_does_not_matter_outside_the_scaled_group()
    {
        var (host, source, _) = Setup(1f, playOnAwake: false);
        source.GameObject.SetActive(true);
        host.AdvanceRealSeconds(3);
        // If the scale applied to this source, half a real second would move it only 0.0025 s; the
        // expected 0.5 s shows it does not.
        Time.Scale = 0.005f;
        source.Play();
        host.AdvanceRealSeconds(0.5);
        Assert.Equal(0.5f, source.Time, 0.02f);
    }

    [Fact]
    public void A_source_in_the_time_scaled_group_slows_with_its_pitch()
    {
        var (host, source, mixer) = Setup(1f, playOnAwake: false);
        source.GameObject.SetActive(true);
        source.OutputAudioMixerGroup = mixer.FindGroup("SFXTS");
        mixer.SetFloat("SFXTSPitch", 0.5f);
        source.Play();
        host.AdvanceRealSeconds(1);
        Assert.Equal(0.5f, source.Time, 0.02f);
        mixer.SetFloat("SFXTSPitch", 0f);
        // Five seconds would outlast the remaining half second of clip at any pitch above 0.1, so
        // only a held position passes.
        host.AdvanceRealSeconds(5);
        Assert.Equal(0.5f, source.Time, 0.02f);
        Assert.True(source.IsPlaying, "frozen time holds the sound, it does not end it");
    }

    [Fact]
    public void Hiding_the_object_stops_the_sound_and_a_seek_before_play_sets_the_start()
    {
        var (host, source, _) = Setup(2f, playOnAwake: false);
        source.GameObject.SetActive(true);
        source.Time = 1.5f;
        source.Play();
        // The seek survives Play: 1.5 + 0.25 = 1.75 s, still inside the 2 s clip.
        host.AdvanceRealSeconds(0.25);
        Assert.Equal(1.75f, source.Time, 0.02f);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Field_changes_reach_a_playing_sound_and_a_new_clip_stops_the_old_one()
    {
        var (host, source, mixer) = Setup(1f, playOnAwake: false);
        source.GameObject.SetActive(true);
        source.Loop = true;
        source.Play();
        // Longer than the 1 s clip, so the source is still playing only because it loops.
        host.AdvanceRealSeconds(1.5);
        Assert.True(source.IsPlaying, "looping");

        mixer.Clock = null; // render it ourselves now
        var block = new float[2 * 256];
        source.Mute = true;
        mixer.Render(block);
        // Gain changes ramp across one block, so the first render may still carry the fade; the
        // second overwrites it and is the one measured.
        mixer.Render(block);
        Assert.Equal(0f, Signal.Peak(block));

        source.Clip = Signal.Tone(0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Copies_of_a_source_carry_its_configuration()
    {
        var (host, source, mixer) = Setup(0.3f, playOnAwake: false);
        source.Volume = 0.4f;
        source.Loop = true;
        source.OutputAudioMixerGroup = mixer.FindGroup("Music");
        var copy = EngineObject.Instantiate(source);
        host.Step();
        // Same, not Equal: the copy refers to the very clip and mixer group of its source, while
        // volume and loop are compared by value.
        Assert.Same(source.Clip, copy.Clip);
        Assert.Equal(0.4f, copy.Volume);
        Assert.True(copy.Loop);
        Assert.Same(source.OutputAudioMixerGroup, copy.OutputAudioMixerGroup);
    }
}
