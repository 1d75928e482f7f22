using System.Diagnostics;
using System.Numerics;
using Lifeline.Desktop.Drawing;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Levels.Replays;
using Lifeline.Game.Merge;
using Lifeline.Game.Persistence;
using Lifeline.Game.Ropes;
using Lifeline.Game.UI;
using Xunit.Abstractions;
using static Lifeline.Desktop.Tests.Window.WindowPlayHelpers;

namespace Lifeline.Desktop.Tests.Window;

/// <summary>
/// The modes that open with progress, in the real window driven by an X pointer: a player who has finished level 12
/// opens the merge list, plays R1 and sees the two boys merge with a puff and "lv. 2" floating up; a player who has
/// finished level 25 opens the water list and plays W1. Each play is recorded and replayed headless.
/// </summary>
public class WindowModeTests
{
    private const int Width = 540, Height = 960;
    private const double LookSeconds = 3.0; // slack for a busy machine: the slowed scene waits for the ropes
    private readonly ITestOutputHelper _output;

    public WindowModeTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Where the player clicks and draws, found by playing the same path headless (view pixels); no lobby and tile
    /// for a play launched straight into its level.
    /// </summary>
    private sealed record Plan(Vector2? Lobby, Vector2? Tile, List<(Vector2 From, Vector2 To)> Ropes, double SecondsToPlayerPhase);

    /// <summary>
    /// The window's play: its record, the game's output, the screen as the player's phase begins and the screens
    /// grabbed while the level plays on after the ropes.
    /// </summary>
    private sealed record WindowPlay(string RecordPath, string[] Lines, string Log, byte[] PhaseScreen, List<byte[]> Screens);

    private static readonly Lazy<WindowPlay?> MergePlay = new(() => PlayInTheWindow("Merge", 'R', 12, null, 40, 100));
    private static readonly Lazy<WindowPlay?> WaterPlay = new(() => PlayInTheWindow("Water", 'W', 25, null, 10, 100));
    private static readonly Lazy<WindowPlay?> FinalePlay = new(() => PlayInTheWindow(null, 'R', 12, "R44", 40, 300));
    private static string? _skipReason;

    private WindowPlay Play(Lazy<WindowPlay?> which)
    {
        var play = which.Value;
        Skip.If(play == null, _skipReason);
        _output.WriteLine(play!.Log);
        return play;
    }

    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A data folder where main levels 1 to <paramref name="finished"/> are won and today's daily chest is taken.</summary>
    private static DirectoryInfo Seeded(int finished)
    {
        var dir = Directory.CreateTempSubdirectory("lifeline-window-mode");
        var levels = Enumerable.Range(1, finished)
            .Select(n => new LevelSaveInfo { Number = n, Prefix = LevelNames.MainPrefix, Finished = true }).ToList();
        var folder = DataFolder.OpenAt(dir.FullName);
        var files = new SaveFiles(folder);
        files.SaveListClass(levels);
        // Otherwise the daily chest greets the launch over the lists.
        files.SaveClass(new OtherSaveInfo { LastDailyReward = DateTime.Now });
        // The folder's writer keeps saves in hand for a moment: on disk before the game reads them.
        folder.Writer.Flush();
        return dir;
    }

