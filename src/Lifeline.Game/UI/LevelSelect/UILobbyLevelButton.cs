using System.Globalization;
using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.UI;

/// <summary>
/// One mode's button in the lobby row: how many levels of the mode are finished out of how many exist, and a lock
/// until the mode opens. It refreshes itself at most once per second.
/// </summary>
public sealed class UILobbyLevelButton : Component
{
    public GameObject? lockObj;
    public UIText? textCount;

    /// <summary>The mode's prefix; the character '0' in the scene stands for the main mode (character 0).</summary>
    public char prefix = '0';

    /// <summary>
    /// The prefix as the scene writes it ("0", "M", "R", "W"): scene files do not read single characters, so the
    /// scene sets this text and the button takes its first character as <see cref="prefix"/> when it is created.
    /// </summary>
    public string prefixLetter = "";

    /// <summary>Main levels that must be finished before the mode opens.</summary>
    public int whenUnlocked;

    /// <summary>Unscaled time of the last refresh.</summary>
    public float lasttime;

    private int _shownCurrent = -1, _shownTotal = -1;

    protected override void OnCreate()
    {
        if (prefixLetter.Length > 0) prefix = prefixLetter[0];
    }

    protected override void OnStart()
    {
        if (prefix == '0') prefix = LevelNames.MainPrefix;
        lasttime = Time.RealNow;
        var game = GameManager.Instance;
        if (game == null) return;
        ShowCount(game);
        // The lock is right from the first frame too, not only after the first periodic refresh.
        ShowLock(game);
    }

    protected override void OnUpdate()
    {
        if (Time.RealNow < lasttime + 1f) return;
        lasttime = Time.RealNow;
        var game = GameManager.Instance;
        if (game == null) return;
        ShowCount(game);
        ShowLock(game);
    }

    private void ShowLock(GameManager game)
    {
        if (lockObj != null)
            lockObj.SetActive(!(game.GetLastFinishedLevelNum(LevelNames.MainPrefix) >= whenUnlocked || game.CreativeVersion));
    }

    private void ShowCount(GameManager game) => SetCount(game.GetLastFinishedLevelNum(prefix), game.GetLevelCounts(prefix));

    public void SetCount(int current, int total)
    {
        if (textCount == null || (current == _shownCurrent && total == _shownTotal)) return;
        _shownCurrent = current;
        _shownTotal = total;
        textCount.Text = CountText(current, total);
    }

    public static string CountText(int current, int total) =>
        "<color=#77D43B>" + current.ToString(CultureInfo.InvariantCulture) + "<color=#FFFFFF> <size=80%>/<size=100%> "
        + total.ToString(CultureInfo.InvariantCulture);
}
