/*
 * Renders a recipe from its layers to finished samples. RenderSamples fixes the length, hands the
 * layers to RenderLayer, and then runs echo, offset removal, tail folding or fade-out, and
 * scaling, in that order. RenderLayer expands a layer into events, and RenderEvent adds each one
 * into a shared buffer with its own oscillator, filters and envelope. Noise seeds derive from the
 * recipe seed, layer index and event index, so the same recipe and rate repeat the same noise.
 */
namespace Lifeline.Engine.Audio.Synthesis;

/// <summary>
/// Renders a <see cref="SoundRecipe"/> into mono float PCM. Each layer's events (one, a rhythm's hits or a
/// melody's notes) are generated, filtered, enveloped and summed; the sum gets the recipe's echo, a loop
/// wraps its tail onto its start, and the result is scaled to the recipe's peak level.
/// Runs at start-up, so it favours clarity over speed.
/// </summary>
public static class Synthesizer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Longest sound a recipe may describe, so a typo cannot ask for gigabytes.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>
    /// Filter settings are recomputed every 16 samples, about 0.36 ms at 44100 Hz; a larger value
    /// is cheaper but makes sweeps move in coarser steps.
    /// </summary>
    private const int FilterUpdateInterval = 16;

    public static AudioClip Render(SoundRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        return new AudioClip(recipe.Name, RenderSamples(recipe, sampleRate), sampleRate);
    }

    public static float[] RenderSamples(SoundRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        float duration = recipe.Duration ?? NaturalLength(recipe);
        if (!(duration > 0f) || duration > MaxSeconds)
            throw new ArgumentException($"sound \"{recipe.Name}\": duration {duration} s is outside 0..{MaxSeconds} s");

        int length = (int)MathF.Ceiling(duration * sampleRate);
        // Loops render their tails past the end and fold them back; one-shots are cut at the duration.
        float tail = recipe.Loop ? 2f + (recipe.Delay != null ? FeedbackDelay.TailSeconds(recipe.Delay) : 0f) : 0f;
        // A 1 s loop without echo at 44100 Hz gets 44100 + 88200 samples, leaving 2 s for
        // releases; RenderEvent drops sound beyond the buffer.
        var mix = new float[length + (int)(tail * sampleRate)];

        uint seed = (uint)recipe.Seed * 2654435761u + 12345u;
        for (int i = 0; i < recipe.Layers.Count; i++)
            RenderLayer(recipe.Layers[i], mix, sampleRate, seed + (uint)i * 7919u);

        // The echo runs before the fold so that its tail also wraps onto the loop's start.
        if (recipe.Delay != null) FeedbackDelay.Apply(mix, recipe.Delay, sampleRate);
        RemoveDc(mix, sampleRate);

        var samples = new float[length];
        if (recipe.Loop)
        {
            // With a length of 44100, sample 44200 is added to sample 100; a loop shorter than its
            // tail wraps several times.
            for (int i = 0; i < mix.Length; i++) samples[i % length] += mix[i];
        }
        else
        {
            Array.Copy(mix, samples, Math.Min(length, mix.Length));
            // About 132 samples at 44100 Hz, so a sound cut while still ringing does not click.
            // Loops skip this, since it would dent the seam.
            FadeOut(samples, (int)(0.003f * sampleRate));
        }

        Normalize(samples, recipe.Peak);
        return samples;
    }

    /// <summary>Where the last layer falls silent, echoes included.</summary>
    private static float NaturalLength(SoundRecipe recipe)
    {
        float end = 0.01f;
        foreach (var layer in recipe.Layers) end = MathF.Max(end, LayerEnd(layer));
        if (recipe.Delay != null) end += FeedbackDelay.TailSeconds(recipe.Delay);
        return end;
    }

    private static float LayerEnd(LayerRecipe layer)
    {
        float eventLength = EventLength(layer);
        float end = layer.Notes != null ? NoteParser.LineLength(layer)          // notes end within their steps
            : layer.Pattern != null ? NoteParser.LineLength(layer) + eventLength // the last hit rings past its step
            : eventLength;
        if (layer.Delay != null) end += FeedbackDelay.TailSeconds(layer.Delay);
        return layer.Start + end;
    }

    /// <summary>
    /// Sustain is a level and has no time of its own, so the default envelope gives 0.005 + 0 +
    /// 0.03 = 0.035 s.
    /// </summary>
    private static float EventLength(LayerRecipe layer) =>
        layer.Length ?? layer.Envelope.Attack + layer.Envelope.Decay + layer.Envelope.Release;

    /// <summary>
    /// A layer with neither notes nor pattern is one event. Frequency 0 marks an event that takes
    /// its pitch from the layer's curve. RecipeReader also calls this to find syntax errors.
    /// </summary>
    internal static List<NoteEvent> Events(LayerRecipe layer)
    {
        float length = EventLength(layer);
        if (layer.Notes != null) return NoteParser.ParseNotes(layer.Notes, layer.Step, layer.Legato, layer.Repeat);
        if (layer.Pattern != null) return NoteParser.ParsePattern(layer.Pattern, layer.Step, length, layer.Repeat);
        return new List<NoteEvent> { new(0f, length, 0f, 1f) };
    }

    private static void RenderLayer(LayerRecipe layer, float[] mix, int sampleRate, uint seed)
    {
        var wave = ParseWave(layer.Wave);
        var events = Events(layer);
        float[] target = mix;
        float[]? own = null;
        // A layer with its own echo is rendered apart, otherwise the echo would repeat the layers
        // already in the mix.
        if (layer.Delay != null) target = own = new float[mix.Length];

        float detune = MathF.Pow(2f, layer.Detune / 1200f);
        for (int e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            // A note plays its own pitch over a constant curve of 1, shifted by detune (100 cents
            // is a factor of about 1.059). Other events follow the layer's curve, or 440 Hz
            // without one, and ignore detune.
            float freqScale = ev.Frequency > 0f ? ev.Frequency * detune : 1f;
            Curve freq = ev.Frequency > 0f ? new Curve(1f) : layer.Freq ?? new Curve(440f);
            RenderEvent(layer, wave, freq, freqScale, ev, target, sampleRate, seed + (uint)e * 104729u);
        }

        if (own != null)
        {
            FeedbackDelay.Apply(own, layer.Delay!, sampleRate);
            for (int i = 0; i < mix.Length; i++) mix[i] += own[i];
        }
    }

    private static void RenderEvent(LayerRecipe layer, Waveform wave, Curve freq, float freqScale, NoteEvent ev,
        float[] mix, int sampleRate, uint seed)
    {
        int first = (int)MathF.Round((layer.Start + ev.Start) * sampleRate);
        int count = (int)MathF.Ceiling(ev.Length * sampleRate);
        if (first >= mix.Length || count <= 0) return;
        count = Math.Min(count, mix.Length - first);

        // New state per event: the phase starts at zero and no filter ringing carries over from
        // the previous note.
        var osc = new Oscillator(wave, layer.Duty, layer.Density, sampleRate, seed);
        var filters = new Biquad[layer.Filters.Count];
        var filterKinds = layer.Filters.Select(f => ParseFilter(f.Type)).ToArray();
        var formants = new Biquad[layer.Formants.Count];
        var envelope = new EnvelopeShape(layer.Envelope, ev.Length);
        float gain = layer.Gain * ev.Velocity;
        float invRate = 1f / sampleRate;

        for (int n = 0; n < count; n++)
        {
            // Time counts from the event's start, so curves, vibrato, tremolo and envelope restart
            // with each hit.
            float t = n * invRate;
            // True at n = 0 as well, so the filters have their settings before the first sample
            // passes through.
            if (n % FilterUpdateInterval == 0)
            {
                for (int f = 0; f < filters.Length; f++)
                    filters[f].Set(filterKinds[f], layer.Filters[f].Freq.Evaluate(t, true), layer.Filters[f].Q, sampleRate);
                for (int f = 0; f < formants.Length; f++)
                    formants[f].Set(FilterKind.BandPass, layer.Formants[f].Freq.Evaluate(t, true), layer.Formants[f].Q, sampleRate);
            }

            float hz = freq.Evaluate(t, true) * freqScale;
            // Depth 1 swings the pitch one semitone, about 6%, either way.
            if (layer.Vibrato is { } vib && vib.Depth != 0f)
                hz *= MathF.Pow(2f, vib.Depth * MathF.Sin(2f * MathF.PI * vib.Rate * t) / 12f);

            float y = osc.Next(hz, sampleRate);
            for (int f = 0; f < filters.Length; f++)
                y = filters[f].Process(y) * layer.Filters[f].Gain;

            if (formants.Length > 0)
            {
                float sum = 0f;
                for (int f = 0; f < formants.Length; f++) sum += formants[f].Process(y) * layer.Formants[f].Gain;
                y = sum;
            }

            float amp = envelope.At(t);
            if (layer.Tremolo is { } trem && trem.Depth != 0f)
                amp *= 1f - Math.Clamp(trem.Depth, 0f, 1f) * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * trem.Rate * t));

            mix[first + n] += y * amp * gain;
        }
    }

    // A one-pole high-pass far below hearing: noise colours and envelopes can leave a slow offset.
    private static void RemoveDc(float[] samples, int sampleRate)
    {
        float r = MathF.Exp(-2f * MathF.PI * 5f / sampleRate);
        float lastIn = 0f, lastOut = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            // Passes changes and lets a steady level die away; r is about 0.9993 at 44100 Hz.
            // lastIn keeps the unfiltered input, because the array is overwritten in place.
            lastOut = x - lastIn + r * lastOut;
            lastIn = x;
            samples[i] = lastOut;
        }
    }

    private static void FadeOut(float[] samples, int fadeLength)
    {
        fadeLength = Math.Min(fadeLength, samples.Length);
        for (int i = 0; i < fadeLength; i++)
            samples[samples.Length - 1 - i] *= (float)i / fadeLength;
    }

    private static void Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        // Near silence is left as it is, because dividing by it would blow up the scale. Other
        // quiet sounds are raised: a loudest sample of 0.5 with peak 0.89 is multiplied by 1.78.
        if (max < 1e-9f) return;
        float scale = Math.Clamp(peak, 0f, 1f) / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= scale;
    }

    internal static Waveform ParseWave(string name) => name switch
    {
        "sine" => Waveform.Sine,
        "square" => Waveform.Square,
        "saw" => Waveform.Saw,
        "triangle" => Waveform.Triangle,
        "white" => Waveform.White,
        "pink" => Waveform.Pink,
        "brown" => Waveform.Brown,
        "crackle" => Waveform.Crackle,
        _ => throw new FormatException($"unknown wave \"{name}\" (sine, square, saw, triangle, white, pink, brown, crackle)"),
    };

    internal static FilterKind ParseFilter(string name) => name switch
    {
        "lowpass" => FilterKind.LowPass,
        "highpass" => FilterKind.HighPass,
        "bandpass" => FilterKind.BandPass,
        _ => throw new FormatException($"unknown filter \"{name}\" (lowpass, highpass, bandpass)"),
    };
}

