using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Skinning;

namespace Lifeline.Game.Ropes;

/// <summary>
/// A rope: a chain of small dynamic pieces between two anchors. The first piece hangs from the start anchor's
/// owner body, each further piece from the one before it, and the end owner body holds a joint on the last
/// piece. Pieces have mass and drag and collide with the scene, never with the two bodies they are tied to. The
/// rope is drawn as one line through the anchors and the pieces in the current rope skin.
/// </summary>
public sealed partial class Rope : Component
{
    public LineRenderer? lineRnderer;
    public RopePiece? pieceTemplate;

    /// <summary>Target spacing of the pieces and rest length of the spring joints (world units).</summary>
    public float lengthOfEachLink = 0.2f;
    public float massOfEachLink = 50f;
    public float dragOfEachLink = 2f;
    public float rigidAngDrag = 0.05f;

    /// <summary>Mass factor for every piece when both owners are static.</summary>
    public float rope_BothSideToUnmovableObjMassCoe = 5f;

    public JointTypes JointType = JointTypes.Spring;

    /// <summary>Stiffness of the spring joints (Hz).</summary>
    public float springJointFrequency = 40f;

    /// <summary>
    /// Damping of the spring joints (0 bounces freely, 1 settles without overshoot). Damped springs keep a long
    /// chain from ringing when it is jerked at full speed.
    /// </summary>
    public float springJointDampingRatio = 1f;

    /// <summary>Mass factor for every piece of both halves after a cut.</summary>
    public float CuttedRopeMassCoe = 0.05f;

    [NotCopied] public RopeManager? RopeManager_;
    [NotCopied] public List<RopePiece> ropePieces = new();
    [NotCopied] public Connectable? startCon;
    [NotCopied] public Connectable? endCon;
    [NotCopied] public Vector3 pp;

    /// <summary>The template this rope was copied from, for the rope pool.</summary>
    [NotCopied] internal Rope? MadeFrom;

    private readonly List<Collider> _colliderScratch = new();

    /// <summary>Records the anchors, takes the level's overrides (−1 keeps this rope's value) and builds the pieces.</summary>
    public void CreateNewRope(Connectable start, Connectable end, float customRopePieceMass_, float customRopePieceLinearDrag_,
        float customRopeSpringPieceFreq_, int extraropepieces, float lenOfEachLink_, float speedadjust)
    {
        startCon = start;
        endCon = end;
        if (customRopePieceMass_ != -1f) massOfEachLink = customRopePieceMass_;
        if (customRopePieceLinearDrag_ != -1f) dragOfEachLink = customRopePieceLinearDrag_;
        if (customRopeSpringPieceFreq_ != -1f) springJointFrequency = customRopeSpringPieceFreq_;
        if (lenOfEachLink_ != -1f) lengthOfEachLink = lenOfEachLink_;
        createPiecesBetweenTwoTransform(extraropepieces, speedadjust);
    }

    /// <summary>
    /// Segments for anchors <paramref name="distance"/> apart: the distance in links rounded half to even, plus the
    /// extra pieces, plus one. A rope always gets at least one piece (two segments), so even anchors closer than
    /// half a link have something for the end joint to hold.
    /// </summary>
    public static int SegmentCount(float distance, float linkLength, int extraPieces)
    {
        // A link length of 0 or less (a broken level setting) would ask for endless pieces: the rope gets one.
        float links = linkLength > 0f ? distance / linkLength : 0f;
        long n = (long)MathF.Round(Math.Min(links, MaxPieces), MidpointRounding.ToEven);
        return (int)Math.Clamp(n + extraPieces + 1, 2, MaxPieces + 1);
    }

    /// <summary>More pieces than any rope on a screen needs; a larger count comes only from a broken setting.</summary>
    public const int MaxPieces = 1000;

