using System.Numerics;
using System.Runtime.CompilerServices;
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Audio;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.GameFlow;

namespace Lifeline.Game.Tests.Ropes;

/// <summary>
/// The game running real scene files for the rope tests: the fixture scenes beside this file, the game's own rope
/// templates and project settings from content/, and a main scene with the game-wide controllers, the rope skins,
/// the cutting and preview controllers and a sound manager whose rope sounds can be told apart.
/// </summary>
internal sealed class RopeWorld : IDisposable
{
    public const string MainScene = "RopesMain";

    public readonly GameWorld World;
    public readonly string ContentRoot;

    private RopeWorld(GameWorld world, string contentRoot)
    {
        World = world;
        ContentRoot = contentRoot;
    }

    public HeadlessHost Host => World.Host;
    public GameManager Game => GameManager.Instance!;
    public LevelManager Level => LevelManager.Instance ?? throw new InvalidOperationException("no level is loaded");
    public RopeManager Ropes => (RopeManager)Level.CurrentRopeManager!;

    public static string RepositoryContent() => ScratchContent.Repository();

    private static string FixtureScenes([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Scenes");

    /// <summary>Launches the game with the rope main scene and the named fixture levels in the build list.</summary>
    public static RopeWorld Boot(params string[] levels) => Boot(null, levels);

    /// <summary>As <see cref="Boot(string[])"/>, with a chance to seed the data folder before the main scene loads.</summary>
    public static RopeWorld Boot(Action<GameWorld>? beforeLaunch, params string[] levels)
    {
        SoundContext.Reset();
        RopeLinks.Clear();
        HowToRopeCount.levelsThisHadHappenedAlread.Clear();
        var world = new GameWorld();
        string root = ScratchContent.Mount(world, "ropes", ScratchContent.From(FixtureScenes(), levels.Prepend(MainScene)));

        var rope = new RopeWorld(world, root);
        beforeLaunch?.Invoke(world);
        world.Host.LoadScene(MainScene);
        world.Host.Step();
        rope.GiveRopeSoundsClips();
        return rope;
    }

    /// <summary>Asserts that nothing was logged as an error so far.</summary>
    public void NoErrors() => Assert.True(Log.ErrorCount == 0, string.Join("\n", Log.Lines));

    // ---- playing ----

    /// <summary>Loads a level and runs until its controller has started play.</summary>
    public LevelManager Play(string id)
    {
        var before = LevelManager.Instance;
        Game.LoadLevel(id);
        World.Until(() => LevelManager.Instance != null && LevelManager.Instance != before && LevelManager.Instance.physicFrameCount > 0, 5, $"level {id}");
        return Level;
    }

    public void Frames(int count = 1) => Host.Step(count);

    public void Until(Func<bool> condition, double maxRealSeconds = 20, string? what = null) => World.Until(condition, maxRealSeconds, what);

    public void ToPlayerPhase() => Until(() => Level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");

    // ---- the pointer, in world coordinates through the level camera ----

    public static Vector2 ScreenOf(Vector2 world)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("no main camera");
        var s = camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    public void Press(Vector2 world)
    {
        Host.PointerPress(ScreenOf(world));
        Frames();
    }

    public void MoveTo(Vector2 world)
    {
        Host.PointerMove(ScreenOf(world));
        Frames();
    }

    public void Release(Vector2 world)
    {
        Host.PointerRelease(ScreenOf(world));
        Frames();
    }

    /// <summary>Presses at one point and releases at another, as a player drawing a rope.</summary>
    public void DrawRope(Vector2 from, Vector2 to)
    {
        Press(from);
        MoveTo(Vector2.Lerp(from, to, 0.5f));
        Release(to);
    }

    /// <summary>Presses at one point and drags through the others, one frame each, without releasing.</summary>
    public void Swipe(params Vector2[] path)
    {
        Press(path[0]);
        foreach (var p in path.Skip(1)) MoveTo(p);
    }

    // ---- finding things ----

    public static GameObject Object(string path)
    {
        var steps = path.Split('/');
        var scenes = Runtime.Current.Scenes;
        GameObject? root = null;
        for (int i = scenes.LoadedCount - 1; i >= 0 && root == null; i--)
            root = scenes.GetLoaded(i).Roots.FirstOrDefault(r => r.Name == steps[0] && !r.IsDestroyPending);
        if (root == null) throw new Xunit.Sdk.XunitException($"no object {steps[0]}");
        var at = root.Transform;
        foreach (string step in steps.Skip(1)) at = at.Find(step) ?? throw new Xunit.Sdk.XunitException($"no {step} under {at.Name}");
        return at.GameObject;
    }

    public static Connectable Anchor(string path) =>
        Object(path).GetComponentInChildren<Connectable>(includeInactive: true) ?? throw new Xunit.Sdk.XunitException($"no anchor at {path}");

    /// <summary>Out of the level: destroyed, or put back in the game's rope pool (switched off, in no scene).</summary>
    public static bool Gone(Component? part) => part == null || (!part.GameObject.ActiveInHierarchy && part.GameObject.Scene == null);

    public static Rope[] AllRopes() => GameObject.FindObjectsOfType<Rope>().Where(r => !r.IsDestroyPending).ToArray();

    public static Connectable[] FreeAnchors() =>
        GameObject.FindObjectsOfType<EmptyConnectableForRopeCut>().Where(f => !f.IsDestroyPending)
            .Select(f => f.GetComponentInChildren<Connectable>()!).ToArray();

    // ---- sounds ----

    private readonly Dictionary<SoundInfo, string> _ropeSounds = new();

    private void GiveRopeSoundsClips()
    {
        var sounds = SoundManager.Instance;
        if (sounds == null) return;
        Name(sounds.ropeConnectStartSI, "start");
        Name(sounds.ropeConnectEndSI, "end");
        Name(sounds.ropeCanceledSI, "cancel");
        Name(sounds.ropeCutSI, "cut");

        void Name(SoundInfo info, string name)
        {
            // A long silent clip keeps its sound object out of the pool for the whole test, so it can be counted.
            info.Clip = new AudioClip(name, new float[44100 * 60], 44100);
            info.OnlyInLevels = false;
            _ropeSounds[info] = name;
        }
    }

    /// <summary>The rope sounds started so far, in no particular order.</summary>
    public List<string> RopeSounds()
    {
        var pool = SoundObjPool.Instance!;
        var objects = new List<SoundObj>();
        pool.Transform.GameObject.GetComponentsInChildren(objects, includeInactive: true);
        return objects.Where(o => o.GameObject.ActiveSelf && o.soundInfo != null && _ropeSounds.ContainsKey(o.soundInfo))
            .Select(o => _ropeSounds[o.soundInfo!]).OrderBy(n => n).ToList();
    }

    public void Dispose()
    {
        World.Dispose();
        RopeLinks.Clear();
        SoundContext.Reset();
        HowToRopeCount.levelsThisHadHappenedAlread.Clear();
    }
}
