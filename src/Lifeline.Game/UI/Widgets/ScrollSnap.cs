using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.UI;

namespace Lifeline.Game.UI;

/// <summary>Brings an element of a scrolling list into view.</summary>
public static class ScrollSnap
{
    /// <summary>
    /// Moves the list's content so that <paramref name="target"/> sits where the content's own anchor point is
    /// (the middle of the list for the game's lists), along the axes the list scrolls, kept within the list's
    /// ends: the first rows stay at the top rather than springing back into place in front of the player.
    /// </summary>
    public static void SnapTo(UIScrollView scroll, Transform target)
    {
        var content = scroll.Content;
        if (content == null || target == null) return;
        Canvas.ForceUpdateCanvases();
        var space = scroll.Transform;
        var c = space.InverseTransformPoint(content.Transform.Position);
        var t = space.InverseTransformPoint(target.Position);
        var position = content.AnchoredPosition;
        if (scroll.Horizontal) position.X = c.X - t.X;
        if (scroll.Vertical) position.Y = c.Y - t.Y;
        content.AnchoredPosition = position;
        if (scroll.Horizontal) scroll.SetHorizontalNormalizedPosition(Math.Clamp(scroll.HorizontalNormalizedPosition, 0f, 1f));
        if (scroll.Vertical) scroll.SetVerticalNormalizedPosition(Math.Clamp(scroll.VerticalNormalizedPosition, 0f, 1f));
        scroll.StopMovement();
    }
}
