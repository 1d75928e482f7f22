using System.Text;
using Lifeline.Engine;
using Lifeline.Engine.Replays;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels.Replays;

/// <summary>
/// Records a play from the runtime's first frame (see <see cref="ReplayFile"/>): it hooks the runtime's frame and
/// input, so the window, the headless run and --autoplay are recorded alike. Level loads asked for between frames
/// are written as commands the replay repeats; loads the play made itself are written as marks the replay checks.
/// With <see cref="KeepLastPlay"/> the record so far replaces the data folder's last-play file at every verdict.
/// Create it before the game starts in the runtime.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>A play longer than this (about three hours at 60 frames a second) is no longer kept.</summary>
    public const int MaxFrames = 650_000;

    private readonly Runtime _runtime;
    private readonly InputTapeRecorder _tape;
    private readonly StringBuilder _text = new(1 << 16);
    private int _loadsSeen;
    private GameStates _lastState = GameStates.Playing;
    private bool _full, _disposed;

    /// <param name="splash">The play began behind the launch splash (a player's own launch of the window).</param>
    public ReplayRecorder(Runtime runtime, string? startLevel, DataFolder? playerFolder, bool splash = false)
    {
        _runtime = runtime;
        _text.Append(ReplayFile.HeaderText(ReplayFile.CurrentVersion, runtime.Random.Seed, runtime.Clock.LocalNow,
            runtime.Screen.Width, runtime.Screen.Height, startLevel, ReplayFile.ReadCarriedFiles(playerFolder), splash && startLevel == null));
        _tape = new InputTapeRecorder(runtime);
        Level = startLevel;
        _loadsSeen = GameManager.LevelLoadsBegun;
        runtime.FrameStarting += OnFrameStarting;
        runtime.FrameEnded += OnFrameEnded;
    }

    public int Frames { get; private set; }

    public Runtime Runtime => _runtime;

    /// <summary>Where the record of the last level play goes at each verdict (the data folder's last-play file), or null.</summary>
    public DataFolder? KeepLastPlay { get; set; }

    private void OnFrameStarting(double realSeconds)
    {
        if (_full) return;
        if (GameManager.LevelLoadsBegun != _loadsSeen)
        {
            _loadsSeen = GameManager.LevelLoadsBegun;
            AppendLevelMark("open");
        }
        _tape.EndFrameLine(_text, realSeconds);
        if (++Frames >= MaxFrames)
        {
            _full = true;
            Log.Warning($"the play is longer than {MaxFrames} frames: its replay is no longer recorded");
        }
    }

    private void OnFrameEnded()
    {
        if (_full) return;
        if (GameManager.LevelLoadsBegun != _loadsSeen)
        {
            _loadsSeen = GameManager.LevelLoadsBegun;
            AppendLevelMark("opened");
        }
        var game = GameManager.Instance;
        var state = game != null ? game.GameState : GameStates.Playing;
        if (state != _lastState && state is GameStates.Win or GameStates.Lose && KeepLastPlay != null) SaveTo(KeepLastPlay);
        _lastState = state;
    }

    private void AppendLevelMark(string kind)
    {
        string scene = GameManager.CurrentLevelSceneName;
        string id = scene.Length > 0 ? LevelNames.IdOf(scene) : "-";
        string digest = LevelBuild.DigestOf(_runtime, id) ?? new string('0', LevelBuild.DigestLength);
        Level = id;
        _text.Append(kind).Append(' ').Append(id).Append(' ').Append(digest).Append('\n');
    }

    /// <summary>The level the play is in or last opened (null while it has opened none).</summary>
    public string? Level { get; private set; }

    /// <summary>How the play stands now.</summary>
    public ReplayOutcome Outcome => ReplayOutcome.Now(_runtime, Level);

    /// <summary>The record so far, ending with the verdict of the level being played and the world's hash now.</summary>
    public string Text()
    {
        var end = Outcome;
        return _text + $"end {end.Verdict} {end.Level ?? "-"} {end.Hash:x16}\n";
    }

    /// <summary>Writes the record so far to a file, replacing it in one move.</summary>
    public void Save(string path) => AtomicFile.WriteAllText(path, Text());

    /// <summary>Replaces the last-play file of a data folder; a failed write is reported, not thrown.</summary>
    public void SaveTo(DataFolder folder)
    {
        try { folder.WriteAllText(ReplayFile.LastPlayFileName, Text()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the record of the last play could not be kept: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.FrameStarting -= OnFrameStarting;
        _runtime.FrameEnded -= OnFrameEnded;
        _tape.Detach();
    }
}

/// <summary>How a play stands: the verdict of the current (or last) level and the world's hash.</summary>
public readonly record struct ReplayOutcome(LevelVerdict Verdict, string? Level, ulong Hash)
{
    /// <param name="level">The level the play is in or last opened (the recorder and the player track it; the game's
    /// own record of it outlives a session).</param>
    public static ReplayOutcome Now(Runtime runtime, string? level)
    {
        var game = GameManager.Instance;
        var verdict = game?.GameState switch
        {
            GameStates.Win => LevelVerdict.Win,
            GameStates.Lose => LevelVerdict.Lose,
            _ => LevelVerdict.None,
        };
        return new ReplayOutcome(verdict, level, runtime.Physics.StateHash());
    }

    /// <summary>The two lines both a recording and its replay print at the end.</summary>
    public string Lines => $"verdict {Level ?? "-"} {Verdict}\nhash {Hash:x16}";
}
