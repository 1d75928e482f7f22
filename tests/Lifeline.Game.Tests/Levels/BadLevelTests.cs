/*
 * Runs LevelCheck over fixture levels that are each wrong in some way and compares the report with
 * the expected text. Check loads the fixtures, checks one level by scene name and copies the
 * result to the test output. The whole list and a broken main scene are run separately, each with
 * its own content. Seed 1 is the only one used, so results that name a seed mention that one.
 */
using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Level files with something wrong in them, checked as the game's levels are: each fails, and the report names
/// the level, the turn and the reason.
/// </summary>
public class BadLevelTests
{
    private readonly ITestOutputHelper _output;

    public BadLevelTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// These levels fail before a verdict is reached, so besides the reasons listed in Problems,
    /// the summary line must say that there was no verdict where a win was expected.
    /// </summary>
    [Theory]
    [InlineData("1-Missing Anchor", "level 1, turn 1: hint rope 1 end anchor cannot be found", "Hand_R/Ankor")]
    [InlineData("2-Off Screen", "level 2, turn 1: hint rope 1: the start anchor Pin/Anchor is off screen", "(1.2, 11)")]
    [InlineData("3-Under The Button", "level 3, turn 1: hint rope 1: the start anchor Pin/Anchor is covered by the UI", "")]
    [InlineData("4-Behind Glass", "level 4, turn 1: hint rope 1: the path from Pin/Anchor to Boy/Ragdoll/Hand_R/Anchor is blocked by Glass", "")]
    [InlineData("5-Nothing To Draw", "level 5, turn 2: a turn with no ropes (RopeCountThisTurn is 0)", "level 5, turn 2: the turn has no hint ropes")]
    [InlineData("8-Null Anchor", "level 8, turn 1: hint rope 1 start names a missing anchor (none is set)", "")]
    [InlineData("9-Not An Anchor", "level 9, turn 1: hint rope 1 start names the SpriteRenderer of Pin, not an anchor; the anchor there is Pin/Anchor", "level 9, turn 2: hint rope 1 uses the anchor Boy/Ragdoll/Hand_R/Anchor again (already used by hint rope 1 of turn 1)")]
    [InlineData("10-Broken File", "level 10: did not load", "10-Broken File.scene:4")]
    public void A_hint_rope_that_cannot_be_drawn_fails_the_level_with_its_turn_and_reason(string scene, string reason, string alsoSaid)
    {
        var entry = Check(scene);
        Assert.False(entry.Passed);
        string report = string.Join("\n", entry.Problems);
        Assert.Contains(reason, report);
        Assert.Contains(alsoSaid, report);
        Assert.Contains("with its hint ropes: no verdict, expected Win", LevelCheck.Line(entry));
    }

    /// <summary>
    /// These levels play through but end wrongly: 6 is won without ropes and 7 is lost with its
    /// hints. That is reported in the summary line alone, so Problems stays empty.
    /// </summary>
    [Theory]
    [InlineData("6-Standing Safe", "with no ropes: Win, expected Lose (seed 1)")]
    [InlineData("7-Wrong Rope", "with its hint ropes: Lose, expected Win (seed 1)")]
    public void A_level_that_plays_to_the_wrong_verdict_fails(string scene, string failure)
    {
        var entry = Check(scene);
        Assert.Equal($"FAIL  {scene}: {failure}", LevelCheck.Line(entry));
        Assert.Empty(entry.Problems);
    }

    /// <summary>
    /// Runs all ten fixtures through one check and compares the written lines with the returned
    /// entries.
    /// </summary>
    [Fact]
    public void The_check_of_a_whole_build_list_writes_a_line_per_level_and_the_count()
    {
        using var content = LevelContent.Fixtures();
        var output = new StringWriter();
        var entries = new LevelCheck(content.Root, new[] { 1 }).Run(output);
        _output.WriteLine(output.ToString());
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(10, entries.Count);
        // Cuts each failure line after its first colon, so "FAIL  6-Standing Safe: with no
        // ropes..." becomes "FAIL  6-Standing Safe:". The sequences are compared in order, so a
        // missing, repeated or misplaced level fails.
        Assert.Equal(entries.Select(e => $"FAIL  {e.SceneName}:"), lines.Where(l => l.StartsWith("FAIL", StringComparison.Ordinal)).Select(l => l[..(l.IndexOf(':') + 1)]));
        // Trimmed because splitting on the line feed alone leaves a carriage return at the end on
        // Windows.
        Assert.Equal("0 passed, 10 failed", lines[^1].Trim());
    }

    [Fact]
    public void Without_a_working_main_scene_every_level_fails_with_the_reason()
    {
        // The main scene names a component type that does not exist, so the game cannot start from
        // it.
        using var content = LevelContent.Fixtures(mainScene: "{ \"objects\": [ { \"name\": \"Game\", \"components\": [ { \"type\": \"NoSuchController\" } ] } ] }");
        var entry = new LevelCheck(content.Root, new[] { 1 }).CheckLevel("6-Standing Safe");
        Assert.False(entry.Passed);
        // Level 6 reports no problems with the normal main scene, so the single one here comes
        // from the main scene.
        var problem = Assert.Single(entry.Problems);
        Assert.Contains("the main scene did not start the game", problem.Reason);
        Assert.Contains("NoSuchController", problem.Reason);
    }

    /// <summary>
    /// The content is disposed on return, so tests use only the entry. The summary and problems are
    /// written out before any assert, which leaves them in the output when a test fails.
    /// </summary>
    private LevelCheckEntry Check(string scene)
    {
        using var content = LevelContent.Fixtures();
        var entry = new LevelCheck(content.Root, new[] { 1 }).CheckLevel(scene);
        _output.WriteLine(LevelCheck.Line(entry));
        foreach (var p in entry.Problems) _output.WriteLine("  " + p);
        return entry;
    }
}
