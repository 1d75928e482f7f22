using Lifeline.Engine.Scenes;
using Lifeline.Engine.Scenes.Files;
using static Lifeline.Engine.Tests.SceneFiles.SceneFixtures;

namespace Lifeline.Engine.Tests.SceneFiles;

public class DamagedFileTests
{
    /// <summary>
    /// The richest fixtures (every kind of value; template instances with overrides), damaged in many small ways
    /// (cut short, a character dropped, a character swapped for one that matters to the syntax): the loader
    /// answers with errors and never throws.
    /// </summary>
    [Theory]
    [InlineData("level")]
    [InlineData("instances")]
    public void Damaged_files_give_errors_never_exceptions(string scene)
    {
        var host = MountFixtures();
        string text = File.ReadAllText(Path.Combine(ContentRoot, "scenes", scene + ".scene"));
        var random = new Random(20260101);
        const string Troublemakers = ",:[]{}\"/*0-.a\\\n";
        int reported = 0;

        for (int i = 0; i < 600; i++)
        {
            int at = random.Next(text.Length);
            (string damaged, bool mustFail) = (i % 3) switch
            {
                0 => (text[..at], true),
                1 => (text.Remove(at, 1), false),
                _ => (text[..at] + Troublemakers[random.Next(Troublemakers.Length)] + text[(at + 1)..], false),
            };
            var errors = new SceneFileErrors();
            var builder = new SceneBuilder(host.Runtime);
            var load = Record.Exception(() =>
                SceneFileLoader.Load(damaged, "damaged.scene", builder, host.Runtime, TemplateLibrary.Of(host.Runtime), errors));

            Assert.True(load == null, $"damage #{i} at {at} threw {load}");
            if (mustFail) Assert.NotEqual(0, errors.Count);
            if (errors.Count > 0) reported++;
            foreach (var e in errors.Items) Assert.InRange(e.Line, 1, damaged.Count(c => c == '\n') + 1);
        }
        Assert.True(reported > 400, $"only {reported} of 600 damaged files were reported");
    }
}