    /// <summary>
    /// Starting velocity of piece <paramref name="i"/> of a rope of <paramref name="segments"/> segments: the
    /// first moves with the start body, the last with the end body, those between with a linear blend.
    /// </summary>
    public static Vector2 BlendedVelocity(int i, int segments, Vector2 startVelocity, Vector2 endVelocity, float speedadjust)
    {
        if (speedadjust == 0f) return Vector2.Zero;
        float d = segments == 2 ? 2f : segments - 2;
        return ((segments - i - 1) / d * startVelocity + (i - 1) / d * endVelocity) * speedadjust;
    }

    private void createPiecesBetweenTwoTransform(int extraropepieces, float speedadjust)
    {
        ropePieces.Clear();
        if (startCon == null || endCon == null || pieceTemplate == null)
        {
            Log.Error($"rope {Name}: cannot build pieces without both anchors and a piece template");
            return;
        }
        var s = startCon.Position2D;
        var e = endCon.Position2D;
        float d = MathF.Sqrt((s.X - e.X) * (s.X - e.X) + (s.Y - e.Y) * (s.Y - e.Y));
        int c = SegmentCount(d, lengthOfEachLink, extraropepieces);
        var step = (e - s) / c;
        var startVelocity = startCon.OwenerRigid != null ? startCon.OwenerRigid.Velocity : Vector2.Zero;
        var endVelocity = endCon.OwenerRigid != null ? endCon.OwenerRigid.Velocity : Vector2.Zero;
        int layer = GameObject.Layer;
        var pool = Pool;

        for (int i = 1; i <= c - 1; i++)
        {
            var piece = pool.TakePiece(pieceTemplate, Transform, new Vector3(s.X + step.X * i, s.Y + step.Y * i, 0f), i);
            var go = piece.GameObject;
            ropePieces.Add(piece);
            go.Layer = layer;
            piece.ParentRope = this;
            var v = BlendedVelocity(i, c, startVelocity, endVelocity, speedadjust);
            piece.Init(massOfEachLink, dragOfEachLink, rigidAngDrag, springJointFrequency, lengthOfEachLink, v, springJointDampingRatio);
            if (i == 1) attachStart(startCon, piece);
            else piece.SetConnectedBody(ropePieces[i - 2].Rigid);
        }

        ignoreCollisionsWith(ropePieces, OwnerTransform(endCon), true);
        ignoreCollisionsWith(ropePieces, OwnerTransform(startCon), true);
        attachEnd(endCon, springJointFrequency, lengthOfEachLink, ropePieces[^1].Rigid);
        MakeRopePiecesHeavy(startCon.OwenerRigid, endCon.OwenerRigid);
    }

    /// <summary>The game's rope pool, where this rope's pieces come from and go back to.</summary>
    private RopePool Pool => RopePool.For(RopeManager_ != null ? RopeManager_ : this, null);

    /// <summary>Makes a rope put away for reuse like a new copy of <paramref name="template"/>.</summary>
    internal void ResetTo(Rope template)
    {
        lengthOfEachLink = template.lengthOfEachLink;
        massOfEachLink = template.massOfEachLink;
        dragOfEachLink = template.dragOfEachLink;
        rigidAngDrag = template.rigidAngDrag;
        rope_BothSideToUnmovableObjMassCoe = template.rope_BothSideToUnmovableObjMassCoe;
        JointType = template.JointType;
        springJointFrequency = template.springJointFrequency;
        springJointDampingRatio = template.springJointDampingRatio;
        CuttedRopeMassCoe = template.CuttedRopeMassCoe;
        RopeManager_ = null;
        ropePieces.Clear();
        startCon = endCon = null;
        pp = Vector3.Zero;
        if (lineRnderer != null && template.lineRnderer != null) lineRnderer.Enabled = template.lineRnderer.Enabled;
    }

    private static Transform? OwnerTransform(Connectable? con) =>
        con != null && con.OwenerRigid != null ? con.OwenerRigid.Transform : null;

    public void MakeRopePiecesHeavy(Rigidbody? startOwener, Rigidbody? endOwener)
    {
        if (IsStatic(startOwener) && IsStatic(endOwener)) SetAllMass(rope_BothSideToUnmovableObjMassCoe);
    }

