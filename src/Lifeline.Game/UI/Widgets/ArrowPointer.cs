using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;
using Lifeline.Game.Util;

namespace Lifeline.Game.UI;

/// <summary>
/// An arrow at the edge of the screen pointing at an object outside the view (a person far below). By default it
/// works once: it appears for a target that starts outside the view and goes for good once the target comes into
/// view. With <see cref="followTarget"/> it keeps watching: it shows whenever the target is out of view (a person
/// flung off screen) and follows it along the edge.
/// </summary>
public sealed class ArrowPointer : Component
{
    public Transform? target;
    public UIRect? arrow;

    /// <summary>
    /// Pixels kept clear at the top and bottom, and at the sides, in the canvas's reference pixels (a phone's
    /// screen), so the arrow keeps its place in a window of any size.
    /// </summary>
    public float topDownBorderMargin = 400f;
    public float sideBorderMargin = 200f;

    public Canvas? canvas;

    /// <summary>A label beside the arrow (the target's rank in merge levels); set by whoever places it.</summary>
    public UIText? RankText;

    /// <summary>Keep pointing for as long as the level runs, not just once at the start.</summary>
    public bool followTarget;

    public Vector3 targetScreenPos, cappedTargetScreenPos;
    public bool onetime = true;
    public bool disabled;

    /// <summary>The arrow is on screen now.</summary>
    public bool IsShowing => arrow != null && arrow.GameObject.ActiveSelf && (canvas == null || canvas.Enabled);

    // Reference pixels to screen pixels.
    private float PixelScale => canvas != null ? canvas.CurrentScale : 1f;

    protected override void OnCreate()
    {
        if (AppPlatform.IsIOS)
        {
            int extra = (int)(Screen.Height * 0.024f);
            topDownBorderMargin += extra + (int)(Screen.Height * 0.013f);
        }
        if (canvas != null) canvas.Enabled = false;
        if (arrow != null) arrow.GameObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (disabled) return;
        var level = LevelManager.Instance;
        var camera = level != null ? level.Camera_ : null;
        float scale = PixelScale;
        if (level == null || target == null || camera == null
            || !MyUtility.IsObjectOffscreen(camera, target.Position, (topDownBorderMargin - 100f) * scale, (sideBorderMargin - 100f) * scale))
        {
            if (followTarget) ShowArrow(false);
            else Hide();
            return;
        }
        if (!onetime && !followTarget) return;
        onetime = false;
        ShowArrow(true);
        if (arrow == null) return;
        PointAt(camera, topDownBorderMargin * scale, sideBorderMargin * scale);
    }

    private void PointAt(Camera camera, float topDown, float side)
    {
        targetScreenPos = camera.WorldToScreenPoint(target!.Position);
        cappedTargetScreenPos = targetScreenPos;
        if (MyUtility.IsObjectOffscreen(camera, target.Position, topDown, side))
        {
            float angle = 0f;
            float x = targetScreenPos.X, y = targetScreenPos.Y;
            if (x < side) { x = side; angle = 0f; }
            else if (x > Screen.Width - side) { x = Screen.Width - side; angle = 180f; }
            // A vertical clamp decides the direction over a horizontal one.
            if (y < topDown) { y = topDown; angle = 90f; }
            else if (y > Screen.Height - topDown) { y = Screen.Height - topDown; angle = -90f; }
            cappedTargetScreenPos = new Vector3(x, y, 0f);
            arrow!.Transform.EulerAngles = new Vector3(0f, 0f, angle);
        }
        arrow!.Transform.Position = new Vector3(cappedTargetScreenPos.X, cappedTargetScreenPos.Y, arrow.Transform.Position.Z);
        var local = arrow.Transform.LocalPosition;
        arrow.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
        // The rank beside the arrow reads upright whichever way the arrow points.
        if (RankText != null && RankText.Transform.Rotation != Quaternion.Identity) RankText.Transform.Rotation = Quaternion.Identity;
    }

    private void ShowArrow(bool show)
    {
        if (canvas != null && canvas.Enabled != show) canvas.Enabled = show;
        if (arrow != null && arrow.GameObject.ActiveSelf != show) arrow.GameObject.SetActive(show);
    }

    /// <summary>Hides the arrow and stops watching (its person is dead or gone).</summary>
    public void HideForGood() => Hide();

    private void Hide()
    {
        if (arrow != null && arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(false);
        if (canvas != null) canvas.Enabled = false;
        disabled = true;
    }
}
