namespace Lifeline.Engine.Audio.Synthesis;

/// <summary>An echo: the signal plus copies every <c>time</c> seconds, each quieter by <c>feedback</c>.</summary>
internal static class FeedbackDelay
{
    /// <summary>Applies the echo in place; the buffer should have room for the tail.</summary>
    public static void Apply(Span<float> buffer, DelayRecipe delay, int sampleRate)
    {
        int lag = Math.Max(1, (int)MathF.Round(delay.Time * sampleRate));
        if (lag >= buffer.Length) return;
        float feedback = Math.Clamp(delay.Feedback, 0f, 0.95f);
        float mix = Math.Clamp(delay.Mix, 0f, 1f);
        // wet[i] = dry[i - lag] + feedback * wet[i - lag], built forwards so it needs only the wet line.
        var wet = new float[buffer.Length];
        for (int i = lag; i < buffer.Length; i++)
            wet[i] = buffer[i - lag] + feedback * wet[i - lag];
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] += mix * wet[i];
    }

    /// <summary>How long the echoes stay audible (down by 60 dB), in seconds.</summary>
    public static float TailSeconds(DelayRecipe delay)
    {
        float feedback = Math.Clamp(delay.Feedback, 0f, 0.95f);
        if (feedback <= 0.001f) return delay.Time;
        float repeats = MathF.Log(0.001f) / MathF.Log(feedback);
        return delay.Time * (1f + MathF.Min(repeats, 40f));
    }
}
