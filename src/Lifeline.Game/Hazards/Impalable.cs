using Lifeline.Engine;
using Lifeline.Engine.Physics;

namespace Lifeline.Game.Hazards;

/// <summary>Marks a body that a sharp object may pin, and on which of its colliders.</summary>
public sealed class Impalable : Component
{
    public bool impaleOnAllcols = true;
    public Collider[] impaleOnlyOnTheseCols = Array.Empty<Collider>();

    /// <summary>Hears the sharp object's body (a person's is wired to its impale handler); it may be missing.</summary>
    public SceneEvent<Rigidbody?> onImpale = new();

    public bool IsThisColImpalable(Collider col) => impaleOnAllcols || Array.IndexOf(impaleOnlyOnTheseCols, col) >= 0;

    public void GetImpaled(Rigidbody? sharp) => onImpale.Invoke(sharp);
}
