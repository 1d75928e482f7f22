/*
 * Checks how AudioOutput moves blocks from a mixer to a sound device, using a fake device that
 * records every sample instead of playing it. Each test builds a mixer with a hand-set clock,
 * wraps it in an output and calls Pump itself, so no real time passes. The output takes the
 * mixer's clock away while the device drives playback and must give it back when the device fails.
 */
using Lifeline.Desktop.Audio;
using Lifeline.Engine;
using Lifeline.Engine.Audio;

namespace Lifeline.Desktop.Tests.Audio;

public class AudioOutputTests
{
    /// <summary>A device that plays one block per <see cref="Update"/> and keeps everything it was given.</summary>
    private sealed class RecordingDevice : ISoundDevice
    {
        public readonly List<short> Samples = new();
        public int Pending;
        public bool Playing, Disposed;
        public Exception? FailOnSubmit;

        public int PendingBlocks => Pending;

        public void Submit(byte[] pcm, int byteCount)
        {
            if (FailOnSubmit != null) throw FailOnSubmit;
            // Joins each low and high byte back into one sample, reading only byteCount bytes
            // because the buffer may be longer than the block.
            for (int i = 0; i < byteCount; i += 2) Samples.Add((short)(pcm[i] | (pcm[i + 1] << 8)));
            Pending++;
        }

        public void Play() => Playing = true;
        public void Update() => Pending = Math.Max(0, Pending - 1);
        public void Dispose() => Disposed = true;
    }

    private static AudioClip Tone(float seconds)
    {
        var samples = new float[(int)(seconds * 44100)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(2f * MathF.PI * 440f * i / 44100f);
        return new AudioClip("tone", samples, 44100);
    }

    [Fact]
    public void Pumping_keeps_a_short_queue_and_a_sound_played_before_a_pump_is_in_its_blocks()
    {
        var mixer = AudioMixer.CreateGameMixer();
        double clock = 0;
        mixer.Clock = () => clock;
        var device = new RecordingDevice();
        var output = new AudioOutput(mixer, device, blockFrames: 256, queuedBlocks: 3);
        Assert.Null(mixer.Clock); // the device drives playback now

        output.Pump();
        Assert.Equal(3, device.Pending);
        Assert.True(device.Playing);
        Assert.All(device.Samples, s => Assert.Equal(0, s));

        int before = device.Samples.Count;
        new AudioVoice(mixer) { Clip = Tone(0.1f) }.Play();
        // The fake plays one of the three queued blocks, so one block of 256 stereo frames, 512
        // samples, is mixed to refill the queue.
        output.Pump(); // one block played since, one new block mixed
        Assert.Equal(3, device.Pending);
        var fresh = device.Samples.Skip(before).ToArray();
        Assert.Equal(2 * 256, fresh.Length);
        Assert.InRange(fresh.Max(s => Math.Abs((int)s)), 15000, 16500); // 0.5 of full scale, both channels
        // Samples are interleaved, so 100 and 101 are the left and right of frame 50.
        Assert.Equal(fresh[100], fresh[101]); // mono sound centred in both channels
    }

    [Fact]
    public void A_failing_device_is_dropped_with_one_log_line_and_the_game_clock_comes_back()
    {
        var mixer = AudioMixer.CreateGameMixer();
        double clock = 0;
        Func<double> gameClock = () => clock;
        mixer.Clock = gameClock;
        var device = new RecordingDevice { FailOnSubmit = new InvalidOperationException("device unplugged") };
        var output = new AudioOutput(mixer, device, 256, 3);
        Log.Clear();

        output.Pump();
        // The second pump shows that a dropped device is not tried again: the log must still hold
        // a single line.
        output.Pump();

        Assert.False(output.IsActive);
        Assert.True(device.Disposed);
        Assert.Single(Log.Lines, l => l.Contains("audio:") && l.Contains("device unplugged"));
        Assert.Same(gameClock, mixer.Clock);

        var voice = new AudioVoice(mixer) { Clip = Tone(0.5f) };
        voice.Play();
        // One second is past the end of the half-second tone, so Sync can finish the voice only if
        // it reads the restored clock.
        clock = 1.0;
        mixer.Sync();
        Assert.False(voice.IsPlaying);
    }

    /// <summary>
    /// The scale is 32767 both ways, so -1 gives -32767; 2 is clamped, and 0.5 gives 16383.5, which
    /// rounds to 16384.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(2f, 32767)]
    [InlineData(0.5f, 16384)]
    public void Mixed_floats_become_little_endian_16_bit(float sample, short expected)
    {
        var pcm = new byte[2];
        AudioOutput.ToPcm16(new[] { sample }, pcm);
        Assert.Equal(expected, (short)(pcm[0] | (pcm[1] << 8)));
    }
}
