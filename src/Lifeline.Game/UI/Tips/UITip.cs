using System.Collections;
using System.Globalization;
using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.Audio;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>
/// The tip page of a level: spend a tip from the wallet, or earn one with a rewarded advertisement, to see the
/// solution's ropes as hint lines. Using a tip always restarts the level; the restarted level draws each turn's
/// hint lines as that turn comes up. A tip paid for a level stays paid for good.
/// </summary>
public sealed class UITip : UIPage
{
    public static UITip? Instance { get; private set; }

    /// <summary>
    /// Set when the level is restarted to show the tip, and carried across the restart; the restarted level's tip
    /// page takes it up. A level start spends it, and so does leaving to the main menu.
    /// </summary>
    public static bool justRestartedLevelToshowTip;

    /// <summary>
    /// The level scene whose paid tip is on: its restarts (a loss, the reset button) show the hint lines again, free,
    /// so a loss never takes a paid tip away. Another level's start clears it.
    /// </summary>
    internal static string? tipOnInScene;

    /// <summary>The game flow reaches the flag through this, whether or not a tip page exists right now.</summary>
    public static readonly ITipLink Flag = new TipFlag();

    public UIText? tipCountText;
    public UIButton? buttonUse;
    public UIImage? buttonImage;
    public TipPreviewLineRope? hintLineTemplate;
    public Color UsedButtonColor = new(1f, 0.79f, 0.24f);

    private Color _startingButtonColor = Color.White;

    /// <summary>The level controller for which the hint lines were started (never twice in one level).</summary>
    internal LevelManager? lastLevelManagerUsed;

    internal bool alreadyBought;
    internal bool showingtip;

    private readonly List<GameObject> _hintLines = new();

    /// <summary>The hint lines shown right now.</summary>
    public IReadOnlyList<GameObject> HintLines => _hintLines;

    protected override void OnCreate()
    {
        SetUpPage();
        Instance = this;
        GameLinks.Tips = Flag;
        if (buttonImage != null) _startingButtonColor = buttonImage.Color;
    }

    protected override void OnStart()
    {
        var game = GameManager.Instance;
        var level = LevelManager.Instance;
        alreadyBought = BoughtForCurrentLevel();
        if (game != null && level != null) CheckLevelTips(game, level);
        string scene = GameManager.CurrentLevelSceneName;
        if (tipOnInScene != scene) tipOnInScene = null;
        if (justRestartedLevelToshowTip || (tipOnInScene != null && alreadyBought))
        {
            showingtip = true;
            justRestartedLevelToshowTip = false;
            useaTip();
        }
        alreadyBought = BoughtForCurrentLevel();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (Instance == this) Instance = null;
    }

    private static bool BoughtForCurrentLevel()
    {
        var game = GameManager.Instance;
        return game != null && game.HasAlreadyBoughtTip(game.GetCurrentLevelPrefix(), game.GetCurrentLevelNumber());
    }

    /// <summary>A level whose hint ropes do not match its budget, or lack anchors, is reported and stays playable.</summary>
    private static void CheckLevelTips(GameManager game, LevelManager level)
    {
        char prefix = game.GetCurrentLevelPrefix();
        int number = game.GetCurrentLevelNumber();
        if ((prefix == LevelNames.MainPrefix && number == 1) || prefix == game.PrefixMissions) return;
        if (level.TotalTipsCount() != level.TotalRopesCount()) Log.Info("need to fill tips / wronge number of tipropes: " + number);
        if (!level.TipsValuesCorrect()) Log.Info("tips value has become null: " + number);
    }

    protected override void OnUpdate()
    {
        BackKeyStep();
        if (showingtip && buttonImage != null) buttonImage.Color = UsedButtonColor;
        var level = LevelManager.Instance;
        var game = GameManager.Instance;
        if (level != null && game != null && level.HasTip && game.GameState != GameStates.Playing && IsShowen()) ShowHide(false);
    }

