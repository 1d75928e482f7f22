/*
 * Covers the way from recipe text to a playable clip: RecipeReader parsing and refusing JSON,
 * NoteParser turning note text into frequencies and timed events, and AudioClipLibrary loading a
 * folder of recipes. The parser tests work on strings in memory. The library tests write good and
 * broken recipes into a temporary sounds folder, point ContentRoot at its parent and delete it
 * afterwards. Throughout, a broken recipe must surface as a SoundRecipeException that tells where
 * the fault is.
 */
using Lifeline.Engine.Audio;
using Lifeline.Engine.Audio.Synthesis;

namespace Lifeline.Engine.Tests.Audio;

public class RecipeReaderTests
{
    /// <summary>
    /// Each row holds one fault, then a piece of the place and a piece of the reason the message
    /// must contain. The place is a line number for unknown keys and wrong value types, and a name
    /// or path such as layers[0] for values that parse but make no sense.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": [ { \"wave\": \"sine\", \"lenght\": 0.1 } ] }", "line 1", "lenght")]
    [InlineData("{\n  \"layers\": [\n    { \"wave\": \"sine\", \"gain\": \"loud\" }\n  ]\n}", "line 3", "gain")]
    [InlineData("{ \"layers\": [ { \"wave\": \"kazoo\", \"length\": 0.1 } ] }", "layers[0]", "kazoo")]
    [InlineData("{ \"layers\": [ { \"freq\": [[0.2, 100], [0.1, 50]] } ] }", "freq", "must not decrease")]
    [InlineData("{ \"layers\": [ { \"notes\": \"C4 H4\" } ] }", "layers[0]", "H4")]
    [InlineData("{ \"layers\": [ { \"filters\": [ { \"type\": \"notch\" } ] } ] }", "layers[0]", "notch")]
    [InlineData("{ \"duration\": 9999, \"layers\": [ {} ] }", "duration", "outside")]
    [InlineData("{ \"loop\": true, \"layers\": [ {} ] }", "duration", "loop")]
    [InlineData("{ \"layers\": [] }", "layers", "at least one")]
    [InlineData("{ \"layers\": [ { \"envelope\": { \"sustain\": 2 } } ] }", "envelope.sustain", "outside")]
    public void A_faulty_recipe_is_refused_with_the_file_the_place_and_the_reason(string json, string place, string reason)
    {
        var ex = Assert.Throws<SoundRecipeException>(() => RecipeReader.Parse(json, "bad", "sounds/bad.json"));
        Assert.StartsWith("sounds/bad.json", ex.Message);
        Assert.Contains(place, ex.Message);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed_and_defaults_fill_the_rest()
    {
        var recipe = RecipeReader.Parse("// a beep\n{ \"layers\": [ { \"freq\": 1000, \"length\": 0.1, }, ], }", "beep", "beep.json");
        Assert.Equal("beep", recipe.Name);
        var layer = Assert.Single(recipe.Layers);
        Assert.Equal("sine", layer.Wave);
        // A single number for freq becomes a constant curve, so any time within the sound gives
        // 1000.
        Assert.Equal(1000f, layer.Freq!.Evaluate(0.05f));
        // No duration is given, so the length comes from the layer: 0.1 s × 44100 = 4410 samples.
        Assert.Equal(4410, Synthesizer.RenderSamples(recipe).Length);
    }

    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.63)]
    [InlineData("A#4", 466.16)]
    [InlineData("Bb4", 466.16)]
    [InlineData("C8", 4186.01)]
    [InlineData("E2", 82.41)]
    public void Note_names_are_equal_tempered_from_a440(string note, double hz)
    {
        // The tolerance is 0.01 % of the frequency, 0.044 Hz at A4, which leaves room for the
        // two-decimal table values only.
        Assert.Equal(hz, NoteParser.Frequency(note), 0.01 * hz / 100);
    }

    [Fact]
    public void Notes_and_rests_take_their_steps_and_chords_sound_together()
    {
        // C4:2 takes two steps, the rest one, the chord one and A4 one, while the bar line takes
        // no time. A pass is therefore 5 × 0.1 = 0.5 s, and the second pass repeats the starts 0.5
        // s later. The chord gives two events with the same start.
        var events = NoteParser.ParseNotes("C4:2 - E4+G4 | A4", step: 0.1f, legato: 0.5f, repeat: 2);
        Assert.Equal(new[] { 0f, 0.3f, 0.3f, 0.4f, 0.5f, 0.8f, 0.8f, 0.9f }, events.Select(e => MathF.Round(e.Start, 3)));
        // The two-step note spans 0.2 s, and legato 0.5 lets half of it sound.
        Assert.Equal(0.1f, events[0].Length, 0.0001f);
    }

    [Fact]
    public void A_library_logs_a_broken_recipe_and_loads_the_rest()
    {
        // A new name for each run keeps simultaneous runs out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "lifeline-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        try
        {
            File.WriteAllText(Path.Combine(root, "sounds", "good.json"), "{ \"layers\": [ { \"length\": 0.05 } ] }");
            File.WriteAllText(Path.Combine(root, "sounds", "bad.json"), "{ \"layers\": [ { \"wav\": \"sine\" } ] }");
            var library = new AudioClipLibrary { ContentRoot = root };
            // The log is shared, so it is emptied first; the error found below must then come from
            // LoadAll.
            Log.Clear();
            Assert.Equal(1, library.LoadAll());
            Assert.True(library.Contains("good"));
            Assert.Contains(Log.Lines, l => l.StartsWith("error:") && l.Contains("bad.json") && l.Contains("wav"));
            // Get throws the same exception type for a recipe that failed to load and for one that
            // does not exist.
            Assert.Throws<SoundRecipeException>(() => library.Get("bad"));
            Assert.Throws<SoundRecipeException>(() => library.Get("missing"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Sounds_made_ahead_are_the_ones_asked_for_and_a_broken_one_is_reported_when_asked_for()
    {
        string root = Path.Combine(Path.GetTempPath(), "lifeline-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        try
        {
            for (int i = 0; i < 12; i++)
                File.WriteAllText(Path.Combine(root, "sounds", $"tone{i}.json"), "{ \"layers\": [ { \"length\": 0.2 } ] }");
            File.WriteAllText(Path.Combine(root, "sounds", "bad.json"), "{ \"layers\": [ { \"wav\": \"sine\" } ] }");
            var library = new AudioClipLibrary { ContentRoot = root };
            // The broken recipe must not throw here; its error is kept for the Get that asks for
            // it.
            library.RenderAllAhead();
            // Asked for while the workers are at it: each name is made once, and every asker gets that clip.
            var clips = new AudioClip[12];
            Parallel.For(0, 12, i => clips[i] = library.Get($"tone{i}"));
            // A second Get must return the same instance, so a clip rendered twice would be
            // caught.
            for (int i = 0; i < 12; i++) Assert.Same(clips[i], library.Get($"tone{i}"));
            var error = Assert.Throws<SoundRecipeException>(() => library.Get("bad"));
            Assert.Contains("bad.json", error.Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
