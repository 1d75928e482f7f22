using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels;

/// <summary>Finds a loaded level's anchors by the paths its scene file uses ("Boy/Ragdoll/Hand_R/Anchor", "Pin").</summary>
public static class LevelAnchors
{
    /// <summary>
    /// The anchor at the path from the level scene's roots; a path to an object without one takes the first anchor
    /// below it ("Pin" for "Pin/Anchor"). Throws when nothing matches, naming the path.
    /// </summary>
    public static Connectable Find(LevelManager level, string path)
    {
        var scene = level.GameObject.Scene ?? throw new InvalidOperationException("the level is not in a scene");
        string[] steps = path.Split('/');
        foreach (var root in scene.Roots)
        {
            if (root.Name != steps[0]) continue;
            var at = root.Transform;
            for (int i = 1; i < steps.Length && at != null; i++) at = at.Find(steps[i]);
            if (at == null) continue;
            var anchor = at.GetComponentInChildren<Connectable>(includeInactive: true);
            if (anchor != null) return anchor;
        }
        throw new ArgumentException($"the level has no anchor at \"{path}\"", nameof(path));
    }

    /// <summary>A person's hand anchor: <paramref name="side"/> is 'L' or 'R'.</summary>
    public static Connectable Hand(LevelManager level, string person, char side) => Find(level, $"{person}/Ragdoll/Hand_{side}/Anchor");
}
