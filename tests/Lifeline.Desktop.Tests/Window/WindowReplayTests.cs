using System.Diagnostics;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Levels.Replays;
using Lifeline.Game.Ropes;
using Lifeline.Game.UI;
using Xunit.Abstractions;

using static Lifeline.Desktop.Tests.Window.WindowPlayHelpers;

namespace Lifeline.Desktop.Tests.Window;

/// <summary>
/// The real game in the real window, driven by an X pointer as a player drives it: PLAY and the first level's
/// tile clicked with press and release sent together (no frame between them, as a touchpad tap does), level 1's
/// rope drawn by a press, a drag and a release. The play is recorded with --record and replayed headless.
/// </summary>
public class WindowReplayTests
{
    private const int Width = 540, Height = 960;
    private readonly ITestOutputHelper _output;

    public WindowReplayTests(ITestOutputHelper output) => _output = output;

    /// <summary>Where a player presses, found by playing the same path headless on the shipped content (view pixels).</summary>
    private sealed record Plan(Vector2 Play, Vector2 Tile, Vector2 RopeStart, Vector2 RopeEnd, double SecondsToPlayerPhase);

    /// <summary>Real seconds the player looks at the level before drawing (the anchors are taken where they are then).</summary>
    private const double LookSeconds = 1.5;

    private static Plan MakePlan()
    {
        using var session = GameSession.Start(1, Path.Combine(AppContext.BaseDirectory, "content"));
        var host = session.Host;
        void Tap(Vector2 at)
        {
            host.AdvanceRealSeconds(0.3);
            host.PointerPress(at);
            host.PointerRelease(at);
            host.Step(2);
        }
        var play = Centre(Find("UI/GlobalBar/Lobby/Content/Levels"));
        Tap(play);
        host.AdvanceRealSeconds(1);
        var tile = Centre(UILevelButtonManager.Instance!.FindButton(1, LevelNames.MainPrefix)!.GameObject);
        Tap(tile);
        double tapped = host.Runtime.Time.RealNow;
        Assert.True(host.RunUntil(() => LevelManager.Instance is { LevelState: LevelStates.PlayingSuperSlowTime }, 20), "level 1 reached its player's phase headless");
        double phase = host.Runtime.Time.RealNow - tapped;
        host.AdvanceRealSeconds(LookSeconds);
        var level = LevelManager.Instance!;
        var hint = level.turns[0].TipRopes[0];
        var camera = level.Camera_ ?? Camera.Main!;
        return new Plan(play, tile, HintRopeDrawer.ScreenOf(camera, (Connectable)hint.StartCon!), HintRopeDrawer.ScreenOf(camera, (Connectable)hint.EndCon!), phase);
    }

    /// <summary>The window's play, run once for the tests below: its record and the game's output.</summary>
    private sealed record WindowPlay(string RecordPath, string[] Lines, string Log, string? LastPlay);

    private static readonly Lazy<WindowPlay?> Played = new(PlayInTheWindow);
    private static string? _skipReason;

    private WindowPlay Play()
    {
        var play = Played.Value;
        Skip.If(play == null, _skipReason);
        _output.WriteLine(play!.Log);
        return play;
    }

