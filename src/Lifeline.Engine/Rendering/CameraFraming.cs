using System.Numerics;

namespace Lifeline.Engine.Rendering;

/// <summary>
/// Keeps a camera framing a group of targets: every frame the camera glides (on real time, so it keeps up in slow
/// motion) to the middle of the targets' bounds and widens or narrows its view so that they fit with a margin,
/// within a smallest and largest size. Switched off, it glides back to the pose the camera had when framing began
/// and then rests there, so whoever owns the camera gets it back as it was.
/// </summary>
public sealed class CameraFraming : Component
{
    public Camera? Camera_;

    /// <summary>What to keep in the picture; destroyed or inactive targets are skipped.</summary>
    public List<Transform> Targets = new();

    /// <summary>World units kept clear around the targets' bounds.</summary>
    public float Margin = 1.5f;

    /// <summary>Limits of the camera's half height while framing.</summary>
    public float MinSize = 4f, MaxSize = 12f;

    /// <summary>Added to the middle of the targets (e.g. to look a little ahead of a fall).</summary>
    public Vector2 Offset;

    /// <summary>Real seconds in which the camera covers about two thirds of the way to where it should be.</summary>
    public float Smoothing = 0.25f;

    /// <summary>Whether the camera follows the targets; false glides it home.</summary>
    public bool Framing = true;

    /// <summary>Start on the targets at once rather than gliding there from the camera's pose.</summary>
    public bool SnapOnStart = true;

    private bool _started;

    private bool _homeTaken;
    private Vector3 _homePosition;
    private float _homeSize;

    public Vector3 HomePosition => _homePosition;
    public float HomeSize => _homeSize;

    /// <summary>The camera is back home and no longer moved.</summary>
    public bool IsHome { get; private set; }

    protected internal override void OnStart() => TakeHome();

    /// <summary>Stops following; the camera glides back home.</summary>
    public void SwitchOff() => Framing = false;

    public void SwitchOn()
    {
        TakeHome();
        Framing = true;
        IsHome = false;
    }

    protected internal override void OnLateUpdate()
    {
        if (Camera_ == null) return;
        TakeHome();
        if (Framing)
        {
            if (!TryBounds(out var min, out var max)) return;
            var centre = (min + max) * 0.5f + Offset;
            float halfHeight = (max.Y - min.Y) * 0.5f + Margin;
            float halfWidth = (max.X - min.X) * 0.5f + Margin;
            float size = Math.Clamp(Math.Max(halfHeight, halfWidth / Math.Max(0.01f, Camera_.Aspect)), MinSize, MaxSize);
            var position = new Vector3(centre, _homePosition.Z);
            if (!_started && SnapOnStart)
            {
                Camera_.Transform.Position = position;
                Camera_.OrthographicSize = size;
            }
            else GlideTo(position, size);
            _started = true;
        }
        else if (!IsHome)
        {
            GlideTo(_homePosition, _homeSize);
            var t = Camera_.Transform;
            if (Vector3.DistanceSquared(t.Position, _homePosition) < 1e-6f && Math.Abs(Camera_.OrthographicSize - _homeSize) < 1e-3f)
            {
                t.Position = _homePosition;
                Camera_.OrthographicSize = _homeSize;
                IsHome = true;
            }
        }
    }

    private void TakeHome()
    {
        if (_homeTaken || Camera_ == null) return;
        _homeTaken = true;
        _homePosition = Camera_.Transform.Position;
        _homeSize = Camera_.OrthographicSize;
    }

    private void GlideTo(Vector3 position, float size)
    {
        var camera = Camera_!;
        float dt = Time.UnscaledDelta;
        // Frame-rate independent easing: the same share of the way per real second at any frame rate.
        float k = Smoothing <= 0f ? 1f : 1f - MathF.Exp(-dt / Smoothing);
        var t = camera.Transform;
        t.Position = Vector3.Lerp(t.Position, position, k);
        camera.OrthographicSize += (size - camera.OrthographicSize) * k;
    }

    private bool TryBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        bool any = false;
        for (int i = 0; i < Targets.Count; i++)
        {
            var target = Targets[i];
            if (target == null || !target.GameObject.ActiveInHierarchy) continue;
            var p = target.Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
            any = true;
        }
        return any;
    }
}
