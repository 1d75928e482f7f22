/*
 * Reads the colours of a drawn UI back from a screenshot and compares them with the places and
 * colours set in UIWindowScene. The first test to use the Shot property starts the child process
 * through the lazy Result, and the others share that screenshot and log. In the child, the module
 * initializer in UIWindowChild draws the window, saves the file named by the environment variable
 * and exits. The parent then loads that file, or fails with the child's output as the message.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Lifeline.Desktop.Drawing;
using Lifeline.Desktop.Tests.Window;
using Lifeline.Desktop.UI;
using Xunit.Abstractions;
using static Lifeline.Desktop.Tests.Window.Shot;

namespace Lifeline.Desktop.Tests.UI;

/// <summary>
/// The UI drawn in a real window. MonoGame opens one window per process and the window tests already hold this
/// one, so the UI window runs in a child process: this test assembly started again with
/// <see cref="UIWindowChild.ShotVariable"/> set, which draws <see cref="UIWindowScene"/> and saves a screenshot.
/// </summary>
public class UIWindowTests
{
    /// <summary>
    /// Static and lazy because xUnit creates an instance per test: the window opens once, and only
    /// when a test asks for it.
    /// </summary>
    private static readonly Lazy<(Shot? Shot, string Log)> Result = new(Run);
    private readonly ITestOutputHelper _output;

    public UIWindowTests(ITestOutputHelper output) => _output = output;

    private static (Shot? Shot, string Log) Run()
    {
        string path = Path.Combine(Path.GetTempPath(), $"lifeline-ui-window-{Environment.ProcessId}.png");
        // Removes a leftover from an earlier process with the same id, so a file found later was
        // written by this child.
        File.Delete(path);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The exec command runs the test assembly as a program, which loads its module and so
        // triggers the initializer below.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(UIWindowChild).Assembly.Location);
        start.Environment[UIWindowChild.ShotVariable] = path;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(120_000))
        {
            child.Kill(entireProcessTree: true);
            return (null, "the UI window did not close within two minutes");
        }
        string log = $"exit {child.ExitCode}\n{stdout.Result}\n{stderr.Result}";
        return (File.Exists(path) ? Shot.Load(path) : null, log);
    }

    private Shot Shot
    {
        get
        {
            // Comes before Result.Value, so no child is started on a machine without a display.
            XDisplay.SkipUnlessAvailable();
            var (shot, log) = Result.Value;
            _output.WriteLine(log);
            Assert.True(shot != null, "the UI window saved its screenshot: " + log);
            return shot!;
        }
    }

    [SkippableFact]
    public void ImagesSitOnTheirAnchorsInTheirColours()
    {
        var shot = Shot;
        var (barX, barY) = UIWindowScene.Pixel(270, 920);
        // The box covers screen y 890 to 950, inside the bar's 880 to 960.
        Assert.True(shot.Share(barX, barY, 30, c => Near(c, 0, 0, 255)) > 0.99, shot.Describe(barX, barY));
        var (belowX, belowY) = UIWindowScene.Pixel(270, 870);
        // The background of 0.2 is 51 of 255, and this point lies 10 pixels below the bar.
        Assert.True(Near(shot.At(belowX, belowY), 51, 51, 51, 8), shot.Describe(belowX, belowY));

        // The button's face on either side of its caption, and the background just beyond its edge.
        var (leftX, leftY) = UIWindowScene.Pixel(180, 630);
        // The button spans x 170 to 370, so 180 is 10 pixels inside and 380 below is 10 outside.
        Assert.True(Near(shot.At(leftX, leftY), 0, 191, 0, 20), shot.Describe(leftX, leftY));
        var (outX, outY) = UIWindowScene.Pixel(380, 630);
        Assert.True(Near(shot.At(outX, outY), 51, 51, 51, 8), shot.Describe(outX, outY));
    }

    [SkippableFact]
    public void TheButtonCaptionIsDrawnInWhiteOverTheButton()
    {
        var shot = Shot;
        var (x, y) = UIWindowScene.Pixel(270, 630);
        // Smoothed letter edges match neither white nor green, so the two shares need not add up
        // to one.
        double white = shot.Share(x, y, 30, c => Near(c, 255, 255, 255, 40));
        double green = shot.Share(x, y, 30, c => Near(c, 0, 191, 0, 30));
        Assert.True(white > 0.08, $"caption ink {white:P0} of the button's middle");
        Assert.True(green > 0.3, $"button face {green:P0} around the caption");
    }

    [SkippableFact]
    public void ARadialFillOfAQuarterCoversTheTopRightQuarter()
    {
        var shot = Shot;
        var (x, y) = UIWindowScene.Pixel(270, 380);
        // Image y grows downwards, so minus 37 is up. The 51-pixel box stays 12 pixels or more
        // from the quarter's straight edges. The two neighbouring quarters must be empty, which
        // also fixes the direction of the fill.
        Assert.True(shot.Share(x + 37, y - 37, 25, c => Near(c, 255, 0, 0)) > 0.99, shot.Describe(x + 37, y - 37));
        Assert.True(shot.Share(x - 37, y - 37, 25, c => Near(c, 51, 51, 51, 8)) > 0.99, shot.Describe(x - 37, y - 37));
        Assert.True(shot.Share(x + 37, y + 37, 25, c => Near(c, 51, 51, 51, 8)) > 0.99, shot.Describe(x + 37, y + 37));
    }

    [SkippableFact]
    public void CanvasGroupAlphaBlendsAndTheMaskCutsTheStrip()
    {
        var shot = Shot;
        var (fx, fy) = UIWindowScene.Pixel(95, 155);
        // Half of white over the background: 0.5 × 255 + 0.5 × 51 = 153.
        Assert.True(shot.Share(fx, fy, 30, c => Near(c, 153, 153, 153, 10)) > 0.99, shot.Describe(fx, fy));

        var (mx, my) = UIWindowScene.Pixel(445, 155);
        Assert.True(shot.Share(mx, my, 30, c => Near(c, 255, 255, 0)) > 0.99, shot.Describe(mx, my));
        // The strip reaches 150 pixels above and below its centre, but the viewport ends 50 from it.
        Assert.True(shot.Share(mx, my - 80, 15, c => Near(c, 51, 51, 51, 8)) > 0.99, shot.Describe(mx, my - 80));
        // The box lies 65 to 95 pixels from the centre, outside the viewport but where the uncut
        // strip would reach.
        Assert.True(shot.Share(mx, my + 80, 15, c => Near(c, 51, 51, 51, 8)) > 0.99, shot.Describe(mx, my + 80));
    }
}

/// <summary>When this assembly is started as a program with the variable set, it only draws the UI window and exits.</summary>
internal static class UIWindowChild
{
    public const string ShotVariable = "LIFELINE_UI_WINDOW_SHOT";

#pragma warning disable CA2255 // a module initializer is how the re-started test assembly becomes the window child
    /// <summary>
    /// Runs when the module is loaded, before the assembly's own entry point.
    /// </summary>
    [ModuleInitializer]
    internal static void RunWhenAsked()
#pragma warning restore CA2255
    {
        string? path = Environment.GetEnvironmentVariable(ShotVariable);
        // In a normal test run the variable is unset. The test host is also excluded by its
        // command line, as exiting there would end the whole run.
        if (string.IsNullOrEmpty(path) || Environment.GetCommandLineArgs().Any(a => a.Contains("testhost", StringComparison.OrdinalIgnoreCase))) return;
        int code;
        try
        {
            var options = new LaunchOptions { ScreenshotFile = path, After = 0.5 };
            using var game = new LifelineGame(new UIWindowScene(), options, FontLocator.Find(), new IScreenLayerDrawer[] { new UICanvasLayer() });
            game.MinFramesBeforeScreenshot = 10;
            game.Run();
            // The exit code tells the parent's log what happened: 0 saved, 2 ran without a
            // screenshot, 3 threw.
            code = game.SavedScreenshot != null ? 0 : 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            code = 3;
        }
        // Stands after the try block because Exit does not unwind the stack: the game is already
        // disposed here. Exiting also keeps the assembly's normal entry point from running.
        Environment.Exit(code);
    }
}
