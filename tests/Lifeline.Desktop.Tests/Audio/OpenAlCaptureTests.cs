using System.Runtime.InteropServices;
using Lifeline.Desktop.Audio;
using Lifeline.Engine.Audio;
using Xunit.Abstractions;

namespace Lifeline.Desktop.Tests.Audio;

/// <summary>
/// A fact that is skipped, with the reason, when OpenAL's library cannot be loaded on this machine.
/// </summary>
public sealed class OpenAlFactAttribute : FactAttribute
{
    public OpenAlFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the OpenAL wave capture is set up for Linux";
        else if (!OpenAlCapture.LibraryLoads(out string why)) Skip = $"OpenAL cannot start here: {why}";
    }
}

/// <summary>
/// Real output: OpenAL's wave back-end (chosen through an ALSOFT_CONF file) writes what the device plays to a
/// WAV file, which is then read back and measured.
/// </summary>
public class OpenAlCaptureTests
{
    private readonly ITestOutputHelper _output;

    public OpenAlCaptureTests(ITestOutputHelper output) => _output = output;

    [OpenAlFact]
    public void A_sound_played_through_the_mixer_comes_out_of_openal()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lifeline-openal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string wav = Path.Combine(dir, "out.wav");
            OpenAlCapture.UseWaveBackend(dir, wav);

            var mixer = AudioMixer.CreateGameMixer();
            using var output = AudioOutput.Start(mixer);
            Assert.True(output.IsActive, "OpenAL's wave back-end opened no device");

            var clip = new float[44100 / 2];
            for (int i = 0; i < clip.Length; i++) clip[i] = 0.6f * MathF.Sin(2f * MathF.PI * 440f * i / 44100f);
            var voice = new AudioVoice(mixer) { Clip = new AudioClip("a440", clip, 44100) };
            voice.Play();

            // The wave back-end consumes in real time: pump as a frame loop would until the sound has played out.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while ((voice.IsPlaying || output.BlocksSubmitted < 40) && DateTime.UtcNow < deadline)
            {
                output.Pump();
                Thread.Sleep(5);
            }
            Thread.Sleep(300); // let the device write out what is queued
            Assert.False(voice.IsPlaying, "the sound never finished: the device took no blocks");

            Assert.True(File.Exists(wav), $"OpenAL wrote no file at {wav}: it was started earlier in this process with another back-end");
            var data = ReadWhileOpen(wav);
            var left = new float[data.FrameCount];
            for (int f = 0; f < left.Length; f++) left[f] = data.Samples[f * data.Channels];
            float peak = left.Max(MathF.Abs);
            Assert.InRange(peak, 0.3f, 1f);

            // It is our tone: count zero crossings over the loud part.
            int first = Array.FindIndex(left, s => MathF.Abs(s) > 0.1f);
            int span = Math.Min(data.SampleRate / 5, left.Length - first);
            int crossings = 0;
            for (int i = first + 1; i < first + span; i++)
                if (left[i - 1] < 0f != left[i] < 0f) crossings++;
            double hz = crossings / 2.0 / ((double)span / data.SampleRate);
            _output.WriteLine($"captured {data.Seconds:0.00} s, {data.Channels} channels at {data.SampleRate} Hz; peak {peak:0.000}, tone {hz:0} Hz");
            Assert.InRange(hz, 420, 460);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    // The device keeps the file open (and its header unfinished) until the process ends.
    private static WavData ReadWhileOpen(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return WavFile.Parse(copy.ToArray());
    }
}

internal static class OpenAlCapture
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    public static bool LibraryLoads(out string why)
    {
        foreach (string candidate in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libopenal.so"),
                     Path.Combine(AppContext.BaseDirectory, "libopenal.so"),
                     "libopenal.so.1",
                 })
        {
            if (NativeLibrary.TryLoad(candidate, out var handle))
            {
                NativeLibrary.Free(handle);
                why = "";
                return true;
            }
        }
        why = "libopenal.so was not found or does not load";
        return false;
    }

    /// <summary>
    /// Points OpenAL at its wave back-end. OpenAL reads the native environment when it starts, so the variables
    /// are set there (the managed environment alone is not seen by native code).
    /// </summary>
    public static void UseWaveBackend(string dir, string wavPath)
    {
        string conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"drivers=wave\n[wave]\nfile={wavPath}\n");
        setenv("ALSOFT_CONF", conf, 1);
        setenv("ALSOFT_DRIVERS", "wave", 1);
        Environment.SetEnvironmentVariable("ALSOFT_CONF", conf);
        Environment.SetEnvironmentVariable("ALSOFT_DRIVERS", "wave");
    }
}
