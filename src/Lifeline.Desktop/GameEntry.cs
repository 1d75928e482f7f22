using Lifeline.Engine;
using Lifeline.Game.Boot;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;

namespace Lifeline.Desktop;

/// <summary>
/// The game itself: the content folder, the player's data folder and preferences, the project's layers, and the
/// main scene of the build list; with --level the level opens as soon as the main scene is up.
/// </summary>
public sealed class GameEntry : IGameEntry
{
    public string Name => "game";

    public void Start(Runtime runtime, LaunchOptions options)
    {
        // A player's launch shows the splash; jumping into a level, the level tools and asking not to go straight on.
        SplashScreen.SkipOnStart = options.Level != null || options.ContactSheetFile != null || options.NoSplash;
        GameBoot.Start(runtime, new BootOptions { DataDir = options.DataDir, SkipMainScene = true });
        if (runtime.Scenes.BuildList.Count == 0)
        {
            Log.Error("the build list is empty: there is no main scene to load");
            return;
        }
        var main = runtime.Scenes.Load(0);
        if (options.Level == null) return;
        string level = options.Level;
        // Made once the main scene is in place, so the opener lives in the main scene and not in a scene of its own.
        main.Completed += op =>
        {
            if (op.Failed) Log.Error($"level {level} cannot be opened: the main scene did not load");
            else LevelOnLaunch.Open(level);
        };
    }

    /// <summary>Saves are written as they change; what may still be pending is the preference store.</summary>
    public void Shutdown(Runtime runtime) => GameBoot.Flush();
}
