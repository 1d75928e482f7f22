namespace Lifeline.Engine.Audio.Synthesis;

/// <summary>
/// A sound described as layers of oscillators and noise, shaped by envelopes and filters and summed.
/// Read from a JSON file (see content/sounds/README.md for the format) and turned into PCM by <see cref="Synthesizer"/>.
/// </summary>
public sealed class SoundRecipe
{
    /// <summary>Clip name; the file name without extension when read from disk.</summary>
    public string Name { get; set; } = "";

    /// <summary>Total length in seconds; when absent, the end of the latest layer.</summary>
    public float? Duration { get; set; }

    /// <summary>A loop's tail (release, echo) wraps around to its start so the seam is inaudible.</summary>
    public bool Loop { get; set; }

    /// <summary>The rendered sound is scaled so that its loudest sample reaches this level.</summary>
    public float Peak { get; set; } = 0.89f;

    /// <summary>Seed of the noise sources, so a recipe always renders the same samples.</summary>
    public int Seed { get; set; } = 1;

    public List<LayerRecipe> Layers { get; set; } = new();

    /// <summary>Echo applied to the sum of all layers.</summary>
    public DelayRecipe? Delay { get; set; }
}

public sealed class LayerRecipe
{
    /// <summary>Start of the layer in seconds.</summary>
    public float Start { get; set; }

    /// <summary>Sounding length of one event (one hit or the whole layer), release included. Notes take theirs from the step.</summary>
    public float? Length { get; set; }

    public float Gain { get; set; } = 1f;

    /// <summary>"sine", "square", "saw", "triangle", "white", "pink", "brown" or "crackle".</summary>
    public string Wave { get; set; } = "sine";

    /// <summary>Oscillator frequency in Hz over the event's time; ignored by noise and by note layers.</summary>
    public Curve? Freq { get; set; }

    /// <summary>Pulse width of the square wave (0..1).</summary>
    public float Duty { get; set; } = 0.5f;

    /// <summary>Crackle: mean number of pops per second.</summary>
    public float Density { get; set; } = 60f;

    /// <summary>Pitch wobble: rate in Hz and depth in semitones.</summary>
    public Modulation? Vibrato { get; set; }

    /// <summary>Loudness wobble: rate in Hz and depth 0..1.</summary>
    public Modulation? Tremolo { get; set; }

    public Envelope Envelope { get; set; } = new();

    /// <summary>Filters applied one after another.</summary>
    public List<FilterRecipe> Filters { get; set; } = new();

    /// <summary>Band-pass filters applied side by side and summed, as a voice's vowel formants.</summary>
    public List<FilterRecipe> Formants { get; set; } = new();

    /// <summary>Melody: note names with optional step counts ("C5:2"), "-" for a rest, "+" joins a chord ("C4+E4+G4").</summary>
    public string? Notes { get; set; }

    /// <summary>Rhythm: one character per step, 'x' a hit, 'o' a soft hit, anything else silence.</summary>
    public string? Pattern { get; set; }

    /// <summary>Seconds per step of <see cref="Notes"/> or <see cref="Pattern"/>.</summary>
    public float Step { get; set; } = 0.125f;

    /// <summary>Fraction of a note's steps that it sounds.</summary>
    public float Legato { get; set; } = 0.9f;

    /// <summary>Notes and patterns play this many times in a row.</summary>
    public int Repeat { get; set; } = 1;

    /// <summary>Detune of note layers in cents.</summary>
    public float Detune { get; set; }

    /// <summary>Echo applied to this layer alone.</summary>
    public DelayRecipe? Delay { get; set; }
}

public sealed class Envelope
{
    public float Attack { get; set; } = 0.005f;
    public float Decay { get; set; }
    public float Sustain { get; set; } = 1f;
    public float Release { get; set; } = 0.03f;

    /// <summary>1 gives straight decays; higher values fall fast and then linger, like struck things do.</summary>
    public float Curve { get; set; } = 2f;
}

public sealed class FilterRecipe
{
    /// <summary>"lowpass", "highpass" or "bandpass".</summary>
    public string Type { get; set; } = "lowpass";

    /// <summary>Cut-off or centre frequency in Hz over the event's time.</summary>
    public Curve Freq { get; set; } = new(1000f);

    /// <summary>Resonance; 0.707 is flat, higher is sharper.</summary>
    public float Q { get; set; } = 0.707f;

    /// <summary>Output level (used to balance formants).</summary>
    public float Gain { get; set; } = 1f;
}

public sealed class Modulation
{
    public float Rate { get; set; } = 5f;
    public float Depth { get; set; }
}

public sealed class DelayRecipe
{
    public float Time { get; set; } = 0.25f;
    public float Feedback { get; set; } = 0.3f;
    public float Mix { get; set; } = 0.3f;
}
