/*
 * Draws the drag preview once per frame, in the late update, for as long as a start anchor is set.
 * ShowPre starts a drag by storing that anchor, and releasing the pointer ends it by clearing the
 * anchor and undoing the visuals. In between, each frame restores the blocks reddened before,
 * marks the first block again, colours the segments, then asks the rope manager for the end anchor
 * and dots a line to it. Path tests go through RopePath.Blocks, which leaves out the start
 * anchor's own body.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Skinning;
using Lifeline.Game.Util;

namespace Lifeline.Game.Ropes;

/// <summary>
/// Shows where a dragged rope would go: a segmented line from the start anchor to the finger, faint white where
/// the way is free and red from the first blocked segment on; the first blocking object that can show it turns
/// red; and a dotted line in the current rope skin to the anchor a release would tie to.
/// </summary>
public sealed class RopePreviewManager : Component, IRopePreviewLink
{
    /// <summary>Spacing of the dots towards the end anchor (world units).</summary>
    public const float DotSpacing = 0.3f;

    public static readonly Color FreeColor = new(1f, 1f, 1f, 0.25f);
    public static readonly Color BlockedColor = new(0.68f, 0.09f, 0.09f, 1f);

    public static RopePreviewManager? Instance { get; private set; }

    public LineRenderer? toConLine;
    public Transform? toMouseLineParent;
    public LineRenderer[] toMouseLines = Array.Empty<LineRenderer>();

    [NotCopied] public Connectable? startCon;
    [NotCopied] public Connectable? endCon;
    /// <summary>
    /// Blocks to set back to normal before the next marking; an entry lost from here while red
    /// would stay red.
    /// </summary>
    [NotCopied] public List<BlockRopeVisualM> RededBlocks = new();

    // Scratch values of the dotted line.
    private float dis, piececount;
    private int t;
    private Vector2 p;

    /// <summary>
    /// Scratch list shared by MarkFirstBlock and SegmentBlocked; each empties it before returning,
    /// so neither may call the other while looping over it.
    /// </summary>
    private readonly List<Transform> _blocks = new();

    protected override void OnCreate()
    {
        Instance = this;
        GameLinks.RopePreview = this;
    }

    protected override void OnDestroyed()
    {
        // Both registrations are cleared only if they still point here, so a newer instance that
        // has taken over keeps its own.
        if (Instance == this) Instance = null;
        if (ReferenceEquals(GameLinks.RopePreview, this)) GameLinks.RopePreview = null;
    }

    public bool IsShowingPreview() => startCon != null;

    public void ShowPre(Connectable startCon_) => startCon = startCon_;

    public void ClearRededList() => RededBlocks = new List<BlockRopeVisualM>();

    protected override void OnLateUpdate()
    {
        // With no level running, the references are dropped without calling the blocks.
        if (LevelManager.Instance == null && RededBlocks.Count > 0) RededBlocks = new List<BlockRopeVisualM>();
        if (Input.PointerUp)
        {
            // Clearing the anchor also makes the check below return, so nothing is redrawn in the
            // frame of the release.
            startCon = null;
            RopeLinks.DragMask?.ShowHide(false);
            ShowSegments(false);
            ClearDots();
            RestoreBlocks();
        }
        if (startCon == null)
        {
            ClearDots();
            return;
        }
        RopeLinks.DragMask?.ShowHide(true);
        DrawPreview();
    }

    private void DrawPreview()
    {
        ShowSegments(true);
        var pointer = MyUtility.GetInputMousePosWorldPos();
        // Must run before MarkFirstBlock, which empties the list, and before the early return, so
        // no block stays red when the manager is missing.
        RestoreBlocks();
        var manager = LevelManager.Instance?.CurrentRopeManager as RopeManager;
        if (manager == null || startCon == null) return;
        int mask = manager.ImpassableLayers;
        var start = startCon.Position2D;
        // The search for the end anchor comes later, so this is the owner of the anchor found by
        // the last search; its body does not count as a block.
        var endOwner = endCon != null && endCon.OwenerRigid != null ? endCon.OwenerRigid.Transform : null;

        MarkFirstBlock(mask, start, pointer, endOwner);
        ColourSegments(mask, start, pointer, endOwner);

        endCon = manager.GetNearestClearPathCon(startCon, mask);
        if (endCon == null)
        {
            ClearDots();
            return;
        }
        DrawDots(start, endCon.Position2D);
    }

    private void MarkFirstBlock(int mask, Vector2 start, Vector2 pointer, Transform? endOwner)
    {
        RopePath.Blocks(mask, start, pointer, startCon, _blocks);
        RededBlocks.Clear();
        foreach (var block in _blocks)
        {
            // Blocks come nearest first. The end owner and objects without a visual are passed
            // over, so a farther block may be the one that turns red.
            if (endOwner != null && block == endOwner) continue;
            var visual = block.GetComponent<BlockRopeVisualM>();
            if (visual == null) continue;
            RededBlocks.Add(visual);
            visual.BlockedVisuals();
            break;
        }
        _blocks.Clear();
    }

    private void ColourSegments(int mask, Vector2 start, Vector2 pointer, Transform? endOwner)
    {
        int n = toMouseLines.Length;
        var colour = FreeColor;
        for (int k = 0; k < n; k++)
        {
            var a = start + k / (float)n * (pointer - start);
            var b = start + (k + 1) / (float)n * (pointer - start);
            // The colour is never set back inside the loop: with 4 segments and a block only in
            // the second, segments 2 to 4 are red. Testing before the null check below lets a
            // missing line still pass the red on.
            if (SegmentBlocked(mask, a, b, endOwner)) colour = BlockedColor;
            var line = toMouseLines[k];
            if (line == null) continue;
            line.PositionCount = 2;
            line.SetPosition(0, new Vector3(a, 0f));
            line.SetPosition(1, new Vector3(b, 0f));
            line.StartColor = colour;
            line.EndColor = colour;
        }
    }

    private bool SegmentBlocked(int mask, Vector2 a, Vector2 b, Transform? endOwner)
    {
        RopePath.Blocks(mask, a, b, startCon, _blocks);
        bool blocked = false;
        foreach (var block in _blocks)
        {
            if (endOwner != null && block == endOwner) continue;
            blocked = true;
            break;
        }
        _blocks.Clear();
        return blocked;
    }

    /// <summary>Dots 0.3 apart from the start anchor towards the end anchor, the last less than 0.3 short of it.</summary>
    private void DrawDots(Vector2 start, Vector2 end)
    {
        if (toConLine == null) return;
        var material = RopeSkinManager.Instance?.GetCurrenRopeSkin()?.Material_;
        if (material != null && !ReferenceEquals(toConLine.Material, material)) toConLine.Material = material;
        dis = Vector2.Distance(start, end);
        piececount = dis / DotSpacing;
        // A distance of 1 gives a count of about 3.33, hence 4 dots at 0, 0.3, 0.6 and 0.9. At
        // distance 0 there are no dots and the loop, with its division, never runs.
        toConLine.PositionCount = (int)MathF.Ceiling(piececount);
        for (t = 0; t < piececount; t++)
        {
            p = start + t / piececount * (end - start);
            toConLine.SetPosition(t, new Vector3(p, 0f));
        }
    }

    private void ClearDots()
    {
        if (toConLine != null) toConLine.PositionCount = 0;
    }

    private void ShowSegments(bool show)
    {
        if (toMouseLineParent != null) toMouseLineParent.GameObject.SetActive(show);
    }

    private void RestoreBlocks()
    {
        foreach (var block in RededBlocks)
            if (block != null) block.NormalVisuals();
    }
}