    public override void ShowHide(bool show)
    {
        if (show)
        {
            UIGameHud.Instance?.ShowTipHowTo(false);
            SoundManager.Instance?.PlayButtonClick1();
        }
        var game = GameManager.Instance;
        if (tipCountText != null && game != null) tipCountText.Text = game.GetTipCount().ToString(CultureInfo.InvariantCulture);
        alreadyBought = BoughtForCurrentLevel();
        if (show && alreadyBought)
        {
            UseaTip();
            return;
        }
        if (!show)
        {
            if (IsShowen()) SoundManager.Instance?.PlayButtonBack();
            if (!ReferenceEquals(lastLevelManagerUsed, LevelManager.Instance) && buttonImage != null) buttonImage.Color = _startingButtonColor;
        }
        base.ShowHide(show);
        if (buttonUse != null) buttonUse.Interactable = game != null && game.GetTipCount() >= 1;
    }

    /// <summary>
    /// Restarts the level so that the tip is shown in it. The flag is set only when the restart really starts:
    /// while a level is unloading a reset does nothing, and a flag set then would block every later tip.
    /// </summary>
    public void UseaTip()
    {
        if (justRestartedLevelToshowTip) return;
        var game = GameManager.Instance;
        if (game == null || game.IsUnloadingLevel || LevelManager.Instance == null) return;
        justRestartedLevelToshowTip = true;
        game.ResetLevel();
    }

    /// <summary>Starts the tip in this level: pays for it once, then draws each turn's hint lines as the turn comes up.</summary>
    private void useaTip()
    {
        var level = LevelManager.Instance;
        var game = GameManager.Instance;
        if (level == null || game == null || ReferenceEquals(level, lastLevelManagerUsed)) return;
        UIGameHud.LastLevelTipHowToshowenSceneName = GameManager.CurrentLevelSceneName;
        if (!alreadyBought)
        {
            game.UseTip();
            game.SetAlreadBoughtTip(game.GetCurrentLevelPrefix(), game.GetCurrentLevelNumber(), true);
        }
        SoundManager.Instance?.PlayButtonClick1();
        if (buttonImage != null) buttonImage.Color = UsedButtonColor;
        lastLevelManagerUsed = level;
        tipOnInScene = GameManager.CurrentLevelSceneName;
        StartRoutine(DrawHintLines(level));
    }

    private IEnumerator DrawHintLines(LevelManager level)
    {
        while (level != null)
        {
            var turn = level.CurrentTurn;
            if (turn != null && hintLineTemplate != null)
            {
                foreach (var tip in turn.TipRopes)
                {
                    // Under the level, so the lines go with its scene whatever scene was active when they were made.
                    var line = Instantiate(hintLineTemplate, level.Transform);
                    line.Init(tip, turn);
                    _hintLines.Add(line.GameObject);
                }
            }
            while (level != null && (level.LevelState == LevelStates.StartingScene || level.CurrentTurn == turn)) yield return null;
            foreach (var line in _hintLines) Destroy(line);
            _hintLines.Clear();
        }
    }

    /// <summary>The page's advertisement button: a rewarded advertisement pays one tip, which is used at once.</summary>
    public void WatchAdForTip()
    {
        var ads = AdMediation.Instance;
        if (ads == null) return;
        ads.OnRewardAdCompleted.RemoveAllListeners();
        ads.OnRewardAdCompleted.AddListener(rewardAdFinishedTip);
        var game = GameManager.Instance;
        string id = game == null ? "" : LevelNames.IdFor(game.GetCurrentLevelPrefix(), game.GetCurrentLevelNumber());
        CloudServices.SendEvent("Pressed_GetMoreHints_Button", new Parameter(CloudServices.ParameterLevelName, id));
        ads.RewardOffer = "1 tip";
        ads.ShowRewardedAd();
    }

    public void rewardAdFinishedTip(int value)
    {
        var game = GameManager.Instance;
        if (game == null) return;
        if (value is 0 or 5)
        {
            game.AddTip();
            ShowHide(false);
            UseaTip();
            CloudServices.SendEvent("Recieved_Hints");
        }
        else game.ResetLevel();
    }

    private sealed class TipFlag : ITipLink
    {
        public bool justRestartedLevelToshowTip
        {
            get => UITip.justRestartedLevelToshowTip;
            set => UITip.justRestartedLevelToshowTip = value;
        }
    }
}
