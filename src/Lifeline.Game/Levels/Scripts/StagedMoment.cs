using Lifeline.Engine;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// A staged moment in progress: a script that hides the anchors for a spotlight says so here, so that whoever
/// plays the level for the player (the autoplay, the level check and the analyzer) waits for it to end, as a player
/// would. A moment whose script has gone with its level is over.
/// </summary>
public static class StagedMoment
{
    private static readonly List<Component> Holders = new();

    public static bool IsOn
    {
        get
        {
            Holders.RemoveAll(h => h == null || !h.GameObject.ActiveInHierarchy);
            return Holders.Count > 0;
        }
    }

    public static void Begin(Component by)
    {
        if (!Holders.Contains(by)) Holders.Add(by);
    }

    public static void End(Component by) => Holders.Remove(by);
}
