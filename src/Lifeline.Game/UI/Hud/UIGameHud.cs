using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Storage;
using Lifeline.Engine.Text;
using Lifeline.Engine.UI;
using Lifeline.Game.Audio;
using Lifeline.Game.Environment;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Ropes;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>
/// The in-level heads-up display: the rope budget of every turn, the back, reset and tip buttons, and the how-to
/// hint that points a stuck player to the tip button. Each level scene carries its own.
/// </summary>
public sealed class UIGameHud : UIPage, IGameHudLink, IHudButtonColors
{
    /// <summary>Seconds of real time after which later hints hide themselves.</summary>
    public const float HintShowSeconds = 5f;

    /// <summary>A player still in the player's phase this long (plus the turn's opening) is shown the hint.</summary>
    public const float TooSlowSeconds = 15f, TooSlowSecondTimeSeconds = 24f;

    public static UIGameHud? Instance { get; private set; }

    /// <summary>Scene name of the level in which the hint was last shown, or a tip was last used.</summary>
    public static string? LastLevelTipHowToshowenSceneName;

    public UIText? ropesCount;
    public UIText? ropeCount;
    public UIImage? ropeIcon;
    public UIImage? backButtonImage, resetButtonImage, tipButtonImage;
    public GameObject? backButton, resetButton, tipButton;
    public GameObject? creativeButtons;
    public GameObject? comic1;
    public GameObject? tapTostartContainer;
    public GameObject? tapToStartButton;
    public GameObject? gameHud;
    public GameObject? TipHowTo;
    public GameObject? tipHowToDimed;

    /// <summary>Unscaled time at which play started in this level: the start of the hint timers.</summary>
    public float startUnscaledtime;

    /// <summary>The per-turn numbers of the last budget text, last turn first.</summary>
    public List<int> counts = new();

    /// <summary>Between turn numbers: an invisible letter o, one monospaced character wide.</summary>
    public string goodSpace = RopeBudgetText.DefaultGoodSpace;

    private readonly RopeBudgetText _budget = new();
    private Routine? _hideHint;
    private bool _standsDown;
    private bool _levelStartSeen;

    protected override void OnCreate()
    {
        if (GameManager.Instance == null)
        {
            // A level scene opened on its own: the main scene takes over.
            _standsDown = true;
            if (SceneManager.BuildList.Count > 0) SceneManager.Load(0);
            return;
        }
        SetUpPage();
        if (ropesCount != null) ropesCount.Text = "";
        Instance = this;
        ShowGameHudStuff(false);
        if (comic1 != null) comic1.SetActive(false);
    }

