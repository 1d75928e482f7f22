using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Storage;
using Lifeline.Game.Boot;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels;

/// <summary>
/// The whole game on the headless host, started the way the executable starts it: a fresh runtime with its own
/// seed, the content folder, the project's layers and the main scene with its controllers. Runs that must not
/// touch a player's progress get a scratch data folder of their own, removed with the session.
/// </summary>
public sealed class GameSession : IDisposable
{
    /// <summary>Real seconds the main scene has to bring up the game-wide controller.</summary>
    public const double StartLimitSeconds = 10;

    private readonly string? _scratchDataDir;
    private bool _disposed;

    private GameSession(HeadlessHost host, string? scratchDataDir)
    {
        Host = host;
        _scratchDataDir = scratchDataDir;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Starts the game and runs until the main scene's controller has had its first frame.
    /// </summary>
    /// <param name="contentRoot">The content folder; null finds it as the game does.</param>
    /// <param name="dataDir">The player's data folder; null uses a scratch folder that goes with the session.</param>
    /// <param name="beforeBoot">Runs with the new runtime and the data folder's path before the game starts in it (a recorder).</param>
    /// <exception cref="LevelSessionException">The main scene did not bring up the game.</exception>
    public static GameSession Start(int seed, string? contentRoot = null, string? dataDir = null, Action<Runtime, string?>? beforeBoot = null)
    {
        var session = Boot(new RuntimeOptions { Seed = seed }, contentRoot, dataDir, beforeBoot: beforeBoot);
        try
        {
            if (!session.Host.RunUntil(() => GameManager.Instance != null, StartLimitSeconds))
                throw new LevelSessionException("the main scene did not start the game: " + LogTail.ErrorsSince(session._errorsAtBoot));
            // The controller's first frame unlocks level 1 and reads the saves before any level opens.
            session.Host.Step();
            return session;
        }
        catch (Exception e)
        {
            session.Dispose();
            if (e is LevelSessionException) throw;
            throw new LevelSessionException($"the game could not start: {e.Message}");
        }
    }

    /// <summary>
    /// Starts the game in a fresh runtime as the executable does and runs no frame: the caller drives it (a replay).
    /// </summary>
    /// <param name="openLevel">The level to open once the main scene is up, as --level does.</param>
    /// <param name="beforeBoot">Runs with the new runtime and the data folder's path before the game starts in it.</param>
    /// <param name="splash">Show the launch splash over the menu, as a player's launch of the window does.</param>
    public static GameSession Boot(RuntimeOptions options, string? contentRoot = null, string? dataDir = null, string? openLevel = null,
        Action<Runtime, string?>? beforeBoot = null, bool splash = false)
    {
        string? scratch = dataDir == null
            ? Path.Combine(Path.GetTempPath(), "lifeline-levels", Guid.NewGuid().ToString("N"))
            : null;
        var host = new HeadlessHost(options);
        var session = new GameSession(host, scratch);
        try
        {
            session._errorsAtBoot = Log.ErrorCount;
            beforeBoot?.Invoke(host.Runtime, dataDir ?? scratch);
            GameBoot.Start(host.Runtime, new BootOptions { DataDir = dataDir ?? scratch, ContentRoot = contentRoot, OpenLevel = openLevel, ShowSplash = splash });
            return session;
        }
        catch (Exception e)
        {
            session.Dispose();
            if (e is LevelSessionException) throw;
            // A missing content folder or a data folder that cannot be used: the run cannot begin.
            throw new LevelSessionException($"the game could not start: {e.Message}");
        }
    }

    private int _errorsAtBoot;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloading every scene lets the controllers give up their static instances before the next session.
        try
        {
            var scenes = Runtime.Scenes;
            for (int i = scenes.LoadedCount - 1; i >= 0; i--) scenes.UnloadAsync(scenes.GetLoaded(i));
            Host.Step();
            if (GameBoot.Flush() is string failure) Log.Error($"progress could not be saved when the session closed: {failure}");
        }
        catch (Exception e)
        {
            Log.Exception(e, "closing a headless game session");
        }
        GameLinks.Clear();
        if (_scratchDataDir == null) return;
        DataFolder.Current = null;
        Preferences.Current = PreferenceStore.InMemory();
        try
        {
            if (Directory.Exists(_scratchDataDir)) Directory.Delete(_scratchDataDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove the scratch data folder {_scratchDataDir}: {e.Message}");
        }
    }
}

/// <summary>A headless game could not be started or a level could not be opened in it.</summary>
public sealed class LevelSessionException : Exception
{
    public LevelSessionException(string message) : base(message) { }
}
