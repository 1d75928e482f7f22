using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels;

/// <summary>One rope of a choice: two anchors, by their place in <see cref="FirstTurnChoices.AnchorsOf"/>, drawn from the first to the second.</summary>
public sealed record ChoiceRope(int From, int To);

/// <summary>
/// What a player can really do in a level's first player's phase: the anchors a finger can reach, and every
/// rope between two of them that the rope manager would tie (the press picks the first anchor, the release ties
/// to the second, the straight path between them clear by the manager's own test).
/// </summary>
public sealed class FirstTurnChoices
{
    public FirstTurnChoices(IReadOnlyList<string> anchors, IReadOnlyList<ChoiceRope> ropes, int ropesThisTurn, IReadOnlyList<ChoiceRope> hint)
    {
        Anchors = anchors;
        Ropes = ropes;
        RopesThisTurn = ropesThisTurn;
        Hint = hint;
    }

    /// <summary>Paths of every anchor of the level, in the order of <see cref="AnchorsOf"/>; ropes name them by index.</summary>
    public IReadOnlyList<string> Anchors { get; }

    /// <summary>The ropes a player could draw, one per unordered pair of anchors.</summary>
    public IReadOnlyList<ChoiceRope> Ropes { get; }

    public int RopesThisTurn { get; }

    /// <summary>The first turn's hint ropes as indexes into <see cref="Anchors"/>.</summary>
    public IReadOnlyList<ChoiceRope> Hint { get; }

    /// <summary>Every anchor of the loaded level scene, in file order: the same list in every run of the level.</summary>
    public static List<Connectable> AnchorsOf(LevelManager level)
    {
        var all = new List<Connectable>();
        var scene = level.GameObject.Scene;
        if (scene == null) return all;
        var found = new List<Connectable>();
        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(found, includeInactive: true);
            all.AddRange(found);
        }
        return all;
    }

    /// <summary>Reads the choices of the level now, in its first player's phase.</summary>
    public static FirstTurnChoices Read(LevelManager level, RopeManager ropes)
    {
        var anchors = AnchorsOf(level);
        var camera = level.Camera_ != null ? level.Camera_ : Camera.Main;
        var reachable = new List<int>();
        for (int i = 0; i < anchors.Count; i++)
            if (camera != null && HintRopeDrawer.Unreachable(camera, anchors[i], "") == null && Picks(anchors[i], null, ropes) == anchors[i])
                reachable.Add(i);

        var choices = new List<ChoiceRope>();
        for (int a = 0; a < reachable.Count; a++)
            for (int b = a + 1; b < reachable.Count; b++)
            {
                var first = anchors[reachable[a]];
                var second = anchors[reachable[b]];
                if (Ties(first, second, ropes)) choices.Add(new ChoiceRope(reachable[a], reachable[b]));
                else if (Ties(second, first, ropes)) choices.Add(new ChoiceRope(reachable[b], reachable[a]));
            }

        var hint = new List<ChoiceRope>();
        var turn = level.turns[0];
        foreach (var tip in turn.TipRopes)
            if (tip.StartCon is Connectable s && tip.EndCon is Connectable e && anchors.IndexOf(s) is int si and >= 0 && anchors.IndexOf(e) is int ei and >= 0)
                hint.Add(new ChoiceRope(si, ei));
        return new FirstTurnChoices(anchors.Select(ObjectNames.PathOf).ToList(), choices, turn.RopeCountThisTurn, hint);
    }

    /// <summary>A press at the first anchor and a release at the second tie a rope between exactly these two.</summary>
    private static bool Ties(Connectable from, Connectable to, RopeManager ropes) =>
        ropes.IsPathClear(ropes.ImpassableLayers, from, to) && Picks(to, from, ropes) == to;

    /// <summary>
    /// The anchor the rope manager takes for a touch at <paramref name="at"/>: with no start, the nearest one
    /// offered (the press); with a start, the nearest one offered whose path from the start is clear (the release).
    /// </summary>
    private static Connectable? Picks(Connectable at, Connectable? start, RopeManager ropes)
    {
        var offered = new List<Connectable>();
        new AnchorFinder().Find(at.Position2D, start, offered);
        if (start == null) return offered.Count > 0 ? offered[0] : null;
        foreach (var candidate in offered)
            if (ropes.IsPathClear(ropes.ImpassableLayers, start, candidate)) return candidate;
        return null;
    }
}
