/*
 * Supplies small components that tests attach to observe or drive the engine: Recorder and
 * StepCounter note the hooks they get, RoutineHost starts given bodies, and Linker with Payload
 * holds references for copying. They keep their results in public fields that tests read or
 * replace directly.
 */
using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Routines;

namespace Lifeline.Engine.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal, tagged with its name.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// A test may swap in a shared list, but only after AddComponent. On an active object the
    /// create and enable notes have by then gone to the default list.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";
    public int Value;
    /// <summary>
    /// Minus one means the hook has not run, which keeps it apart from a seen value of 0.
    /// </summary>
    public int ValueSeenAtStart = -1;
    public int ValueSeenAtCreate = -1;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void OnCreate() { ValueSeenAtCreate = Value; Note("create"); }
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnStart() { ValueSeenAtStart = Value; Note("start"); }
    protected internal override void OnUpdate() => Note("update");
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnStep() => Note("step");
    protected internal override void OnDestroyed() => Note("destroyed");
}

internal sealed class StepCounter : Component
{
    public int Steps;
    protected internal override void OnStep() => Steps++;
}

/// <summary>Runs one routine given by the test.</summary>
internal sealed class RoutineHost : Component
{
    /// <summary>
    /// Returns the handle so that a test can wait on it, stop it or ask whether it still runs.
    /// </summary>
    public Routine Run(IEnumerator body) => StartRoutine(body);
}

/// <summary>Holds references, for copy remapping tests.</summary>
internal sealed class Linker : Component
{
    public GameObject? Target;
    public Recorder? TargetRecorder;
    public List<GameObject> Many = new();
    public Payload Data = new();
    public int[] Numbers = Array.Empty<int>();
}

/// <summary>
/// A plain class, not a component, so a copy must duplicate it and look inside it to remap its
/// reference.
/// </summary>
internal sealed class Payload
{
    public string Text = "";
    public GameObject? Where;
}
