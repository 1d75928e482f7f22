/*
 * Drives the mixer directly, without a scene, and measures what comes out. A test creates the game
 * mixer, attaches voices through the Voice helper, sets exposed parameters by name and then either
 * renders blocks or calls Advance to move time without output. Signal supplies the test tones and
 * measures peak, length and pitch. Many expected values are plain arithmetic on the clip length,
 * the pitch and the decibel level, so a change to the mixing rules shows up as a wrong number
 * here.
 */
using Lifeline.Engine.Audio;

namespace Lifeline.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// A null group name leaves the voice without a group, so group parameters such as SFXTSPitch
    /// should not touch it. The voice is returned stopped; the caller must call Play.
    /// </summary>
    private static AudioVoice Voice(AudioMixer mixer, AudioClip clip, string? group = null, float pitch = 1f) =>
        new(mixer) { Clip = clip, Pitch = pitch, Group = group == null ? null : mixer.FindGroup(group) };

    [Theory]
    [InlineData(1f, null, 1f, 1f)]
    [InlineData(0.5f, null, 1f, 2f)]
    [InlineData(2f, null, 1f, 0.5f)]
    [InlineData(1f, "SFXTS", 0.5f, 2f)]   // the time-scaled group at half speed
    [InlineData(0.5f, "SFXTS", 0.5f, 4f)] // source and group pitches multiply
    [InlineData(1f, "SFX", 1f, 1f)]
    public void A_clip_lasts_its_length_divided_by_the_pitch(float sourcePitch, string? group, float groupPitch, float stretch)
    {
        // The rate matches the tone's 44100 Hz, so at pitch 1 one output frame uses one clip
        // sample and lengths compare directly.
        var mixer = AudioMixer.CreateGameMixer(44100, 2);
        mixer.SetFloat("SFXTSPitch", groupPitch);
        var clip = Signal.Tone(0.2f);
        var voice = Voice(mixer, clip, group, sourcePitch);
        voice.Play();

        var output = Signal.RenderUntilSilent(mixer, 5f);

        Assert.False(voice.IsPlaying);
        // The 0.2 s tone has 8820 samples. With source and group both at half speed the stretch is
        // 4, giving 35280 samples, within 1 %. That is 0.8 s, well under the 5 s render limit.
        Assert.Equal(clip.SampleCount * stretch, Signal.SoundingLength(output), clip.SampleCount * stretch * 0.01);
        // Resampled, not cut: half pitch halves the heard frequency.
        double heard = Signal.Pitch(output, 100, 1500);
        // The expected pitch runs from 110 Hz (440 × 0.5 × 0.5) to 880 Hz, so the 100 to 1500 Hz
        // search covers every row. A clip merely cut or padded to length would still sound at 440
        // Hz and fail.
        Assert.Equal(440.0 * sourcePitch * (group == "SFXTS" ? groupPitch : 1f), heard, 440.0 * 0.03);
    }

    [Theory]
    [InlineData("MasterVol", "SFX")]
    [InlineData("MasterVol", "Music")]
    [InlineData("SFXVol", "SFX")]
    [InlineData("SFXTSVol", "SFXTS")]
    [InlineData("MusicVol", "Music")]
    public void A_group_at_minus_80_dB_is_silent_and_its_siblings_are_not(string parameter, string silencedGroup)
    {
        var mixer = AudioMixer.CreateGameMixer();
        Assert.True(mixer.SetFloat(parameter, -80f));
        var clip = Signal.Tone(0.1f);
        var inside = Voice(mixer, clip, silencedGroup);
        inside.Play();
        // Rendering goes on until this voice has finished, so the sibling started next is measured
        // alone.
        Assert.Equal(0f, Signal.Peak(Signal.RenderUntilSilent(mixer, 1f)));

        // Music is the sibling for both effect groups, and SFX is the sibling for Music. MasterVol
        // sits above them all, so there the sibling must be silent too; otherwise it keeps the
        // tone's default amplitude of 0.5.
        string sibling = silencedGroup == "Music" ? "SFX" : "Music";
        Voice(mixer, clip, sibling).Play();
        float siblingPeak = Signal.Peak(Signal.RenderUntilSilent(mixer, 1f));
        if (parameter == "MasterVol") Assert.Equal(0f, siblingPeak);
        else Assert.Equal(0.5f, siblingPeak, 0.01f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-79.9f, 0.000101f)]
    public void Group_levels_scale_the_amplitude_by_the_decibel_rule(float db, float gain)
    {
        var mixer = AudioMixer.CreateGameMixer();
        mixer.SetFloat("SFXVol", db);
        // With amplitude 1 the measured peak is the gain itself, 10^(dB / 20): −20 dB gives 0.1.
        // The −79.9 dB row lies just above the floor and must still give a faint signal, not
        // silence. The tolerance is 1 % of the gain, so it stays strict for tiny values.
        Voice(mixer, Signal.Tone(0.1f, amplitude: 1f), "SFX").Play();
        Assert.Equal(gain, Signal.Peak(Signal.RenderUntilSilent(mixer, 1f)), gain * 0.01f);
    }

    [Fact]
    public void The_time_scaled_group_follows_its_pitch_and_holds_still_at_zero()
    {
        var mixer = AudioMixer.CreateGameMixer(44100, 1);
        var clip = Signal.Tone(0.1f);
        var voice = Voice(mixer, clip, "SFXTS");
        voice.Play();
        var block = new float[441];

        mixer.Render(block); // 10 ms at full speed
        Assert.Equal(441, voice.TimeSamples);

        mixer.SetFloat("SFXTSPitch", 0f); // time frozen: silent, not advancing, still playing
        // Only the last of the 20 blocks is measured, so a short fade after the freeze would not
        // fail the test, but any movement of the position would.
        for (int i = 0; i < 20; i++) mixer.Render(block);
        Assert.Equal(0f, Signal.Peak(block));
        Assert.Equal(441, voice.TimeSamples);
        Assert.True(voice.IsPlaying);

        mixer.SetFloat("SFXTSPitch", 0.25f); // slow motion
        mixer.Render(block);
        // A quarter of 441 is 110.25, so the position should be near 551; the tolerance of one
        // sample covers the fraction.
        Assert.Equal(441 + 441 / 4.0, voice.TimeSamples, 1.0);
        Assert.True(Signal.Peak(block) > 0.1f);
    }

    [Fact]
    public void Exposed_parameters_read_back_and_unknown_names_are_refused()
    {
        var mixer = AudioMixer.CreateGameMixer();
        // Each level starts at 0 dB, and a value inside the range must read back exactly as it was
        // set.
        foreach (string name in new[] { "MasterVol", "SFXVol", "SFXTSVol", "MusicVol" })
        {
            Assert.True(mixer.GetFloat(name, out float level));
            Assert.Equal(0f, level);
            Assert.True(mixer.SetFloat(name, -12.5f));
            Assert.True(mixer.GetFloat(name, out level));
            Assert.Equal(-12.5f, level);
        }
        Assert.True(mixer.GetFloat("SFXTSPitch", out float pitch));
        Assert.Equal(1f, pitch);
        // Names are case-sensitive: SFXVol exists, SfxVol does not.
        Assert.False(mixer.SetFloat("SfxVol", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        // Levels below the floor are clamped when stored, so −200 reads back as −80.
        mixer.SetFloat("MasterVol", -200f);
        mixer.GetFloat("MasterVol", out float floor);
        Assert.Equal(-80f, floor);
    }

    [Fact]
    public void A_looping_voice_wraps_and_a_paused_one_resumes_where_it_stopped()
    {
        var mixer = AudioMixer.CreateGameMixer(44100, 1);
        var clip = Signal.Tone(0.01f); // 441 samples
        var voice = Voice(mixer, clip);
        voice.Loop = true;
        voice.Play();
        var block = new float[1000];
        mixer.Render(block);
        Assert.True(voice.IsPlaying);
        // 1000 frames are two full passes of 441 plus 118, so the position is 118.
        Assert.Equal(1000 % 441, voice.TimeSamples);
        // Frames 900 to 999 belong to the third pass, which begins at frame 882.
        Assert.True(Signal.Rms(block.AsSpan(900)) > 0.2f, "a loop keeps sounding past the clip's end");

        voice.Pause();
        mixer.Render(block);
        Assert.Equal(0f, Signal.Peak(block));
        voice.UnPause();
        mixer.Render(block.AsSpan(0, 10));
        // The block rendered while paused must not count: 1010 % 441 = 128.
        Assert.Equal((1000 + 10) % 441, voice.TimeSamples);

        voice.Stop();
        Assert.Equal(0, voice.TimeSamples);
        mixer.Render(block);
        Assert.Equal(0f, Signal.Peak(block));
        Assert.Equal(0, mixer.PlayingVoiceCount);
    }

    [Fact]
    public void Playing_again_restarts_and_a_clipless_voice_never_plays()
    {
        var mixer = AudioMixer.CreateGameMixer(44100, 1);
        var voice = Voice(mixer, Signal.Tone(0.1f));
        voice.Play();
        mixer.Render(new float[1000]);
        voice.Play();
        // Read before any further render, so Play itself must have rewound the voice.
        Assert.Equal(0, voice.TimeSamples);

        var empty = new AudioVoice(mixer);
        empty.Play();
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void Advancing_without_output_ends_sounds_on_time()
    {
        var mixer = AudioMixer.CreateGameMixer();
        var voice = Voice(mixer, Signal.Tone(0.5f), "SFXTS");
        mixer.SetFloat("SFXTSPitch", 0.5f);
        voice.Play();
        // 0.9 s at half speed is 0.45 s of clip. The next 0.11 s brings it to 0.505 s, past the
        // 0.5 s end.
        mixer.Advance(0.9);
        Assert.True(voice.IsPlaying, "at half speed half a second of sound lasts a second");
        Assert.Equal(0.45f, voice.Time, 0.001f);
        mixer.Advance(0.11);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, mixer.PlayingVoiceCount);
    }

    [Fact]
    public void Many_loud_voices_are_kept_within_full_scale()
    {
        var mixer = AudioMixer.CreateGameMixer();
        // The twelve tones are identical and in phase, so their plain sum would peak near 10.8;
        // the output must stop at exactly 1.
        for (int i = 0; i < 12; i++) Voice(mixer, Signal.Tone(0.05f, amplitude: 0.9f)).Play();
        var output = Signal.RenderUntilSilent(mixer, 1f);
        Assert.Equal(1f, Signal.Peak(output));
    }

    [Fact]
    public void Volume_changes_ramp_across_a_block_instead_of_jumping()
    {
        var mixer = AudioMixer.CreateGameMixer(44100, 1);
        // A clip of constant 1 makes each output sample equal to the gain at that moment, so the
        // block shows the ramp directly.
        var clip = new AudioClip("dc", Enumerable.Repeat(1f, 44100).ToArray(), 44100);
        var voice = Voice(mixer, clip);
        voice.Play();
        var block = new float[100];
        // This block lets the gain settle at full volume; the next then ramps from 1 to 0 over its
        // 100 frames and passes 0.5 at frame 50.
        mixer.Render(block);
        voice.Volume = 0f;
        mixer.Render(block);
        Assert.Equal(1f, block[0], 0.02f);
        Assert.Equal(0.5f, block[50], 0.02f);
        Assert.True(block[99] < 0.02f);
    }

    [Fact]
    public void Rendering_allocates_nothing()
    {
        var mixer = AudioMixer.CreateGameMixer();
        // The voices differ so that several render paths are measured: both groups, pitches from
        // 0.7 to 1.4, and voices 0, 3 and 6 looping while the others can run out.
        for (int i = 0; i < 8; i++)
        {
            var voice = Voice(mixer, Signal.Tone(0.3f), i % 2 == 0 ? "SFX" : "SFXTS", 0.7f + i * 0.1f);
            voice.Loop = i % 3 == 0;
            voice.Play();
        }
        var buffer = new float[1024];
        mixer.Render(buffer); // warm up
        // The counter covers the current thread only, which is enough because Render is called on
        // it. The SetFloat calls in the loop are held to the same rule.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            mixer.SetFloat("SFXTSPitch", i % 2 == 0 ? 0.5f : 1f);
            mixer.Render(buffer);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.01f, -40f)]     // the last audible step
    [InlineData(0.0099f, -80f)]   // below −40 dB a slider means silence
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    public void Slider_values_map_to_mixer_levels_by_twenty_log10(float slider, float db)
    {
        // For example 0.1 gives 20 × log10(0.1) = −20 dB. Zero and negative sliders have no finite
        // logarithm, so they must land on −80 as well.
        Assert.Equal(db, Decibels.FromSlider(slider), 0.001f);
    }
}
