using Lifeline.Engine;
using Lifeline.Game.Levels.Replays;

namespace Lifeline.Desktop.Hosting;

/// <summary>
/// An entry that runs its own frames instead of the window's input and clock: the window draws what it plays.
/// </summary>
public interface IFrameDriver
{
    /// <summary>The runtime the driver plays in (made before the window opens).</summary>
    Runtime Runtime { get; }

    /// <summary>Runs one frame; false when there are no more and the window should close.</summary>
    bool RunFrame();
}

/// <summary>--replay FILE --window: the replay played frame by frame in the game window, for watching.</summary>
public sealed class ReplayWindowEntry : IGameEntry, IFrameDriver
{
    private readonly string _file;
    private readonly ReplayFile _replay;
    private readonly ReplayPlayer _player;

    private ReplayWindowEntry(string file, ReplayFile replay, ReplayPlayer player)
    {
        _file = file;
        _replay = replay;
        _player = player;
    }

    /// <exception cref="ReplayError">The file cannot be played.</exception>
    public static ReplayWindowEntry Start(LaunchOptions options)
    {
        Log.Echo = false;
        var replay = ReplayFile.Load(options.ReplayFile!);
        return new ReplayWindowEntry(options.ReplayFile!, replay, ReplayPlayer.Start(replay, options.DataDir));
    }

    public string Name => "replay";

    public Runtime Runtime => _player.Session.Runtime;

    /// <summary>0 when the replay ended as recorded, else 1 (set once it is over).</summary>
    public int ExitCode { get; private set; } = 1;

    // The game was booted by the player when the replay was read.
    public void Start(Runtime runtime, LaunchOptions options) { }

    public bool RunFrame()
    {
        try
        {
            if (_player.Step()) return true;
            ExitCode = HeadlessRun.ReportReplay(_file, _replay, _player.Outcome);
        }
        catch (ReplayError e)
        {
            Console.Error.WriteLine($"replay {_file} cannot be played: {e.Message}");
        }
        return false;
    }

    public void Shutdown(Runtime runtime) => _player.Dispose();
}
