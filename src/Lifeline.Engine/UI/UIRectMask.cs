namespace Lifeline.Engine.UI;

/// <summary>
/// Clips everything below this object to its rectangle: nothing outside is drawn or hit by the pointer. The
/// viewport of a scroll view carries one. The clip is the rectangle's screen box (turned masks clip to their box).
/// </summary>
public sealed class UIRectMask : Component
{
    protected internal override void OnCreate() => UIRect.Of(GameObject);
}
