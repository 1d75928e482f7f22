using System.Numerics;
using System.Text.Json;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Storage;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.GameFlow;

/// <summary>A person placed in a test level.</summary>
internal sealed record PersonPlan(bool IsBadGuy = false);

/// <summary>How a test level scene is built.</summary>
internal sealed class LevelPlan
{
    public int[] Turns = { 1 };
    public PersonPlan[] People = { new() };
    public int MoneyReward = 100;
    public int TipReward;
    public bool ShowFailImage;
}

/// <summary>
/// The game as a test runs it: a headless host on the virtual clock, a real data folder in a temporary directory,
/// a main scene with the game-wide controllers and level scenes built by code. Everything static the game keeps
/// for a run is reset here, so each test starts like a fresh launch.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public const string MainSceneName = "Main";

    public readonly HeadlessHost Host;
    public readonly string DataDir;
    public readonly DataFolder Folder;
    public readonly FlowRecorder Links = new();
    public readonly Dictionary<string, LevelPlan> Levels = new(StringComparer.Ordinal);

    public GameWorld(string? dataDir = null, int seed = 1)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lifeline-tests", Guid.NewGuid().ToString("N"));
        _ownsDir = dataDir == null;
        Folder = DataFolder.OpenAt(DataDir);
        DataFolder.Current = Folder;
        Preferences.Current = PreferenceStore.Open(Folder);

        Log.Echo = false;
        Log.Clear();
        ResetRunStatics();
        Links.Register();

        Host = new HeadlessHost(new RuntimeOptions { Seed = seed }) { FrameSeconds = 0.02 };
        Host.Scenes.Register(MainSceneName, BuildMainScene);
    }

    private readonly bool _ownsDir;
    private readonly List<string> _scratchDirs = new();

    /// <summary>A folder the test made (a content folder, say) that goes with the world.</summary>
    public string Scratch(string dir)
    {
        _scratchDirs.Add(dir);
        return dir;
    }

    public bool CreativeVersion;

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    public LevelManager? Level => LevelManager.Instance;
    public TestAds Ads => (TestAds)AdMediation.Instance!;

    public static void ResetRunStatics()
    {
        GameLinks.Clear();
        LevelManager.onelevelbeenopenedAtleastonce = false;
        LevelManager.ThisLevelPlayedCount = 0;
        LevelManager.lastLevelPlayedSceneName = null;
        UILevelButtonManager.lastLevelNumber = 140;
        UILevelButtonManager.lastMissionLevelNumber = 3;
        UILevelButtonManager.lastMergeLevelNumber = 44;
        UILevelButtonManager.lastWaterLevelNumber = 6;
        CloudServices.toBeSendLater.Clear();
        SaveNotices.Clear();
        CloudServices.dependencyCheckFinished = false;
        AppPlatform.IsEditor = false;
        AppPlatform.IsIOS = false;
        AppPlatform.IsDebugBuild = false;
        AppPlatform.Version = "1.0.22";
        SplashScreen.SkipOnStart = true;
        AppOpenAdManager.AoaShownSoFarCount = 0;
        AppState.Reset();
        CloudServices.StopAdRevenueModule();
    }

    /// <summary>Adds a level scene to the build list (in call order, after the main scene).</summary>
    public GameWorld WithLevel(string sceneName, LevelPlan? plan = null)
    {
        Levels[sceneName] = plan ?? new LevelPlan();
        Host.Scenes.Register(sceneName, b => BuildLevelScene(b, Levels[sceneName]));
        return this;
    }

    /// <summary>Launches the game: loads the main scene and runs its first frame.</summary>
    public GameWorld Launch()
    {
        PrepareBuildList();
        Host.LoadScene(MainSceneName);
        Host.Step();
        return this;
    }

    /// <summary>The build list: the main scene first, then the levels in the order they were added.</summary>
    public void PrepareBuildList()
    {
        var build = Host.Runtime.Scenes.BuildList;
        build.Clear();
        build.Add(MainSceneName);
        build.AddRange(Levels.Keys);
    }

    private void BuildMainScene(SceneBuilder b)
    {
        var root = b.CreateObject("Game");
        b.AddComponent<TimeManager>(root);
        var saves = b.AddComponent<SaveLoad>(root);
        b.AddComponent<CloudServices>(root);
        b.AddComponent<TestAds>(root);
        var page = b.AddComponent<UILevelButtonManager>(b.CreateObject("Levels"));
        var cameraObject = b.CreateObject("MenuCamera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = b.AddComponent<Camera>(cameraObject);
        var game = b.AddComponent<GameManager>(root);
        game.saveload = saves;
        game.uiLevelNuttinManager = page;
        game.MenuCamera = camera;
        game.CreativeVersion = CreativeVersion;
    }

    private static void BuildLevelScene(SceneBuilder b, LevelPlan plan)
    {
        var root = b.CreateObject("Level");
        var level = b.AddComponent<LevelManager>(root);
        var cameraObject = b.CreateObject("LevelCamera", root.Transform);
        level.Camera_ = b.AddComponent<Camera>(cameraObject);
        level.CurrentRopeManager = b.AddComponent<TestRopeManager>(b.CreateObject("RopeManager", root.Transform));
        level.MoneyReward = plan.MoneyReward;
        level.TipReward__ = plan.TipReward;
        level.ShowFailImage = plan.ShowFailImage;
        if (plan.ShowFailImage) level.FailImage = b.CreateObject("FailImage", root.Transform);
        level.turns = plan.Turns.Select(n => new TurnsInfo { RopeCountThisTurn = n }).ToList();
        for (int i = 0; i < plan.People.Length; i++)
        {
            var personObject = b.CreateObject($"Person{i}");
            personObject.Transform.Position = new Vector3(i, 2f, 0f);
            var person = b.AddComponent<CharacterC>(personObject);
            var health = b.AddComponent<Health>(personObject);
            person.IsBadGuy = plan.People[i].IsBadGuy;
            person.Health_ = health;
            health.OnDie.AddListener(person.OnDie);
        }
    }

    // Driving the game.

    public void Frames(int count = 1) => Host.Step(count);

    public void Until(Func<bool> condition, double maxRealSeconds = 60, string? what = null)
    {
        if (!Host.RunUntil(condition, maxRealSeconds))
            throw new Xunit.Sdk.XunitException($"not reached within {maxRealSeconds} s of real time: {what ?? "condition"}");
    }

    /// <summary>Loads a level and runs until its controller has started play.</summary>
    public LevelManager Play(string id)
    {
        var before = Level;
        Game.LoadLevel(id);
        Until(() => Level != null && Level != before && Level.physicFrameCount > 0, 5, $"level {id} to start");
        return Level!;
    }

    public TestRopeManager Ropes => (TestRopeManager)Level!.CurrentRopeManager!;

    /// <summary>Runs to the player's phase of the current turn and draws that turn's ropes.</summary>
    public void DrawTurnRopes()
    {
        Until(() => Level!.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        int count = Level!.CurrentTurn!.RopeCountThisTurn;
        for (int i = 0; i < count; i++) Ropes.DrawRope();
    }

    public CharacterC[] People => GameObject.FindObjectsOfType<CharacterC>();

    public static void Kill(CharacterC person) =>
        person.Health_!.Die(new DeathInfo { DeathType = DeathTypes.Implaing, Point = new Vector2(0, -4) });

    // Reading what the game wrote.

    public List<(string Name, Dictionary<string, JsonElement> Parameters)> Events()
    {
        var result = new List<(string, Dictionary<string, JsonElement>)>();
        if (!Folder.Exists(CloudServices.EventLogFileName)) return result;
        foreach (string line in Folder.ReadAllText(CloudServices.EventLogFileName).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            var parameters = doc.RootElement.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
            result.Add((doc.RootElement.GetProperty("name").GetString()!, parameters));
        }
        return result;
    }

    public List<string> EventNames() => Events().Select(e => e.Name).ToList();

    public List<LevelSaveInfo> SavedLevels()
    {
        var list = new List<LevelSaveInfo>();
        new SaveFiles(Folder).LoadListClass(ref list);
        return list;
    }

    public OtherSaveInfo SavedOther()
    {
        var other = new OtherSaveInfo();
        new SaveFiles(Folder).LoadClass(ref other);
        return other;
    }

    /// <summary>Writes a level file as an earlier run would have left it.</summary>
    public void SeedLevels(IEnumerable<LevelSaveInfo> records) => new SaveFiles(Folder).SaveListClass(records.ToList());

    public void SeedOther(OtherSaveInfo other) => new SaveFiles(Folder).SaveClass(other);

    public static IEnumerable<LevelSaveInfo> Finished(char prefix, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(n => new LevelSaveInfo { Number = n, Prefix = prefix, Finished = true });

    public void Dispose()
    {
        // Unload every scene so the controllers let go of their static instances before the next test.
        var scenes = Host.Runtime.Scenes;
        for (int i = scenes.LoadedCount - 1; i >= 0; i--) scenes.UnloadAsync(scenes.GetLoaded(i));
        Host.Step();
        GameLinks.Clear();
        Lifeline.Game.Audio.SoundContext.Reset();
        // As the host does at exit: whatever the writer still holds reaches the disk before the next launch reads it.
        Preferences.Save();
        Folder.Writer.Flush();
        DataFolder.Current = null;
        Preferences.Current = PreferenceStore.InMemory();
        if (_ownsDir) DeleteDataDir();
        foreach (string dir in _scratchDirs)
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    public void DeleteDataDir()
    {
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Stands in for the rope manager: draws a rope by taking it from the budget, as the rope code does.</summary>
public sealed class TestRopeManager : Component, IRopeBudget
{
    public int ropesLeft { get; set; }

    public void DrawRope()
    {
        var level = LevelManager.Instance!;
        ropesLeft--;
        if (ropesLeft == level.LeftRopesSoFar()) level.ThisTurnFinished();
    }
}

/// <summary>The ad wrapper with a pretend interstitial that stays on screen until the test closes it.</summary>
internal sealed class TestAds : AdMediation
{
    public int InterstitialRequests;
    public bool ShowOnRequest;

    public override void ShowInterstitial()
    {
        InterstitialRequests++;
        if (ShowOnRequest) IsShowingInterstitialAd = true;
    }
}

/// <summary>Records what the game flow tells the pages around it.</summary>
internal sealed class FlowRecorder : IMainMenuLink, IGlobalBarLink, IWinScreenLink, ITipLink, IBannerLink
{
    public readonly List<string> Calls = new();

    public int LastTreasureChestPercent { get; set; } = -1;
    public int NewTreasureChestPercent { get; set; } = -1;
    public bool justRestartedLevelToshowTip { get; set; }
    public int MoneyBar = -1;

    public void Register()
    {
        GameLinks.MainMenu = this;
        GameLinks.GlobalBar = this;
        GameLinks.WinScreen = this;
        GameLinks.Tips = this;
        GameLinks.Banner = this;
    }

    public int Count(string call) => Calls.Count(c => c == call);

    public void StartLevel() => Calls.Add("StartLevel");
    public void ShowLoading(bool show) => Calls.Add($"ShowLoading({show})");
    public void ShowMainMenu() => Calls.Add("ShowMainMenu");
    public void SetMoneyBar(int money, bool animate) { MoneyBar = money; Calls.Add("SetMoneyBar"); }
    public void HidePurchaseButton() => Calls.Add("HidePurchaseButton");
    public void HideBannerViewAd() => Calls.Add("HideBannerViewAd");
}
