namespace Lifeline.Engine.Physics;

/// <summary>Placeholder until the physics layer lands: the world the frame loop steps.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Runtime runtime) { }
    internal void Step(float dt) { }
    internal void DispatchEvents() { }
}

public sealed class Contact { }

public abstract class Joint : Component { }
