using System.Numerics;

namespace Lifeline.Engine.UI;

/// <summary>
/// The layout rectangle of a UI object, placed inside its parent's rectangle.
///
/// The anchors are fractions of the parent rectangle (bottom-left 0,0 to top-right 1,1). With both anchors equal the
/// rectangle has the fixed size <see cref="SizeDelta"/>; with the anchors apart it stretches with the parent and
/// <see cref="SizeDelta"/> is what it has more (or, negative, less) than the anchored span. The
/// <see cref="Pivot"/> (fractions of the own rectangle) is the point the transform sits on; it is placed at
/// <see cref="AnchoredPosition"/> from the anchor point.
///
/// Units are the canvas's reference pixels. The layout pass writes the object's local position (x, y; z is kept),
/// so world positions of UI objects are screen pixels, origin bottom-left. Writing the transform directly (moving a
/// pop-up to a screen point, reparenting) is taken over into <see cref="AnchoredPosition"/> at once, so either way
/// of placing an element keeps working.
/// </summary>
/// <summary>Tells the layout that something it reads has changed.</summary>
internal static class UIChanges
{
    public static void Note(Component c)
    {
        var go = c.GameObject;
        if (go is not null) go.Runtime.Lifecycle.Changes++;
    }
}

[OnePerObject]
public sealed class UIRect : Component, ITransformListener
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Properties, so that a change is seen: the layout pass runs only when something it reads has changed.
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; UIChanges.Note(this); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; UIChanges.Note(this); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; UIChanges.Note(this); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; UIChanges.Note(this); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; UIChanges.Note(this); } } }

    private Vector2 _writtenLocal;
    private bool _placed;
    private bool _writing;
    private bool _listening;

    // Component lookups over the hierarchy, good until the scene's make-up changes.
    private int _lookupStamp = -1;
    private UIRect? _parentRect;
    private Canvas? _ownCanvas;

    /// <summary>Size found by the last layout pass (the walks read it; game code reads <see cref="Size"/>).</summary>
    internal Vector2 LaidOutSize;

    /// <summary>The UI rectangle of an object, added when the object has none yet.</summary>
    public static UIRect Of(GameObject go) => go.GetComponent<UIRect>() ?? go.AddComponent<UIRect>();

    /// <summary>The rectangle of the parent object, or null when the parent has none.</summary>
    public UIRect? ParentRect
    {
        get
        {
            RefreshLookups();
            return _parentRect;
        }
    }

    private void RefreshLookups()
    {
        int stamp = GameObject.Runtime.Lifecycle.Changes;
        if (stamp == _lookupStamp && (_parentRect is null || !_parentRect.IsDestroyed) && (_ownCanvas is null || !_ownCanvas.IsDestroyed)) return;
        var parent = Transform.Parent;
        _parentRect = parent == null ? null : parent.GameObject.GetComponent<UIRect>();
        _ownCanvas = GameObject.GetComponent<Canvas>();
        _lookupStamp = stamp;
    }

    /// <summary>The current size in reference pixels (computed from the parents, so always up to date).</summary>
    public Vector2 Size
    {
        get
        {
            var canvas = RootCanvasHere();
            if (canvas != null) return canvas.ReferenceSize;
            return ParentSize() * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in the object's own space: the pivot is at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// The rectangle in the parent's space, worked out from the anchors, pivot, position and size (so it is right
    /// even before the next layout pass has moved the transform).
    /// </summary>
    public Rect RectInParent
    {
        get
        {
            var parentSize = ParentSize();
            var size = parentSize * (AnchorMax - AnchorMin) + SizeDelta;
            var pivotAt = AnchorReference(parentSize, ParentPivot()) + AnchoredPosition;
            var min = pivotAt - Pivot * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    internal Rect LaidOutRect => new(-Pivot.X * LaidOutSize.X, -Pivot.Y * LaidOutSize.Y, LaidOutSize.X, LaidOutSize.Y);

    /// <summary>Sets the size the rectangle has, whatever its anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize() * (AnchorMax - AnchorMin);

    /// <summary>Fixed-size rectangle at an anchor point: both anchors at <paramref name="anchor"/>.</summary>
    public void SetAnchors(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Stretches over the whole parent rectangle with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        var m = ToMatrix3x2(Transform.LocalToWorld);
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The screen-pixel box around the rectangle (exact when the element is not turned).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>A screen point in the rectangle's own space (pivot at the origin, reference pixels).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        Matrix3x2.Invert(ToMatrix3x2(Transform.LocalToWorld), out var inverse);
        return Vector2.Transform(screen, inverse);
    }

    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, ToMatrix3x2(Transform.LocalToWorld));

    public bool ContainsScreenPoint(Vector2 screen) => Rect.Contains(ScreenToLocal(screen));

    // ---- layout pass ----

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent == null ? Vector2.Zero : parent.Size;
    }

    private Vector2 ParentPivot()
    {
        var parent = ParentRect;
        return parent == null ? Vector2.Zero : parent.Pivot;
    }

    private Canvas? RootCanvasHere()
    {
        RefreshLookups();
        var canvas = _ownCanvas;
        return canvas != null && canvas.IsRootCanvas ? canvas : null;
    }

    private Vector2 AnchorReference(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        return parentMin + parentSize * (AnchorMin + (AnchorMax - AnchorMin) * Pivot);
    }

    /// <summary>Places the rectangle inside a parent of the given size and pivot.</summary>
    internal void Place(Vector2 parentSize, Vector2 parentPivot)
    {
        LaidOutSize = parentSize * (AnchorMax - AnchorMin) + SizeDelta;
        WriteLocal(AnchorReference(parentSize, parentPivot) + AnchoredPosition);
    }

    /// <summary>A root canvas covers the screen: its pivot sits on the matching screen point, scaled to the screen.</summary>
    internal void PlaceAsRoot(Vector2 screenSize, float scale)
    {
        LaidOutSize = scale > 0f ? screenSize / scale : screenSize;
        var t = Transform;
        var position = new Vector3(screenSize * Pivot, t.Position.Z);
        _writing = true;
        try
        {
            if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
            var parentScale = t.Parent == null ? Vector3.One : t.Parent.LossyScale;
            var local = new Vector3(Div(scale, parentScale.X), Div(scale, parentScale.Y), 1f);
            if (t.LocalScale != local) t.LocalScale = local;
            if (Vector3.DistanceSquared(t.Position, position) > 1e-8f) t.Position = position;
            _writtenLocal = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
            _placed = true;
        }
        finally
        {
            _writing = false;
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void WriteLocal(Vector2 local)
    {
        var current = Transform.LocalPosition;
        _writtenLocal = local;
        _placed = true;
        if (current.X == local.X && current.Y == local.Y) return;
        _writing = true;
        try { Transform.LocalPosition = new Vector3(local, current.Z); }
        finally { _writing = false; }
    }

    /// <summary>Someone else moved the object: the move becomes the anchored position.</summary>
    private void AdoptTransform()
    {
        var local = Transform.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (RootCanvasHere() != null)
        {
            // A root canvas is put back over the screen by the next pass.
            UIChanges.Note(this);
            return;
        }
        AnchoredPosition = xy - AnchorReference(ParentSize(), ParentPivot());
        _writtenLocal = xy;
        _placed = true;
    }

    void ITransformListener.OnTransformChanged(Transform transform, object? source)
    {
        if (_writing || transform != Transform) return;
        // Parents moving leave the local position alone; only a write to this transform is taken over.
        var local = transform.LocalPosition;
        if (local.X == _writtenLocal.X && local.Y == _writtenLocal.Y) return;
        AdoptTransform();
    }

    protected internal override void OnCreate()
    {
        // A copy placed by code before it joined the scene (a burst spawned at a counter's position) keeps that place.
        var local = Transform.LocalPosition;
        if (_placed && (local.X != _writtenLocal.X || local.Y != _writtenLocal.Y)) AdoptTransform();
        // Until the first pass, the transform as it is now is the baseline a later move by code is told from.
        if (!_placed) _writtenLocal = new Vector2(local.X, local.Y);
        if (!_listening)
        {
            Transform.AddListener(this);
            _listening = true;
        }
    }

    protected internal override void OnDestroyed()
    {
        if (_listening) Transform.RemoveListener(this);
        _listening = false;
    }

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        var s = (UIRect)source;
        _anchorMin = s._anchorMin;
        _anchorMax = s._anchorMax;
        _pivot = s._pivot;
        _anchoredPosition = s._anchoredPosition;
        _sizeDelta = s._sizeDelta;
        _placed = s._placed;
        _writtenLocal = s._writtenLocal;
        LaidOutSize = s.LaidOutSize;
    }

    internal static Matrix3x2 ToMatrix3x2(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
