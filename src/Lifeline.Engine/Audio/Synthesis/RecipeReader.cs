/*
 * Loads a sound recipe from JSON and checks it before it reaches the synthesizer. ReadFile
 * supplies the text and names to Parse, which deserializes, fills in a missing name and then runs
 * Validate; curves go through CurveConverter on the way. JSON errors and broken rules both surface
 * as SoundRecipeException, and the first one found ends the load. Validate borrows the
 * synthesizer's own parsers, so the wave names and note syntax accepted here match what rendering
 * accepts.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lifeline.Engine.Audio.Synthesis;

/// <summary>A recipe file that cannot be used; the message names the file, the line and the field.</summary>
public sealed class SoundRecipeException : Exception
{
    public SoundRecipeException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Reads sound recipes from JSON (comments and trailing commas allowed, field names in camelCase).
/// Unknown fields, wrong value types and out-of-range values are errors, never silently dropped.
/// </summary>
public static class RecipeReader
{
    /// <summary>
    /// Disallow makes a misspelt field an error instead of leaving its default in force. The
    /// converter is needed because a curve is written as a bare number or a list, not as an object
    /// with fields.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new CurveConverter() },
    };

    public static SoundRecipe ReadFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        return Parse(File.ReadAllText(path), name, Path.GetFileName(path));
    }

    /// <param name="source">Where the text came from, for messages.</param>
    public static SoundRecipe Parse(string json, string name, string source)
    {
        SoundRecipe? recipe;
        try
        {
            recipe = JsonSerializer.Deserialize<SoundRecipe>(json, Options);
        }
        catch (JsonException ex)
        {
            long line = (ex.LineNumber ?? -1) + 1;
            string field = string.IsNullOrEmpty(ex.Path) ? "" : $" at {ex.Path}";
            // An inner exception tells the cause more directly; otherwise the position the
            // serializer appends to its message is cut off, since line and path are already given.
            string why = ex.InnerException?.Message ?? FirstSentence(ex.Message);
            throw new SoundRecipeException($"{source} line {line}{field}: {why}", ex);
        }
        // The JSON text "null" is valid and deserializes to null.
        if (recipe == null) throw new SoundRecipeException($"{source}: the file holds no recipe");
        if (string.IsNullOrEmpty(recipe.Name)) recipe.Name = name;
        Validate(recipe, source);
        return recipe;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static void Validate(SoundRecipe r, string source)
    {
        // Fail throws, so validation stops at the first broken rule and code after a call to it
        // does not run.
        void Fail(string field, string why) => throw new SoundRecipeException($"{source}: {field}: {why}");
        void Range(string field, float v, float min, float max)
        {
            // NaN compares false with both limits and would slip through without the finite test.
            // The limits themselves are accepted.
            if (!float.IsFinite(v) || v < min || v > max) Fail(field, $"{v} is outside {min}..{max}");
        }
        void CurveRange(string field, Curve? c, float min, float max)
        {
            if (c == null) return;
            // Checking the extremes is enough, because Evaluate stays between neighbouring points
            // in both its straight and exponential modes.
            if (!float.IsFinite(c.Min) || !float.IsFinite(c.Max) || c.Min < min || c.Max > max)
                Fail(field, $"values must lie in {min}..{max}");
        }
        void DelayOk(string field, DelayRecipe? d)
        {
            if (d == null) return;
            Range(field + ".time", d.Time, 0.001f, 5f);
            Range(field + ".feedback", d.Feedback, 0f, 0.95f);
            Range(field + ".mix", d.Mix, 0f, 1f);
        }

        if (r.Duration is float duration) Range("duration", duration, 0.001f, Synthesizer.MaxSeconds);
        Range("peak", r.Peak, 0f, 1f);
        if (r.Layers.Count == 0) Fail("layers", "a sound needs at least one layer");
        // The seam lies at the duration, and whatever rings past it is folded onto the start; a
        // length worked out from the layers would already include their releases and echoes.
        if (r.Loop && r.Duration == null) Fail("duration", "a loop must state its duration");
        DelayOk("delay", r.Delay);

        for (int i = 0; i < r.Layers.Count; i++)
        {
            var l = r.Layers[i];
            string at = $"layers[{i}]";
            if (l == null) { Fail(at, "empty layer"); return; }
            Range(at + ".start", l.Start, 0f, Synthesizer.MaxSeconds);
            if (l.Length is float len) Range(at + ".length", len, 0.0005f, Synthesizer.MaxSeconds);
            Range(at + ".gain", l.Gain, 0f, 100f);
            Range(at + ".duty", l.Duty, 0f, 1f);
            Range(at + ".density", l.Density, 0f, 44100f);
            Range(at + ".step", l.Step, 0.001f, 10f);
            Range(at + ".legato", l.Legato, 0.01f, 4f);
            Range(at + ".repeat", l.Repeat, 1, 256);
            Range(at + ".detune", l.Detune, -4800f, 4800f);
            CurveRange(at + ".freq", l.Freq, 0f, 20000f);
            // Events looks at notes first, so a pattern beside them would be silently ignored.
            if (l.Notes != null && l.Pattern != null) Fail(at, "a layer has notes or a pattern, not both");
            Range(at + ".envelope.attack", l.Envelope.Attack, 0f, 30f);
            Range(at + ".envelope.decay", l.Envelope.Decay, 0f, 30f);
            Range(at + ".envelope.sustain", l.Envelope.Sustain, 0f, 1f);
            Range(at + ".envelope.release", l.Envelope.Release, 0f, 30f);
            Range(at + ".envelope.curve", l.Envelope.Curve, 0.1f, 10f);
            if (l.Vibrato != null) { Range(at + ".vibrato.rate", l.Vibrato.Rate, 0f, 200f); Range(at + ".vibrato.depth", l.Vibrato.Depth, -24f, 24f); }
            if (l.Tremolo != null) { Range(at + ".tremolo.rate", l.Tremolo.Rate, 0f, 200f); Range(at + ".tremolo.depth", l.Tremolo.Depth, 0f, 1f); }
            DelayOk(at + ".delay", l.Delay);
            // A trial parse whose results are thrown away: bad wave names, filter types and notes
            // are reported at load with the layer's index, not at rendering.
            try
            {
                Synthesizer.ParseWave(l.Wave);
                for (int f = 0; f < l.Filters.Count; f++) Synthesizer.ParseFilter(l.Filters[f].Type);
                Synthesizer.Events(l);
            }
            catch (FormatException ex)
            {
                Fail(at, ex.Message);
            }
            for (int f = 0; f < l.Filters.Count; f++)
            {
                CurveRange($"{at}.filters[{f}].freq", l.Filters[f].Freq, 10f, 22050f);
                Range($"{at}.filters[{f}].q", l.Filters[f].Q, 0.05f, 100f);
            }
            // A formant's type is not checked, as RenderEvent runs them all as band-pass.
            for (int f = 0; f < l.Formants.Count; f++)
            {
                CurveRange($"{at}.formants[{f}].freq", l.Formants[f].Freq, 10f, 22050f);
                Range($"{at}.formants[{f}].q", l.Formants[f].Q, 0.05f, 100f);
            }
        }
    }

    /// <summary>A curve is a number, or a list of [seconds, value] pairs.</summary>
    private sealed class CurveConverter : JsonConverter<Curve>
    {
        /// <summary>
        /// 440 gives a constant; [[0, 200], [0.5, 800]] gives a two-point sweep, which passes 400
        /// at 0.25 s when evaluated exponentially. On return the reader must stand on the last
        /// token of the value, here the outer closing bracket, or the serializer rejects the
        /// result.
        /// </summary>
        public override Curve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number) return new Curve(reader.GetSingle());
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException("expected a number or a list of [seconds, value] pairs");
            var times = new List<float>();
            var values = new List<float>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a [seconds, value] pair");
                reader.Read();
                float t = ReadNumber(ref reader);
                reader.Read();
                float v = ReadNumber(ref reader);
                reader.Read();
                if (reader.TokenType != JsonTokenType.EndArray) throw new JsonException("a curve point has two numbers");
                // Equal times are allowed and make a jump. The Curve constructor checks the order
                // too, but Parse does not catch its ArgumentException, so the message would lack
                // the file and line.
                if (times.Count > 0 && t < times[^1]) throw new JsonException("curve times must not decrease");
                times.Add(t);
                values.Add(v);
            }
            if (times.Count == 0) throw new JsonException("a curve needs at least one point");
            return new Curve(times.ToArray(), values.ToArray());
        }

        private static float ReadNumber(ref Utf8JsonReader reader)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("a curve point has two numbers");
            return reader.GetSingle();
        }

        public override void Write(Utf8JsonWriter writer, Curve value, JsonSerializerOptions options) =>
            throw new NotSupportedException("recipes are read, not written");
    }
}
