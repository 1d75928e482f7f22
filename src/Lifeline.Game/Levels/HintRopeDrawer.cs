using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;
using Lifeline.Game.Util;

namespace Lifeline.Game.Levels;

/// <summary>
/// Draws one hint rope the way a player does: a press on the start anchor's place on screen, a drag over several
/// frames that follows the end anchor as it drifts, and a release on the end anchor. Before touching anything it
/// makes sure a finger could do it (both anchors on screen, free and not under the UI, nothing impassable between
/// them); afterwards it makes sure the rope really joins the two anchors of the hint.
/// </summary>
public sealed class HintRopeDrawer
{
    /// <summary>Frames the finger takes to travel from the start anchor to the end anchor.</summary>
    public const int DragFrames = 8;

    private readonly HeadlessHost _host;

    public HintRopeDrawer(HeadlessHost host) => _host = host;

    /// <summary>Draws the rope; returns why it could not be drawn, or null when it was.</summary>
    public string? Draw(LevelManager level, RopeManager ropes, Connectable start, Connectable end, string name)
    {
        var camera = level.Camera_ != null ? level.Camera_ : Camera.Main;
        if (camera == null) return "the level has no camera to aim the pointer through";

        string? unreachable = Unreachable(camera, start, "start") ?? Unreachable(camera, end, "end");
        if (unreachable != null) return $"{name}: {unreachable}";
        if (!ropes.IsPathClear(ropes.ImpassableLayers, start, end))
            return $"{name}: the path from {ObjectNames.PathOf(start)} to {ObjectNames.PathOf(end)} is blocked by {Blockers(ropes, start, end)}";

        var from = ScreenOf(camera, start);
        _host.PointerPress(from);
        _host.Step();
        if (ropes.startConnectable != start)
        {
            string picked = ropes.startConnectable == null ? "no anchor" : ObjectNames.PathOf(ropes.startConnectable);
            _host.PointerRelease(new Vector2(-1, -1));
            _host.Step();
            return $"{name}: pressing on {ObjectNames.PathOf(start)} picks {picked} instead";
        }

        for (int i = 1; i <= DragFrames; i++)
        {
            // The end anchor is followed as it moves, so the finger lands where the anchor is, not where it was.
            _host.PointerMove(Vector2.Lerp(from, ScreenOf(camera, end), i / (float)DragFrames));
            _host.Step();
        }
        _host.PointerRelease(ScreenOf(camera, end));
        _host.Step();

        var rope = start.connectedRope;
        if (rope == null || rope.IsDestroyPending) return $"{name}: releasing on {ObjectNames.PathOf(end)} made no rope";
        var other = rope.startCon == start ? rope.endCon : rope.startCon;
        if (other != end) return $"{name}: releasing on {ObjectNames.PathOf(end)} tied the rope to {ObjectNames.PathOf(other)} instead";
        return null;
    }

    /// <summary>Why a finger cannot reach the anchor now, or null when it can.</summary>
    internal static string? Unreachable(Camera camera, Connectable anchor, string which)
    {
        string path = ObjectNames.PathOf(anchor);
        if (!anchor.GameObject.ActiveInHierarchy) return $"the {which} anchor {path} is hidden (its object is inactive)";
        if (anchor.UsedUp) return $"the {which} anchor {path} already holds a rope";
        if (!RopeManager.CanStillHoldRope(anchor)) return $"the {which} anchor {path} can no longer hold a rope (no body, or its person is dead)";
        var screen = ScreenOf(camera, anchor);
        if (screen.X < 0 || screen.Y < 0 || screen.X >= Screen.Width || screen.Y >= Screen.Height)
        {
            var p = anchor.Position2D;
            return $"the {which} anchor {path} is off screen at ({p.X:0.##}, {p.Y:0.##}) when the player's phase begins";
        }
        if (MyUtility.UiHitTest?.Invoke(screen) == true) return $"the {which} anchor {path} is covered by the UI";
        return null;
    }

    private static string Blockers(RopeManager ropes, Connectable start, Connectable end)
    {
        var blocks = ropes.GetPathBlocks(ropes.ImpassableLayers, start.Transform.Position, end.Transform.Position, start);
        var endBody = end.OwenerRigid != null ? end.OwenerRigid.Transform : null;
        var names = new List<string>();
        foreach (var block in blocks)
        {
            if (block == endBody) break;
            string blockName = ObjectNames.PathOf(block);
            if (!names.Contains(blockName)) names.Add(blockName);
        }
        return names.Count == 0 ? "something impassable" : string.Join(", ", names);
    }

    public static Vector2 ScreenOf(Camera camera, Connectable anchor)
    {
        var s = camera.WorldToScreenPoint(new Vector3(anchor.Position2D, 0f));
        return new Vector2(s.X, s.Y);
    }
}
