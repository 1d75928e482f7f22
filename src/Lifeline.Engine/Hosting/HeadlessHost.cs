using System.Numerics;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Scenes.Files;

namespace Lifeline.Engine.Hosting;

/// <summary>
/// Runs the game's frame loop without a window on a virtual clock, as fast as the CPU allows. Tests, the level
/// checks and the benchmarks drive it: step frames, advance real seconds, press the pointer at screen positions.
/// Scenes built by code are always there; a content folder (scene files, templates, art, sounds) is mounted on
/// request, at construction or with <see cref="MountContent"/>.
/// </summary>
public sealed class HeadlessHost
{
    private Vector2 _pointer;
    private bool _held;

    /// <param name="contentRoot">When given, the content folder to mount (see <see cref="MountContent"/>);
    /// without it the host knows only the scenes built by code.</param>
    public HeadlessHost(RuntimeOptions? options = null, string? contentRoot = null)
    {
        Runtime = new Runtime(options);
        Scenes = new CodeSceneSource();
        Runtime.Scenes.AddSource(Scenes);
        if (contentRoot != null) MountContent(contentRoot);
    }

    public Runtime Runtime { get; }

    /// <summary>Scenes built by code, for tests.</summary>
    public CodeSceneSource Scenes { get; }

    /// <summary>The mounted content folder, or null while only code scenes are known.</summary>
    public ContentFolder? Content { get; private set; }

    /// <summary>
    /// Mounts a content folder as the game does at start-up: its scenes and build list, its templates, and the
    /// shared sprite and sound libraries pointed at it. <paramref name="contentRoot"/> is the folder itself or
    /// one holding content/; null finds it as the game would (beside the executable, else above the working folder).
    /// Once per host; throws <see cref="DirectoryNotFoundException"/> when there is no such folder.
    /// </summary>
    public ContentFolder MountContent(string? contentRoot = null)
    {
        if (Content != null) throw new InvalidOperationException($"this host already has the content folder {Content.Root} mounted");
        Content = ContentFolder.Mount(Runtime, contentRoot).ShareWithAssetLibraries();
        return Content;
    }

    /// <summary>Real seconds per frame; 1/60 unless a test says otherwise.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>Called after every frame the host runs (the play benchmark measures each frame here).</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Stopwatch ticks the last frame took.</summary>
    public long LastFrameTicks { get; private set; }

    /// <summary>Bytes the last frame allocated on this thread.</summary>
    public long LastFrameAllocatedBytes { get; private set; }

    private void RunFrame(double seconds)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Runtime.Frame(seconds);
        LastFrameTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
        LastFrameAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        AfterFrame?.Invoke();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void AdvanceRealSeconds(double seconds)
    {
        double target = Runtime.Time.RealNowPrecise + seconds - 1e-9;
        while (Runtime.Time.RealNowPrecise < target) RunFrame(Math.Min(FrameSeconds, Math.Max(target - Runtime.Time.RealNowPrecise, 1e-6)));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the real-time limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxRealSeconds)
    {
        double limit = Runtime.Time.RealNowPrecise + maxRealSeconds;
        while (!condition())
        {
            if (Runtime.Time.RealNowPrecise >= limit) return false;
            RunFrame(FrameSeconds);
        }
        return true;
    }

    public SceneOperation LoadScene(string name)
    {
        var op = Runtime.Scenes.Load(name);
        Step();
        return op;
    }

    // Pointer input in screen pixels (origin bottom-left), fed through the same path the window uses.
    public void PointerPress(Vector2 screen) { _pointer = screen; _held = true; Runtime.Input.FeedPointer(true, screen); }
    public void PointerMove(Vector2 screen) { _pointer = screen; Runtime.Input.FeedPointer(_held, screen); }
    public void PointerRelease() { _held = false; Runtime.Input.FeedPointer(false, _pointer); }
    public void PointerRelease(Vector2 screen) { _pointer = screen; PointerRelease(); }

    /// <summary>A press, a straight drag over several frames and a release, as a player's finger would do.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 6)
    {
        PointerPress(from);
        Step();
        for (int i = 1; i <= moveFrames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)moveFrames));
            Step();
        }
        PointerRelease(to);
        Step();
    }

    public void Key(Key key, bool held) => Runtime.Input.FeedKey(key, held);

    public void PressKey(Key key)
    {
        Key(key, true);
        Step();
        Key(key, false);
        Step();
    }

    public void SetLocalNow(DateTime now) => Runtime.Clock.SetLocalNow(now);
}
