using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.Audio;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>
/// The level-select page with its four lists — main levels, missions (shown as challenges), merge and water
/// levels — and the owner of the modes' identity: their prefix characters (main levels have none, written as
/// character 0) and how many levels each mode has. It creates the buttons of the main, merge and water lists, colours
/// every button by its progress, scrolls each list to the last unlocked level and starts the level a button asks for.
/// </summary>
public sealed class UILevelButtonManager : UIPage
{
    /// <summary>The prefix of main levels: no character, written as code 0.</summary>
    public const char PrefixMain = '\0';

    public static UILevelButtonManager? Instance { get; private set; }

    // The level counts as the UI knows them; they must match the level scenes shipped.
    public static int lastLevelNumber = 140;
    public static int lastMissionLevelNumber = 3;
    public static int lastMergeLevelNumber = 44;
    public static int lastWaterLevelNumber = 6;

    /// <summary>Buttons per row of the main and merge lists, and of the water list.</summary>
    public const int ButtonsPerRow = 4, WaterButtonsPerRow = 3;

    public char PrefixMissions = 'M';
    public char PrefixMerges = 'R';
    public char PrefixWater = 'W';

    public UIScrollView? levelsScroll, levelsMissionScroll, levelMergeScroll, levelWaterScroll;
    public UIPage? uiPageLevels, uiPageLevelsMission, uiPageLevelMerge, uiPageLevelWater;
    public Transform? levelButtonsParent, levelButtonsMergeParent, levelButtonsWaterParent;

    /// <summary>Overlays covering a mode that is not open yet.</summary>
    public GameObject? unlockAfterMissions, unlockAfterMerge, unlockAfterWater;

    public UILevelButton? levelButtonTemplate, levelButtonMergeTemplate, levelButtonWaterTemplate;

    /// <summary>One row of buttons (a horizontal layout); without it the buttons go straight into their container.</summary>
    public GameObject? rowTemplate;

    public List<UILevelButton> allButtons = new();
    public UIPage? messageNotEnoughMoney;

    /// <summary>The level id a button press is waiting to load once the current level has gone; only one at a time.</summary>
    internal string? pendingLevelId;

    private readonly UIPage?[] _listPages = new UIPage?[4];
    private bool _extraButtonsMade;

    protected override void OnCreate()
    {
        SetUpPage();
        Instance = this;
        _listPages[0] = uiPageLevels;
        _listPages[1] = uiPageLevelsMission;
        _listPages[2] = uiPageLevelMerge;
        _listPages[3] = uiPageLevelWater;
        CreateButtons(PrefixMain, lastLevelNumber, ButtonsPerRow, levelButtonsParent, levelButtonTemplate);
        CreateButtons(PrefixMerges, lastMergeLevelNumber, ButtonsPerRow, levelButtonsMergeParent, levelButtonMergeTemplate);
        CreateButtons(PrefixWater, lastWaterLevelNumber, WaterButtonsPerRow, levelButtonsWaterParent, levelButtonWaterTemplate);
        GatherButtons();
    }

