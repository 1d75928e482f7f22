using System.Numerics;
using System.Runtime.CompilerServices;
using Lifeline.Engine;
using Lifeline.Engine.Audio;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.GameFlow;

namespace Lifeline.Game.Tests.Characters;

/// <summary>
/// The game running real scene files for the people, hazard and environment tests: the fixture scenes beside this
/// file, the game's own templates and project settings from content/, a main scene with the game-wide controllers
/// and a sound manager whose effects can be counted, and the stage level (a floor, a rope manager, a blood pool).
/// </summary>
internal sealed class PeopleWorld : IDisposable
{
    public const string MainScene = "PeopleMain";

    public readonly GameWorld World;

    private PeopleWorld(GameWorld world) => World = world;

    public HeadlessHost Host => World.Host;
    public Runtime Runtime => World.Host.Runtime;
    public GameManager Game => GameManager.Instance!;
    public LevelManager Level => LevelManager.Instance ?? throw new InvalidOperationException("no level is loaded");

    public static string RepositoryContent() => ScratchContent.Repository();

    private static string FixtureScenes([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Scenes");

    /// <summary>Launches the game with the people main scene and the fixture levels in the build list.</summary>
    public static PeopleWorld Boot(int seed = 1, params string[] levels) => Boot(seed, levels, new Dictionary<string, string>());

    /// <summary>Also writes <paramref name="written"/> (scene name → file text) into the content folder, after the fixture levels.</summary>
    public static PeopleWorld Boot(int seed, string[] levels, Dictionary<string, string> written)
    {
        SoundContext.Reset();
        RopeLinks.Clear();
        var world = new GameWorld(seed: seed);
        if (levels.Length == 0 && written.Count == 0) levels = new[] { "1-Stage" };
        ScratchContent.Mount(world, "people", ScratchContent.From(FixtureScenes(), levels.Prepend(MainScene)), written);

        var people = new PeopleWorld(world);
        world.Host.LoadScene(MainScene);
        world.Host.Step();
        people.CountSounds();
        return people;
    }

    public void NoErrors() => Assert.True(Log.ErrorCount == 0, string.Join("\n", Log.Lines));

    // ---- playing ----

    /// <summary>Loads a level and runs until its controller has started play.</summary>
    public LevelManager Play(string id = "1")
    {
        var before = LevelManager.Instance;
        Game.LoadLevel(id);
        World.Until(() => LevelManager.Instance != null && LevelManager.Instance != before && LevelManager.Instance.physicFrameCount > 0, 5, $"level {id}");
        return Level;
    }

    public void Frames(int count = 1) => Host.Step(count);

    public void Steps(int count)
    {
        long target = Runtime.Physics.StepCount + count;
        World.Until(() => Runtime.Physics.StepCount >= target, 1e6, $"{count} physics steps");
    }

    public void Until(Func<bool> condition, double maxRealSeconds = 20, string? what = null) => World.Until(condition, maxRealSeconds, what);

    /// <summary>Holds the time scale where a test wants it: the time manager stops sliding it back.</summary>
    public void HoldTimeScale(float scale)
    {
        var time = TimeManager.Instance;
        if (time != null) time.autoLerpToBase = false;
        Time.Scale = scale;
    }

    // ---- placing things from the game's templates ----

    public static GameObject Place(string template, Vector2 at, float rotation = 0f) =>
        EngineObject.Instantiate(Templates.Get(template), new Vector3(at, 0f), Euler.FromZ(rotation));

    public CharacterC Person(string template, Vector2 at, float rotation = 0f)
    {
        var person = Place(template, at, rotation).GetComponent<CharacterC>()!;
        Frames(2); // created, then its first frame
        return person;
    }

    public static Rigidbody Limb(CharacterC person, string name) =>
        person.Ragdoll_!.BodyRigids.Single(b => b.GameObject.Name == name);

    public static Connectable Hand(CharacterC person, string side) =>
        (side == "L" ? person.leftcon : person.rightcon)!;

    // ---- sounds: each effect gets a long silent clip, so a started effect stays counted for the whole test ----

    private readonly Dictionary<SoundInfo, string> _sounds = new();

    private void CountSounds()
    {
        var sounds = SoundManager.Instance;
        if (sounds == null) return;
        Name(sounds.fireBallSI, "fireball");
        Name(sounds.fireBallImpactSI, "fireball impact");
        Name(sounds.ragdollPartBoyImpactSI, "boy impact");
        Name(sounds.ragdollPartGirlImpactSI, "girl impact");
        Name(sounds.jointSeparateSI, "joint separate");
        Name(sounds.impaleHumanSI, "impale human");
        Name(sounds.impaleObjectSI, "impale object");
        Name(sounds.stickingToGlueSI, "glue");
        Name(sounds.blackHoleSuckedInSI, "swallow");
        Name(sounds.WaterSplashSI, "splash");
        Name(sounds.buttonPressSI, "button press");
        Name(sounds.punchSI, "punch");
        Name(sounds.piranhaBiteSI, "piranha bite");
        Name(sounds.toiletFlushSI, "toilet flush");

        void Name(SoundInfo info, string name)
        {
            info.Clip = new AudioClip(name, new float[44100 * 60], 44100);
            info.OnlyInLevels = false;
            _sounds[info] = name;
        }
    }

    /// <summary>How many of the named effect have started so far.</summary>
    public int SoundCount(string name)
    {
        var pool = SoundObjPool.Instance!;
        var objects = new List<SoundObj>();
        pool.Transform.GameObject.GetComponentsInChildren(objects, includeInactive: true);
        return objects.Count(o => o.GameObject.ActiveSelf && o.soundInfo != null && _sounds.TryGetValue(o.soundInfo, out var n) && n == name);
    }

    public void Dispose()
    {
        World.Dispose();
        RopeLinks.Clear();
        SoundContext.Reset();
    }
}
