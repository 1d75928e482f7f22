using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Util;

namespace Lifeline.Game.Hazards;

/// <summary>A line drawn along a chain of spring joints, from the first joint's fixed end to the last piece.</summary>
public sealed class Ribbon : Component
{
    public LineRenderer? linerenderer_;
    public SpringJoint[] joints = Array.Empty<SpringJoint>();

    protected override void OnStart()
    {
        if (linerenderer_ != null) linerenderer_.PositionCount = joints.Length;
    }

    protected override void OnUpdate()
    {
        if (linerenderer_ == null || joints.Length == 0) return;
        var first = joints[0];
        if (first != null) linerenderer_.SetPosition(0, new Vector3(first.WorldConnectedAnchor, 0f));
        for (int i = 1; i < joints.Length && i < linerenderer_.PositionCount; i++)
            if (joints[i] != null) linerenderer_.SetPosition(i, joints[i].Transform.Position);
    }

    /// <summary>An unparsable colour text leaves the line's colour as it was.</summary>
    public void SetStartColor(string colorCodeWithAlpha)
    {
        if (linerenderer_ != null && HtmlColor.TryParse(colorCodeWithAlpha, out var c)) linerenderer_.StartColor = c;
    }

    public void SetEndColor(string colorCodeWithAlpha)
    {
        if (linerenderer_ != null && HtmlColor.TryParse(colorCodeWithAlpha, out var c)) linerenderer_.EndColor = c;
    }
}
