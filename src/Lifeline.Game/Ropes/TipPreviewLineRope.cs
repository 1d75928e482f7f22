using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Ropes;

/// <summary>A hint line: shows a rope a tip suggests, between its two anchors, during the player's phase of its turn.</summary>
public sealed class TipPreviewLineRope : Component
{
    public TipRopeInfo? ti;
    public LineRenderer? lineRenderer;

    /// <summary>The line's opacity, animated by the hint line's own animation.</summary>
    public float AlphaForAnimation = 1f;

    public TurnsInfo? thiscurrentturn;

    public void Init(TipRopeInfo ti_, TurnsInfo currentturn_)
    {
        ti = ti_;
        thiscurrentturn = currentturn_;
    }

    protected override void OnUpdate()
    {
        var level = LevelManager.Instance;
        if (ti == null || level == null || lineRenderer == null) return;
        if (level.LevelState == LevelStates.PlayingNormalTime || level.CurrentTurn != thiscurrentturn)
        {
            lineRenderer.PositionCount = 0;
            return;
        }
        var start = ti.StartCon;
        var end = ti.EndCon;
        if (start == null || end == null) return;
        lineRenderer.PositionCount = 2;
        var a = start.Transform.Position;
        var b = end.Transform.Position;
        lineRenderer.SetPosition(0, new Vector3(a.X, a.Y, 0f));
        lineRenderer.SetPosition(1, new Vector3(b.X, b.Y, 0f));
        var colour = lineRenderer.StartColor.WithAlpha(AlphaForAnimation);
        lineRenderer.StartColor = colour;
        lineRenderer.EndColor = colour;
    }
}
