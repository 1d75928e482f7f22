/*
 * Gathers a level's faults as a list of LevelProblem, which stays empty when the level passes.
 * Check walks the turns in order and turns each rope end into an anchor through AnchorOf; a bad
 * end is reported there and the walk goes on, so one run can list several faults. A record of used
 * anchors is shared by all turns. The solution's cuts come last and are filed under the last
 * turn's number.
 */
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels;

/// <summary>
/// Checks a loaded level's turns and hint ropes before anything is played: every turn has ropes to draw and
/// exactly as many hint ropes, and every hint rope joins two different anchors, each used once in the level
/// (an anchor that has held a rope is never offered again).
/// </summary>
public static class HintRopeChecks
{
    public static List<LevelProblem> Check(LevelManager level, string levelId)
    {
        var problems = new List<LevelProblem>();
        // With no turns the later checks have nothing to work on, so this returns at once. Turn 0
        // marks a problem of the whole level; LevelJobs prints a turn number only above 0.
        if (level.turns.Count == 0)
        {
            problems.Add(new LevelProblem(levelId, 0, "the level has no turns"));
            return problems;
        }
        if (level.CurrentRopeManager is not RopeManager)
            problems.Add(new LevelProblem(levelId, 0, "the level controller names no rope manager (CurrentRopeManager)"));

        // Kept outside the loop so that reuse in a later turn is caught. Only the first use is
        // stored, so a third use still names the first.
        var firstUse = new Dictionary<Connectable, string>();
        for (int t = 0; t < level.turns.Count; t++)
        {
            var turn = level.turns[t];
            int turnNumber = t + 1;
            void Report(string reason) => problems.Add(new LevelProblem(levelId, turnNumber, reason));

            if (turn.RopeCountThisTurn <= 0) Report($"a turn with no ropes (RopeCountThisTurn is {turn.RopeCountThisTurn}): it could never end");
            // The counts are compared only when both are above zero: 2 ropes with no hints gives
            // just this message, 2 ropes with 3 hints gives the mismatch.
            if (turn.TipRopes.Count == 0) Report("the turn has no hint ropes");
            else if (turn.RopeCountThisTurn > 0 && turn.TipRopes.Count != turn.RopeCountThisTurn)
                Report($"the turn has {turn.RopeCountThisTurn} rope(s) but {turn.TipRopes.Count} hint rope(s)");

            for (int k = 0; k < turn.TipRopes.Count; k++)
            {
                var tip = turn.TipRopes[k];
                string name = $"hint rope {k + 1}";
                var start = AnchorOf(tip.StartCon, $"{name} start", Report);
                var end = AnchorOf(tip.EndCon, $"{name} end", Report);
                // Two unresolved ends are both null and would compare equal, hence the null test.
                if (start != null && start == end)
                {
                    Report($"{name} starts and ends at the same anchor {ObjectNames.PathOf(start)}");
                    // Going on to the loop below would report the same anchor a second time, as
                    // reused.
                    continue;
                }
                foreach (var anchor in new[] { start, end })
                {
                    if (anchor == null) continue;
                    if (firstUse.TryGetValue(anchor, out string? before))
                        Report($"{name} uses the anchor {ObjectNames.PathOf(anchor)} again (already used by {before}); an anchor holds one rope per level");
                    else firstUse[anchor] = $"{name} of turn {turnNumber}";
                }
            }
        }
        var cuts = LevelRunner.TipCuts(level);
        if (cuts.Count > 0 && !level.CanCut)
            problems.Add(new LevelProblem(levelId, level.turns.Count, $"the solution cuts {cuts.Count} rope(s) but ropes cannot be cut in this level (CanCut is off)"));
        foreach (var cut in cuts)
            if (cut.RopeAt == null) problems.Add(new LevelProblem(levelId, level.turns.Count, "a solution cut names no anchor (RopeAt)"));
        return problems;
    }

    /// <summary>
    /// A null result means the reason has already gone to report.
    /// </summary>
    private static Connectable? AnchorOf(Lifeline.Engine.Component? named, string what, Action<string> report)
    {
        if (named == null)
        {
            report($"{what} names a missing anchor (none is set)");
            return null;
        }
        if (named is Connectable con) return con;
        // A path to an object without an anchor, or with the wrong component picked out of several.
        var nearby = named.GetComponentInChildren<Connectable>(includeInactive: true);
        // For example, naming "Pin" when the anchor sits at "Pin/Anchor" yields a reference to
        // "Pin/Anchor" in the message. Inactive objects are searched too.
        string hint = nearby != null ? $"; the anchor there is {ObjectNames.PathOf(nearby)}: write {{\"ref\": \"{ObjectNames.PathOf(nearby)}\", \"component\": \"Connectable\"}}" : "";
        report(named is Lifeline.Engine.Transform
            ? $"{what} names {ObjectNames.PathOf(named)}, which is not an anchor{hint}"
            : $"{what} names the {named.GetType().Name} of {ObjectNames.PathOf(named)}, not an anchor{hint}");
        return null;
    }
}