    protected override void OnStart()
    {
        if (_standsDown) return;
        startUnscaledtime = Time.RealNow;
        ShowHide(true);
        var level = LevelManager.Instance;
        if (tipButtonImage != null && level != null) tipButtonImage.GameObject.SetActive(level.HasTip);
        var game = GameManager.Instance;
        if (creativeButtons != null) creativeButtons.SetActive(game != null && game.CreativeVersion);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Instance == this) Instance = null;
    }

    public override void ShowHide(bool show)
    {
        base.ShowHide(show);
        ShowTipHowTo(false);
        if (tapToStartButton != null) tapToStartButton.SetActive(false);
    }

    public void ShowGameHudStuff(bool show)
    {
        var game = GameManager.Instance;
        bool allowed = game == null || game.CanShowGameHud();
        if (gameHud != null) gameHud.SetActive(show && allowed);
    }

    public void ShowTapToStartContainer(bool show)
    {
        if (tapTostartContainer != null) tapTostartContainer.SetActive(show);
    }

    protected override void OnUpdate()
    {
        if (_standsDown) return;
        BackKeyStep();
        var level = LevelManager.Instance;
        var game = GameManager.Instance;
        if (level == null || game == null) return;
        RefreshBudget(level);
        // A level being left is not hinted: its scene name is already gone, and a hint would be booked to no level.
        if (!game.IsUnloadingLevel && GameManager.CurrentLevelSceneName.Length > 0) HintRules(level);
        EndHintWhenDue(level, game);
        if (IsMainLevelOne(game))
        {
            Hide(backButton);
            Hide(resetButton);
            Hide(tipButton);
        }
    }

    protected override void OnLateUpdate()
    {
        if (_standsDown || _levelStartSeen) return;
        // Every component of the new level has had its first-frame call by now, the tip page included: a restart
        // made to show the tip has been taken up (or the level has no tip page), so the flag is spent.
        _levelStartSeen = true;
        UITip.justRestartedLevelToshowTip = false;
    }

    private static bool IsMainLevelOne(GameManager game) =>
        game.GetCurrentLevelPrefix() == LevelNames.MainPrefix && game.GetCurrentLevelNumber() == 1;

    private static void Hide(GameObject? go)
    {
        if (go != null && go.ActiveSelf) go.SetActive(false);
    }

    // ---- the rope budget ----

    /// <summary>Ropes drawn so far in the level (premade ones not counted).</summary>
    private static int UsedRopes(LevelManager level)
    {
        if (level.CurrentRopeManager is RopeManager ropes) return ropes.UsedRopes;
        if (level.CurrentRopeManager is IRopeBudget budget) return level.TotalRopesCount() - budget.ropesLeft;
        return 0;
    }

    private void RefreshBudget(LevelManager level)
    {
        string text = _budget.Build(level.turns, level.CurrentTurnIndex(), UsedRopes(level), goodSpace, counts);
        if (ropesCount != null && !ReferenceEquals(ropesCount.Text, text)) ropesCount.Text = text;
        if (ropeCount != null) ropeCount.FontStyle = level.turns.Count == 1 ? FontStyle.Normal : FontStyle.Underline;
        RefreshCaption(level);
    }

    // With several turns the budget shows one number per turn (the orange one is this turn's); the caption says
    // which turn is played, so "1 1" reads as ropes for now and for later. Rebuilt only when the turn changes.
    private string? _singleTurnCaption;
    private int _captionTurn = -1, _captionTurns = -1;

    private void RefreshCaption(LevelManager level)
    {
        if (ropeCount == null) return;
        _singleTurnCaption ??= ropeCount.Text;
        int turns = level.turns.Count;
        int turn = Math.Clamp(level.CurrentTurnIndex(), 0, Math.Max(0, turns - 1));
        if (turns == _captionTurns && turn == _captionTurn) return;
        _captionTurns = turns;
        _captionTurn = turn;
        ropeCount.Text = turns <= 1 ? _singleTurnCaption : $"TURN {turn + 1} OF {turns}";
    }

    // ---- the how-to hint ----

    private void HintRules(LevelManager level)
    {
        if (level.LevelState != LevelStates.PlayingSuperSlowTime || !level.HasTip) return;
        // The hint points at the tip button: never while that button is not on screen (main level 1 hides it).
        if (tipButton == null || !tipButton.ActiveInHierarchy || IsMainLevelOne(GameManager.Instance!)) return;
        if (level.CurrentRopeManager is not IRopeBudget budget || budget.ropesLeft <= 0) return;

        string scene = GameManager.CurrentLevelSceneName;
        int plays = LevelManager.ThisLevelPlayedCount;
        var turn = level.CurrentTurn;
        float d = (turn?.StartNormalTimeDuration ?? 0f) + level.ExtraDelaysLikeDimedTutorials;
        float now = Time.RealNow;
        var tipPage = UITip.Instance;
        bool tipPageOpen = tipPage != null && tipPage.IsShowen();

        if (plays > 2 && !Has(PreferenceKeys.TipHowToShowen) && NotShownIn(scene))
            ShowAndStore(PreferenceKeys.TipHowToShowen);
        if (plays > 3 && !Has(PreferenceKeys.TipHowToShowen_SecondTime) && Has(PreferenceKeys.TipHowToShowen) && NotShownIn(scene))
            ShowAndStore(PreferenceKeys.TipHowToShowen_SecondTime);
        if (now >= startUnscaledtime + d + TooSlowSeconds && !Has(PreferenceKeys.TipHowToShowenForTooSlow) && !tipPageOpen && NotShownIn(scene))
            ShowAndStore(PreferenceKeys.TipHowToShowenForTooSlow);
        if (now >= startUnscaledtime + d + TooSlowSecondTimeSeconds && Has(PreferenceKeys.TipHowToShowenForTooSlow)
            && !Has(PreferenceKeys.TipHowToShowenForTooSlow_SecondTime) && !tipPageOpen && NotShownIn(scene))
            ShowAndStore(PreferenceKeys.TipHowToShowenForTooSlow_SecondTime);
    }

    /// <summary>
    /// The hint belongs to the player's phase: it goes when the phase ends or a verdict comes, and the first one
    /// ever (which does not hide itself) goes with the dimming at the player's next press.
    /// </summary>
    private void EndHintWhenDue(LevelManager level, GameManager game)
    {
        bool hintShown = TipHowTo != null && TipHowTo.ActiveSelf;
        bool dimShown = tipHowToDimed != null && tipHowToDimed.ActiveSelf;
        if (!hintShown && !dimShown) return;
        bool phaseOver = level.LevelState != LevelStates.PlayingSuperSlowTime || game.GameState != GameStates.Playing;
        if (phaseOver || (dimShown && Input.PointerDown)) ShowTipHowTo(false);
    }

    private static bool Has(string key) => Preferences.HasKey(key);

    private static bool NotShownIn(string scene) => LastLevelTipHowToshowenSceneName != scene;

    private void ShowAndStore(string key)
    {
        ShowTipHowTo(true);
        Preferences.SetString(key, PreferenceKeys.FlagValue);
    }

    public void ShowTipHowTo(bool show)
    {
        if (show)
        {
            LastLevelTipHowToshowenSceneName = GameManager.CurrentLevelSceneName;
            if (Has(PreferenceKeys.FirstTimeShowenHowtoHint))
            {
                _hideHint?.Stop();
                if (GameObject.ActiveInHierarchy) _hideHint = StartRoutine(HideHintLater());
            }
            else
            {
                var game = GameManager.Instance;
                string id = game == null ? "" : LevelNames.IdFor(game.GetCurrentLevelPrefix(), game.GetCurrentLevelNumber());
                CloudServices.SendEvent("FirstTimeShowenHowtoHint", new Parameter(CloudServices.ParameterLevelName, id));
                Preferences.SetString(PreferenceKeys.FirstTimeShowenHowtoHint, PreferenceKeys.FlagValue);
                if (tipHowToDimed != null) tipHowToDimed.SetActive(true);
            }
        }
        else if (tipHowToDimed != null) tipHowToDimed.SetActive(false);
        if (TipHowTo != null) TipHowTo.SetActive(show);
    }

    private IEnumerator HideHintLater()
    {
        yield return Wait.RealSeconds(HintShowSeconds);
        if (TipHowTo != null) TipHowTo.SetActive(false);
        _hideHint = null;
    }

    // ---- buttons ----

    /// <summary>
    /// Tints the three buttons to the level's weather; with the white character skin they are lightened so they
    /// stand apart from the people (components may go above 1).
    /// </summary>
    public void SetButtonColors(Color c)
    {
        if (GameLinks.Skins?.CurrentSkin == Skins.WhiteCharacter) c = new Color(c.R + 0.4f, c.G + 0.4f, c.B + 0.4f, c.A);
        if (backButtonImage != null) backButtonImage.Color = c;
        if (resetButtonImage != null) resetButtonImage.Color = c;
        if (tipButtonImage != null) tipButtonImage.Color = c;
    }

    public void ButtonBack() => GameManager.Instance?.ExitLevel(true);

    public void ButtonReset()
    {
        GameManager.Instance?.ResetLevel();
        SoundManager.Instance?.PlayButtonClick3();
    }

    public void ToggleShowGameHud() => GameManager.Instance?.ToggleShowGameHud();
    public void ToggleGreenScreen() => GameManager.Instance?.ToggleGreenScreen();
    public void ToggleHellFire() => GameManager.Instance?.ToggleHellFire();
    public void ChangeSkin() => GameManager.Instance?.ChangeSkin();
}