    private static WindowPlay? PlayInTheWindow()
    {
        using var xvfb = PrivateXvfb.Start(Width, Height);
        if (xvfb == null)
        {
            _skipReason = "Xvfb is not installed";
            return null;
        }
        using var pointer = XTest.Open(xvfb.Name);
        if (pointer == null)
        {
            _skipReason = "the X test extension cannot be reached (libXtst)";
            return null;
        }
        var plan = MakePlan();

        string record = Path.Combine(Path.GetTempPath(), $"lifeline-window-play-{Environment.ProcessId}.replay");
        var dataDir = Directory.CreateTempSubdirectory("lifeline-window-play");
        File.Delete(record);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory,
        };
        // The play goes straight to the menu: the launch splash is not what this play is about.
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Lifeline.dll"), "--no-splash", "--record", record, "--data-dir", dataDir.FullName }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = xvfb.Name;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // The window opens at the origin of a screen of its own size: view pixels are window pixels, y flipped.
            void Click(Vector2 view)
            {
                pointer.MoveTo((int)view.X, Height - (int)view.Y).Flush();
                Thread.Sleep(300);
                // Press and release reach the window together, with no frame between them (a touchpad tap).
                pointer.Press().Release().Flush();
            }
            // Start-up: the game writes its first save once the main scene runs; then the menu fades in.
            WaitFor(() => File.Exists(Path.Combine(dataDir.FullName, "RopeLevels.dat")), 60);
            Thread.Sleep(2000);
            Click(plan.Play);
            Thread.Sleep(1500);
            // The wheel over the level list: two notches down it and two back up, so the tile is where it was.
            pointer.MoveTo((int)plan.Tile.X, Height - (int)plan.Tile.Y).Wheel(-2).Flush();
            Thread.Sleep(500);
            pointer.Wheel(2).Flush();
            Thread.Sleep(800);
            Click(plan.Tile);
            Thread.Sleep(TimeSpan.FromSeconds(plan.SecondsToPlayerPhase + LookSeconds));

