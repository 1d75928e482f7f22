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

        try
        {
            DataFolder.Current = DataFolder.Open(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"cannot use the data folder: {e.Message}");
            return 1;
        }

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
