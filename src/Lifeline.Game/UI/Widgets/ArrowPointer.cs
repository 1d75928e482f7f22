using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;
using Lifeline.Game.Util;

namespace Lifeline.Game.UI;

/// <summary>
/// An arrow at the edge of the screen pointing at an object that starts outside the view (a person far below).
/// It works once: it appears for a target outside the view and goes for good once the target comes into view.
/// </summary>
public sealed class ArrowPointer : Component
{
    public Transform? target;
    public UIRect? arrow;

    /// <summary>Screen pixels kept clear at the top and bottom, and at the sides.</summary>
    public float topDownBorderMargin = 400f;
    public float sideBorderMargin = 200f;

    public Canvas? canvas;

    /// <summary>A label beside the arrow (the target's rank in merge levels); set by whoever places it.</summary>
    public UIText? RankText;

    public Vector3 targetScreenPos, cappedTargetScreenPos;
    public bool onetime = true;
    public bool disabled;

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
        if (level == null || target == null || camera == null
            || !MyUtility.IsObjectOffscreen(camera, target.Position, topDownBorderMargin - 100f, sideBorderMargin - 100f))
        {
            Hide();
            return;
        }
        if (!onetime) return;
        onetime = false;
        if (canvas != null) canvas.Enabled = true;
        if (arrow == null) return;
        arrow.GameObject.SetActive(true);
        targetScreenPos = camera.WorldToScreenPoint(target.Position);
        cappedTargetScreenPos = targetScreenPos;
        if (MyUtility.IsObjectOffscreen(camera, target.Position, topDownBorderMargin, sideBorderMargin))
        {
            float angle = 0f;
            float x = targetScreenPos.X, y = targetScreenPos.Y;
            if (x < sideBorderMargin) { x = sideBorderMargin; angle = 0f; }
            else if (x > Screen.Width - sideBorderMargin) { x = Screen.Width - sideBorderMargin; angle = 180f; }
            // A vertical clamp decides the direction over a horizontal one.
            if (y < topDownBorderMargin) { y = topDownBorderMargin; angle = 90f; }
            else if (y > Screen.Height - topDownBorderMargin) { y = Screen.Height - topDownBorderMargin; angle = -90f; }
            cappedTargetScreenPos = new Vector3(x, y, 0f);
            arrow.Transform.EulerAngles = new Vector3(0f, 0f, angle);
        }
        arrow.Transform.Position = new Vector3(cappedTargetScreenPos.X, cappedTargetScreenPos.Y, arrow.Transform.Position.Z);
        var local = arrow.Transform.LocalPosition;
        arrow.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
    }

    private void Hide()
    {
        if (arrow != null && arrow.GameObject.ActiveSelf) arrow.GameObject.SetActive(false);
        if (canvas != null) canvas.Enabled = false;
        disabled = true;
    }
}
