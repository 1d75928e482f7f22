using Lifeline.Engine;
using Lifeline.Engine.Replays;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels.Replays;

/// <summary>
/// Plays a recorded play again in a fresh game: the same version, seed, local date, screen and starting files,
/// then every frame with its recorded real time and input, and the recorded level loads at their frames. Before
/// the first frame it refuses a replay of another version or of another build of a level it opens; while it runs
/// it stops where the play goes another way than recorded (a level opened that the recording did not open).
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly ReplayFile _file;
    private int _next;

    private ReplayPlayer(ReplayFile file, GameSession session)
    {
        _file = file;
        Session = session;
    }

    public GameSession Session { get; }

    /// <summary>Frames played so far.</summary>
    public int Frame { get; private set; }

    /// <summary>The level the replay is in (or last opened).</summary>
    public string? Level { get; private set; }

    /// <summary>How the replayed play stands now.</summary>
    public ReplayOutcome Outcome => ReplayOutcome.Now(Session.Runtime, Level);

    public bool Finished => _next >= _file.Steps.Count;

    /// <summary>
    /// Starts the game for a replay. <paramref name="dataDir"/> is the folder to play in (it must not hold the
    /// game's files yet); null plays in a scratch folder that goes with the replay.
    /// </summary>
    /// <exception cref="ReplayError">The replay is from another version, or its starting files cannot be laid out.</exception>
    public static ReplayPlayer Start(ReplayFile file, string? dataDir = null, string? contentRoot = null)
    {
        string? firstLevel = file.StartLevel ?? file.Steps.FirstOrDefault(s => s.Level != null)?.Level!.LevelId;
        if (file.Version != ReplayFile.CurrentVersion)
            throw new ReplayError(firstLevel, 0, $"it was recorded by version {file.Version} of the game, and this is version {ReplayFile.CurrentVersion}");

        GameSession session;
        try
        {
            session = GameSession.Boot(
                new RuntimeOptions { Seed = file.Seed, LocalNowAtStart = file.LocalDate, ScreenWidth = file.ScreenWidth, ScreenHeight = file.ScreenHeight },
                contentRoot, dataDir, file.StartLevel, beforeBoot: (_, folder) => LayOut(file, folder, firstLevel), splash: file.Splash);
        }
        catch (LevelSessionException e)
        {
            throw new ReplayError(firstLevel, 0, e.Message);
        }
        var player = new ReplayPlayer(file, session) { Level = file.StartLevel };
        try
        {
            player.CheckLevelBuilds();
        }
        catch
        {
            player.Dispose();
            throw;
        }
        return player;
    }

    /// <summary>Writes the recorded starting files into the folder the replay plays in.</summary>
    private static void LayOut(ReplayFile file, string? folder, string? level)
    {
        if (folder == null) throw new ReplayError(level, 0, "the replay has no data folder to play in");
        Directory.CreateDirectory(folder);
        foreach (string name in ReplayFile.CarriedFileNames)
            if (File.Exists(Path.Combine(folder, name)))
                throw new LevelSessionException($"the data folder {folder} already holds the game's files ({name}); a replay plays in a folder of its own");
        foreach (var (name, bytes) in file.Files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    private void CheckLevelBuilds()
    {
        int frame = 0;
        var runtime = Session.Runtime;
        foreach (var step in _file.Steps)
        {
            if (step.Frame != null)
            {
                frame++;
                continue;
            }
            var mark = step.Level!;
            string? digest = LevelBuild.DigestOf(runtime, mark.LevelId);
            if (digest == null) throw new ReplayError(mark.LevelId, frame, "this build has no such level");
            if (digest != mark.Digest)
                throw new ReplayError(mark.LevelId, frame, "the level's scene file is not the one the play was recorded on (another level build)");
        }
    }

    /// <summary>Plays the next frame (with the level loads recorded before or after it); false once the replay is over.</summary>
    public bool Step()
    {
        var runtime = Session.Runtime;
        bool ranFrame = false;
        while (_next < _file.Steps.Count)
        {
            var step = _file.Steps[_next];
            if (step.Frame != null)
            {
                if (ranFrame) return true;
                _next++;
                InputTape.Feed(runtime, step.Frame);
                runtime.Frame(step.Frame.RealSeconds);
                Frame++;
                ranFrame = true;
                continue;
            }
            _next++;
            var mark = step.Level!;
            if (mark.ByHost) OpenLevel(mark.LevelId);
            else CheckOpened(mark.LevelId);
        }
        return ranFrame;
    }

    /// <summary>Plays every remaining frame and says how the play ended.</summary>
    public ReplayOutcome PlayToEnd()
    {
        while (Step()) { }
        return Outcome;
    }

    private void OpenLevel(string levelId)
    {
        var game = GameManager.Instance;
        if (game == null) throw new ReplayError(levelId, Frame, "the recording opens this level here, but the game is not running in the replay");
        game.LoadLevel(levelId);
        CheckOpened(levelId);
    }

    private void CheckOpened(string levelId)
    {
        string scene = GameManager.CurrentLevelSceneName;
        string now = scene.Length > 0 ? LevelNames.IdOf(scene) : "-";
        if (now != levelId)
            throw new ReplayError(levelId, Frame, $"the play went another way: the recording opened level {levelId} here, the replay is in level {now}");
        Level = levelId;
    }

    public void Dispose() => Session.Dispose();
}
