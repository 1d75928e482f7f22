using System.Numerics;

namespace Lifeline.Engine.UI;

public enum UIScrollMovement
{
    /// <summary>The content goes wherever it is dragged.</summary>
    Unrestricted = 0,
    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic = 1,
    /// <summary>The content stops at its ends.</summary>
    Clamped = 2,
}

/// <summary>
/// A scrolling list: dragging moves <see cref="Content"/> (a child of <see cref="Viewport"/>) inside the viewport,
/// with inertia after the release and the ends held by <see cref="MovementType"/>. Give the viewport a
/// <see cref="UIRectMask"/> so the content is cut at its edges, and an image (any alpha) so a drag on empty
/// space is caught. Motion runs in real time, so lists scroll while the game is paused.
/// </summary>
public sealed class UIScrollView : Component, IUIDragTarget, IUIScrollTarget
{
    public UIRect? Content;
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public UIRect? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public UIScrollMovement MovementType = UIScrollMovement.Elastic;
    /// <summary>Spring-back time of the elastic ends, seconds.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Reference pixels the content moves per notch of the mouse wheel.</summary>
    public float ScrollSensitivity = 120f;
    /// <summary>Runs with the normalized position whenever the content moved.</summary>
    public SceneEvent<Vector2> OnValueChanged = new();

    private bool _dragging;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _hasPrevious;

    /// <summary>Coasting speed of the content, reference pixels per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    private UIRect ViewRect => Viewport != null ? Viewport : UIRect.Of(GameObject);

    public void StopMovement() => Velocity = Vector2.Zero;

    // ---- normalized position: 0 = left / bottom end in view, 1 = right / top end ----

    // (Read-only properties with setter methods: scene files set public properties of engine components, and a
    // position makes sense only once the list is laid out.)
    public Vector2 NormalizedPosition => new(GetNormalized(0), GetNormalized(1));
    public float HorizontalNormalizedPosition => GetNormalized(0);
    public float VerticalNormalizedPosition => GetNormalized(1);

    /// <summary>Moves the content so the given fractions of its hidden part lie below and left of the view.</summary>
    public void SetNormalizedPosition(Vector2 position)
    {
        SetNormalized(0, position.X);
        SetNormalized(1, position.Y);
    }

