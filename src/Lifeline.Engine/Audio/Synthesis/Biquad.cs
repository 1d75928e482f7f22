/*
 * Filters a sound one sample at a time: Set turns a cut-off and q into coefficients, and Process
 * applies them using the last two inputs and outputs. Set must come first, since zero coefficients
 * give only silence; calling it again mid-sound keeps the history, so the cut-off can move without
 * a restart.
 */
namespace Lifeline.Engine.Audio.Synthesis;

/// <summary>A second-order filter (the usual audio-cookbook low-, high- and band-pass) whose cut-off may move.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    public void Set(FilterKind kind, float frequency, float q, int sampleRate)
    {
        // Keeps w below pi, where the sine in alpha stays positive; at 44100 Hz the cut-off stops
        // at 19845 Hz.
        float nyquistSafe = sampleRate * 0.45f;
        frequency = Math.Clamp(frequency, 10f, nyquistSafe);
        q = MathF.Max(q, 0.05f);
        float w = 2f * MathF.PI * frequency / sampleRate;
        float cos = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
        float b0, b1, b2;
        switch (kind)
        {
            case FilterKind.LowPass:
                b1 = 1f - cos; b0 = b1 * 0.5f; b2 = b0;
                break;
            case FilterKind.HighPass:
                b1 = -(1f + cos); b0 = -b1 * 0.5f; b2 = b0;
                break;
            default: // band-pass with 0 dB peak
                b0 = alpha; b1 = 0f; b2 = -alpha;
                break;
        }
        float a0 = 1f + alpha;
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2f * cos / a0; _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // Older values shift first, or both slots would hold the newest sample.
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

internal enum FilterKind { LowPass, HighPass, BandPass }
