/*
 * Reads the objects of one canvas layer and walks them recursively, either to fill a draw list or
 * to find the graphics under a point. Both walks start at the layer's transform, call UINode.Read
 * on each object and skip the whole subtree when it comes back hidden, so drawing and hit testing
 * agree on what belongs to the layer. State such as alpha, clip, press scale and blocking is
 * passed down by value, so a branch cannot affect its siblings. Rectangles come from LaidOutRect,
 * so the layout pass has to run first. Drawing goes parent first and children in order; hit
 * testing goes in exactly the reverse order.
 */
using System.Numerics;

namespace Lifeline.Engine.UI;

/// <summary>What one object of a canvas contributes to the walks: its rectangle and the components that matter.</summary>
internal ref struct UINode
{
    public UIRect? Area;
    public bool Hidden;
    public bool HasGroup;
    public float GroupAlpha;
    public bool GroupBlocks;
    public bool GroupIgnoresParents;
    public bool Masks;
    public float FeelScale;

    /// <summary>Reads an object; <paramref name="layer"/> is the canvas being walked (nested layers are skipped).</summary>
    public static UINode Read(GameObject go, Canvas layer)
    {
        // Groups and selectables are multiplied or and-ed into these fields, so they must start
        // neutral; a zeroed struct would make every group transparent and non-blocking.
        var node = new UINode { GroupAlpha = 1f, GroupBlocks = true, FeelScale = 1f };
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            node.Hidden = true;
            return node;
        }
        for (int i = 0; i < go.ComponentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case UIRect r:
                    node.Area = r;
                    break;
                case Canvas c when !ReferenceEquals(c, layer):
                    // A nested canvas that is off hides its part; one with its own sorting is a layer of its own.
                    if (!c.Enabled || c.OverrideSorting) node.Hidden = true;
                    break;
                case CanvasGroup g when g.Enabled:
                    node.HasGroup = true;
                    node.GroupAlpha *= Math.Clamp(g.Alpha, 0f, 1f);
                    node.GroupBlocks &= g.BlocksRaycasts;
                    node.GroupIgnoresParents |= g.IgnoreParentGroups;
                    break;
                case UIRectMask m when m.Enabled:
                    node.Masks = true;
                    break;
                case UISelectable s when s.Enabled:
                    node.FeelScale *= s.FeelScale;
                    break;
            }
        }
        // Clipping needs a rectangle, so a mask on an object without a UIRect has no effect.
        if (node.Area == null) node.Masks = false;
        return node;
    }

    public static Matrix3x2 WorldMatrix(Transform t) => UIRect.ToMatrix3x2(t.LocalToWorld);

    /// <summary>
    /// All four corners are transformed because rotation can make any of them the extreme: a 2 by 2
    /// square turned 45 degrees gives a box about 2.83 wide.
    /// </summary>
    public static Rect ScreenBox(Rect local, in Matrix3x2 m)
    {
        var a = Vector2.Transform(local.Min, m);
        var b = Vector2.Transform(local.Max, m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}

/// <summary>Walks a canvas in drawing order and fills the draw list.</summary>
internal static class UIDrawListBuilder
{
    /// <summary>
    /// A static initializer would run for one thread only, so each thread creates its mesh on first
    /// use.
    /// </summary>
    [ThreadStatic] private static UIMesh? _scratch;

    public static void AddCanvas(UIDrawList list, Canvas layer)
    {
        float alpha = 1f;
        // The walk never visits objects above a nested layer, so their group alpha is fetched
        // here.
        if (!layer.IsRootCanvas && layer.Transform.Parent is { } parent) alpha = CanvasGroup.Combined(parent).Alpha;
        Walk(list, layer.Transform, layer, alpha, false, default, Matrix3x2.Identity);
    }

    private static void Walk(UIDrawList list, Transform t, Canvas layer, float alpha, bool clipped, Rect clip, Matrix3x2 feel)
    {
        var go = t.GameObject;
        var node = UINode.Read(go, layer);
        if (node.Hidden) return;
        // With 0.5 inherited and a group alpha of 0.5 the result is 0.25, or 0.5 when the group
        // ignores its parents.
        if (node.HasGroup) alpha = node.GroupIgnoresParents ? node.GroupAlpha : alpha * node.GroupAlpha;

        var m = UINode.WorldMatrix(t) * feel;
        var rect = node.Area;
        if (rect != null)
        {
            var local = rect.LaidOutRect;
            if (node.FeelScale != 1f)
            {
                // Press feedback: a scale about the element's centre, for it and everything on it.
                var squeeze = Matrix3x2.CreateScale(node.FeelScale, Vector2.Transform(local.Center, m));
                // The scale is applied after the world matrix and is also kept in feel, so
                // descendants shrink about this same centre: at 0.9 around x = 100, a point at x =
                // 200 moves to 190.
                feel *= squeeze;
                m *= squeeze;
            }
            // Zero alpha skips only this object's graphics, since a group further down may ignore
            // its parents and be visible again.
            if (alpha > 0f) AddGraphics(list, go, local, m, alpha, clipped, clip);
            if (node.Masks)
            {
                var box = UINode.ScreenBox(local, m);
                // Narrowed after the object's own graphics were added, so a mask clips its
                // descendants but not itself.
                clip = clipped ? clip.Intersect(box) : box;
                clipped = true;
            }
        }

        for (int i = 0; i < t.ChildCount; i++) Walk(list, t.GetChild(i), layer, alpha, clipped, clip, feel);
    }

    private static void AddGraphics(UIDrawList list, GameObject go, Rect local, in Matrix3x2 m, float alpha, bool clipped, Rect clip)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.GetComponentAt(i) is not UIGraphic g || !g.Enabled || g.IsDestroyed) continue;
            if (g is UIText text)
            {
                var tint = g.TransitionTint;
                tint = tint.WithAlpha(tint.A * g.ToggleAlpha * alpha);
                if (tint.A > 0f && !string.IsNullOrEmpty(text.Text)) list.AddText(text, local, m, tint, clipped, clip);
                continue;
            }
            var color = g.DrawnColor;
            color = color.WithAlpha(color.A * alpha);
            if (color.A <= 0f) continue;
            var mesh = _scratch ??= new UIMesh();
            mesh.Clear();
            // A graphic that throws is logged and left out, so its half-filled mesh is not added
            // and the rest still draw.
            try { g.PopulateMesh(mesh, local, color); }
            catch (Exception e) { Log.Exception(e, $"{g.GetType().Name} mesh on {go.Name}"); continue; }
            list.AddMesh((g as UIImage)?.Sprite, mesh, m, clipped, clip);
        }
    }
}

