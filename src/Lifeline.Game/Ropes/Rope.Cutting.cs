using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Audio;

namespace Lifeline.Game.Ropes;

// Cutting: a run of pieces is removed, and what is left on each side becomes a loose rope that still hangs from
// its own anchor, with a small free anchor at its cut end.
public sealed partial class Rope
{
    private static readonly List<Joint> JointScratch = new();

    /// <summary>Cuts the rope at the run of pieces from the lowest to the highest index among the given ones.</summary>
    public void Cut(List<RopePiece> cuttedPieces)
    {
        try
        {
            CutRun(cuttedPieces);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"cutting rope {Name}");
        }
    }

    /// <summary>Cuts the first piece when <paramref name="con"/> is the start anchor, the last when it is the end anchor.</summary>
    public void CutConnectableConnectedPiece(Connectable con)
    {
        if (ropePieces.Count == 0) return;
        if (con == startCon) Cut(new List<RopePiece> { ropePieces[0] });
        else if (con == endCon) Cut(new List<RopePiece> { ropePieces[^1] });
    }

    /// <summary>The contiguous run of this rope's pieces from the lowest to the highest index of the given ones.</summary>
    public List<RopePiece> getaGoodCuttedPiecesList(List<RopePiece> cuttedPieces)
    {
        var (low, high) = RunOf(cuttedPieces);
        return ropePieces.GetRange(low, high - low + 1);
    }

    /// <summary>The lowest and highest index among the given pieces of this rope.</summary>
    private (int Low, int High) RunOf(List<RopePiece> cuttedPieces)
    {
        if (cuttedPieces.Count == 0) throw new ArgumentException("a cut needs at least one piece", nameof(cuttedPieces));
        int low = int.MaxValue, high = -1;
        foreach (var piece in cuttedPieces)
        {
            int index = ropePieces.IndexOf(piece);
            if (index < 0) throw new InvalidOperationException($"piece {piece?.Name ?? "(none)"} is not a piece of rope {Name}");
            low = Math.Min(low, index);
            high = Math.Max(high, index);
        }
        return (low, high);
    }

    private void CutRun(List<RopePiece> cuttedPieces)
    {
        var (a, b) = RunOf(cuttedPieces);
        int last = ropePieces.Count - 1;
        bool hasNear = a > 0, hasFar = b < last;

        // Everything a half needs is looked up before the rope is touched, so a missing template leaves it whole.
        EmptyConnectableForRopeCut? freeAnchor = null;
        if (hasNear || hasFar)
        {
            freeAnchor = RopeLinks.GetFreeAnchorTemplate();
            if (freeAnchor == null) return;
        }
        Rope? farTemplate = null;
        if (hasFar)
        {
            farTemplate = RopeManager_ != null ? RopeManager_.ropeTemplate : null;
            if (farTemplate == null) throw new InvalidOperationException($"rope {Name} has no manager rope template for its far half");
        }

        var farAnchor = endCon;
        ignoreCollisionsWith(ropePieces, OwnerTransform(startCon), false);
        ignoreCollisionsWith(ropePieces, OwnerTransform(endCon), false);

        if (!hasNear && startCon != null) startCon.Disconnect(false, new RopeDisconnectInfo());
        if (!hasFar)
        {
            // The end owner's joint held the last piece; left alone it would hold nothing (or pin its body in place).
            RemoveJointsHolding(farAnchor, ropePieces, a, b);
            if (farAnchor != null) farAnchor.Disconnect(false, new RopeDisconnectInfo());
        }

        var farHalf = _farHalf;
        farHalf.Clear();
        for (int i = b + 1; i <= last; i++) farHalf.Add(ropePieces[i]);
        // The run goes back to the pool, out of the simulation at once, so later physics steps of this frame no
        // longer feel it.
        var pool = Pool;
        for (int i = a; i <= b; i++) pool.ParkPiece(ropePieces[i]);
        ropePieces.RemoveRange(a, ropePieces.Count - a);

        if (hasNear)
        {
            var lastPiece = ropePieces[^1];
            var anchor = MakeFreeAnchor(freeAnchor!, lastPiece.Transform.Position);
            endCon = anchor;
            anchor.Connect(this, new RopeConnectInfo { CuttedRope = true });
            ignoreCollisionsWith(ropePieces, OwnerTransform(startCon), true);
            ignoreCollisionsWith(ropePieces, anchor.OwenerRigid != null ? anchor.OwenerRigid.Transform : anchor.Transform, true);
            attachEnd(anchor, springJointFrequency, lengthOfEachLink, lastPiece.Rigid);
            SetAllMass(CuttedRopeMassCoe);
        }

        if (hasFar)
        {
            var newStart = MakeFreeAnchor(freeAnchor!, farHalf[0].Transform.Position);
            var second = pool.TakeRope(farTemplate!, null);
            InMyScene(second.GameObject);
            second.TakeLinkSettingsOf(this);
            second.ThisIsSecondHalfOfaCuttedRope(newStart, farAnchor!, farHalf, massOfEachLink, RopeManager_!);
            farHalf.Clear();
        }

        if (ropePieces.Count == 0) pool.ParkRope(this);
        SoundManager.Instance?.PlayRopeCut();
    }

    /// <summary>The far half's pieces while a cut hands them over.</summary>
    private readonly List<RopePiece> _farHalf = new();

    /// <summary>
    /// The far half keeps the level's custom rope: its link length, spring and drag come from the rope it was cut
    /// from, so cutting it again or reading its links gives what the level configured.
    /// </summary>
    private void TakeLinkSettingsOf(Rope source)
    {
        lengthOfEachLink = source.lengthOfEachLink;
        springJointFrequency = source.springJointFrequency;
        springJointDampingRatio = source.springJointDampingRatio;
        dragOfEachLink = source.dragOfEachLink;
        rigidAngDrag = source.rigidAngDrag;
        JointType = source.JointType;
        CuttedRopeMassCoe = source.CuttedRopeMassCoe;
    }

    /// <summary>Turns a fresh copy of the rope template into the far half of a cut rope.</summary>
    public void ThisIsSecondHalfOfaCuttedRope(Connectable start, Connectable end, List<RopePiece> ropePieces_, float customRopePieceMass_,
        RopeManager ropemanager)
    {
        startCon = start;
        endCon = end;
        massOfEachLink = customRopePieceMass_;
        if (!ReferenceEquals(ropePieces, ropePieces_))
        {
            ropePieces.Clear();
            ropePieces.AddRange(ropePieces_);
        }
        RopeManager_ = ropemanager;
        start.Connect(this, new RopeConnectInfo { CuttedRope = true });
        end.Connect(this, new RopeConnectInfo { CuttedRope = true });
        SetAllMass(CuttedRopeMassCoe);
        foreach (var piece in ropePieces)
        {
            piece.ParentRope = this;
            piece.Transform.SetParent(Transform, worldPositionStays: true);
        }
        ignoreCollisionsWith(ropePieces, start.OwenerRigid != null ? start.OwenerRigid.Transform : start.Transform, true);
        ignoreCollisionsWith(ropePieces, OwnerTransform(end), true);
        attachStart(start, ropePieces[0]);
    }

    /// <summary>
    /// A copy at the top of this rope's scene, so halves and free anchors go with the level when it is unloaded
    /// whichever scene happens to be active.
    /// </summary>
    private GameObject AtTopOfMyScene(GameObject template, Vector3 at) => InMyScene(Instantiate(template, at, Quaternion.Identity, null));

    private GameObject InMyScene(GameObject copy)
    {
        var scene = GameObject.Scene;
        if (scene != null && copy.Scene != scene) scene.AddRoot(copy);
        return copy;
    }

    private Connectable MakeFreeAnchor(EmptyConnectableForRopeCut template, Vector3 at)
    {
        var copy = AtTopOfMyScene(template.GameObject, new Vector3(at.X, at.Y, 0f));
        return copy.GetComponentInChildren<Connectable>()
            ?? throw new InvalidOperationException($"the free-anchor template {template.Name} has no anchor");
    }

    /// <summary>Destroys the joints on the anchor's owner that hold any of the pieces <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static void RemoveJointsHolding(Connectable? anchor, List<RopePiece> pieces, int from, int to)
    {
        if (anchor == null || anchor.OwenerRigid == null) return;
        anchor.OwenerRigid.GameObject.GetComponents(JointScratch);
        foreach (var joint in JointScratch)
        {
            var held = joint.ConnectedBody;
            if (held == null) continue;
            for (int i = from; i <= to; i++)
            {
                if (pieces[i].Rigid != held) continue;
                joint.Enabled = false;
                Destroy(joint);
                break;
            }
        }
        JointScratch.Clear();
    }
}
