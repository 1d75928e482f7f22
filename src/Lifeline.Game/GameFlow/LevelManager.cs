using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Scenes;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.Services;
using Lifeline.Game.Util;

namespace Lifeline.Game.GameFlow;

/// <summary>
/// The controller of one level scene. It prepares the level (rope budget, gravity, camera, replay reward), plays
/// it in turns — an opening at normal speed sliding into super-slow time, the player's phase, an almost-freeze
/// for a player who hesitates — and gives the verdict once, a fixed time of scaled play after the start.
/// </summary>
public sealed partial class LevelManager : Component
{
    /// <summary>Physics steps per second of real time; step counts below are seconds × this.</summary>
    private const float StepsPerSecond = TimeManager.StepsPerSecond;

    /// <summary>Seconds into the player's phase before time sinks to almost frozen.</summary>
    public const float AlmostFreezeAfter = 3.5f;

    public static LevelManager? Instance { get; private set; }

    // Kept for the whole run, across levels.
    public static bool onelevelbeenopenedAtleastonce;
    public static int ThisLevelPlayedCount;
    public static string? lastLevelPlayedSceneName;
    public static int timeslowForMergeCount;

    /// <summary>Whether the per-turn time control runs; scripted levels run their own.</summary>
    public bool AutoTimeSlow = true;

    internal LevelStates levelstate = LevelStates.StartingScene;

    /// <summary>The level's HUD.</summary>
    public Component? gamehud;

    public Camera? Camera_;
    public bool CanCut;

    /// <summary>Seconds of scaled time from the start of play to the verdict.</summary>
    public float winLoseCheckDelay = 4.75f;

    public List<TurnsInfo> turns = new();
    internal TurnsInfo? currentTurn;

    public int MoneyReward = 100;
    public int TipReward__;
    public bool HasTip = true;

    internal int physicFrameCount;
    internal int thisTurnPhysicFrameCountStart;
    internal bool happened1;
    internal bool happened2;

    /// <summary>The level's rope manager, which keeps the rope budget.</summary>
    public Component? CurrentRopeManager;

    public ObjectPool? ObjectPoolBlood;

    internal bool ThisLevelWasFinishedBeforeStart;

    public bool ShowFailImage;
    public GameObject? FailImage;

    /// <summary>Seconds added to the HUD's hint delays (tutorial videos add to it while they play).</summary>
    public float ExtraDelaysLikeDimedTutorials;

    public Vector2 gravity = new(0f, -9.81f);

    /// <summary>Set when the scene was opened without the main scene and hands over to it: nothing else runs.</summary>
    private bool _standsDown;

    public LevelStates LevelState => levelstate;
    public TurnsInfo? CurrentTurn => currentTurn;

    private IRopeBudget? RopeBudget => CurrentRopeManager as IRopeBudget;

    protected override void OnCreate()
    {
        var game = GameManager.Instance;
        if (game == null)
        {
            StandDownForMainScene();
            return;
        }
        if (turns.Count == 0)
        {
            Log.Error($"level {Name} has no turns and cannot start");
            _standsDown = true;
            return;
        }

        onelevelbeenopenedAtleastonce = true;
        currentTurn = turns[0];
        if (RopeBudget != null) RopeBudget.ropesLeft = TotalRopesCount();
        Physics.Gravity = gravity;
        timeslowForMergeCount = 0;
        mergeSlowHeld = false;
        if (FailImage != null) FailImage.SetActive(false);
        Transform.Position = Vector3.Zero;
        Instance = this;

        if (game.MenuCamera != null) game.MenuCamera.GameObject.Tag = "Untagged";
        if (Camera_ != null) Camera_.GameObject.Tag = Camera.MainCameraTag;

        ThisLevelWasFinishedBeforeStart = game.LevelHasFinished(game.GetCurrentLevelNumber(), game.GetCurrentLevelPrefix());
        if (ThisLevelWasFinishedBeforeStart) MoneyReward /= 10;
        if (gamehud != null) gamehud.GameObject.SetActive(true);
    }

    /// <summary>
    /// Opened on its own (from the editor or a bad start): the main scene is loaded in its place, and this scene
    /// neither plays nor keeps running its first-frame and per-step work.
    /// </summary>
    private void StandDownForMainScene()
    {
        _standsDown = true;
        Log.Warning($"level scene {GameObject.Scene?.Name} was opened without the main scene; loading the main scene");
        if (SceneManager.BuildList.Count > 0) SceneManager.Load(0);
        var scene = GameObject.Scene;
        if (scene != null) SceneManager.UnloadAsync(scene);
    }

    protected override void OnStart()
    {
        if (_standsDown) return;
        GameLinks.Banner?.HideBannerViewAd();
        var scene = SceneManager.GetByName(GameManager.CurrentLevelSceneName);
        if (scene != null) SceneManager.SetActiveScene(scene);
        GameLinks.MainMenu?.ShowLoading(false);
        MakeMergePeopleReady();
        OnLevelStartStuff();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        Effects.Clear();
    }

    /// <summary>The effects shown in this level (merge puffs and texts, blood bursts), kept to be shown again.</summary>
    internal readonly KeptEffects Effects = new();

