using System.Diagnostics;
using Lifeline.Desktop.Tests.Window;
using Xunit.Abstractions;

namespace Lifeline.Desktop.Tests.Hosting;

/// <summary>The built executable, run as a player or a script would run it.</summary>
public class ExecutableTests
{
    private readonly ITestOutputHelper _output;

    public ExecutableTests(ITestOutputHelper output) => _output = output;

    private static string Exe => Path.Combine(AppContext.BaseDirectory, "Lifeline.dll");

    private (int Code, string Out, string Err) Run(string arguments, int timeoutSeconds = 60)
    {
        var dataDir = Directory.CreateTempSubdirectory("lifeline-exe");
        var start = new ProcessStartInfo("dotnet", $"\"{Exe}\" {arguments}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.Environment["LIFELINE_DATA_DIR"] = dataDir.FullName;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"Lifeline {arguments} did not finish in {timeoutSeconds} s");
        }
        process.WaitForExit();
        _output.WriteLine($"exit {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        try { dataDir.Delete(recursive: true); } catch (IOException) { }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--seed x", "--seed needs a whole number")]
    [InlineData("--autoplay", "--autoplay needs --level ID")]
    [InlineData("--headless --level 99 --autoplay", "no scene of the build list is named for this level")]
    [InlineData("--headless --level 999", "--level 999: no scene of the build list is named for this level")]
    [InlineData("--headless --level X5", "--level X5: no scene of the build list is named for this level")]
    [InlineData("--headless --level 0", "--level 0: no scene of the build list is named for this level")]
    public void A_bad_or_unready_option_prints_one_sentence_and_fails(string arguments, string expected)
    {
        var (code, _, err) = Run(arguments);
        Assert.Equal(2, code);
        Assert.Contains(expected, err);
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void Headless_runs_the_game_loop_on_the_virtual_clock_and_ends_after_the_given_time()
    {
        var (code, stdout, _) = Run("--headless --after 30 --seed 3");
        Assert.Equal(0, code);
        Assert.Contains("headless run ended after 1800 frames", stdout);
    }

    [SkippableFact]
    public void The_screenshot_option_saves_the_demo_scene_and_exits()
    {
        XDisplay.SkipUnlessAvailable();
        string file = Path.Combine(Path.GetTempPath(), $"lifeline-demo-{Environment.ProcessId}.png");
        var (code, stdout, _) = Run($"--demo --screenshot \"{file}\" --after 1");
        Assert.Equal(0, code);
        Assert.Contains("screenshot saved", stdout);
        var shot = Shot.Load(file);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // Sky at the top, green hills and grey spikes at the bottom, no unpainted black anywhere on the edges.
        Assert.True(shot.At(10, 10).B > 200 && shot.At(10, 10).R < 120, shot.Describe(10, 10));
        Assert.True(shot.Share(60, 860, 10, c => c.G > 150 && c.R < 140 && c.B < 120) > 0.9, shot.Describe(60, 860));
        for (int y = 0; y < 960; y += 60)
            Assert.False(shot.At(0, y) == (0, 0, 0) && shot.At(539, y) == (0, 0, 0), $"black edge at row {y}");
        _output.WriteLine($"demo screenshot: {file}");
    }
}
