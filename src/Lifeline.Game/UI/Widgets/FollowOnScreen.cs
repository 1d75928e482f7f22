using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.UI;

/// <summary>
/// Keeps a piece of screen UI over a point of the world (a countdown dial over the wall it times), seen through
/// the level's camera, so it stays on its object while the camera or the object moves.
/// </summary>
public sealed class FollowOnScreen : Component
{
    public Transform? target;

    /// <summary>World offset from the target.</summary>
    public Vector3 offset;

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        var level = LevelManager.Instance;
        var camera = level != null && level.Camera_ != null ? level.Camera_ : Camera.Main;
        if (camera == null) return;
        var screen = camera.WorldToScreenPoint(target.Position + offset);
        var p = Transform.Position;
        if (MathF.Abs(p.X - screen.X) > 0.01f || MathF.Abs(p.Y - screen.Y) > 0.01f) Transform.Position = new Vector3(screen.X, screen.Y, p.Z);
    }
}
