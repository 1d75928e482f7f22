using System.Numerics;
using System.Runtime.CompilerServices;
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Engine.UI;
using Lifeline.Game.Audio;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

/// <summary>A fixed point a fixture level's hint ropes run between.</summary>
public sealed class FixtureAnchor : Component
{
}

/// <summary>
/// The game as a player meets it, for the page tests: the game's own main scene and UI templates from content/,
/// the fixture levels beside this file (each carrying the game's HUD template), a real data folder, and the
/// headless host at phone size. Buttons are pressed through the pointer at their place on the screen.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public const string MainScene = "MainScene";

    public readonly GameWorld World;
    public readonly string ContentRoot;
    public readonly List<string> OpenedUrls = new();

    private MenuWorld(GameWorld world, string contentRoot)
    {
        World = world;
        ContentRoot = contentRoot;
    }

    public HeadlessHost Host => World.Host;
    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    public LevelManager Level => LevelManager.Instance ?? throw new InvalidOperationException("no level is loaded");
    public AdMediation Ads => AdMediation.Instance ?? throw new InvalidOperationException("no ad wrapper");
    public UIGameHud Hud => UIGameHud.Instance ?? throw new InvalidOperationException("no HUD");
    public UITip Tips => UITip.Instance ?? throw new InvalidOperationException("no tip page");
    public UIWinLose WinPage => UIWinLose.Instance ?? throw new InvalidOperationException("no win page");
    public UILevelButtonManager LevelSelect => UILevelButtonManager.Instance ?? throw new InvalidOperationException("no level select");

    public static string RepositoryContent() => ScratchContent.Repository();

    private static string FixtureScenes([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Scenes");

    /// <summary>Every fixture level, in build order after the main scene.</summary>
    public static readonly string[] AllLevels =
    {
        "1-Fixture First", "2-Fixture Second", "3-Fixture Third", "5-Fixture Turns", "6-Fixture Again", "12-Fixture Rewards",
        "M1-Fixture Challenge", "R4-Fixture Merge", "W2-Fixture Water",
    };

    public static void ResetUiStatics()
    {
        UIPage.ResetBackOrder();
        UIGameHud.LastLevelTipHowToshowenSceneName = null;
        UITip.justRestartedLevelToshowTip = false;
        UITip.tipOnInScene = null;
        UILinks.Clear();
        AdPlaceholderView.ResetOpenCount();
        AppPause.Reset();
        ServicesSettings.Forget();
        AppPlatform.IsAndroid = false;
        Lifeline.Game.Util.MyUtility.UiHitTest = null;
        MyVideoPlayer.lastLevelShowen = "";
        PurchaseStandIn.Reset();
    }

    /// <summary>Launches the game on the real main scene; <paramref name="beforeLaunch"/> may seed the data folder.</summary>
    /// <param name="realLevels">copy the named levels from the game's own content instead of the test fixtures.</param>
    /// <param name="copiesOfFirst">more level scene names, each a copy of the first fixture level (a long build list).</param>
    public static MenuWorld Boot(Action<GameWorld>? beforeLaunch = null, string[]? levels = null, bool launch = true, bool realLevels = false,
        string[]? copiesOfFirst = null)
    {
        levels ??= AllLevels;
        ResetUiStatics();
        var world = new GameWorld();
        world.Host.FrameSeconds = 1.0 / 60.0;
        GameLinks.Clear();
        string repo = RepositoryContent();
        var scenes = new List<(string, string)> { (MainScene, Path.Combine(repo, ContentFolder.ScenesFolderName, MainScene + ContentFolder.SceneExtension)) };
        scenes.AddRange(ScratchContent.From(realLevels ? Path.Combine(repo, ContentFolder.ScenesFolderName) : FixtureScenes(), levels));
        foreach (string copy in copiesOfFirst ?? Array.Empty<string>())
            scenes.Add((copy, Path.Combine(FixtureScenes(), AllLevels[0] + ContentFolder.SceneExtension)));
        string root = ScratchContent.Mount(world, "ui", scenes);
        AudioClipLibrary.Shared.ContentRoot = repo;

        var menu = new MenuWorld(world, root);
        UILinks.OpenUrl = url =>
        {
            menu.OpenedUrls.Add(url);
            return UrlOpening.Done;
        };
        beforeLaunch?.Invoke(world);
        if (launch) menu.Launch();
        return menu;
    }

    /// <summary>Loads the main scene and runs until the menu has faded in (pages take no presses while they fade).</summary>
    /// <remarks>
    /// The chests page opens over the menu with the daily reward whenever one is due once a level is finished; it is
    /// put away unclaimed, so every test starts on the menu. <see cref="LaunchWithDailyReward"/> keeps it.
    /// </remarks>
    public void Launch()
    {
        LaunchWithDailyReward();
        var chests = UIChests.Instance;
        if (chests != null && chests.IsShowen()) chests.ShowHide(false);
    }

    public void LaunchWithDailyReward()
    {
        Host.LoadScene(MainScene);
        Host.AdvanceRealSeconds(0.3);
    }

    public void NoErrors() => Assert.True(Log.ErrorCount == 0, string.Join("\n", Log.Lines));

    // ---- time ----

    public void Frames(int count = 1) => Host.Step(count);

    public void RealSeconds(double seconds) => Host.AdvanceRealSeconds(seconds);

    public void Until(Func<bool> condition, double maxRealSeconds = 30, string? what = null) => World.Until(condition, maxRealSeconds, what);

    // ---- finding and pressing the UI ----

    /// <summary>The object at a path from a root of any loaded scene ("UI/GlobalBar/Lobby/Content/Levels").</summary>
    public static GameObject Find(string path)
    {
        string[] steps = path.Split('/');
        var scenes = Runtime.Current.Scenes;
        for (int s = 0; s < scenes.LoadedCount; s++)
            foreach (var root in scenes.GetLoaded(s).Roots)
            {
                if (root.Name != steps[0]) continue;
                var at = root.Transform;
                bool found = true;
                for (int i = 1; i < steps.Length && found; i++)
                {
                    Transform? next = null;
                    for (int c = 0; c < at.ChildCount; c++)
                        if (at.GetChild(c).GameObject.Name == steps[i]) { next = at.GetChild(c); break; }
                    if (next == null) found = false;
                    else at = next;
                }
                if (found) return at.GameObject;
            }
        throw new InvalidOperationException($"no object at \"{path}\"");
    }

    public static Vector2 ScreenCentre(GameObject go)
    {
        Canvas.ForceUpdateCanvases();
        var r = go.GetComponent<UIRect>() ?? throw new InvalidOperationException($"{go.Name} has no UI rectangle");
        var box = r.ScreenRect;
        return box.Center;
    }

    /// <summary>Taps an element as a finger would: down, a frame, up at its centre on the screen.</summary>
    public void Tap(string path) => TapAt(ScreenCentre(Find(path)));

    public void Tap(GameObject go) => TapAt(ScreenCentre(go));

    /// <summary>Waits for the pages' fade-in (they take no presses until opaque), then taps.</summary>
    public void TapAt(Vector2 screen)
    {
        RealSeconds(0.15);
        Host.PointerPress(screen);
        Frames();
        Host.PointerRelease(screen);
        Frames();
    }

    /// <summary>True when the element is drawn now: active, its canvas and every canvas above shown.</summary>
    public static bool IsVisible(string path)
    {
        var go = Find(path);
        if (!go.ActiveInHierarchy) return false;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null && !canvas.Enabled) return false;
        }
        return true;
    }

    public static string TextOf(string path) => Find(path).GetComponent<UIText>()?.Text ?? throw new InvalidOperationException($"{path} has no text");

    // ---- playing ----

    /// <summary>Starts a level as a level button does (leaving the current one first) and runs until it plays.</summary>
    public LevelManager Play(string id)
    {
        var before = LevelManager.Instance;
        LevelSelect.RequestLevel(id);
        UntilLevelStarted(before, id);
        return Level;
    }

    public void UntilLevelStarted(LevelManager? before, string what = "the level")
    {
        Until(() => LevelManager.Instance != null && !ReferenceEquals(LevelManager.Instance, before) && LevelManager.Instance.physicFrameCount > 0,
            10, $"{what} to start");
        Frames(2);
    }

    /// <summary>Runs until the win page shows its second phase (the multiplier or the next button).</summary>
    public void UntilWinPhase2() => Until(() => UIWinLose.Instance != null && UIWinLose.Instance.winPhase2 != null && UIWinLose.Instance.winPhase2.ActiveInHierarchy,
        30, "the win page's second phase");

    public TestRopeManager Ropes => (TestRopeManager)Level.CurrentRopeManager!;

    public int LoadedLevelScenes()
    {
        int n = 0;
        var scenes = Runtime.Current.Scenes;
        for (int s = 0; s < scenes.LoadedCount; s++)
            if (scenes.GetLoaded(s).Name != MainScene) n++;
        return n;
    }

    public void Dispose()
    {
        World.Dispose();
        ResetUiStatics();
    }
}
