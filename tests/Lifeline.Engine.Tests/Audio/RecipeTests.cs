/*
 * Renders the recipes through one shared AudioClipLibrary and checks the sound by measurement.
 * AllRecipes feeds each recipe name to a general test of level, length and ending, while other
 * tests compare particular sounds by spectrum, pitch or timing. The measuring is done by Signal,
 * and its limits are in samples at 44100 Hz. Changing a recipe can therefore fail a test here
 * without any code having changed.
 */
using Lifeline.Engine.Audio;
using Lifeline.Engine.Audio.Synthesis;

namespace Lifeline.Engine.Tests.Audio;

/// <summary>The game's sound recipes (content/sounds) rendered for real and measured.</summary>
public class RecipeTests
{
    /// <summary>
    /// Static because AllRecipes, itself static, needs it to list the theory's cases, and because
    /// tests can then share clips already made.
    /// </summary>
    private static readonly AudioClipLibrary Library = new();

    private static AudioClip Clip(string name) => Library.Get(name);

    public static TheoryData<string> AllRecipes()
    {
        var data = new TheoryData<string>();
        foreach (string name in Library.RecipeNames()) data.Add(name);
        return data;
    }

    [Fact]
    public void Every_sound_the_game_names_has_a_recipe()
    {
        var names = Library.RecipeNames().ToHashSet();
        string[] expected =
        {
            "rope_stretch", "rope_snap", "rope_tie", "rope_cancel", "cut_whoosh", "scream_boy", "scream_girl",
            "impact_boy", "impact_girl", "impact_object", "splash", "fireball", "fireball_impact", "explosion",
            "stamp", "click1", "click2", "click3", "click_back", "buy", "win_jingle", "music_loop", "impale_human",
            "impale_object", "sharp", "joint_separate", "glue_stick", "black_hole_suck", "black_hole_hum",
        };
        // One direction only: extra recipes are allowed, a missing one is not.
        Assert.All(expected, n => Assert.Contains(n, names));
    }

    [Theory]
    [MemberData(nameof(AllRecipes))]
    public void A_recipe_renders_audible_unclipped_sound_of_a_plausible_length(string name)
    {
        var clip = Clip(name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, 0.03f, 10f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        float peak = Signal.Peak(clip.Samples);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(Signal.Rms(clip.Samples) > 0.02f, $"{name} is nearly silent");
        // Energy spread over the sound, not a lone spike followed by nothing.
        Assert.True(Signal.SoundingLength(clip.Samples, 0.01f) > clip.SampleCount / 4, $"{name} dies at once");
        // Looping sounds need not end near zero, since their end runs into their start. The
        // exemption goes by name, so a new loop without "loop" or "hum" in its name must fade out
        // like the rest.
        if (!name.Contains("loop") && !name.Contains("hum"))
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends with a click");
        // A mean away from zero is a constant offset, which wastes headroom and can click when the
        // sound starts or stops.
        Assert.True(MathF.Abs(Mean(clip.Samples)) < 0.05f, $"{name} is off-centre");
    }

    private static float Mean(float[] s) => s.Sum() / s.Length;

    [Fact]
    public void Rumbles_are_low_and_ticks_are_short_and_high()
    {
        var explosion = Clip("explosion").Samples;
        var click = Clip("click1").Samples;
        // EnergyBelow gives a share from 0 to 1. Its spectrum bins are about 21.5 Hz wide, so the
        // 250 Hz limit counts bins 1 to 11.
        Assert.True(Signal.EnergyBelow(explosion, 250) > 0.6, "an explosion's energy sits in the bass");
        Assert.True(Signal.EnergyBelow(click, 250) < 0.1, "a click has no bass");
        Assert.True(Clip("click1").Length < 0.1f && Clip("click_back").Length < 0.3f);
        Assert.True(Clip("explosion").Length > 1f, "an explosion rumbles on");
        foreach (string thud in new[] { "impact_boy", "impact_girl", "stamp" })
            Assert.True(Signal.Centroid(Clip(thud).Samples) < Signal.Centroid(Clip("rope_snap").Samples), $"{thud} is duller than a snap");
        Assert.True(Signal.Centroid(Clip("cut_whoosh").Samples) > 700, "a whoosh is airy");
    }

    [Fact]
    public void A_girls_scream_is_higher_than_a_boys()
    {
        // Skips the first 0.1 s and takes about 0.27 s after it. Both screams must have at least
        // 16410 samples, or AsSpan throws.
        var boy = Clip("scream_boy").Samples.AsSpan(4410, 12000);
        var girl = Clip("scream_girl").Samples.AsSpan(4410, 12000);
        double boyPitch = Signal.Pitch(boy, 150, 1200), girlPitch = Signal.Pitch(girl, 150, 1200);
        Assert.InRange(boyPitch, 300, 600);
        Assert.InRange(girlPitch, 600, 1100);
    }

    [Fact]
    public void The_music_loop_is_four_bars_at_120_bpm_and_joins_without_a_jump()
    {
        var clip = Clip("music_loop");
        // Four bars of four beats at 0.5 s each make 8 s, which is also the 16 blocks of 22050
        // samples checked below.
        Assert.Equal(8f, clip.Length, 0.001f);
        float seam = MathF.Abs(clip.Samples[^1] - clip.Samples[0]);
        float typicalStep = 0;
        // Finds the largest step between neighbouring samples. The jump from the last sample back
        // to the first may be no larger, so the seam does not stand out from the music.
        for (int i = 1; i < clip.SampleCount; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(clip.Samples[i] - clip.Samples[i - 1]));
        Assert.True(seam <= typicalStep, "the loop's end flows into its start");
        // Each half-second beat has something sounding: music, not a single hit.
        for (int beat = 0; beat < 16; beat++)
            Assert.True(Signal.Rms(clip.Samples.AsSpan(beat * 22050, 22050)) > 0.05f, $"beat {beat} is silent");
    }

    [Fact]
    public void The_win_jingle_climbs_to_its_top_note()
    {
        var s = Clip("win_jingle").Samples;
        double first = Signal.Pitch(s.AsSpan(0, 4000), 300, 1200);
        // The third note is sought from 0.2 s (sample 8820), plus 200 samples to get clear of the
        // note change.
        double third = Signal.Pitch(s.AsSpan(8820 + 200, 3800), 300, 1200);
        Assert.Equal(523.25, first, 15.0);   // C5
        Assert.Equal(783.99, third, 20.0);   // G5
    }

    [Fact]
    public void Rendering_is_deterministic()
    {
        // Reads the recipe directly instead of calling Library.Get, which would hand back one
        // stored clip. Two separate renders must agree sample for sample, so any noise in a recipe
        // has to come from a repeatable source.
        var recipe = RecipeReader.ReadFile(Path.Combine(Library.RecipeFolder, "fireball.json"));
        Assert.Equal(Synthesizer.RenderSamples(recipe), Synthesizer.RenderSamples(recipe));
    }
}
