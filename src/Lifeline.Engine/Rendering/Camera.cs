using System.Numerics;

namespace Lifeline.Engine.Rendering;

public enum CameraClearFlags
{
    SolidColor = 0,
    /// <summary>Draw over what earlier cameras left (overlay cameras).</summary>
    Nothing = 1,
}

/// <summary>
/// An orthographic camera. <see cref="OrthographicSize"/> is half the visible height in world units; the width
/// follows the screen's aspect. The view is centred on the transform's position and turns with its z rotation.
/// Screen points are pixels with the origin at the bottom-left, y up; viewport points run 0..1 over the view.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.19f, 0.30f, 0.47f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    /// <summary>Cameras draw in ascending depth order.</summary>
    public float Depth;

    /// <summary>Bit per layer: only objects on these layers are drawn by this camera.</summary>
    public int CullingMask = -1;

    /// <summary>The first active, enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = RenderWorld.Current.Cameras;
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].CompareTag(MainCameraTag)) return cameras[i];
            return null;
        }
    }

    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => OrthographicSize * Aspect;

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(GameObject.Runtime).Cameras, this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(GameObject.Runtime).Cameras, this);
    protected internal override void OnDestroyed() => RenderWorld.Remove(RenderWorld.Of(GameObject.Runtime).Cameras, this);

    /// <summary>Viewport (0..1, z = distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var local = new Vector3((viewport.X - 0.5f) * 2f * HalfWidth, (viewport.Y - 0.5f) * 2f * OrthographicSize, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float hw = HalfWidth, hh = OrthographicSize;
        return new Vector3(local.X / (2f * hw) + 0.5f, local.Y / (2f * hh) + 0.5f, local.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenToWorldPoint(new Vector3(screen, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>World to normalized device coordinates (-1..1 on both axes), as the window host projects.</summary>
    public Matrix4x4 ViewProjection
    {
        get
        {
            var view = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));
            view = Matrix4x4.CreateTranslation(-Transform.Position) * view;
            var projection = Matrix4x4.CreateScale(1f / HalfWidth, 1f / OrthographicSize, 0f);
            return view * projection;
        }
    }

    /// <summary>World-space rectangle the camera sees (axis-aligned, ignoring rotation): min and max corners.</summary>
    public (Vector2 Min, Vector2 Max) VisibleBounds
    {
        get
        {
            var p = Transform.Position;
            float hw = HalfWidth, hh = OrthographicSize;
            return (new Vector2(p.X - hw, p.Y - hh), new Vector2(p.X + hw, p.Y + hh));
        }
    }
}
