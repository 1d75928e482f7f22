using System.Numerics;

namespace Lifeline.Engine.UI;

/// <summary>Tells layout groups how to treat one child: left out, or given a preferred size.</summary>
public sealed class UILayoutElement : Component, IUILayoutInputs
{
    public bool IgnoreLayout;
    /// <summary>Preferred width in reference pixels; negative means none.</summary>
    public float PreferredWidth = -1f;
    public float PreferredHeight = -1f;

    private (bool, float, float) _seen;

    bool IUILayoutInputs.LayoutInputsChanged()
    {
        var now = (IgnoreLayout, PreferredWidth, PreferredHeight);
        if (now == _seen) return false;
        _seen = now;
        return true;
    }

    protected internal override void OnCreate() => UIWorld.Of(GameObject.Runtime).Watch(this);

    protected internal override void OnDestroyed() => UIWorld.Of(GameObject.Runtime).Unwatch(this);
}

/// <summary>
/// Base of the groups that place their children (active children with a rectangle, not ignoring layout) in
/// hierarchy order. A placed child is anchored at the group's top-left corner and given its size, so its own
/// anchors and position are overwritten each layout pass. Padding is in reference pixels.
/// </summary>
public abstract class UILayoutGroup : Component, IUILayoutDriver, IUILayoutInputs
{
    public float PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public UIAlignment ChildAlignment = UIAlignment.UpperLeft;
    /// <summary>Makes the group as long as its children need along the direction it grows in.</summary>
    public bool FitToContent;

    private (float, float, float, float, UIAlignment, bool) _seen;

    bool IUILayoutInputs.LayoutInputsChanged()
    {
        var now = (PaddingLeft, PaddingRight, PaddingTop, PaddingBottom, ChildAlignment, FitToContent);
        bool changed = now != _seen;
        _seen = now;
        return OwnSettingsChanged() | changed;
    }

    /// <summary>The settings of the kind of group, compared with their copy as of the last call.</summary>
    private protected abstract bool OwnSettingsChanged();

    protected internal override void OnCreate() => UIWorld.Of(GameObject.Runtime).Watch(this);

    protected internal override void OnDestroyed() => UIWorld.Of(GameObject.Runtime).Unwatch(this);

    public abstract void DriveLayout(UIRect rect);

    protected static bool IsLaidOut(Transform child, out UIRect rect)
    {
        rect = null!;
        var go = child.GameObject;
        if (!go.ActiveSelf || go.IsDestroyed) return false;
        var r = go.GetComponent<UIRect>();
        if (r == null) return false;
        var element = go.GetComponent<UILayoutElement>();
        if (element != null && element.Enabled && element.IgnoreLayout) return false;
        rect = r;
        return true;
    }

    /// <summary>Preferred size of a child along an axis: its layout element's, else <paramref name="fallback"/>.</summary>
    protected static float Preferred(UIRect child, int axis, float fallback)
    {
        var element = child.GameObject.GetComponent<UILayoutElement>();
        if (element != null && element.Enabled)
        {
            float p = axis == 0 ? element.PreferredWidth : element.PreferredHeight;
            if (p >= 0f) return p;
        }
        return fallback;
    }

    /// <summary>Puts a child at (x, y) from the group's top-left corner (y down) with the given size.</summary>
    protected static void Place(UIRect child, float x, float y, float width, float height)
    {
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        child.SizeDelta = new Vector2(width, height);
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * width, -(y + (1f - child.Pivot.Y) * height));
    }

    /// <summary>Sets the group's own size along an axis (used when fitting its content).</summary>
    protected static Vector2 Resize(UIRect rect, int axis, float size)
    {
        var laidOut = rect.LaidOutSize;
        var span = laidOut - rect.SizeDelta;
        var delta = rect.SizeDelta;
        if (axis == 0) delta.X = size - span.X;
        else delta.Y = size - span.Y;
        rect.SizeDelta = delta;
        return axis == 0 ? new Vector2(size, laidOut.Y) : new Vector2(laidOut.X, size);
    }

    protected static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}

/// <summary>Places children in one row or column with spacing; see the horizontal and vertical groups.</summary>
public abstract class UILinearLayout : UILayoutGroup
{
    public float Spacing;
    public bool ControlChildWidth;
    public bool ControlChildHeight;
    /// <summary>Share the free space out among the children (as size when controlled, else as room around them).</summary>
    public bool ForceExpandWidth = true;
    public bool ForceExpandHeight = true;

    private (float, bool, bool, bool, bool) _seenLinear;

    private protected override bool OwnSettingsChanged()
    {
        var now = (Spacing, ControlChildWidth, ControlChildHeight, ForceExpandWidth, ForceExpandHeight);
        if (now == _seenLinear) return false;
        _seenLinear = now;
        return true;
    }

    protected abstract int MainAxis { get; }

