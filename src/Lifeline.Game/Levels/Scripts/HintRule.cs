using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// The rule every teaching level follows for its hint hand: it goes as soon as the player starts a rope (the drag
/// preview shows) or there is no rope left to draw.
/// </summary>
public static class HintRule
{
    public static void Apply(GameObject? hint)
    {
        if (hint == null || !hint.ActiveSelf) return;
        if (ShouldHide()) hint.SetActive(false);
    }

    public static bool ShouldHide()
    {
        var preview = RopePreviewManager.Instance;
        if (preview != null && preview.IsShowingPreview()) return true;
        return NoRopeLeft();
    }

    /// <summary>The level's rope budget is spent (a level without a rope manager has none to draw).</summary>
    public static bool NoRopeLeft()
    {
        var level = LevelManager.Instance;
        return level == null || level.CurrentRopeManager is not IRopeBudget budget || budget.ropesLeft <= 0;
    }
}
