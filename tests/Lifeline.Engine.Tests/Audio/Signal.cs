using System.Numerics;
using Lifeline.Engine.Audio;

namespace Lifeline.Engine.Tests.Audio;

/// <summary>Measurements of rendered sound for the audio tests.</summary>
internal static class Signal
{
    public static float Peak(ReadOnlySpan<float> s)
    {
        float max = 0f;
        foreach (float v in s) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.IsEmpty) return 0f;
        double sum = 0;
        foreach (float v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>A clip of a steady 440 Hz tone, the easiest thing to find in a mix.</summary>
    public static AudioClip Tone(float seconds, float amplitude = 0.5f, int rate = 44100, float hz = 440f)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
        return new AudioClip($"tone{seconds}", samples, rate);
    }

    /// <summary>Renders the mixer in blocks until nothing plays (or the limit), returning the first channel.</summary>
    public static float[] RenderUntilSilent(AudioMixer mixer, float maxSeconds, int block = 512)
    {
        var output = new List<float>();
        var buffer = new float[block * mixer.Channels];
        int maxFrames = (int)(maxSeconds * mixer.SampleRate);
        while (mixer.PlayingVoiceCount > 0 && output.Count < maxFrames)
        {
            mixer.Render(buffer);
            for (int f = 0; f < block; f++) output.Add(buffer[f * mixer.Channels]);
        }
        return output.ToArray();
    }

    /// <summary>Index just past the last sample louder than the threshold.</summary>
    public static int SoundingLength(ReadOnlySpan<float> s, float threshold = 1e-4f)
    {
        for (int i = s.Length - 1; i >= 0; i--)
            if (MathF.Abs(s[i]) > threshold) return i + 1;
        return 0;
    }

    /// <summary>Power spectrum averaged over Hann-windowed frames; bin k is k·rate/size Hz.</summary>
    public static double[] PowerSpectrum(ReadOnlySpan<float> s, int size = 2048)
    {
        var power = new double[size / 2];
        var frame = new Complex[size];
        int frames = 0;
        for (int start = 0; start + size <= Math.Max(s.Length, size); start += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                float v = start + i < s.Length ? s[start + i] : 0f;
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
                frame[i] = new Complex(v * w, 0);
            }
            Fft(frame);
            for (int k = 0; k < power.Length; k++) power[k] += frame[k].Magnitude * frame[k].Magnitude;
            frames++;
            if (start + size >= s.Length) break;
        }
        for (int k = 0; k < power.Length; k++) power[k] /= Math.Max(1, frames);
        return power;
    }

    /// <summary>Share of the energy below the given frequency.</summary>
    public static double EnergyBelow(ReadOnlySpan<float> s, float hz, int rate = 44100)
    {
        var p = PowerSpectrum(s);
        double binHz = rate / (2.0 * p.Length), low = 0, total = 0;
        for (int k = 1; k < p.Length; k++)
        {
            total += p[k];
            if (k * binHz < hz) low += p[k];
        }
        return total == 0 ? 0 : low / total;
    }

    /// <summary>The energy-weighted mean frequency: low for rumbles, high for hiss and ticks.</summary>
    public static double Centroid(ReadOnlySpan<float> s, int rate = 44100)
    {
        var p = PowerSpectrum(s);
        double binHz = rate / (2.0 * p.Length), weighted = 0, total = 0;
        for (int k = 1; k < p.Length; k++)
        {
            weighted += p[k] * k * binHz;
            total += p[k];
        }
        return total == 0 ? 0 : weighted / total;
    }

    /// <summary>
    /// The pitch a listener hears between lo and hi Hz, by autocorrelation: the shortest lag that repeats the signal
    /// nearly as well as the best one (longer lags are the same period counted twice).
    /// </summary>
    public static double Pitch(ReadOnlySpan<float> s, double lo, double hi, int rate = 44100)
    {
        int minLag = (int)(rate / hi), maxLag = (int)(rate / lo);
        int n = Math.Min(s.Length - maxLag - 1, 8192);
        var r = new double[maxLag + 2];
        double best = 0;
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double sum = 0;
            for (int i = 0; i < n; i++) sum += s[i] * s[i + lag];
            r[lag] = sum;
            best = Math.Max(best, sum);
        }
        for (int lag = minLag + 1; lag <= maxLag; lag++)
            if (r[lag] >= 0.85 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1])
                return (double)rate / lag;
        return 0;
    }

    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            var wl = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int j = 0; j < len / 2; j++)
                {
                    var u = a[i + j];
                    var v = a[i + j + len / 2] * w;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    w *= wl;
                }
            }
        }
    }
}
