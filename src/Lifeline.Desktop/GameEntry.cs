using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.Boot;
using Lifeline.Game.Levels.Replays;

namespace Lifeline.Desktop;

/// <summary>
/// The game itself: the content folder, the player's data folder and preferences, the project's layers, and the
/// main scene of the build list; with --level the level opens as soon as the main scene is up.
/// </summary>
public sealed class GameEntry : IGameEntry
{
    public string Name => "game";

    private ReplayRecorder? _recorder;
    private LaunchOptions? _options;

    public void Start(Runtime runtime, LaunchOptions options)
    {
        _options = options;
        // Every play is recorded from its first frame: the last level play is kept in the data folder for a bug
        // report, and --record writes the whole play to the file it names.
        DataFolder? folder = null;
        try { folder = DataFolder.Current ?? DataFolder.Open(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        // A player's launch shows the splash; jumping into a level, the level tools and asking not to go straight on.
        bool splash = options.Level == null && options.ContactSheetFile == null && !options.NoSplash;
        _recorder = new ReplayRecorder(runtime, options.Level, folder, splash) { KeepLastPlay = folder };
        GameBoot.Start(runtime, new BootOptions { DataDir = options.DataDir, OpenLevel = options.Level, ShowSplash = splash });
    }

    /// <summary>Writes what the background writer still holds (a failure is said on the way out), and the play's record.</summary>
    public void Shutdown(Runtime runtime)
    {
        if (GameBoot.Flush() is string failure) Console.Error.WriteLine($"Your progress could not be saved: {failure}.");
        if (_recorder == null) return;
        if (_options?.RecordFile is { } file)
        {
            try
            {
                _recorder.Save(file);
                Console.WriteLine(_recorder.Outcome.Lines);
                Console.WriteLine($"play recorded to {Path.GetFullPath(file)} ({_recorder.Frames} frames)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"the play could not be recorded to {file}: {e.Message}");
            }
        }
        _recorder.Dispose();
        _recorder = null;
    }
}
