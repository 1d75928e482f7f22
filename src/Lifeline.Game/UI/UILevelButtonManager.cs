using Lifeline.Engine;

namespace Lifeline.Game.UI;

/// <summary>
/// The level-select page. It owns the identity of the level modes: their prefix characters (main levels have
/// none, written as character 0) and how many levels each mode has. The lists of buttons come with the page.
/// </summary>
public sealed class UILevelButtonManager : Component
{
    /// <summary>The prefix of main levels: no character, written as code 0.</summary>
    public const char PrefixMain = '\0';

    public static UILevelButtonManager? Instance { get; private set; }

    // The level counts as the UI knows them; they must match the level scenes shipped.
    public static int lastLevelNumber = 140;
    public static int lastMissionLevelNumber = 3;
    public static int lastMergeLevelNumber = 44;
    public static int lastWaterLevelNumber = 6;

    public char PrefixMissions = 'M';
    public char PrefixMerges = 'R';
    public char PrefixWater = 'W';

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The number of levels of the mode with this prefix; −1 for a character that is no mode's prefix.</summary>
    public int GetLevelCounts(char prefix) => CountFor(prefix, PrefixMissions, PrefixMerges, PrefixWater);

    internal static int CountFor(char prefix, char missions, char merges, char water)
    {
        if (prefix == PrefixMain) return lastLevelNumber;
        if (prefix == missions) return lastMissionLevelNumber;
        if (prefix == merges) return lastMergeLevelNumber;
        if (prefix == water) return lastWaterLevelNumber;
        return -1;
    }

    /// <summary>
    /// Recolours every level button from the progress records. Progress changes call it; the buttons themselves
    /// belong to the list pages, which fill this in.
    /// </summary>
    public void UpdateLevelButtons() => ButtonsRefreshed?.Invoke();

    /// <summary>Raised by every refresh, for the list pages that show the buttons.</summary>
    public event Action? ButtonsRefreshed;
}
