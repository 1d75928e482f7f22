using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// How the shipped levels look when the player first may draw: nothing is cut by the edge of the screen. An
/// anchor's knob is wholly on screen or wholly off it, and a person is wholly in view or wholly out of it (one who
/// drops in for a later turn does not show his feet early).
/// </summary>
public class LevelFramingTests
{
    private readonly ITestOutputHelper _output;

    public LevelFramingTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void In_every_level_s_first_player_s_phase_no_knob_and_no_person_is_cut_by_the_screen_edge()
    {
        using var content = LevelContent.Repository();
        var levels = LevelCheck.LevelsInBuildList(content.Root)!;
        var faults = new List<string>();
        foreach (string scene in levels)
        {
            string id = LevelNames.IdOf(scene);
            bool seen = false;
            using var session = GameSession.Start(1, content.Root);
            new LevelRunner(session)
            {
                RopesFor = (level, turn) =>
                {
                    seen = true;
                    faults.AddRange(KnobsCutByTheEdge(level).Select(f => $"level {id}: {f}"));
                    // A player who thinks it over lets the slowed scene creep on: people must still be framed after a while.
                    session.Host.RunUntil(() => false, ThinkingSeconds);
                    faults.AddRange(PeopleCutByTheEdge(level).Select(f => $"level {id}, after {ThinkingSeconds:0} s of thought: {f}"));
                    return Array.Empty<(Connectable, Connectable)>();
                },
            }.Play(id, RopePlan.HintRopes);
            Assert.True(seen, $"level {id} never reached its first player's phase");
        }
        _output.WriteLine(string.Join("\n", faults));
        Assert.Empty(faults);
    }

    [Fact]
    public void In_every_turn_the_anchors_of_the_solution_are_on_screen_and_clear_of_the_hud()
    {
        using var content = LevelContent.Repository();
        var levels = LevelCheck.LevelsInBuildList(content.Root)!;
        var faults = new List<string>();
        foreach (string scene in levels)
        {
            string id = LevelNames.IdOf(scene);
            using var session = GameSession.Start(1, content.Root);
            new LevelRunner(session)
            {
                RopesFor = (level, turn) =>
                {
                    var camera = level.Camera_!;
                    var ropes = new List<(Connectable, Connectable)>();
                    foreach (var tip in level.turns[turn].TipRopes)
                    {
                        var start = (Connectable)tip.StartCon!;
                        var end = (Connectable)tip.EndCon!;
                        ropes.Add((start, end));
                        foreach (var anchor in new[] { start, end })
                        {
                            var at = camera.WorldToViewportPoint(anchor.Transform.Position);
                            if (at.X < 0 || at.X > 1 || at.Y < 0 || at.Y > 1 - HudShare)
                                faults.Add($"level {id}, turn {turn + 1}: {Path(anchor.Transform)} at ({anchor.Position2D.X:0.##}, {anchor.Position2D.Y:0.##}) is " +
                                           (at.Y > 1 - HudShare && at.Y <= 1 && at.X is >= 0 and <= 1 ? "under the HUD" : "off screen"));
                        }
                    }
                    return ropes;
                },
            }.Play(id, RopePlan.HintRopes);
        }
        _output.WriteLine(string.Join("\n", faults));
        Assert.Empty(faults);
    }

    /// <summary>The share of the screen's height at the top that the HUD's buttons and rope budget cover.</summary>
    private const float HudShare = 1.5f / 16f;

    /// <summary>Real seconds a player may look at the first player's phase before drawing.</summary>
    private const double ThinkingSeconds = 8;

    /// <summary>How far inside (positive) or outside (negative) the level camera's view a point is.</summary>
    private static Func<Vector2, float> InsideOf(LevelManager level)
    {
        var camera = level.Camera_!;
        var low = camera.ViewportToWorldPoint(new Vector3(0, 0, 0));
        var high = camera.ViewportToWorldPoint(new Vector3(1, 1, 0));
        return p => MathF.Min(MathF.Min(p.X - low.X, high.X - p.X), MathF.Min(p.Y - low.Y, high.Y - p.Y));
    }

    private static List<string> KnobsCutByTheEdge(LevelManager level)
    {
        var faults = new List<string>();
        var Inside = InsideOf(level);

        foreach (var anchor in FirstTurnChoices.AnchorsOf(level))
        {
            if (!anchor.GameObject.ActiveInHierarchy || anchor.UsedUp || anchor.knob == null) continue;
            var knob = anchor.knob.GetComponent<SpriteRenderer>();
            if (knob?.Sprite == null) continue;
            float radius = knob.Sprite.Size.X / 2f * MathF.Abs(anchor.knob.Transform.LossyScale.X);
            float inside = Inside(anchor.Position2D);
            if (inside > -radius && inside < radius)
                faults.Add($"the knob of {Path(anchor.Transform)} at ({anchor.Position2D.X:0.##}, {anchor.Position2D.Y:0.##}) is cut by the screen edge");
        }
        return faults;
    }

    private static List<string> PeopleCutByTheEdge(LevelManager level)
    {
        var faults = new List<string>();
        var Inside = InsideOf(level);

        var scene = level.GameObject.Scene!;
        var people = new List<CharacterC>();
        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(people);
            foreach (var person in people)
            {
                var parts = person.GetComponentsInChildren<RagdollPart>();
                // Each limb as the disc its picture covers: partly in view, partly out of it, or both.
                int partlyIn = 0, partlyOut = 0;
                foreach (var part in parts)
                {
                    var art = part.GetComponentInChildren<SpriteRenderer>();
                    var size = art?.Sprite?.Size ?? Vector2.Zero;
                    float r = MathF.Max(size.X, size.Y) / 2f * MathF.Abs(part.Transform.LossyScale.X);
                    float inside = Inside(Flat(part.Transform.Position));
                    if (inside > -r) partlyIn++;
                    if (inside < r) partlyOut++;
                }
                if (partlyIn > 0 && partlyOut > 0)
                    faults.Add($"{person.Name} at ({person.PelvisPosition.X:0.##}, {person.PelvisPosition.Y:0.##}) is cut by the screen edge");
            }
        }
        return faults;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static string Path(Transform t) => t.Parent == null ? t.Name : Path(t.Parent) + "/" + t.Name;
}
