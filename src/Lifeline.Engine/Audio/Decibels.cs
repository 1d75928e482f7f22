namespace Lifeline.Engine.Audio;

/// <summary>Conversions between mixer levels in decibels and linear gain. −80 dB and below is silence.</summary>
public static class Decibels
{
    public const float Silence = -80f;

    /// <summary>Linear gain of a level; exactly 0 at or below <see cref="Silence"/>.</summary>
    public static float ToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= Silence) return 0f;
        return MathF.Pow(10f, decibels / 20f);
    }

    /// <summary>Level of a linear gain; 0 and below (and anything quieter than −80 dB) gives <see cref="Silence"/>.</summary>
    public static float FromGain(float gain)
    {
        if (!(gain > 0f)) return Silence;
        float db = 20f * MathF.Log10(gain);
        return db < Silence ? Silence : db;
    }

    /// <summary>
    /// Mixer level of a volume slider value in 0..1: 20·log10(v), and silence when that falls below −40 dB
    /// (a slider near its left end should go quiet, not merely faint).
    /// </summary>
    public static float FromSlider(float value)
    {
        float db = FromGain(value);
        return db < -40f ? Silence : db;
    }
}
