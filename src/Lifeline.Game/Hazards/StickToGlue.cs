using Lifeline.Engine;
using Lifeline.Engine.Physics;

namespace Lifeline.Game.Hazards;

/// <summary>Marks a body that glue may hold, and on which of its colliders. The glue itself does not ask.</summary>
public sealed class StickToGlue : Component
{
    public bool stickOnAllcols = true;
    public Collider[] stickOnlyOnTheseCols = Array.Empty<Collider>();

    /// <summary>Hears the glue's body; it may be missing.</summary>
    public SceneEvent<Rigidbody?> onStick = new();

    public bool IsThisColStickable(Collider col) => stickOnAllcols || Array.IndexOf(stickOnlyOnTheseCols, col) >= 0;

    public void GetStuck(Rigidbody? glue) => onStick.Invoke(glue);
}