    protected override void OnStart()
    {
        UpdateLevelButtons();
        foreach (var page in _listPages)
            if (page != null) page.ShowHide(false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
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

    // ---- building the lists ----

    private void CreateButtons(char prefix, int count, int perRow, Transform? container, UILevelButton? template)
    {
        if (container == null || template == null) return;
        Transform row = container;
        for (int n = 1; n <= count; n++)
        {
            if ((n - 1) % perRow == 0 && rowTemplate != null)
            {
                var newRow = Instantiate(rowTemplate, container);
                newRow.Name = "Row_" + LevelNames.IdFor(prefix, (n - 1) / perRow + 1);
                row = newRow.Transform;
            }
            var button = Instantiate(template, row);
            button.GameObject.Name = "UILevelButton_" + LevelNames.IdFor(prefix, n);
            button.Init(n, prefix);
        }
    }

    /// <summary>
    /// The creative build also lists the extra scenes of the build list (numbered 1000 and up, outside every
    /// mode's count) at the end of the main list, so they can be played from the menu.
    /// </summary>
    private void CreateExtraButtons(GameManager game)
    {
        if (_extraButtonsMade || !game.CreativeVersion || levelButtonsParent == null || levelButtonTemplate == null) return;
        _extraButtonsMade = true;
        var numbers = new List<int>();
        foreach (string scene in Lifeline.Engine.Scenes.SceneManager.BuildList)
        {
            string id = LevelNames.IdOf(scene);
            if (id.Length > 0 && id.All(char.IsAsciiDigit) && int.TryParse(id, out int n) && n >= GameManager.FirstExtraLevelNumber)
                numbers.Add(n);
        }
        Transform row = levelButtonsParent;
        for (int i = 0; i < numbers.Count; i++)
        {
            if (i % ButtonsPerRow == 0 && rowTemplate != null)
            {
                var newRow = Instantiate(rowTemplate, levelButtonsParent);
                newRow.Name = "Row_Extra" + (i / ButtonsPerRow + 1);
                row = newRow.Transform;
            }
            var button = Instantiate(levelButtonTemplate, row);
            button.GameObject.Name = "UILevelButton_" + numbers[i];
            button.Init(numbers[i], PrefixMain);
            allButtons.Add(button);
        }
    }

    private void GatherButtons()
    {
        allButtons.Clear();
        foreach (var button in GameObject.FindObjectsOfType<UILevelButton>()) allButtons.Add(button);
        // While the scene is still being attached the search may not reach it yet; the page's own buttons count too.
        AddMissing(GetComponentsInChildren<UILevelButton>());
        foreach (var page in _listPages)
            if (page != null) AddMissing(page.GetComponentsInChildren<UILevelButton>());
    }

    private void AddMissing(UILevelButton[] buttons)
    {
        foreach (var button in buttons)
            if (!allButtons.Exists(b => ReferenceEquals(b, button))) allButtons.Add(button);
    }

    // ---- showing ----

    public void ShowLevelsMain() => ShowList(uiPageLevels, "ShowLevelsList");
    public void ShowLevelsMission() => ShowList(uiPageLevelsMission, "ShowMissionsList");
    public void ShowLevelsMerge() => ShowList(uiPageLevelMerge, "ShowLevelsMerge");
    public void ShowLevelsWater() => ShowList(uiPageLevelWater, "ShowLevelsWater");

    private void ShowList(UIPage? chosen, string analyticsEvent)
    {
        ShowHide(true);
        foreach (var page in _listPages)
            if (page != null && !ReferenceEquals(page, chosen)) page.ShowHide(false);
        if (chosen != null) chosen.ShowHide(true);
        snapToLastUnlockedLevel();
        SoundManager.Instance?.PlayButtonClick1();
        CloudServices.SendEvent(analyticsEvent);
    }

    public void CloseAllLevelLists()
    {
        foreach (var page in _listPages)
            if (page != null) page.ShowHide(false);
        SoundManager.Instance?.PlayButtonBack();
    }

    public override void ShowHide(bool show)
    {
        base.ShowHide(show);
        foreach (var page in _listPages)
            if (page != null) page.SetInteractable_BlockRayCast(show, show);
    }

    public void ShowmessageNotEnoughMoney()
    {
        if (messageNotEnoughMoney != null) messageNotEnoughMoney.ShowHide(true);
    }

    private void snapToLastUnlockedLevel()
    {
        var game = GameManager.Instance;
        if (game == null || game.CreativeVersion) return;
        Snap(game, PrefixMain, levelsScroll);
        Snap(game, PrefixMissions, levelsMissionScroll);
        Snap(game, PrefixMerges, levelMergeScroll);
        Snap(game, PrefixWater, levelWaterScroll);
    }

    private void Snap(GameManager game, char prefix, UIScrollView? scroll)
    {
        int last = game.GetLastUnlockedLevelNum(prefix);
        if (last == -1) last = 1;
        var button = FindButton(last, prefix);
        if (button != null && scroll != null) ScrollSnap.SnapTo(scroll, button.Transform);
    }

    public UILevelButton? FindButton(int number, char prefix)
    {
        foreach (var button in allButtons)
            if (button != null && button.LevelNum == number && button.LevelPrefix == prefix) return button;
        return null;
    }

    // ---- progress ----

    /// <summary>Recolours every button from the progress records and covers the modes that are not open yet.</summary>
    public void UpdateLevelButtons()
    {
        var game = GameManager.Instance;
        if (game == null) return;
        CreateExtraButtons(game);
        RefreshMode(game, PrefixMain);
        RefreshMode(game, PrefixMissions);
        RefreshMode(game, PrefixMerges);
        RefreshMode(game, PrefixWater);
        int finishedMain = game.GetLastFinishedLevelNum(PrefixMain);
        ShowLock(unlockAfterMissions, finishedMain < game.LevelToUnlockMissions && !game.CreativeVersion);
        ShowLock(unlockAfterMerge, finishedMain < game.LevelToUnlockMerge && !game.CreativeVersion);
        ShowLock(unlockAfterWater, finishedMain < game.LevelToUnlockWater && !game.CreativeVersion);
    }

    private static void ShowLock(GameObject? overlay, bool show)
    {
        if (overlay != null) overlay.SetActive(show);
    }

    private void RefreshMode(GameManager game, char prefix)
    {
        foreach (var button in allButtons)
        {
            if (button == null || button.LevelPrefix != prefix) continue;
            if (game.LevelHasFinished(button.LevelNum, prefix)) button.SetIsOn(true, 3);
            else button.SetIsOn(game.IsLevelUnlocked(button.LevelNum, prefix), 0);
        }
    }

    // ---- starting a level ----

    /// <summary>
    /// Starts the level with this id: at once when no level is loaded, else after the current one has been left
    /// and unloaded. Only one such load may wait at a time: presses that come while one waits are ignored, so a
    /// double tap never ends with two level scenes loaded.
    /// </summary>
    public void RequestLevel(string id)
    {
        var game = GameManager.Instance;
        if (game == null || pendingLevelId != null) return;
        if (LevelManager.Instance == null && !game.IsUnloadingLevel)
        {
            game.LoadLevel(id);
            return;
        }
        pendingLevelId = id;
        if (LevelManager.Instance != null && !game.IsUnloadingLevel) game.ExitLevel(false);
        if (!StartRoutine(LoadWhenUnloaded(game)).IsRunning) pendingLevelId = null;
    }

    private IEnumerator LoadWhenUnloaded(GameManager game)
    {
        // The level's scene goes at the end of a frame; wait until the game has let go of it.
        yield return null;
        while (game != null && game.IsUnloadingLevel) yield return null;
        string? id = pendingLevelId;
        pendingLevelId = null;
        if (game != null && id != null) game.LoadLevel(id);
    }
}
