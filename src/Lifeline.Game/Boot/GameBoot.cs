using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Engine.Storage;
using Lifeline.Game.Persistence;
using Lifeline.Game.Levels;

namespace Lifeline.Game.Boot;

/// <summary>What a host tells the game when it starts it.</summary>
public sealed class BootOptions
{
    /// <summary>The player's data folder (--data-dir); null resolves the per-user folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>The content folder; null finds the one next to the executable or above the working folder.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Do not load the main scene (tests that load their own scenes).</summary>
    public bool SkipMainScene { get; init; }

    /// <summary>A level to open as soon as the main scene is up (--level ID), or null for the main menu.</summary>
    public string? OpenLevel { get; init; }

    /// <summary>Show the launch splash over the menu (a player's own launch of the window); every other start skips it.</summary>
    public bool ShowSplash { get; init; }
}

/// <summary>
/// Starts the game in a fresh runtime, the same way for the window and the headless host: the player's data
/// folder and preferences, the content folder with its scenes and templates, the project's layers, and then the
/// first scene of the build list (the main scene).
/// </summary>
public static class GameBoot
{
    public static ContentFolder Start(Runtime runtime, BootOptions options)
    {
        Lifeline.Game.GameFlow.SplashScreen.SkipOnStart = !options.ShowSplash;
        Lifeline.Game.Levels.Scripts.RunShows.ForNewRun();
        DataFolder.Current = DataFolder.Open(options.DataDir);
        SaveNotices.Clear();
        var preferences = PreferenceStore.Open(DataFolder.Current);
        Preferences.Current = preferences;
        if (preferences.DamageReason != null)
            SaveNotices.Report(SaveNotices.DamagedFile(PreferenceStore.DefaultFileName, preferences.DamagedCopy, DataFolder.Current.Root));

        var content = ContentFolder.Mount(runtime, options.ContentRoot).ShareWithAssetLibraries();
        ProjectSettings.Apply(runtime, content.Root);
        if (!options.SkipMainScene)
        {
            if (runtime.Scenes.BuildList.Count == 0) Log.Error("the build list is empty: there is no main scene to load");
            else OpenWhenLoaded(runtime.Scenes.Load(0), options.OpenLevel);
        }
        return content;
    }

    private static void OpenWhenLoaded(SceneOperation main, string? level)
    {
        if (level == null) return;
        // Made once the main scene is in place, so the opener lives in the main scene and not in a scene of its own.
        main.Completed += op =>
        {
            if (op.Failed) Log.Error($"level {level} cannot be opened: the main scene did not load");
            else LevelOnLaunch.Open(level);
        };
    }

    /// <summary>
    /// Writes everything still pending (preference changes, saves the background writer has not finished or could
    /// not write) when the game closes. Returns null when all of it is on the disk, else why it is not.
    /// </summary>
    public static string? Flush()
    {
        Preferences.Save();
        var writer = DataFolder.Current?.Writer;
        if (writer == null || writer.Flush()) return null;
        return writer.Failure ?? "the saves could not be written";
    }
}
