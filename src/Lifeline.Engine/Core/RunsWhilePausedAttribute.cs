namespace Lifeline.Engine;

/// <summary>
/// Marks a component kind that keeps running while the runtime is paused (see <see cref="Runtime.Paused"/>):
/// the pointer routing of the UI, a full-screen card that covers the paused game. Everything else stands still.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunsWhilePausedAttribute : Attribute { }
