using System.Diagnostics;
using Lifeline.Desktop.Tests.Window;
using Xunit.Abstractions;

namespace Lifeline.Desktop.Tests.Hosting;

/// <summary>The built executable, run as a player or a script would run it.</summary>
public class ExecutableTests
{
    private readonly ITestOutputHelper _output;

    public ExecutableTests(ITestOutputHelper output) => _output = output;

    private (int Code, string Out, string Err) Run(string arguments, int timeoutSeconds = 60)
    {
        var result = Executable.Run(arguments, timeoutSeconds);
        _output.WriteLine($"exit {result.Code}\n{result.Out}\n{result.Err}");
        return result;
    }

    [Theory]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("--seed x", "--seed needs a whole number")]
    [InlineData("--autoplay", "--autoplay needs --level ID")]
    [InlineData("--headless --level 99 --autoplay", "no scene of the build list is named for this level")]
    public void A_bad_or_unready_option_prints_one_sentence_and_fails(string arguments, string expected)
    {
        var (code, _, err) = Run(arguments);
        Assert.NotEqual(0, code);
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

/// <summary>--record and --replay through the executable.</summary>
public class ReplayExecutableTests
{
    private readonly ITestOutputHelper _output;

    public ReplayExecutableTests(ITestOutputHelper output) => _output = output;

    private static readonly Lazy<string> Recorded = new(() =>
    {
        string file = Path.Combine(Path.GetTempPath(), $"lifeline-replay-{Environment.ProcessId}.replay");
        var (code, stdout, stderr) = Executable.Run($"--headless --level 2 --autoplay --record \"{file}\"");
        if (code != 0) throw new InvalidOperationException($"the recording failed: {stdout}{stderr}");
        return file;
    });

    [Fact]
    public void An_autoplay_recorded_and_replayed_prints_the_same_verdict_and_hash()
    {
        var (code, stdout, stderr) = Executable.Run($"--replay \"{Recorded.Value}\"");
        _output.WriteLine(stdout + stderr);
        Assert.Equal(0, code);
        string recorded = File.ReadAllLines(Recorded.Value)[^1];
        var lines = stdout.Trim().Split('\n');
        Assert.Equal("verdict 2 Win", lines[0]);
        Assert.Equal(recorded.Split(' ')[3], lines[1].Split(' ')[1]);
    }

    [SkippableFact]
    public void A_replay_watched_in_the_window_ends_as_recorded()
    {
        XDisplay.SkipUnlessAvailable();
        var (code, stdout, stderr) = Executable.Run($"--replay \"{Recorded.Value}\" --window");
        _output.WriteLine(stdout + stderr);
        Assert.Equal(0, code);
        Assert.Contains(File.ReadAllLines(Recorded.Value)[^1].Split(' ')[3], stdout);
    }

    [Theory]
    [InlineData("cut", "level 2, frame ", "cut short")]
    [InlineData("version", "level 2, frame 0: it was recorded by version 0.9", "this is version")]
    [InlineData("level build", "level 2, frame 2: ", "another level build")]
    [InlineData("frame", "level 2, frame 40: line ", "unknown input \"z\"")]
    public void A_damaged_replay_says_which_level_frame_and_why_and_fails(string damage, string where, string why)
    {
        var lines = File.ReadAllLines(Recorded.Value).ToList();
        int frames = lines.IndexOf("frames") + 1;
        switch (damage)
        {
            case "cut": lines.RemoveRange(lines.Count / 2, lines.Count - lines.Count / 2); break;
            case "version": lines[1] = "version 0.9"; break;
            case "level build":
                int open = lines.FindIndex(l => l.StartsWith("open 2 ", StringComparison.Ordinal));
                lines[open] = "open 2 " + new string('f', 32);
                break;
            case "frame":
                int fortieth = Enumerable.Range(frames, lines.Count - frames).Where(i => char.IsDigit(lines[i][0])).ElementAt(39);
                lines[fortieth] += " z 1";
                break;
        }
        string file = Path.Combine(Path.GetTempPath(), $"lifeline-damaged-{Environment.ProcessId}-{damage.Replace(' ', '-')}.replay");
        File.WriteAllLines(file, lines);
        var (code, stdout, stderr) = Executable.Run($"--replay \"{file}\"");
        _output.WriteLine(stdout + stderr);
        Assert.Equal(1, code);
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.Contains(where, stderr);
        Assert.Contains(why, stderr);
    }
}

/// <summary>Runs the built executable with a scratch data folder and no sound device.</summary>
internal static class Executable
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Lifeline.dll");

    public static (int Code, string Out, string Err) Run(string arguments, int timeoutSeconds = 120)
    {
        var dataDir = Directory.CreateTempSubdirectory("lifeline-exe");
        var start = new ProcessStartInfo("dotnet", $"\"{Dll}\" {arguments}")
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
        try { dataDir.Delete(recursive: true); } catch (IOException) { }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
