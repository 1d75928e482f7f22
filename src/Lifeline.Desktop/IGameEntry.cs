using Lifeline.Engine;

namespace Lifeline.Desktop;

/// <summary>
/// What the executable runs: it prepares a fresh runtime (scene sources, the first scene to load) and flushes
/// what must survive when the game closes. The built-in demo is one; the game's main scene is another.
/// </summary>
public interface IGameEntry
{
    string Name { get; }

    /// <summary>Sets up scenes in a new runtime before its first frame.</summary>
    void Start(Runtime runtime, LaunchOptions options);

    /// <summary>The window is closing or the headless run ends: write anything unsaved.</summary>
    void Shutdown(Runtime runtime);
}
