using Lifeline.Desktop.Demo;
using Lifeline.Desktop.Drawing;
using Lifeline.Desktop.Hosting;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Engine.Storage;

namespace Lifeline.Desktop;

/// <summary>Reads the command line and starts the window or the headless loop.</summary>
public static class Launcher
{
    /// <summary>What the executable runs: the game, or with --demo the built-in drawing demo.</summary>
    public static IGameEntry CreateEntry(LaunchOptions options) => options.Demo ? new DemoEntry() : new GameEntry();

    public static int Run(string[] args)
    {
        var options = LaunchOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        // A replay plays in a data folder of its own, never in the player's.
        if (options.ReplayFile != null) return RunReplay(options);

        // One copy per data folder: two copies saving over each other lose each other's progress. The level tools
        // (checks, analysis and their workers) and an autoplay without --data-dir play on scratch folders of their
        // own and need no lock.
        DataFolderLock? folderLock = null;
        try
        {
            string root = DataFolder.ResolvePath(options.DataDir, Environment.GetEnvironmentVariable);
            if (UsesPlayerFolder(options))
            {
                folderLock = DataFolderLock.TryAcquire(root);
                if (folderLock == null)
                {
                    Console.Error.WriteLine($"Another copy of Lifeline is already running on the data folder {root}; close it first or start this one with another --data-dir.");
                    return 1;
                }
            }
            DataFolder.Current = DataFolder.OpenAt(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            folderLock?.Dispose();
            Console.Error.WriteLine($"cannot use the data folder: {e.Message}");
            return 1;
        }
        using var heldLock = folderLock;
        // Stopped by the system (SIGTERM at logout): what the writer holds still reaches the disk.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DataFolder.Current?.Writer.Flush();

        if (!options.Demo)
        {
            string root;
            try
            {
                root = ContentFolder.Find();
            }
            catch (DirectoryNotFoundException e)
            {
                Console.Error.WriteLine($"cannot start the game: {e.Message}.");
                return 1;
            }
            // A level that is not there is a bad option: said at once, rather than a game left running without it.
            if (options.Level != null && !HasLevel(root, options.Level))
            {
                Console.Error.WriteLine($"--level {options.Level}: no scene of the build list is named for this level (level scenes are named like \"12-Name\").");
                return 2;
            }
        }

        // The level checks always run headless: they drive the pointer themselves.
        if (options.LevelWorker) return HeadlessRun.LevelWorker(options);
        if (options.CheckLevels) return HeadlessRun.CheckLevels(options);
        if (options.AnalyzeLevels) return HeadlessRun.AnalyzeLevels(options);
        if (options.Autoplay) return HeadlessRun.Autoplay(options);

        var entry = CreateEntry(options);
        if (options.ContactSheetFile != null) return RunContactSheet(entry, options);
        return options.Headless ? HeadlessRun.Run(entry, options) : RunWindow(entry, options);
    }

    private static bool UsesPlayerFolder(LaunchOptions options) =>
        !options.Demo && !options.CheckLevels && !options.AnalyzeLevels && !options.LevelWorker
        && (!options.Autoplay || options.DataDir != null);

    /// <summary>--contact-sheet FILE [ID ...]: every level in the window, one after the other, then the grid.</summary>
    private static int RunContactSheet(IGameEntry entry, LaunchOptions options)
    {
        var ids = options.ContactSheetIds.Count > 0
            ? options.ContactSheetIds
            : (Lifeline.Game.Levels.LevelCheck.LevelsInBuildList(null) ?? new List<string>()).Select(Lifeline.Game.GameFlow.LevelNames.IdOf).ToList();
        if (ids.Count == 0)
        {
            Console.Error.WriteLine("the contact sheet has no levels: the build list names none (or cannot be read).");
            return 1;
        }
        var sheet = new ContactSheet(ids);
        bool saved = false;
        int code = RunWindow(entry, options, game => game.AfterDraw = g =>
        {
            sheet.AfterDraw(g);
            if (!sheet.Done || saved) return;
            saved = true;
            sheet.Save(options.ContactSheetFile!, g.Fonts);
            g.Exit();
        });
        if (code != 0) return code;
        if (!saved)
        {
            Console.Error.WriteLine("the window closed before the contact sheet was finished.");
            return 1;
        }
        foreach (string problem in sheet.Problems) Console.Error.WriteLine(problem);
        Console.WriteLine($"contact sheet of {ids.Count} levels saved to {Path.GetFullPath(options.ContactSheetFile!)}");
        return sheet.Problems.Count == 0 ? 0 : 1;
    }

    private static bool HasLevel(string contentRoot, string id)
    {
        var names = BuildListFile.Read(new ContentFolder(contentRoot), new List<SceneFileError>());
        return names.Skip(1).Any(n => n.Length > id.Length && n[id.Length] == '-' && n.StartsWith(id, StringComparison.Ordinal));
    }

    private static int RunReplay(LaunchOptions options)
    {
        try
        {
            ContentFolder.Find();
        }
        catch (DirectoryNotFoundException e)
        {
            Console.Error.WriteLine($"cannot start the game: {e.Message}.");
            return 1;
        }
        if (!options.Window) return HeadlessRun.Replay(options);
        ReplayWindowEntry entry;
        try
        {
            entry = ReplayWindowEntry.Start(options);
        }
        catch (Lifeline.Game.Levels.Replays.ReplayError e)
        {
            Console.Error.WriteLine($"replay {options.ReplayFile} cannot be played: {e.Message}");
            return 1;
        }
        int code = RunWindow(entry, options);
        return code != 0 ? code : entry.ExitCode;
    }

    private static int RunWindow(IGameEntry entry, LaunchOptions options, Action<LifelineGame>? prepare = null)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // Without a display SDL may wait forever for a video device instead of failing.
            Console.Error.WriteLine("cannot open the game window: no display is set (DISPLAY or WAYLAND_DISPLAY); start one, or use --headless.");
            return 1;
        }

        FontFaces fonts;
        try
        {
            fonts = FontLocator.Find();
        }
        catch (FontNotFoundException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        LifelineGame? game = null;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Ctrl+C closes the window the normal way, so the shutdown hook still writes the saves.
            e.Cancel = true;
            game?.RequestExit();
        };
        Console.CancelKeyPress += onCancel;
        // A request to stop (SIGTERM: a session ending, a script, a test) closes the window the same way. Ctrl+C alone
        // is not enough: a game started in the background of a script has SIGINT ignored.
        using var onTerminate = OperatingSystem.IsWindows() ? null : System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                game?.RequestExit();
            });
        try
        {
            game = new LifelineGame(entry, options, fonts);
            prepare?.Invoke(game);
            game.Run();
        }
        catch (Exception e) when (IsNoDisplay(e))
        {
            Console.Error.WriteLine($"cannot open the game window ({e.Message.Trim()}); is a display available? Set DISPLAY, or use --headless.");
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            game?.Shutdown();
            game?.Dispose();
        }
        if (options.ScreenshotFile != null)
        {
            if (game?.SavedScreenshot == null)
            {
                Console.Error.WriteLine("the window closed before the screenshot was taken.");
                return 1;
            }
            Console.WriteLine($"screenshot saved to {Path.GetFullPath(game.SavedScreenshot)}");
        }
        return 0;
    }

    private static bool IsNoDisplay(Exception e) =>
        e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException
        || e.Message.Contains("SDL", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("display", StringComparison.OrdinalIgnoreCase);
}