    public override void DriveLayout(UIRect rect)
    {
        int main = MainAxis, cross = 1 - main;
        bool controlMain = main == 0 ? ControlChildWidth : ControlChildHeight;
        bool controlCross = main == 0 ? ControlChildHeight : ControlChildWidth;
        bool expandMain = main == 0 ? ForceExpandWidth : ForceExpandHeight;
        bool expandCross = main == 0 ? ForceExpandHeight : ForceExpandWidth;
        float padMainStart = main == 0 ? PaddingLeft : PaddingTop;
        float padMain = PaddingLeft + PaddingRight, padCross = PaddingTop + PaddingBottom;
        if (main == 1) (padMain, padCross) = (padCross, padMain);
        float padCrossStart = main == 0 ? PaddingTop : PaddingLeft;
        float alignMain = main == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();
        float alignCross = main == 0 ? ChildAlignment.FromTop() : ChildAlignment.Horizontal();

        var t = rect.Transform;
        int count = 0;
        float sum = 0f;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!IsLaidOut(t.GetChild(i), out var child)) continue;
            count++;
            sum += MainPreferred(child, main, controlMain && expandMain);
        }
        if (count == 0) return;

        float spacing = Spacing * (count - 1);
        var size = rect.LaidOutSize;
        if (FitToContent) size = Resize(rect, main, sum + spacing + padMain);
        float innerMain = Get(size, main) - padMain;
        float innerCross = Get(size, cross) - padCross;

        float share = expandMain ? Math.Max(0f, innerMain - sum - spacing) / count : 0f;
        float used = sum + spacing + share * count;
        float cursor = padMainStart + (innerMain - used) * alignMain;

        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!IsLaidOut(t.GetChild(i), out var child)) continue;
            float preferred = MainPreferred(child, main, controlMain && expandMain);
            float slot = preferred + share;
            float length = controlMain ? slot : preferred;
            float along = cursor + (slot - length) * alignMain;

            float current = Get(child.Size, cross);
            float thickness = !controlCross ? current : expandCross ? innerCross : Preferred(child, cross, current);
            float across = padCrossStart + (innerCross - thickness) * alignCross;

            if (main == 0) Place(child, along, across, length, thickness);
            else Place(child, across, along, thickness, length);
            cursor += slot + Spacing;
        }
    }

    private static float MainPreferred(UIRect child, int axis, bool sizedByShare) =>
        Preferred(child, axis, sizedByShare ? 0f : Get(child.Size, axis));
}

/// <summary>Places children left to right.</summary>
public sealed class UIHorizontalLayout : UILinearLayout
{
    protected override int MainAxis => 0;
}

/// <summary>Places children top to bottom.</summary>
public sealed class UIVerticalLayout : UILinearLayout
{
    protected override int MainAxis => 1;
}

public enum UIGridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible = 0,
    FixedColumnCount = 1,
    FixedRowCount = 2,
}

/// <summary>Places children in cells of one size, row by row from the top-left.</summary>
public sealed class UIGridLayout : UILayoutGroup
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public UIGridConstraint Constraint = UIGridConstraint.Flexible;
    public int ConstraintCount = 2;

    private (Vector2, Vector2, UIGridConstraint, int) _seenGrid;

    private protected override bool OwnSettingsChanged()
    {
        var now = (CellSize, Spacing, Constraint, ConstraintCount);
        if (now == _seenGrid) return false;
        _seenGrid = now;
        return true;
    }

    public override void DriveLayout(UIRect rect)
    {
        var t = rect.Transform;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (IsLaidOut(t.GetChild(i), out _)) count++;
        if (count == 0) return;

        var size = rect.LaidOutSize;
        float innerWidth = size.X - PaddingLeft - PaddingRight;
        int columns, rows;
        switch (Constraint)
        {
            case UIGridConstraint.FixedColumnCount:
                columns = Math.Max(1, ConstraintCount);
                rows = (count + columns - 1) / columns;
                break;
            case UIGridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                columns = (count + rows - 1) / rows;
                break;
            default:
                columns = CellSize.X + Spacing.X > 0f ? Math.Max(1, (int)((innerWidth + Spacing.X) / (CellSize.X + Spacing.X) + 1e-4f)) : 1;
                rows = (count + columns - 1) / columns;
                break;
        }
        int usedColumns = Math.Min(columns, count);
        float width = usedColumns * CellSize.X + (usedColumns - 1) * Spacing.X;
        float height = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        if (FitToContent)
        {
            size = Constraint == UIGridConstraint.FixedRowCount
                ? Resize(rect, 0, width + PaddingLeft + PaddingRight)
                : Resize(rect, 1, height + PaddingTop + PaddingBottom);
            innerWidth = size.X - PaddingLeft - PaddingRight;
        }
        float innerHeight = size.Y - PaddingTop - PaddingBottom;
        float startX = PaddingLeft + (innerWidth - width) * ChildAlignment.Horizontal();
        float startY = PaddingTop + (innerHeight - height) * ChildAlignment.FromTop();

        int index = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!IsLaidOut(t.GetChild(i), out var child)) continue;
            int column = index % columns, row = index / columns;
            Place(child, startX + column * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            index++;
        }
    }
}
