using System.Text.RegularExpressions;
using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels.Scripts;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels;

/// <summary>
/// Plays one level in a headless game from its start to its verdict: the level is opened as a level button
/// opens it, then each turn's player phase is met either with the turn's hint ropes, drawn through the pointer,
/// or with no rope at all, and the level plays out until the game gives its verdict.
/// </summary>
public sealed partial class LevelRunner
{
    /// <summary>Real seconds a level scene has to load and start play.</summary>
    public const double LoadLimitSeconds = 5;

    /// <summary>Real seconds beyond a turn's opening for its player's phase to come.</summary>
    public const double TurnLimitSeconds = 30;

    /// <summary>Real seconds a staged moment (a spotlight that hides the anchors) may keep a rope's anchors away.</summary>
    public const double StagingLimitSeconds = 15;

    /// <summary>Real seconds after the last turn for the verdict to come.</summary>
    public const double VerdictLimitSeconds = 60;

    private readonly GameSession _session;
    private readonly HintRopeDrawer _drawer;
    private readonly TipCutSwiper _swiper;

    public LevelRunner(GameSession session)
    {
        _session = session;
        _drawer = new HintRopeDrawer(session.Host);
        _swiper = new TipCutSwiper(session.Host);
    }

    /// <summary>
    /// Other ropes than the hints, for trying a level out ("does tying the bad guy lose?"): given the level and a
    /// turn index, the anchors to join in that turn, in order. Null plays the hint ropes.
    /// </summary>
    public Func<LevelManager, int, IReadOnlyList<(Connectable Start, Connectable End)>>? RopesFor { get; set; }

    /// <summary>Also make the level's solution cuts (with the hint ropes, or with <see cref="RopesFor"/>).</summary>
    public bool MakeSolutionCuts { get; set; } = true;

    /// <summary>Pass over a solution cut whose rope was never tied (other ropes were drawn), instead of failing the run.</summary>
    public bool SkipMissingCuts { get; set; }

    /// <summary>
    /// Real seconds the runner waits in each turn's player's phase before it draws, as a player who looks before
    /// drawing does. Time crawls on meanwhile (some milliseconds of play in seconds), so the ropes are tied a little
    /// later in the scene's motion than at once.
    /// </summary>
    public double ThinkSeconds { get; set; }

    public LevelRunResult Play(string levelId, RopePlan plan)
    {
        var problems = new List<LevelProblem>();
        LevelRunResult Stop(LevelVerdict verdict) => new(levelId, verdict, problems);

        var game = GameManager.Instance;
        if (game == null)
        {
            problems.Add(new LevelProblem(levelId, 0, "the game is not running (no game manager in the main scene)"));
            return Stop(LevelVerdict.None);
        }

        var level = Open(game, levelId, problems);
        if (level == null) return Stop(LevelVerdict.None);

        if (plan == RopePlan.HintRopes && RopesFor == null)
        {
            problems.AddRange(HintRopeChecks.Check(level, levelId));
            if (problems.Count > 0) return Stop(LevelVerdict.None);
        }
        else if (level.turns.Count == 0)
        {
            problems.Add(new LevelProblem(levelId, 0, "the level has no turns"));
            return Stop(LevelVerdict.None);
        }

        var host = _session.Host;
        for (int t = 0; t < level.turns.Count; t++)
        {
            var turn = level.turns[t];
            int turnIndex = t;
            bool reached = host.RunUntil(
                () => game.GameState != GameStates.Playing || IsGone(level) || (level.LevelState == LevelStates.PlayingSuperSlowTime && level.CurrentTurnIndex() == turnIndex),
                turn.StartNormalTimeDuration + TurnLimitSeconds);
            if (IsGone(level))
            {
                problems.Add(new LevelProblem(levelId, t + 1, "the level was unloaded before its player's phase"));
                return Stop(LevelVerdict.None);
            }
            if (Lost(game)) return Stop(LevelVerdict.Lose);
            if (game.GameState == GameStates.Win)
            {
                problems.Add(new LevelProblem(levelId, t + 1, $"the level was won before this turn began (winLoseCheckDelay {level.winLoseCheckDelay:0.##} s is too short for its turns)"));
                return Stop(LevelVerdict.Win);
            }
            if (!reached)
            {
                problems.Add(new LevelProblem(levelId, t + 1, $"the player's phase did not begin within {turn.StartNormalTimeDuration + TurnLimitSeconds:0.##} s"));
                return Stop(LevelVerdict.None);
            }

            if (plan == RopePlan.NoRopes)
            {
                // The player draws nothing: the turn is let go as if its ropes were spent, and the scene plays on.
                level.ThisTurnFinished();
                continue;
            }

            if (level.CurrentRopeManager is not RopeManager ropes)
            {
                problems.Add(new LevelProblem(levelId, t + 1, "the level controller names no rope manager (CurrentRopeManager)"));
                return Stop(LevelVerdict.None);
            }
            // A scripted level may hide its anchors for a moment as the player's phase begins (a spotlight on
            // somebody); a player waits for them to come back, and so does the runner.
            host.RunUntil(() => game.GameState != GameStates.Playing || !StagedMoment.IsOn, StagingLimitSeconds);
            if (ThinkSeconds > 0)
            {
                host.RunUntil(() => game.GameState != GameStates.Playing, ThinkSeconds);
                if (Lost(game)) return Stop(LevelVerdict.Lose);
            }
            var toDraw = RopesFor?.Invoke(level, t) ?? HintRopes(turn);
            for (int k = 0; k < toDraw.Count; k++)
            {
                string? failure = _drawer.Draw(level, ropes, toDraw[k].Start, toDraw[k].End, $"{(RopesFor == null ? "hint " : "")}rope {k + 1}");
                if (failure != null)
                {
                    problems.Add(new LevelProblem(levelId, t + 1, failure));
                    return Stop(LevelVerdict.None);
                }
                if (Lost(game)) return Stop(LevelVerdict.Lose);
            }
            if (level.CurrentTurnIndex() == t && level.LevelState == LevelStates.PlayingSuperSlowTime)
            {
                problems.Add(new LevelProblem(levelId, t + 1, $"the turn did not end after its {toDraw.Count} rope(s)"));
                return Stop(LevelVerdict.None);
            }
        }

        if (plan == RopePlan.HintRopes && MakeSolutionCuts)
        {
            string? failure = MakeCuts(level, game);
            if (failure != null)
            {
                problems.Add(new LevelProblem(levelId, level.turns.Count, failure));
                return Stop(LevelVerdict.None);
            }
        }

        if (!host.RunUntil(() => game.GameState != GameStates.Playing, level.winLoseCheckDelay + VerdictLimitSeconds))
        {
            problems.Add(new LevelProblem(levelId, 0, $"no verdict within {level.winLoseCheckDelay + VerdictLimitSeconds:0.##} s of real time after the last turn"));
            return Stop(LevelVerdict.None);
        }
        return Stop(game.GameState == GameStates.Win ? LevelVerdict.Win : LevelVerdict.Lose);
    }