    public void SetHorizontalNormalizedPosition(float position) => SetNormalized(0, position);
    public void SetVerticalNormalizedPosition(float position) => SetNormalized(1, position);

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0f;
        Bounds(out var view, out var content);
        float hidden = Size(content, axis) - Size(view, axis);
        if (hidden <= 0f) return Min(view, axis) > Min(content, axis) + 0.001f ? 1f : 0f;
        return (Min(view, axis) - Min(content, axis)) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        Bounds(out var view, out var content);
        float hidden = Size(content, axis) - Size(view, axis);
        float delta = Min(view, axis) - value * hidden - Min(content, axis);
        if (MathF.Abs(delta) < 1e-3f) return;
        Content.AnchoredPosition += ViewToContentParent(UISelectable.Axis(axis) * delta);
    }

    // ---- dragging ----

    public bool DragsImmediately => false;

    public void OnBeginDrag(UIPointerEvent e)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        // Measured from where the finger went down, so the content stays under it once the drag threshold is passed.
        _pointerStart = ContentParentPoint(e.PressPosition);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(UIPointerEvent e)
    {
        if (!_dragging || Content == null) return;
        var position = _contentStart + ContentParentPoint(e.Position) - _pointerStart;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;

        Bounds(out var view, out var content);
        var offset = ContentParentVector(Offset(view, content, ViewVector(position - Content.AnchoredPosition)));
        position += offset;
        if (MovementType == UIScrollMovement.Elastic)
        {
            // Pulled past an end: the content follows with growing resistance.
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, view.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, view.Height);
        }
        Content.AnchoredPosition = position;
    }

    public void OnEndDrag(UIPointerEvent e) => _dragging = false;

    // ---- the mouse wheel ----

    /// <summary>
    /// The wheel moves the list as a desktop player expects: turned away, towards the top (or, for a list that only
    /// scrolls sideways, towards its start). It stops at the ends (an elastic list is not pulled past them).
    /// </summary>
    public void OnScroll(UIPointerEvent e)
    {
        if (!IsActiveAndEnabled || Content == null || _dragging) return;
        float notches = e.ScrollDelta.Y != 0f ? e.ScrollDelta.Y : e.ScrollDelta.X;
        Vector2 viewMove = Vertical ? new Vector2(0f, -notches) : Horizontal ? new Vector2(notches, 0f) : Vector2.Zero;
        if (viewMove == Vector2.Zero) return;
        Velocity = Vector2.Zero;
        var delta = ContentParentVector(viewMove * ScrollSensitivity);
        if (MovementType != UIScrollMovement.Unrestricted)
        {
            Bounds(out var view, out var content);
            delta += ContentParentVector(Offset(view, content, ViewVector(delta)));
        }
        Content.AnchoredPosition += delta;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void OnLateUpdate()
    {
        if (Content == null) return;
        float dt = GameObject.Runtime.Time.UnscaledDelta;
        var position = Content.AnchoredPosition;

        if (!_dragging && dt > 0f)
        {
            Bounds(out var view, out var content);
            var offset = ContentParentVector(Offset(view, content, Vector2.Zero));
            var velocity = Velocity;
            if (offset != Vector2.Zero || velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float o = axis == 0 ? offset.X : offset.Y;
                    float v = axis == 0 ? velocity.X : velocity.Y;
                    float p = axis == 0 ? position.X : position.Y;
                    if (MovementType == UIScrollMovement.Elastic && o != 0f)
                    {
                        p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else v = 0f;
                    if (axis == 0) { position.X = p; velocity.X = v; }
                    else { position.Y = p; velocity.Y = v; }
                }
                if (!Horizontal) velocity.X = 0f;
                if (!Vertical) velocity.Y = 0f;
                Velocity = velocity;
                if (MovementType == UIScrollMovement.Clamped)
                {
                    Content.AnchoredPosition = position;
                    Bounds(out view, out content);
                    position += ContentParentVector(Offset(view, content, Vector2.Zero));
                }
                Content.AnchoredPosition = position;
            }
        }

        if (_dragging && Inertia && dt > 0f && _hasPrevious)
        {
            var newVelocity = (position - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, newVelocity, Math.Min(dt * 10f, 1f));
        }

        if (!_hasPrevious || position != _previousPosition)
        {
            if (_hasPrevious) OnValueChanged.Invoke(NormalizedPosition);
            _previousPosition = position;
            _hasPrevious = true;
        }
    }

    // ---- geometry ----

    /// <summary>The viewport's rectangle and the content's box, both in the viewport's space.</summary>
    private void Bounds(out Rect view, out Rect content)
    {
        var viewport = ViewRect;
        view = viewport.Rect;
        if (Content == null)
        {
            content = view;
            return;
        }
        var r = Content.RectInParent;
        var toView = ContentParentToView();
        var a = Vector2.Transform(r.Min, toView);
        var b = Vector2.Transform(r.Max, toView);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), toView);
        var d = Vector2.Transform(new Vector2(r.XMax, r.Y), toView);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));

        // Content smaller than the view is treated as view-sized, sitting by its pivot.
        var excess = view.Size - (max - min);
        var pivot = Content.Pivot;
        if (excess.X > 0f) { min.X -= excess.X * pivot.X; max.X += excess.X * (1f - pivot.X); }
        if (excess.Y > 0f) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1f - pivot.Y); }
        content = Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must go back to stay inside the view.</summary>
    private Vector2 Offset(Rect view, Rect content, Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == UIScrollMovement.Unrestricted) return offset;
        var min = content.Min + delta;
        var max = content.Max + delta;
        if (Horizontal)
        {
            if (min.X > view.X) offset.X = view.X - min.X;
            else if (max.X < view.XMax) offset.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) offset.Y = view.YMax - max.Y;
            else if (min.Y > view.Y) offset.Y = view.Y - min.Y;
        }
        return offset;
    }

    private Matrix3x2 ContentParentToView()
    {
        var parent = Content!.Transform.Parent;
        var viewport = ViewRect.Transform;
        if (parent == null || parent == viewport) return Matrix3x2.Identity;
        Matrix3x2.Invert(UIRect.ToMatrix3x2(viewport.LocalToWorld), out var worldToView);
        return UIRect.ToMatrix3x2(parent.LocalToWorld) * worldToView;
    }

    private Vector2 ViewVector(Vector2 contentParentVector) => Vector2.TransformNormal(contentParentVector, ContentParentToView());

    private Vector2 ContentParentVector(Vector2 viewVector)
    {
        Matrix3x2.Invert(ContentParentToView(), out var toParent);
        return Vector2.TransformNormal(viewVector, toParent);
    }

    private Vector2 ViewToContentParent(Vector2 viewVector) => ContentParentVector(viewVector);

    private Vector2 ContentParentPoint(Vector2 screen)
    {
        var parent = Content!.Transform.Parent;
        if (parent == null) return screen;
        Matrix3x2.Invert(UIRect.ToMatrix3x2(parent.LocalToWorld), out var inverse);
        return Vector2.Transform(screen, inverse);
    }

    private static float Min(Rect r, int axis) => axis == 0 ? r.X : r.Y;
    private static float Size(Rect r, int axis) => axis == 0 ? r.Width : r.Height;

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward the target (the elastic ends).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        if (dt <= 0f) return current;
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
