/*
 * Checks the shipped level list in two ways: by playing it through LevelCheck, and by inspecting
 * the names LevelCheck reports without playing them. Each test opens its own content repository
 * and hands its root to LevelCheck, so the repository must stay open until the check is done. The
 * order test consumes the ids from the front, group by group, so a misplaced id ends its group
 * early and fails a later assertion.
 */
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
        // The report is written before the assertions, so it is in the test log even when one of
        // them fails.
        _output.WriteLine(output.ToString());

        // Assert.All passes on an empty list, so this minimum keeps a build list that failed to
        // load from counting as success.
        Assert.True(entries.Count >= 20, $"only {entries.Count} levels in the build list");
        Assert.All(entries, e => Assert.True(e.Passed, LevelCheck.Line(e) + "\n" + string.Join("\n", e.Problems)));
        Assert.EndsWith($"{entries.Count} passed, 0 failed", output.ToString().TrimEnd());
    }

    [Fact]
    public void The_build_list_starts_with_the_main_scene_and_numbers_the_main_levels_from_1_then_missions_then_extra_scenes_then_water()
    {
        using var content = LevelContent.Repository();
        var names = new LevelCheck(content.Root, new[] { 1 }).Levels();
        using (var session = GameSession.Start(1, content.Root))
            Assert.Equal("MainScene", SceneManager.BuildList[0]);
        foreach (string name in names)
            Assert.True(File.Exists(Path.Combine(content.Root, "scenes", name + ".scene")), $"no file for {name}");

        // Main levels 1, 2, 3 … come first; then the missions M1, M2 …, the merge levels R1 …, the water levels
        // W1 …; then the extra scenes from 1000 up. Each mode counts from 1.
        var ids = names.Select(LevelNames.IdOf).ToList();
        // The digit test comes first because int.Parse would throw on an id such as M1.
        bool IsMain(string id) => char.IsAsciiDigit(id[0]) && int.Parse(id, System.Globalization.CultureInfo.InvariantCulture) < GameManager.FirstExtraLevelNumber;
        // TakeWhile stops at the first id of another kind: in 1, 2, M1, 3 the 3 is left over and
        // fails as an extra, being below the first extra number.
        var main = ids.TakeWhile(IsMain).ToList();
        Assert.Equal(Enumerable.Range(1, main.Count).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), main);
        var missions = ids.Skip(main.Count).TakeWhile(id => id[0] == 'M').ToList();
        Assert.Equal(Enumerable.Range(1, missions.Count).Select(n => "M" + n), missions);
        int taken = main.Count + missions.Count;
        // An empty mode passes here, since a range of zero numbers equals an empty list; for W the
        // count at the end rules that out.
        foreach (char prefix in new[] { 'R', 'W' })
        {
            var mode = ids.Skip(taken).TakeWhile(id => id[0] == prefix).ToList();
            Assert.Equal(Enumerable.Range(1, mode.Count).Select(n => prefix.ToString() + n), mode);
            taken += mode.Count;
        }
        var extras = ids.Skip(taken).ToList();
        Assert.All(extras, id => Assert.True(int.TryParse(id, out int n) && n >= GameManager.FirstExtraLevelNumber, $"{id} is out of place"));
        // Sorting by number matters, as text order would put 10000 before 1001.
        Assert.Equal(extras.OrderBy(id => int.Parse(id, System.Globalization.CultureInfo.InvariantCulture)), extras);
        Assert.Equal(3, missions.Count);
        Assert.True(ids.Count(id => id[0] == 'W') >= 6, "the six water levels ship");
    }

    [Fact]
    public void No_two_levels_share_a_title()
    {
        using var content = LevelContent.Repository();
        var names = new LevelCheck(content.Root, new[] { 1 }).Levels();
        // The title is what follows the first hyphen. Without a hyphen IndexOf gives -1, the slice
        // starts at 0 and the whole name is the title.
        string Title(string name) => name[(name.IndexOf('-') + 1)..];
        var shared = names.GroupBy(Title, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1)
            .Select(g => string.Join(" and ", g)).ToList();
        Assert.True(shared.Count == 0, "titles used twice: " + string.Join("; ", shared));
    }
}
