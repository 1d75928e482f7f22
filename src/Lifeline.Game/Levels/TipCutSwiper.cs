using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels;

/// <summary>
/// Makes a level's solution cuts with the pointer, as a player's swipe: a press beside the rope, a short stroke
/// across it over a few frames, a release on the other side.
/// </summary>
public sealed class TipCutSwiper
{
    /// <summary>Half the stroke, in world units, on each side of the rope.</summary>
    public const float HalfStroke = 0.7f;

    public const int StrokeFrames = 4;

    private readonly HeadlessHost _host;

    public TipCutSwiper(HeadlessHost host) => _host = host;

    /// <summary>Swipes across the rope at the cut's anchor; returns why it could not be cut, or null when it was.</summary>
    public string? Cut(LevelManager level, TipCut cut, string name)
    {
        var camera = level.Camera_ != null ? level.Camera_ : Camera.Main;
        if (camera == null) return "the level has no camera to aim the pointer through";
        if (cut.RopeAt == null) return $"{name} names no anchor (RopeAt)";
        var rope = cut.RopeAt.connectedRope;
        if (rope == null || rope.IsDestroyPending || rope.ropePieces.Count == 0)
            return $"{name}: no rope is tied at {ObjectNames.PathOf(cut.RopeAt)} to cut";

        var pieces = rope.ropePieces;
        int index = Math.Clamp((int)MathF.Round(cut.Along * (pieces.Count - 1)), 0, pieces.Count - 1);
        var at = pieces[index].Transform.Position;
        var before = pieces[Math.Max(0, index - 1)].Transform.Position;
        var after = pieces[Math.Min(pieces.Count - 1, index + 1)].Transform.Position;
        var along = new Vector2(after.X - before.X, after.Y - before.Y);
        var across = along.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(-along.Y, along.X)) : Vector2.UnitX;
        var center = new Vector2(at.X, at.Y);
        var from = ScreenOf(camera, center - across * HalfStroke);
        var to = ScreenOf(camera, center + across * HalfStroke);
        int piecesBefore = pieces.Count;

        _host.PointerPress(from);
        _host.Step();
        for (int i = 1; i <= StrokeFrames; i++)
        {
            _host.PointerMove(Vector2.Lerp(from, to, i / (float)StrokeFrames));
            _host.Step();
        }
        _host.PointerRelease(to);
        _host.Step();

        bool cutDone = rope.IsDestroyPending || rope.IsDestroyed || rope.ropePieces.Count < piecesBefore;
        return cutDone ? null : $"{name}: the swipe across the rope at {ObjectNames.PathOf(cut.RopeAt)} cut nothing";
    }

    private static Vector2 ScreenOf(Camera camera, Vector2 world)
    {
        var s = camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }
}
