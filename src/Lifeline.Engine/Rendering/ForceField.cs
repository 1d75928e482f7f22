using System.Numerics;

namespace Lifeline.Engine.Rendering;

/// <summary>
/// Pushes particles of systems whose external forces are on. Inside the ring between <see cref="StartRange"/> and
/// <see cref="EndRange"/> (world units from the object) a particle feels the constant <see cref="Direction"/> force
/// plus <see cref="Gravity"/> towards the centre (negative pushes away), and loses speed to <see cref="Drag"/>.
/// </summary>
public sealed class ForceField : Component
{
    public float StartRange;
    public float EndRange = 2f;
    public Vector2 Direction;
    public float Gravity;
    public float Drag;

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(GameObject.Runtime).ForceFields, this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(GameObject.Runtime).ForceFields, this);
    protected internal override void OnDestroyed() => RenderWorld.Remove(RenderWorld.Of(GameObject.Runtime).ForceFields, this);

    /// <summary>Acceleration on a particle at a world position with a velocity.</summary>
    public Vector2 AccelerationAt(Vector2 position, Vector2 velocity)
    {
        var centre = new Vector2(Transform.Position.X, Transform.Position.Y);
        var toCentre = centre - position;
        float distance = toCentre.Length();
        if (distance < StartRange || distance > EndRange) return Vector2.Zero;
        var a = Direction - velocity * Drag;
        if (distance > 1e-5f) a += toCentre / distance * Gravity;
        return a;
    }
}
