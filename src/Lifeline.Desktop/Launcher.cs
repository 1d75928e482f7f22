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

        // One copy per data folder: two copies saving over each other lose each other's progress. The level checks
        // and an autoplay without --data-dir play on scratch folders of their own and need no lock.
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
            try
            {
                ContentFolder.Find();
            }
            catch (DirectoryNotFoundException e)
            {
                Console.Error.WriteLine($"cannot start the game: {e.Message}.");
                return 1;
            }
        }

        // The level checks always run headless: they drive the pointer themselves.
        if (options.CheckLevels) return HeadlessRun.CheckLevels(options);
        if (options.Autoplay) return HeadlessRun.Autoplay(options);

        var entry = CreateEntry(options);
        return options.Headless ? HeadlessRun.Run(entry, options) : RunWindow(entry, options);
    }

    private static bool UsesPlayerFolder(LaunchOptions options) =>
        !options.Demo && !options.CheckLevels && (!options.Autoplay || options.DataDir != null);

    private static int RunWindow(IGameEntry entry, LaunchOptions options)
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
        try
        {
            game = new LifelineGame(entry, options, fonts);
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