            // The rope: pressed on its start anchor, then the pointer put down at one place after another while held
            // (warped, as a tablet or a touch screen reports absolute positions), and let go on the end anchor.
            pointer.MoveTo((int)plan.RopeStart.X, Height - (int)plan.RopeStart.Y).Flush();
            Thread.Sleep(100);
            pointer.Press().Flush();
            Thread.Sleep(100);
            for (int i = 1; i <= 10; i++)
            {
                var at = Vector2.Lerp(plan.RopeStart, plan.RopeEnd, i / 10f);
                pointer.WarpTo((int)at.X, Height - (int)at.Y).Flush();
                Thread.Sleep(30);
            }
            pointer.Release().Flush();
            // The level plays out to its verdict, where the game keeps the record of the play in the data folder.
            WaitFor(() => File.Exists(Path.Combine(dataDir.FullName, ReplayFile.LastPlayFileName)), 60);
            Thread.Sleep(500);
        }
        finally
        {
            // A request to stop closes the window the normal way, which writes the record.
            using (var stop = Process.Start(new ProcessStartInfo("kill", $"-TERM {game.Id}") { UseShellExecute = false })) stop?.WaitForExit(5000);
            if (!game.WaitForExit(60_000)) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        string lastPlay = Path.Combine(Path.GetTempPath(), $"lifeline-window-last-play-{Environment.ProcessId}.replay");
        string kept = Path.Combine(dataDir.FullName, ReplayFile.LastPlayFileName);
        if (File.Exists(kept)) File.Copy(kept, lastPlay, overwrite: true);
        try { dataDir.Delete(recursive: true); } catch (IOException) { }
        string log = $"exit {game.ExitCode}\n{stdout.Result}\n{stderr.Result}";
        return new WindowPlay(record, File.Exists(record) ? File.ReadAllLines(record) : Array.Empty<string>(), log,
            File.Exists(kept) || File.Exists(lastPlay) ? lastPlay : null);
    }

    [SkippableFact]
    public void Clicks_shorter_than_a_frame_on_play_and_on_a_level_tile_open_the_level()
    {
        var play = Play();
        Assert.True(play.Lines.Length > 0, "the window wrote its record");
        // A press and a release between the same two frames, twice (PLAY, then the tile), and level 1 opened by them.
        Assert.True(play.Lines.Count(l => char.IsDigit(l[0]) && l.Contains(" d ") && l.Contains(" u ")) >= 2);
        Assert.Contains(play.Lines, l => l.StartsWith("opened 1 ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void The_mouse_wheel_reaches_the_game_and_scrolls_the_level_list()
    {
        var play = Play();
        Assert.Contains(play.Lines, l => char.IsDigit(l[0]) && l.Contains(" w 0 -1"));
        Assert.Contains(play.Lines, l => char.IsDigit(l[0]) && l.Contains(" w 0 1"));
        // In the replay of the window's input: the level list moved under the wheel and came back.
        var file = ReplayFile.Load(play.RecordPath);
        using var player = ReplayPlayer.Start(file, contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        float? first = null, lowest = null;
        while (LevelManager.Instance == null && player.Step())
        {
            var list = UILevelButtonManager.Instance?.levelsScroll;
            if (list == null || !list.IsActiveAndEnabled) continue;
            float y = list.VerticalNormalizedPosition;
            first ??= y;
            lowest = Math.Min(lowest ?? y, y);
        }
        Assert.True(first != null && lowest < first - 0.001f, $"the level list went from {first} down to {lowest}");
    }

    [SkippableFact]
    public void A_pointer_put_down_at_absolute_places_while_held_drives_the_rope_preview_and_ties_the_rope()
    {
        var play = Play();
        var file = ReplayFile.Load(play.RecordPath);
        Assert.Equal(LevelVerdict.Win, file.End!.Verdict);
        // The replay is the window's input frame for frame: what its game saw while the rope was dragged.
        using var player = ReplayPlayer.Start(file, contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        var heldAt = new HashSet<Vector2>();
        int previewFrames = 0;
        while (player.Step())
        {
            var input = player.Session.Runtime.Input;
            if (!input.PointerHeld || LevelManager.Instance is not { LevelState: LevelStates.PlayingSuperSlowTime }) continue;
            heldAt.Add(input.PointerPosition);
            if (RopePreviewManager.Instance is { } preview && preview.IsShowingPreview() && preview.toMouseLines.Length > 0)
            {
                var last = preview.toMouseLines[^1];
                var end = last.GetPosition(last.PositionCount - 1);
                var pointerWorld = Camera.Main!.ScreenToWorldPoint(input.PointerPosition);
                if (Vector2.Distance(new Vector2(end.X, end.Y), pointerWorld) < 0.05f) previewFrames++;
            }
        }
        Assert.True(heldAt.Count >= 5, $"the held pointer was seen at {heldAt.Count} places");
        Assert.True(previewFrames >= 3, $"the rope preview followed the pointer in {previewFrames} frames");
    }

    [SkippableFact]
    public void The_play_recorded_in_the_window_replays_headless_to_the_same_verdict_and_hash()
    {
        var play = Play();
        var file = ReplayFile.Load(play.RecordPath);
        using var player = ReplayPlayer.Start(file, contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        var outcome = player.PlayToEnd();
        _output.WriteLine($"recorded {file.End!.Verdict} {file.End.Hash:x16} in {file.FrameCount} frames, replayed {outcome.Verdict} {outcome.Hash:x16}");
        Assert.Equal(LevelVerdict.Win, outcome.Verdict);
        Assert.Equal((file.End.Verdict, file.End.Level, file.End.Hash), (outcome.Verdict, outcome.Level, outcome.Hash));
        Assert.Contains($"hash {outcome.Hash:x16}", play.Log);
    }

    [SkippableFact]
    public void The_game_keeps_the_play_up_to_the_verdict_in_the_data_folder_and_it_replays_to_that_verdict()
    {
        var play = Play();
        Assert.True(play.LastPlay != null, "the data folder holds the last play");
        var kept = ReplayFile.Load(play.LastPlay!);
        Assert.Equal((LevelVerdict.Win, "1"), (kept.End!.Verdict, kept.End.Level));
        using var player = ReplayPlayer.Start(kept, contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        var outcome = player.PlayToEnd();
        Assert.Equal((kept.End.Verdict, kept.End.Hash), (outcome.Verdict, outcome.Hash));
    }
}
