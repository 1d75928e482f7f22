/*
 * Converts note and rhythm text into events timed in seconds from the layer's start. ParseNotes
 * and ParsePattern move a clock along the text and add events at its current time, while
 * LineLength counts the same steps without building events, so what counts as a step must stay
 * alike in both. Malformed notes raise FormatException, which recipe validation turns into an
 * error naming the layer.
 */
namespace Lifeline.Engine.Audio.Synthesis;

/// <summary>One sounding event of a layer: when it starts (s), how long it sounds (s), its pitch and loudness.</summary>
internal readonly record struct NoteEvent(float Start, float Length, float Frequency, float Velocity);

/// <summary>Turns the text of a note line ("C5:2 E5 - G5+B5") or a rhythm line ("x..xo...") into events.</summary>
internal static class NoteParser
{
    /// <summary>
    /// With step 0.125 and legato 0.9, "C5:2 E5" sounds C5 at 0 s for 0.225 s and E5 at 0.25 s for
    /// 0.1125 s. The clock runs on across repeats, and a repeat below 1 plays once.
    /// </summary>
    public static List<NoteEvent> ParseNotes(string notes, float step, float legato, int repeat)
    {
        var events = new List<NoteEvent>();
        var tokens = notes.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        float t = 0f;
        for (int r = 0; r < Math.Max(1, repeat); r++)
        {
            foreach (string token in tokens)
            {
                if (token == "|") continue; // bar lines for the reader
                string pitchPart = token;
                int steps = 1;
                int colon = token.IndexOf(':');
                if (colon >= 0)
                {
                    pitchPart = token[..colon];
                    if (!int.TryParse(token[(colon + 1)..], out steps) || steps < 1)
                        throw new FormatException($"bad step count in note \"{token}\"");
                }
                float duration = steps * step;
                if (pitchPart != "-" && pitchPart != ".")
                {
                    // Chord members share one start and length, so they sound together.
                    foreach (string name in pitchPart.Split('+'))
                        events.Add(new NoteEvent(t, duration * legato, Frequency(name), 1f));
                }
                t += duration;
            }
        }
        return events;
    }

    /// <summary>
    /// Hits take the given length whatever the step, so a long one rings over the next. Frequency 0
    /// tells the renderer to use the layer's own frequency curve.
    /// </summary>
    public static List<NoteEvent> ParsePattern(string pattern, float step, float length, int repeat)
    {
        var events = new List<NoteEvent>();
        float t = 0f;
        for (int r = 0; r < Math.Max(1, repeat); r++)
        {
            foreach (char c in pattern)
            {
                if (char.IsWhiteSpace(c) || c == '|') continue; // bar lines for the reader
                if (c == 'x' || c == 'X') events.Add(new NoteEvent(t, length, 0f, 1f));
                else if (c == 'o') events.Add(new NoteEvent(t, length, 0f, 0.5f));
                t += step;
            }
        }
        return events;
    }

    /// <summary>Total time of the note or rhythm line, rests included.</summary>
    public static float LineLength(LayerRecipe layer)
    {
        int steps = 0;
        if (layer.Notes != null)
        {
            foreach (string token in layer.Notes.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "|") continue;
                int colon = token.IndexOf(':');
                // A count that does not parse is taken as one step here; ParseNotes is where it is
                // rejected.
                steps += colon >= 0 && int.TryParse(token[(colon + 1)..], out int n) ? n : 1;
            }
        }
        else if (layer.Pattern != null)
        {
            foreach (char c in layer.Pattern)
                if (!char.IsWhiteSpace(c) && c != '|') steps++;
        }
        return steps * layer.Step * Math.Max(1, layer.Repeat);
    }

    /// <summary>Equal-tempered frequency of a note name such as "A4" (440 Hz), "C#5" or "Eb3".</summary>
    public static float Frequency(string name)
    {
        if (name.Length < 2) throw new FormatException($"bad note \"{name}\"");
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note \"{name}\""),
        };
        int i = 1;
        // The first letter ignores case, so "bb3" is B flat; signs add up, so "C##4" is two
        // semitones above C4.
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name[i..], out int octave) || octave < 0 || octave > 9)
            throw new FormatException($"bad octave in note \"{name}\"");
        // A4 gives 12 * 5 + 9 = 69, hence 440 Hz; C5 gives 72, about 523 Hz. "Cb4" gives 60 - 1 =
        // 59, the same pitch as B3.
        int midi = 12 * (octave + 1) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}