    private static Plan MakePlan(string? lobbyButton, char prefix, int finished, string? level)
    {
        var data = Seeded(finished);
        try
        {
            using var session = GameSession.Start(1, Content, data.FullName);
            var host = session.Host;
            void Tap(Vector2 at)
            {
                host.AdvanceRealSeconds(0.3);
                host.PointerPress(at);
                host.Step();
                host.PointerRelease(at);
                host.Step(2);
            }
            // The menu fades in, as in the window, before the player clicks. The headless clock keeps a day of its
            // own, so the daily chest the seeded save has already taken today may greet this launch: put it away.
            host.AdvanceRealSeconds(2.5);
            Lifeline.Game.UI.UIChests.Instance?.ShowHide(false);
            host.AdvanceRealSeconds(0.5);
            if (lobbyButton == null) return PhaseOf(host, LoadStraight(host, level!), null, null);
            var lobbyObject = Find("UI/GlobalBar/Lobby/Content/" + lobbyButton);
            Assert.False(Find("UI/GlobalBar/Lobby/Content/" + lobbyButton + "/Lock").ActiveSelf, $"the {lobbyButton} list is open");
            var lobby = Centre(lobbyObject);
            Tap(lobby);
            host.AdvanceRealSeconds(1);
            Assert.True(Find("UI/LevelSelect/" + lobbyButton + "/Scroll").ActiveInHierarchy, "the list opened");
            var tile = Centre(UILevelButtonManager.Instance!.FindButton(1, prefix)!.GameObject);
            var hit = Lifeline.Engine.UI.UIInput.Raycast(tile);
            string under = hit == null ? "nothing" : string.Join("/", Ancestry(hit.Transform));
            Tap(tile);
            Assert.True(hit != null && !string.Join("/", Ancestry(hit.Transform)).Contains("Chests"), $"the tile is clear to click (under it: {under})");
            return PhaseOf(host, host.Runtime.Time.RealNow, lobby, tile);
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static double LoadStraight(Lifeline.Engine.Hosting.HeadlessHost host, string level)
    {
        GameManager.Instance!.LoadLevel(level);
        return host.Runtime.Time.RealNow;
    }

    private static Plan PhaseOf(Lifeline.Engine.Hosting.HeadlessHost host, double openedAt, Vector2? lobby, Vector2? tile)
    {
        Assert.True(host.RunUntil(() => LevelManager.Instance is { LevelState: LevelStates.PlayingSuperSlowTime }, 20),
            $"the level reached its player's phase headless: " + string.Join(" | ", Log.Lines.TakeLast(8)));
        double phase = host.Runtime.Time.RealNow - openedAt;
        host.AdvanceRealSeconds(LookSeconds);
        var level = LevelManager.Instance!;
        var camera = level.Camera_ ?? Camera.Main!;
        var ropes = level.turns[0].TipRopes
            .Select(r => (HintRopeDrawer.ScreenOf(camera, (Connectable)r.StartCon!), HintRopeDrawer.ScreenOf(camera, (Connectable)r.EndCon!)))
            .ToList();
        return new Plan(lobby, tile, ropes, phase);
    }

    private static IEnumerable<string> Ancestry(Transform t)
    {
        var names = new List<string>();
        for (Transform? at = t; at != null; at = at.Parent) names.Insert(0, at.GameObject.Name);
        return names;
    }

    /// <param name="level">Launch straight into this level (--level) instead of through the lobby.</param>
    /// <param name="grabs">Screens grabbed after the ropes, <paramref name="everyMs"/> apart.</param>
    private static WindowPlay? PlayInTheWindow(string? lobbyButton, char prefix, int finished, string? level, int grabs, int everyMs)
    {
        using var xvfb = PrivateXvfb.Start(Width, Height);
        if (xvfb == null)
        {
            _skipReason = "Xvfb is not installed";
            return null;
        }
        using var pointer = XTest.Open(xvfb.Name);
        using var screen = XScreen.Open(xvfb.Name);
        if (pointer == null || screen == null)
        {
            _skipReason = "the X test extension cannot be reached (libXtst)";
            return null;
        }
        var plan = MakePlan(lobbyButton, prefix, finished, level);

        string record = Path.Combine(Path.GetTempPath(), $"lifeline-window-{prefix}-{Environment.ProcessId}.replay");
        File.Delete(record);
        var dataDir = Seeded(finished);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Lifeline.dll"), "--no-splash", "--record", record, "--data-dir", dataDir.FullName }) start.ArgumentList.Add(a);
        if (level != null) { start.ArgumentList.Add("--level"); start.ArgumentList.Add(level); }
        start.Environment["DISPLAY"] = xvfb.Name;
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var screens = new List<byte[]>();
        byte[] phaseScreen = Array.Empty<byte>();
        try
        {
            void Click(Vector2 view)
            {
                pointer.MoveTo((int)view.X, Height - (int)view.Y).Flush();
                Thread.Sleep(300);
                pointer.Press().Release().Flush();
            }
            // The menu is drawn once the main scene runs (the screen is black before); then it fades in.
            WaitFor(() => screen.Grab(Width, Height).Any(b => b != 0 && b != 255), 60);
            if (plan.Lobby is { } lobby && plan.Tile is { } tile)
            {
                Thread.Sleep(2500);
                Click(lobby);
                Thread.Sleep(1500);
                Click(tile);
            }
            // Straight into the level (--level), it opens as soon as the window shows: the same wait then.
            Thread.Sleep(TimeSpan.FromSeconds(plan.SecondsToPlayerPhase + LookSeconds + (level != null ? 0.5 : 0.0)));
            phaseScreen = screen.Grab(Width, Height);
            foreach (var (from, to) in plan.Ropes)
            {
                pointer.MoveTo((int)from.X, Height - (int)from.Y).Flush();
                Thread.Sleep(100);
                pointer.Press().Flush();
                Thread.Sleep(100);
                for (int i = 1; i <= 10; i++)
                {
                    var at = Vector2.Lerp(from, to, i / 10f);
                    pointer.WarpTo((int)at.X, Height - (int)at.Y).Flush();
                    Thread.Sleep(30);
                }
                pointer.Release().Flush();
                Thread.Sleep(300);
            }
            // What the player sees while the level plays on: a screen every tenth of a second.
            for (int i = 0; i < grabs; i++)
            {
                screens.Add(screen.Grab(Width, Height));
                Thread.Sleep(everyMs);
            }
            WaitFor(() => File.Exists(Path.Combine(dataDir.FullName, ReplayFile.LastPlayFileName)), 60);
            Thread.Sleep(500);
        }
        finally
        {
            using (var stop = Process.Start(new ProcessStartInfo("kill", $"-TERM {game.Id}") { UseShellExecute = false })) stop?.WaitForExit(5000);
            if (!game.WaitForExit(60_000)) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        try { dataDir.Delete(recursive: true); } catch (IOException) { }
        string log = $"exit {game.ExitCode}\n{stdout.Result}\n{stderr.Result}";
        return new WindowPlay(record, File.Exists(record) ? File.ReadAllLines(record) : Array.Empty<string>(), log, phaseScreen, screens);
    }

    // The floating rank's pale green, (0.6, 1, 0.6) at 0.9 over whatever is behind it; the hills' green is duller.
    private static bool RankGreen(byte[] rgba, int i) => rgba[i + 1] > 240 && rgba[i] is > 135 and < 175 && rgba[i + 2] is > 130 and < 178;

    private static int RankGreenPixels(byte[] rgba)
    {
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (RankGreen(rgba, i)) n++;
        return n;
    }

    [SkippableFact]
    public void After_level_12_the_merge_list_opens_R1_where_two_boys_merge_with_a_puff_and_lv_2_floats_up()
    {
        var play = Play(MergePlay);
        Assert.Contains(play.Lines, l => l.StartsWith("opened R1 ", StringComparison.Ordinal));
        var file = ReplayFile.Load(play.RecordPath);
        Assert.Equal((LevelVerdict.Win, "R1"), (file.End!.Verdict, file.End.Level));

        // Seen in the window: the big pale-green "lv. 2" over the merge in one of the screens after the ropes.
        var best = play.Screens.OrderByDescending(RankGreenPixels).First();
        int green = RankGreenPixels(best);
        string shot = Path.Combine(Path.GetTempPath(), $"lifeline-window-merge-{Environment.ProcessId}.png");
        Screenshot.SavePng(best, Width, Height, shot);
        _output.WriteLine($"merge screen: {shot}, {green} rank-green pixels");
        Assert.True(green > 300, $"{green} pixels of the floating rank's green in the best screen ({shot})");

        // The same input replayed: the merge made its puff and floated "lv. 2" up the HUD.
        using var player = ReplayPlayer.Start(file, contentRoot: Content);
        bool puff = false;
        string? risen = null;
        while (player.Step())
        {
            puff |= GameObject.FindObjectsOfType<MergePuff>().Length > 0;
            var popup = GameObject.FindObjectsOfType<PopupText>().FirstOrDefault();
            if (popup != null) risen ??= popup.TextBox!.Text;
        }
        Assert.True(puff, "a merge puff was made");
        Assert.Equal("lv. 2", risen);
    }

    [SkippableFact]
    public void After_level_25_the_water_list_opens_W1_and_its_hint_rope_wins_it()
    {
        var play = Play(WaterPlay);
        Assert.Contains(play.Lines, l => l.StartsWith("opened W1 ", StringComparison.Ordinal));
        var file = ReplayFile.Load(play.RecordPath);
        Assert.Equal((LevelVerdict.Win, "W1"), (file.End!.Verdict, file.End.Level));
        using var player = ReplayPlayer.Start(file, contentRoot: Content);
        Assert.Equal(LevelVerdict.Win, player.PlayToEnd().Verdict);
    }

    // The edge arrow's yellow (#ffc93c) and its darker side.
    private static bool ArrowYellow((byte R, byte G, byte B) c) => c.R > 215 && c.G is > 150 and < 215 && c.B < 110;

    [SkippableFact]
    public void The_finale_shows_the_waiting_boss_by_his_arrow_then_brings_him_down_to_be_beaten()
    {
        var play = Play(FinalePlay);
        Assert.Contains(play.Lines, l => l.StartsWith("opened R44 ", StringComparison.Ordinal));
        string dir = Directory.CreateTempSubdirectory("lifeline-window-finale").FullName;
        Screenshot.SavePng(play.PhaseScreen, Width, Height, Path.Combine(dir, "phase.png"));
        for (int i = 0; i < play.Screens.Count; i += 3) Screenshot.SavePng(play.Screens[i], Width, Height, Path.Combine(dir, $"after-{i * 0.3:00.0}s.png"));
        _output.WriteLine($"finale screens in {dir}");

        var file = ReplayFile.Load(play.RecordPath);
        Assert.Equal((LevelVerdict.Win, "R44"), (file.End!.Verdict, file.End.Level));


        // In the player's phase the boss waits above the view: his arrow sits under the HUD, over his x (0.4).
        var phase = Shot.Load(Path.Combine(dir, "phase.png"));
        int arrowX = (int)((0.4f + 4.5f) * Height / 16f), arrowY = 150;
        Assert.True(phase.Share(arrowX, arrowY, 30, ArrowYellow) > 0.15, phase.Describe(arrowX, arrowY));

        // The same input replayed: the boss came down and was beaten, and the humans laugh at the win.
        using var player = ReplayPlayer.Start(file, contentRoot: Content);
        Lifeline.Game.Characters.CharacterC? boss = null;
        GameObject? laugh = null;
        while (player.Step())
        {
            var script = LevelManager.Instance?.GetComponent<Lifeline.Game.Levels.Scripts.LevelMergevtt>();
            if (script == null) continue;
            laugh = script.evilLaughhuman;
            boss ??= GameObject.FindObjectsOfType<Lifeline.Game.Characters.CharacterC>().Single(c => c.Name == "Boss");
            if (GameManager.Instance!.GameState == GameStates.Win) break;
        }
        player.Session.Host.AdvanceRealSeconds(0.1);
        Assert.False(boss!.IsAlive);
        Assert.True(laugh!.ActiveSelf, "the evil laugh is up");
    }
}