    /// <summary>Begins play: full speed, the verdict armed.</summary>
    public void OnLevelStartStuff()
    {
        var hud = gamehud as IGameHudLink;
        hud?.ShowTapToStartContainer(false);
        string sceneName = GameManager.CurrentLevelSceneName;
        if (lastLevelPlayedSceneName != sceneName)
        {
            ThisLevelPlayedCount = 1;
            lastLevelPlayedSceneName = sceneName;
        }
        else ThisLevelPlayedCount += 1;
        if (!sceneName.StartsWith("1-", StringComparison.Ordinal)) hud?.ShowGameHudStuff(true);
        TimeManager.Instance?.SetBaseTime(TimeTypes.Normal, 0.5f, true);
        StartRoutine(winLoseCheck());
    }

    protected override void OnStep()
    {
        if (_standsDown) return;
        physicFrameCount += 1;
        if (AutoTimeSlow) TimeControl();
        if (IsLost) levelstate = LevelStates.PlayingNormalTime;
    }

    protected override void OnUpdate()
    {
        if (_standsDown) return;
        if (AppPlatform.IsEditor && Input.GetKeyDown(Key.R)) GameManager.Instance?.ResetLevel();
    }

    private static bool IsLost => GameManager.Instance != null && GameManager.Instance.GameState == GameStates.Lose;

    private void TimeControl()
    {
        if (IsLost || currentTurn == null) return;
        var time = TimeManager.Instance;
        float n = physicFrameCount - thisTurnPhysicFrameCountStart;
        float opening = currentTurn.StartNormalTimeDuration;
        float slide = currentTurn.LerpDurationToSuperSlow;

        if (!happened1 && (opening - slide) * StepsPerSecond <= n)
        {
            happened1 = true;
            time?.SetBaseTime(TimeTypes.SuperSlow, 0.5f, false);
            time?.LerpTime(TimeManager.superSlowTimeScale, slide, 0f);
        }
        if (opening * StepsPerSecond <= n && levelstate == LevelStates.StartingScene) StartPlaying();
        if (!happened2 && levelstate == LevelStates.PlayingSuperSlowTime && (opening + AlmostFreezeAfter) * StepsPerSecond <= n)
        {
            happened2 = true;
            time?.SetBaseTime(TimeTypes.AlmostFreeze, 2.5f, false);
        }
    }

    /// <summary>Enters the player's phase.</summary>
    public void StartPlaying()
    {
        levelstate = LevelStates.PlayingSuperSlowTime;
        GameLinks.Banner?.HideBannerViewAd();
    }

    /// <summary>The player has drawn the last rope of the turn: back to full speed, then the next turn if any.</summary>
    public void ThisTurnFinished()
    {
        var time = TimeManager.Instance;
        time?.SetBaseTime(TimeTypes.Normal, 0.5f, false);
        time?.LerpTime(1f, 0.5f, 0f);
        levelstate = LevelStates.PlayingNormalTime;
        int index = CurrentTurnIndex();
        if (index < 0 || index >= turns.Count - 1) return;
        levelstate = LevelStates.StartingScene;
        currentTurn = turns[index + 1];
        happened1 = false;
        happened2 = false;
        thisTurnPhysicFrameCountStart = physicFrameCount;
    }

    public int CurrentTurnIndex() => currentTurn == null ? -1 : turns.IndexOf(currentTurn);

    /// <summary>The ropes reserved for the turns after the current one.</summary>
    public int LeftRopesSoFar()
    {
        int usedUpToNow = 0;
        int current = CurrentTurnIndex();
        for (int i = 0; i <= current && i < turns.Count; i++) usedUpToNow += turns[i].RopeCountThisTurn;
        return TotalRopesCount() - usedUpToNow;
    }

    public int TotalRopesCount()
    {
        int total = 0;
        foreach (var turn in turns) total += turn.RopeCountThisTurn;
        return total;
    }

    public int TotalTipsCount()
    {
        int total = 0;
        foreach (var turn in turns) total += turn.TipRopes.Count;
        return total;
    }

    /// <summary>Every hint rope names both its anchors.</summary>
    public bool TipsValuesCorrect()
    {
        foreach (var turn in turns)
            foreach (var tip in turn.TipRopes)
                if (tip.EndCon == null || tip.StartCon == null) return false;
        return true;
    }

    /// <summary>No banner in main level 1.</summary>
    public bool CanShowBannerViewInThisLevel()
    {
        var game = GameManager.Instance;
        return game == null || game.GetCurrentLevelPrefix() != LevelNames.MainPrefix || game.GetCurrentLevelNumber() != 1;
    }

    private readonly List<CharacterC> _people = new();

    // One verdict per level: a good person dead or a bad guy alive loses, otherwise the level is won.
    private IEnumerator winLoseCheck()
    {
        yield return Wait.Seconds(winLoseCheckDelay);
        var game = GameManager.Instance;
        if (game == null) yield break;

        bool goodPersonDead = false, badGuyAlive = false;
        GameObject.FindObjectsOfType(_people);
        foreach (var person in _people)
        {
            if (person.IsBadGuy) badGuyAlive |= person.IsAlive;
            else goodPersonDead |= !person.IsAlive;
        }
        _people.Clear();
        if (goodPersonDead || badGuyAlive)
        {
            game.Lose();
            yield break;
        }
        if (game.GameState == GameStates.Lose) yield break;
        ThisLevelPlayedCount = 0;
        SoundManager.Instance?.PlayWin();
        game.Win(MoneyReward, TipReward__);
    }
}
