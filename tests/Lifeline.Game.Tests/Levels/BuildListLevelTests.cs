using Lifeline.Engine.Scenes;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// The game's own levels, played headless through the pointer from a fresh start: each is won with its hint
/// ropes and lost with no rope at all, whatever the seed.
/// </summary>
public class BuildListLevelTests
{
    private readonly ITestOutputHelper _output;

    public BuildListLevelTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(20251223)]
    public void Every_level_is_won_with_its_hint_ropes_and_lost_without_ropes(int seed)
    {
        using var content = LevelContent.Repository();
        var output = new StringWriter();
        var entries = new LevelCheck(content.Root, new[] { seed }).Run(output);
        _output.WriteLine(output.ToString());

        Assert.True(entries.Count >= 20, $"only {entries.Count} levels in the build list");
        Assert.All(entries, e => Assert.True(e.Passed, LevelCheck.Line(e) + "\n" + string.Join("\n", e.Problems)));
        Assert.EndsWith($"{entries.Count} passed, 0 failed", output.ToString().TrimEnd());
    }

    [Fact]
    public void The_build_list_starts_with_the_main_scene_and_numbers_each_mode_from_1()
    {
        using var content = LevelContent.Repository();
        var names = new LevelCheck(content.Root, new[] { 1 }).Levels();
        using (var session = GameSession.Start(1, content.Root))
            Assert.Equal("MainScene", SceneManager.BuildList[0]);
        // Each mode (main levels without a prefix, then "W1", "W2"… and the others) counts from 1 in build order.
        var counts = new Dictionary<string, int>();
        foreach (var name in names)
        {
            string id = LevelNames.IdOf(name);
            string prefix = char.IsDigit(id[0]) ? "" : id[..1];
            counts[prefix] = counts.GetValueOrDefault(prefix) + 1;
            Assert.Equal(prefix + counts[prefix].ToString(System.Globalization.CultureInfo.InvariantCulture), id);
            Assert.True(File.Exists(Path.Combine(content.Root, "scenes", name + ".scene")), $"no file for {name}");
        }
        Assert.True(counts[""] >= 20, "the main levels come first");
    }
}
