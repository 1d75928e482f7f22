using System.Numerics;

namespace Lifeline.Engine.UI;

public enum UISliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the slider.
/// The layout pass stretches <see cref="FillRect"/> from the start to the value and puts <see cref="HandleRect"/> at
/// it (by their anchors). The track is the parent rectangle of the fill (or of the handle, or the slider itself).
/// <see cref="SetValue"/> runs <see cref="OnValueChanged"/> when the value changes; writing <see cref="Value"/>
/// directly does not.
/// </summary>
public sealed class UISlider : UISelectable, IUIDragTarget, IUILayoutDriver, IUILayoutInputs
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public float Value;
    public UISliderDirection Direction = UISliderDirection.LeftToRight;
    public UIRect? FillRect;
    public UIRect? HandleRect;
    public SceneEvent<float> OnValueChanged = new();

    private (float, float, bool, float, UISliderDirection, UIRect?, UIRect?) _seenLayout;

    bool IUILayoutInputs.LayoutInputsChanged()
    {
        var now = (MinValue, MaxValue, WholeNumbers, Value, Direction, FillRect, HandleRect);
        if (now.Item1 == _seenLayout.Item1 && now.Item2 == _seenLayout.Item2 && now.Item3 == _seenLayout.Item3 && now.Item4 == _seenLayout.Item4
            && now.Item5 == _seenLayout.Item5 && ReferenceEquals(now.Item6, _seenLayout.Item6) && ReferenceEquals(now.Item7, _seenLayout.Item7)) return false;
        _seenLayout = now;
        return true;
    }

    private int AxisIndex => Direction is UISliderDirection.BottomToTop or UISliderDirection.TopToBottom ? 1 : 0;
    private bool Reversed => Direction is UISliderDirection.RightToLeft or UISliderDirection.TopToBottom;

    /// <summary>The value as a fraction of the range (0 at the minimum).</summary>
    public float NormalizedValue
    {
        get
        {
            float range = MaxValue - MinValue;
            return MathF.Abs(range) < 1e-12f ? 0f : Math.Clamp((Clamp(Value) - MinValue) / range, 0f, 1f);
        }
    }

    /// <summary>Sets the value by its fraction of the range, running the callback when it changed.</summary>
    public void SetNormalizedValue(float fraction) => SetValue(MinValue + (MaxValue - MinValue) * Math.Clamp(fraction, 0f, 1f));

    /// <summary>Sets the value (clamped, rounded for whole numbers) and runs the callback when it changed.</summary>
    public void SetValue(float value) => Set(value, notify: true);

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        value = Clamp(value);
        if (value == Value) return;
        Value = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    private float Clamp(float value)
    {
        if (float.IsNaN(value)) value = MinValue;
        value = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(value) : value;
    }

    void IUILayoutDriver.DriveLayout(UIRect rect)
    {
        int axis = AxisIndex;
        float n = NormalizedValue;
        if (FillRect != null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            SetAxis(ref min, axis, Reversed ? 1f - n : 0f);
            SetAxis(ref max, axis, Reversed ? 1f : n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private UIRect Track
    {
        get
        {
            if (FillRect != null && FillRect.ParentRect is { } fillTrack) return fillTrack;
            if (HandleRect != null && HandleRect.ParentRect is { } handleTrack) return handleTrack;
            return UIRect.Of(GameObject);
        }
    }

    private void FollowPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var track = Track;
        var local = track.ScreenToLocal(screen);
        var r = track.Rect;
        int axis = AxisIndex;
        float length = axis == 0 ? r.Width : r.Height;
        if (length <= 0f) return;
        float t = axis == 0 ? (local.X - r.X) / length : (local.Y - r.Y) / length;
        t = Math.Clamp(t, 0f, 1f);
        SetNormalizedValue(Reversed ? 1f - t : t);
    }

    protected override void Pressed(UIPointerEvent e) => FollowPointer(e.Position);

    protected internal override void OnCreate() => UIWorld.Of(GameObject.Runtime).Watch(this);

    protected internal override void OnDestroyed() => UIWorld.Of(GameObject.Runtime).Unwatch(this);

    public bool DragsImmediately => true;
    public void OnBeginDrag(UIPointerEvent e) => FollowPointer(e.Position);
    public void OnDrag(UIPointerEvent e) => FollowPointer(e.Position);
    public void OnEndDrag(UIPointerEvent e) { }
}