    private static List<(Connectable Start, Connectable End)> HintRopes(TurnsInfo turn)
    {
        var ropes = new List<(Connectable, Connectable)>();
        foreach (var tip in turn.TipRopes) ropes.Add(((Connectable)tip.StartCon!, (Connectable)tip.EndCon!));
        return ropes;
    }

    /// <summary>The solution's cuts, each its delay after the last rope; stops early at a verdict.</summary>
    private string? MakeCuts(LevelManager level, GameManager game)
    {
        var cuts = TipCuts(level);
        float ropesDoneAt = Time.Now;
        for (int i = 0; i < cuts.Count; i++)
        {
            var cut = cuts[i];
            _session.Host.RunUntil(() => game.GameState != GameStates.Playing || Time.Now >= ropesDoneAt + cut.Delay, VerdictLimitSeconds);
            if (game.GameState != GameStates.Playing) return null;
            if (SkipMissingCuts && cut.RopeAt?.connectedRope is not { IsDestroyPending: false }) continue;
            string? failure = _swiper.Cut(level, cut, $"cut {i + 1}");
            if (failure != null) return failure;
        }
        return null;
    }

    /// <summary>The level's solution cuts, in the order of their delays.</summary>
    public static List<TipCut> TipCuts(LevelManager level)
    {
        var cuts = new List<TipCut>();
        level.GameObject.GetComponents(cuts);
        return cuts.OrderBy(c => c.Delay).ToList();
    }

    private LevelManager? Open(GameManager game, string levelId, List<LevelProblem> problems)
    {
        int errorsBefore = Log.ErrorCount;
        // A player leaves a level before opening another (or the same one again); a level loaded over one still
        // showing its win page keeps that level's routines and state.
        if (LevelManager.Instance != null || game.IsUnloadingLevel)
        {
            if (!game.IsUnloadingLevel) game.ExitLevel(false);
            _session.Host.RunUntil(() => LevelManager.Instance == null && !game.IsUnloadingLevel, LoadLimitSeconds);
        }
        var before = LevelManager.Instance;
        game.LoadLevel(levelId);
        if (GameManager.CurrentLevelSceneName.Length == 0)
        {
            problems.Add(new LevelProblem(levelId, 0, "no scene of the build list is named for this level (\"" + levelId + "-…\")"));
            return null;
        }
        bool started = _session.Host.RunUntil(
            () => LevelManager.Instance != null && LevelManager.Instance != before && LevelManager.Instance.physicFrameCount > 0,
            LoadLimitSeconds);
        if (started) return WatchTutorialVideo(LevelManager.Instance!, levelId, problems);
        problems.AddRange(LoadProblems(levelId, LogTail.ErrorsSince(errorsBefore)));
        return null;
    }

    /// <summary>
    /// A load error as level problems: errors about a hint rope name its turn, so the designer reads "turn 2:
    /// hint rope 1 …" rather than a field path.
    /// </summary>
    internal static List<LevelProblem> LoadProblems(string levelId, string errors)
    {
        var byTurn = new List<LevelProblem>();
        var details = new List<string>();
        foreach (string line in errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (SceneHeader().IsMatch(line)) continue;
            var m = TipRopeField().Match(line);
            if (!m.Success)
            {
                details.Add(line);
                continue;
            }
            int turn = int.Parse(m.Groups["turn"].Value, System.Globalization.CultureInfo.InvariantCulture) + 1;
            int rope = int.Parse(m.Groups["rope"].Value, System.Globalization.CultureInfo.InvariantCulture) + 1;
            string end = m.Groups["end"].Value == "StartCon" ? "start" : "end";
            byTurn.Add(new LevelProblem(levelId, turn, $"hint rope {rope} {end} anchor cannot be found: {line}"));
        }
        var problems = new List<LevelProblem>
        {
            new(levelId, 0, details.Count > 0 ? "did not load: " + string.Join("\n", details) : "did not load"),
        };
        problems.AddRange(byTurn);
        return problems;
    }

    [GeneratedRegex(@"^scene "".*"" did not load")]
    private static partial Regex SceneHeader();

    [GeneratedRegex(@"LevelManager\.turns\[(?<turn>\d+)\]\.TipRopes\[(?<rope>\d+)\]\.(?<end>StartCon|EndCon)")]
    private static partial Regex TipRopeField();

    private static bool Lost(GameManager game) => game.GameState == GameStates.Lose;

    private static bool IsGone(LevelManager level) => level == null || level.IsDestroyed;
}
