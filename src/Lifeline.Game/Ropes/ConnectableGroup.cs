using Lifeline.Engine;

namespace Lifeline.Game.Ropes;

/// <summary>Anchors offered together: a touch on an object that refers to the group offers all of them.</summary>
public sealed class ConnectableGroup : Component
{
    public List<Connectable> Connectables = new();
}

/// <summary>Widens the touch target: a touch on this object's colliders offers every anchor of the group (a torso offers both hands).</summary>
public sealed class ConnectableGroupRef : Component
{
    public ConnectableGroup? ConnectableGroup_;
}

/// <summary>
/// Marks the free-anchor template: the small body that holds the cut end of a rope half. The root carries this
/// marker and a rigid body, and on itself or a child a <see cref="Connectable"/> owned by that body.
/// </summary>
public sealed class EmptyConnectableForRopeCut : Component
{
}