    private static bool IsStatic(Rigidbody? body) => body != null && body.BodyType == RigidbodyType.Static;

    public void SetAllMass(float coe)
    {
        ResetAllMass();
        foreach (var piece in ropePieces)
            if (piece != null && piece.Rigid != null) piece.Rigid.Mass = massOfEachLink * coe;
    }

    public void ResetAllMass()
    {
        foreach (var piece in ropePieces)
            if (piece != null && piece.Rigid != null) piece.Rigid.Mass = massOfEachLink;
    }

    /// <summary>Hangs the first piece from the start anchor: for springs at the anchor point itself.</summary>
    public void attachStart(Connectable startcon_, RopePiece piece)
    {
        var owner = startcon_.OwenerRigid;
        piece.SetConnectedBody(owner);
        piece.SetAnchors(Vector2.Zero, LocalAnchorOn(owner, startcon_));
    }

    /// <summary>Adds the joint that holds the last piece on the end owner's body (an owner may carry several).</summary>
    public void attachEnd(Connectable endcon_, float frequency, float lenOfEachLink, Rigidbody? lastLink)
    {
        var owner = endcon_.OwenerRigid;
        if (owner == null)
        {
            Log.Error($"rope {Name}: the end anchor {endcon_.Name} has no owner body");
            return;
        }
        var anchor = LocalAnchorOn(owner, endcon_);
        if (JointType == JointTypes.Hinge)
        {
            var hinge = owner.GameObject.AddComponent<HingeJoint>();
            hinge.AutoConfigureConnectedAnchor = true;
            hinge.Anchor = anchor;
            hinge.ConnectedBody = lastLink;
            return;
        }
        var spring = owner.GameObject.AddComponent<SpringJoint>();
        spring.Frequency = frequency;
        spring.DampingRatio = springJointDampingRatio;
        spring.AutoConfigureDistance = false;
        spring.Distance = lenOfEachLink;
        spring.Anchor = anchor;
        spring.ConnectedBody = lastLink;
    }

    private static Vector2 LocalAnchorOn(Rigidbody? owner, Connectable con)
    {
        if (owner == null) return con.Position2D;
        var local = owner.Transform.InverseTransformPoint(con.Transform.Position);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// Turns collisions off (or back on) between both colliders of every given piece and every active collider on
    /// <paramref name="obj"/> and its children.
    /// </summary>
    public void ignoreCollisionsWith(List<RopePiece> rps, Transform? obj, bool ignore)
    {
        if (obj == null) return;
        obj.GameObject.GetComponentsInChildren(_colliderScratch);
        foreach (var other in _colliderScratch)
        {
            if (!other.IsActiveAndEnabled) continue;
            foreach (var piece in rps)
                if (piece != null) piece.IgnoreCollision(other, ignore);
        }
        _colliderScratch.Clear();
    }

    protected override void OnLateUpdate()
    {
        if (ropePieces.Count == 0 || startCon == null || endCon == null || lineRnderer == null) return;
        var material = RopeSkinManager.Instance?.GetCurrenRopeSkin()?.Material_;
        if (material != null && !ReferenceEquals(lineRnderer.Material, material)) lineRnderer.Material = material;
        lineRnderer.Enabled = true;

        float z = Transform.Position.Z;
        lineRnderer.PositionCount = ropePieces.Count + 2;
        pp = startCon.Transform.Position;
        lineRnderer.SetPosition(0, new Vector3(pp.X, pp.Y, z));
        for (int i = 0; i < ropePieces.Count; i++)
        {
            var piece = ropePieces[i];
            if (piece != null) pp = piece.Transform.Position;
            lineRnderer.SetPosition(i + 1, new Vector3(pp.X, pp.Y, z));
        }
        pp = endCon.Transform.Position;
        lineRnderer.SetPosition(ropePieces.Count + 1, new Vector3(pp.X, pp.Y, z));
    }
}
