using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Physics;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Util;

namespace Lifeline.Game.Ropes;

/// <summary>
/// Cuts ropes with a swipe: follows the pointer from frame to frame and cuts every rope whose pieces the path
/// between the two positions crosses, once per rope per frame. Works only while the level allows cutting, plays
/// at normal speed and the player is not drawing a rope.
/// </summary>
public sealed class CutManager : Component
{
    /// <summary>Stands for "no previous position" (pointer up or over the UI).</summary>
    public static readonly Vector2 NoTouch = new(-1000f, -1000f);

    private const float SamePointSquared = 1e-10f;

    public static CutManager? Instance { get; private set; }

    [NotCopied] public Vector2 lastTouchPos = NoTouch;
    [NotCopied] public Vector2 currentTouchPos;

    private readonly List<RaycastHit> _hits = new();
    private readonly List<Rope> _cutThisFrame = new();

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnLateUpdate()
    {
        var level = LevelManager.Instance;
        if (level == null || !level.CanCut || level.LevelState != LevelStates.PlayingNormalTime) return;
        if (level.CurrentRopeManager is RopeManager drawing && drawing.IsDrawing) return;

        if (!Input.PointerHeld || MyUtility.IsPointerOverUIObject())
        {
            lastTouchPos = NoTouch;
            return;
        }
        currentTouchPos = MyUtility.GetInputMousePosWorldPos();
        if (Vector2.DistanceSquared(currentTouchPos, lastTouchPos) >= SamePointSquared
            && Vector2.DistanceSquared(lastTouchPos, NoTouch) >= SamePointSquared)
            CutAlong(lastTouchPos, currentTouchPos);
        lastTouchPos = currentTouchPos;
    }

    private void CutAlong(Vector2 from, Vector2 to)
    {
        int ropeLayers = GameManager.Instance != null ? GameManager.Instance.RopeLayer : 0;
        if (ropeLayers == 0) return;
        Physics.QueriesHitTriggers = true;
        var delta = to - from;
        Physics.RaycastAll(from, delta, _hits, delta.Length(), ropeLayers, queryTriggers: true);
        _cutThisFrame.Clear();
        foreach (var hit in _hits)
        {
            var piece = hit.GameObject != null ? hit.GameObject.GetComponent<RopePiece>() : null;
            if (piece == null) continue;
            var rope = piece.ParentRope;
            if (rope == null || _cutThisFrame.Contains(rope)) continue;
            _cutThisFrame.Add(rope);
            rope.Cut(new List<RopePiece> { piece });
        }
        _hits.Clear();
        _cutThisFrame.Clear();
    }
}
