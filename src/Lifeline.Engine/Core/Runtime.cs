using Lifeline.Engine.Physics;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Scenes;

namespace Lifeline.Engine;

public sealed class RuntimeOptions
{
    /// <summary>Seed of the game's one random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The local date and time at start-up (the host passes the system's; tests pass their own).</summary>
    public DateTime LocalNowAtStart { get; init; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}

/// <summary>
/// A running game: the one documented singleton of the engine (<see cref="Current"/>). It owns the clock, input,
/// screen, scenes, physics world, random source and the frame loop. A host creates it and calls <see cref="Frame"/>
/// once per rendered frame with the real time that passed.
///
/// The frame, in order:
/// 1. scenes asked for are loaded; input is sampled;
/// 2. the physics steps that are due run: 50 per second of real time at any non-zero time scale, none at 0; each
///    step runs the per-step hooks, the world step, the contact and trigger callbacks, then the routines waiting for it;
/// 3. components created since the last frame get their first-frame call, then every frame hook runs;
/// 4. routines waiting for a frame, seconds or a condition resume; then the late-frame hooks;
/// 5. drawing (the window host only);
/// 6. routines waiting for the end of the frame resume; destroyed objects are removed; unloaded scenes go.
///
/// While <see cref="Paused"/> (a phone pausing the app under a full-screen card) only real time passes: no scene
/// loads, no physics steps, no scaled time, and only component kinds marked <see cref="RunsWhilePausedAttribute"/>
/// get their hooks and routines. The time scale is left as it is.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        _current = this;
        Time = new TimeState();
        Clock = new GameClock(Time, options.LocalNowAtStart);
        Input = new InputState();
        Screen = new ScreenState { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Random = new GameRandom(options.Seed);
        Layers = new LayerTable();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Destroyer = new Destroyer(this);
        Scenes = new SceneRegistry(this);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>The running game. Creating a runtime makes it current.</summary>
    public static Runtime Current => _current ?? throw new InvalidOperationException("no game runtime has been created");

    public static bool HasCurrent => _current != null;

    public void MakeCurrent() => _current = this;

    public TimeState Time { get; }
    public GameClock Clock { get; }
    public InputState Input { get; }
    public ScreenState Screen { get; }
    public GameRandom Random { get; }
    public LayerTable Layers { get; }
    public SceneRegistry Scenes { get; }
    public PhysicsWorld Physics { get; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal Destroyer Destroyer { get; }

    /// <summary>Drawing of the frame (phase 5); set by the window host.</summary>
    public Action? Draw { get; set; }

    /// <summary>Runs at the very start of every frame with the real seconds it covers, before input is sampled (the replay recorder).</summary>
    public Action<double>? FrameStarting { get; set; }

    /// <summary>Runs at the very end of every frame (the replay recorder).</summary>
    public Action? FrameEnded { get; set; }

    /// <summary>Optional hook run right after the world step of every physics step (before contact dispatch).</summary>
    public Action? AfterWorldStep { get; set; }

    public int RoutineCount => Routines.Count;

    /// <summary>Holds the game still without touching the time scale; see the frame order above.</summary>
    public bool Paused { get; set; }

    public void Frame(double realDeltaSeconds)
    {
        if (realDeltaSeconds < 0 || double.IsNaN(realDeltaSeconds)) realDeltaSeconds = 0;
        _current = this;
        AllocationLedger.BeginFrame();
        FrameStarting?.Invoke(realDeltaSeconds);
        if (Paused)
        {
            PausedFrame(realDeltaSeconds);
            AllocationLedger.EndFrame();
            FrameEnded?.Invoke();
            return;
        }
        Time.BeginFrame(realDeltaSeconds);

        // 1. scene loads and input
        var account = AllocationLedger.Enter(Scenes, "scene loads");
        Scenes.ApplyLoads();
        AllocationLedger.Leave(account);
        Input.Sample();

        // 2. physics steps
        int taken = 0;
        while (Time.TakeStep(ref taken)) RunStep();

        // 3. first-frame calls, then frame hooks
        Lifecycle.RunStarts();
        Lifecycle.Updates.ForEach(static c => c.OnUpdate());

        // 4. routines, then late hooks
        Routines.ResumeFramePhase();
        Lifecycle.LateUpdates.ForEach(static c => c.OnLateUpdate());

        // 5. drawing
        if (Draw != null)
        {
            try { Draw(); }
            catch (Exception e) { Log.Exception(e, "drawing"); }
        }

        // 6. end of frame
        Routines.ResumeEndOfFrame();
        account = AllocationLedger.Enter(Destroyer, "destroy");
        Destroyer.Flush();
        AllocationLedger.Leave(account);
        account = AllocationLedger.Enter(Scenes, "scene unloads");
        Scenes.ApplyUnloads();
        AllocationLedger.Leave(account);
        AllocationLedger.EndFrame();
        FrameEnded?.Invoke();
    }

    private void PausedFrame(double realDeltaSeconds)
    {
        Time.BeginPausedFrame(realDeltaSeconds);
        Input.Sample();
        Lifecycle.RunStarts(pausedOnly: true);
        Lifecycle.Updates.ForEach(static c => c.OnUpdate(), pausedOnly: true);
        Routines.ResumeFramePhase(pausedOnly: true);
        Lifecycle.LateUpdates.ForEach(static c => c.OnLateUpdate(), pausedOnly: true);
        if (Draw != null)
        {
            try { Draw(); }
            catch (Exception e) { Log.Exception(e, "drawing"); }
        }
        Routines.ResumeEndOfFrame(pausedOnly: true);
        Destroyer.Flush();
    }

    private void RunStep()
    {
        Time.InStep = true;
        try
        {
            Lifecycle.Steps.ForEach(static c => c.OnStep());
            var account = AllocationLedger.Enter(Physics, "world step");
            try { Physics.Step(Time.FixedDelta); }
            catch (Exception e) { Log.Exception(e, "physics step"); }
            AfterWorldStep?.Invoke();
            AllocationLedger.Leave(account);
            account = AllocationLedger.Enter(Physics, "contact dispatch");
            try { Physics.DispatchEvents(); }
            catch (Exception e) { Log.Exception(e, "contact dispatch"); }
            AllocationLedger.Leave(account);
            Routines.ResumeStepPhase();
        }
        finally
        {
            Time.InStep = false;
        }
    }
}
