using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Routines;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Util;

namespace Lifeline.Game.Ropes;

/// <summary>
/// Turns the player's touches into ropes and keeps the level's rope budget. A press on (or near) a free anchor
/// picks the start; the release ties a rope to the nearest offered anchor the straight path to which is clear,
/// and takes one rope from the budget. When the turn's share is used the level controller hears that the turn is
/// finished. Also builds the level's premade ropes, which cost nothing, and carries the level's rope overrides.
/// </summary>
public sealed class RopeManager : Component, IRopeBudget
{
    /// <summary>A configured count read by level scripts and tutorials.</summary>
    public int RopeCount = 1;

    /// <summary>Ropes the player may still draw; the level controller sets it from its turns.</summary>
    public int ropesLeft = 1;

    /// <summary>Ropes the player has drawn in this level (premade ones not counted).</summary>
    public int UsedRopes;

    public Rope? ropeTemplate;

    public float customRopePieceMass = -1f;
    public float customRopePieceLinearDrag = -1f;
    public float customRopeSpringPieceFreq = -1f;
    public float customLenOfEachLink = -1f;
    public int _customExtraRopePieces;

    /// <summary>When not 0, new pieces start with the owners' velocities blended along the rope, times this.</summary>
    public float speedAdjust;

    [NotCopied] public Connectable? startConnectable;
    [NotCopied] public Connectable? endConnectable;

    /// <summary>Layers whose colliders block a rope's straight path.</summary>
    public int ImpassableLayers;

    /// <summary>Seconds of scaled time before the premade ropes are built.</summary>
    public float delayBeforeMaking;

    public List<RopePreMade> premadeRopes = new();

    private readonly AnchorFinder _finder = new();
    private readonly List<Connectable> _candidates = new();

    public int RopesLeft => ropesLeft;

    public bool IsDrawing => startConnectable != null;

    int IRopeBudget.ropesLeft
    {
        get => ropesLeft;
        set => ropesLeft = value;
    }

    protected override void OnCreate()
    {
        // Ropes are made as children of this object with their pieces placed in world coordinates.
        Transform.Position = Vector3.Zero;
        SoundContext.IsRopePiece = RopePiece.IsRopePiece;
        // The level's ropes come from the game's pool, stocked now, while the level loads.
        RopePool.For(this, ropeTemplate);
    }

    protected override void OnStart() => StartRoutine(delayedPremadeRopes());

    private IEnumerator delayedPremadeRopes()
    {
        yield return Wait.Seconds(delayBeforeMaking);
        foreach (var premade in premadeRopes)
        {
            if (premade.StartCon == null || premade.EndCon == null)
            {
                Log.Error($"premade rope of {Name} names a missing anchor");
                continue;
            }
            createRope(premade.StartCon, premade.EndCon, true, premade.ExtraRopePieces);
        }
    }

    protected override void OnUpdate()
    {
        var level = LevelManager.Instance;
        if (level == null || level.CurrentRopeManager != this || level.LevelState != LevelStates.PlayingSuperSlowTime) return;
        makeRopeOnClick(level);
    }

    private void makeRopeOnClick(LevelManager level)
    {
        if (Input.PointerDown && ropesLeft >= 1 && !MyUtility.IsPointerOverUIObject())
        {
            _finder.Find(MyUtility.GetInputMousePosWorldPos(), null, _candidates);
            if (_candidates.Count == 0) startConnectable = null;
            else
            {
                startConnectable = _candidates[0];
                SoundManager.Instance?.PlayRopeConnectStart();
                var preview = RopePreviewManager.Instance;
                if (preview != null) preview.startCon = startConnectable;
            }
        }

        // A start picked at the press counts even if it has been destroyed since: that release is cancelled aloud.
        if (Input.PointerUp && (object?)startConnectable != null)
        {
            // The start was picked at the press; its person may have died or its body gone since.
            endConnectable = CanStillHoldRope(startConnectable) ? GetNearestClearPathCon(startConnectable!, ImpassableLayers) : null;
            if (endConnectable != null)
            {
                createRope(startConnectable!, endConnectable, false, _customExtraRopePieces);
                SoundManager.Instance?.PlayRopeConnectEnd();
                if (ropesLeft == level.LeftRopesSoFar()) level.ThisTurnFinished();
            }
            else SoundManager.Instance?.PlayRopeCanceled();
            startConnectable = null;
            endConnectable = null;
        }
        else if (Input.PointerUp)
        {
            startConnectable = null;
            endConnectable = null;
        }
    }

    /// <summary>An anchor can still take a rope while it and its owner body exist and its person (if any) lives.</summary>
    public static bool CanStillHoldRope(Connectable? con)
    {
        if (con == null || con.OwenerRigid == null) return false;
        var person = con.GetComponentInParent<CharacterC>(includeInactive: true);
        return person == null || person.IsAlive;
    }

    /// <summary>Builds a rope between two anchors; a drawn one (not premade) takes one rope from the budget first.</summary>
    public Rope? createRope(Connectable startcon, Connectable endcon, bool ispremade, int extraRopepieces)
    {
        if (ropeTemplate == null)
        {
            Log.Error($"rope manager {Name} has no rope template");
            return null;
        }
        if (!ispremade)
        {
            ropesLeft -= 1;
            UsedRopes += 1;
        }
        var rope = RopePool.For(this, ropeTemplate).TakeRope(ropeTemplate, Transform);
        rope.RopeManager_ = this;
        rope.CreateNewRope(startcon, endcon, customRopePieceMass, customRopePieceLinearDrag, customRopeSpringPieceFreq, extraRopepieces,
            customLenOfEachLink, speedAdjust);
        startcon.Connect(rope, new RopeConnectInfo { CuttedRope = false });
        endcon.Connect(rope, new RopeConnectInfo { CuttedRope = false });
        return rope;
    }

    /// <summary>The anchors offered at the pointer, nearest first, without <paramref name="excludethis"/>.</summary>
    public List<Connectable> GetConnectablesOrderByNearest(Connectable? excludethis)
    {
        var result = new List<Connectable>();
        _finder.Find(MyUtility.GetInputMousePosWorldPos(), excludethis, result);
        return result;
    }

    /// <summary>The nearest anchor offered at the pointer to which the path from <paramref name="startcon"/> is clear.</summary>
    public Connectable? GetNearestClearPathCon(Connectable startcon, int impassableLayers_)
    {
        _finder.Find(MyUtility.GetInputMousePosWorldPos(), startcon, _candidates);
        foreach (var candidate in _candidates)
            if (IsPathClear(impassableLayers_, startcon, candidate)) return candidate;
        return null;
    }

    public bool IsPathClear(int impassableLayers, Connectable startCon, Connectable endCon) =>
        RopePath.IsClear(impassableLayers, startCon, endCon);

    public void SetRopesLeft(int r) => ropesLeft = r;

    /// <summary>Everything on the impassable layers along the straight line, nearest first.</summary>
    public List<Transform> GetPathBlocks(int impassableLayers, Vector3 startPos, Vector3 endPos, Connectable? exclude)
    {
        var result = new List<Transform>();
        RopePath.Blocks(impassableLayers, new Vector2(startPos.X, startPos.Y), new Vector2(endPos.X, endPos.Y), exclude, result);
        return result;
    }
}