/// <summary>Attack, decay to the sustain level, hold, and release so that the level reaches zero at the event's end.</summary>
internal readonly struct EnvelopeShape
{
    private readonly float _attack, _decay, _sustain, _release, _curve, _gateEnd, _gateLevel;

    public EnvelopeShape(Envelope e, float length)
    {
        _attack = MathF.Max(0f, e.Attack);
        _decay = MathF.Max(0f, e.Decay);
        _sustain = Math.Clamp(e.Sustain, 0f, 1f);
        _release = Math.Clamp(e.Release, 0f, length);
        _curve = MathF.Max(0.1f, e.Curve);
        _gateEnd = MathF.Max(0f, length - _release);
        _gateLevel = 0f;
        // The release starts from the level actually reached. With attack 0.1, length 0.08 and
        // release 0.03 the gate ends at 0.05, half-way up, so the fall starts at 0.5 without a
        // jump.
        _gateLevel = Gate(_gateEnd);
    }

    /// <summary>
    /// Past the end the fraction is held at 1, giving 0; a zero release returns 0 directly and
    /// avoids dividing by zero.
    /// </summary>
    public float At(float t) =>
        t < _gateEnd ? Gate(t)
        : _release <= 0f ? 0f
        : _gateLevel * Falling(MathF.Min(1f, (t - _gateEnd) / _release));

    private float Gate(float t)
    {
        // With attack 0.1, decay 0.2, sustain 0.5 and curve 2, time 0.2 is half-way through the
        // decay: 0.5 + 0.5 * 0.25 = 0.625. A zero attack or decay skips its branch, and with it
        // the division.
        if (t < _attack) return t / _attack;
        t -= _attack;
        if (t < _decay) return _sustain + (1f - _sustain) * Falling(t / _decay);
        return _sustain;
    }

    // 1 → 0 over x in 0..1, steeper at the start as the curve grows.
    private float Falling(float x) => MathF.Pow(1f - x, _curve);
}
