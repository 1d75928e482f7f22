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
        var level = LevelManager.Instance!;
        var hint = level.turns[0].TipRopes[0];
        var camera = level.Camera_ ?? Camera.Main!;
        return new Plan(play, tile, HintRopeDrawer.ScreenOf(camera, (Connectable)hint.StartCon!), HintRopeDrawer.ScreenOf(camera, (Connectable)hint.EndCon!),
            host.Runtime.Time.RealNow - tapped);
    }

    [SkippableFact]
    public void A_play_in_the_window_with_sub_frame_clicks_replays_headless_to_the_same_verdict_and_hash()
    {
        using var xvfb = PrivateXvfb.Start(Width, Height);
        Skip.If(xvfb == null, "Xvfb is not installed");
        using var pointer = XTest.Open(xvfb!.Name);
        Skip.If(pointer == null, "the X test extension cannot be reached (libXtst)");
        var plan = MakePlan();

        string record = Path.Combine(Path.GetTempPath(), $"lifeline-window-play-{Environment.ProcessId}.replay");
        var dataDir = Directory.CreateTempSubdirectory("lifeline-window-play");
        File.Delete(record);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Lifeline.dll"), "--record", record, "--data-dir", dataDir.FullName }) start.ArgumentList.Add(a);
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
                pointer!.MoveTo((int)view.X, Height - (int)view.Y).Flush();
                Thread.Sleep(300);
                pointer.Press().Release().Flush();
            }
            Thread.Sleep(8000);   // start-up: art rasterized, the menu faded in
            Click(plan.Play);
            Thread.Sleep(1500);
            Click(plan.Tile);
            Thread.Sleep(TimeSpan.FromSeconds(plan.SecondsToPlayerPhase + 1.5));

            pointer!.MoveTo((int)plan.RopeStart.X, Height - (int)plan.RopeStart.Y).Flush();
            Thread.Sleep(100);
            pointer.Press().Flush();
            Thread.Sleep(100);
            for (int i = 1; i <= 10; i++)
            {
                var at = Vector2.Lerp(plan.RopeStart, plan.RopeEnd, i / 10f);
                pointer.MoveTo((int)at.X, Height - (int)at.Y).Flush();
                Thread.Sleep(30);
            }
            pointer.Release().Flush();
            Thread.Sleep(10000);  // the level plays out to its verdict
        }
        finally
        {
            // Ctrl+C closes the window the normal way, which writes the record.
            using (var interrupt = Process.Start(new ProcessStartInfo("kill", $"-INT {game.Id}") { UseShellExecute = false })) interrupt?.WaitForExit(2000);
            if (!game.WaitForExit(30_000)) game.Kill(entireProcessTree: true);
        }
        _output.WriteLine($"exit {game.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        try { dataDir.Delete(recursive: true); } catch (IOException) { }

        Assert.True(File.Exists(record), "the window wrote its record: " + stderr.Result);
        var lines = File.ReadAllLines(record);
        // The clicks: a press and a release between the same two frames, and then level 1 opened by them.
        Assert.Contains(lines, l => char.IsDigit(l[0]) && l.Contains(" d ") && l.Contains(" u "));
        Assert.Contains(lines, l => l.StartsWith("opened 1 ", StringComparison.Ordinal));

        var file = ReplayFile.Load(record);
        Assert.Equal(LevelVerdict.Win, file.End!.Verdict);
        using var player = ReplayPlayer.Start(file, contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        // What the window's game saw while the rope was dragged: the pointer followed the absolute moves while held,
        // and the preview line ran from the start anchor to the pointer.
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
        var outcome = ReplayOutcome.Now(player.Session.Runtime);
        _output.WriteLine($"recorded {file.End.Verdict} {file.End.Hash:x16} in {file.FrameCount} frames, replayed {outcome.Verdict} {outcome.Hash:x16}");
        Assert.Equal((file.End.Verdict, file.End.Level, file.End.Hash), (outcome.Verdict, outcome.Level, outcome.Hash));
    }

    private static Vector2 Centre(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        return UIRect.Of(go).ScreenRect.Center;
    }

    private static GameObject Find(string path)
    {
        string[] steps = path.Split('/');
        var scenes = Runtime.Current.Scenes;
        for (int s = 0; s < scenes.LoadedCount; s++)
            foreach (var root in scenes.GetLoaded(s).Roots)
            {
                if (root.Name != steps[0]) continue;
                Transform? at = root.Transform;
                for (int i = 1; i < steps.Length && at != null; i++)
                {
                    Transform? next = null;
                    for (int c = 0; c < at.ChildCount; c++)
                        if (at.GetChild(c).GameObject.Name == steps[i]) next = at.GetChild(c);
                    at = next;
                }
                if (at != null) return at.GameObject;
            }
        throw new InvalidOperationException($"no object at \"{path}\"");
    }
}