/// <summary>Finds the elements under a screen point, front to back (children over parents, later over earlier).</summary>
internal static class UIRaycaster
{
    public static UIGraphic? Topmost(Canvas layer, Vector2 point) => Walk(layer.Transform, layer, point, StartBlocks(layer), null);

    public static void All(Canvas layer, Vector2 point, List<UIGraphic> results) => Walk(layer.Transform, layer, point, StartBlocks(layer), results);

    private static bool StartBlocks(Canvas layer) =>
        layer.IsRootCanvas || layer.Transform.Parent is not { } parent || CanvasGroup.Combined(parent).BlocksRaycasts;

    /// <summary>
    /// Returns the first hit when the list is null; otherwise it appends every hit and returns
    /// null, so the walk runs to the end.
    /// </summary>
    private static UIGraphic? Walk(Transform t, Canvas layer, Vector2 point, bool blocks, List<UIGraphic>? all)
    {
        var go = t.GameObject;
        var node = UINode.Read(go, layer);
        if (node.Hidden) return null;
        if (node.HasGroup) blocks = node.GroupIgnoresParents ? node.GroupBlocks : blocks && node.GroupBlocks;

        bool inside = false;
        if (node.Area != null)
        {
            // The point is taken into local space, which tests a rotated rectangle exactly rather
            // than by its screen box.
            Matrix3x2.Invert(UINode.WorldMatrix(t), out var toLocal);
            inside = node.Area.LaidOutRect.Contains(Vector2.Transform(point, toLocal));
            if (node.Masks && !inside) return null;
        }

        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = Walk(t.GetChild(i), layer, point, blocks, all);
            if (hit != null && all == null) return hit;
        }

        // Checked only after the children, which may extend beyond this rectangle or have a group
        // that restores blocking.
        if (!inside || !blocks) return null;
        for (int i = go.ComponentCount - 1; i >= 0; i--)
        {
            if (go.GetComponentAt(i) is not UIGraphic g || !g.Enabled || !g.RaycastTarget || g.IsDestroyed) continue;
            if (all == null) return g;
            all.Add(g);
        }
        return null;
    }
}
