using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Scenes;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Ropes;

/// <summary>
/// The rope parts a game keeps for its next ropes: pieces (object, body, shapes and joint; their colliders keep
/// their library fixtures) and ropes. A rope takes its parts from here, made as clean as new copies of their
/// templates, and a cut or the end of a level gives them back, switched off; so tying a rope makes no new objects
/// or components once the pool holds a level's worth (the library's bodies and joints are still made anew). The
/// first rope manager of a game stocks it. One per game, on the game-wide controller's object, with its parked parts
/// in no scene, so they outlive each level; a level played without that controller keeps its own, which goes with it.
/// </summary>
public sealed class RopePool : Component
{
    /// <summary>Parts made when the pool is made: more than the ropes of any level use at once.</summary>
    public const int PiecesStocked = 256, RopesStocked = 8;

    private GameObject? _parked;
    private readonly List<RopePiece> _pieces = new(PiecesStocked);
    private readonly List<Rope> _ropes = new(RopesStocked);
    private readonly List<Rope> _lent = new(RopesStocked);
    private readonly List<string> _pieceNames = new(64);
    private RopePiece? _pieceTemplate;
    private Rope? _ropeTemplate;

    /// <summary>Parts made new because none of their template was parked (the stock ran out or was of another template).</summary>
    public int MadeNew { get; private set; }

    /// <summary>The game's pool, made and stocked for <paramref name="ropeTemplate"/> on first use.</summary>
    public static RopePool For(Component user, Rope? ropeTemplate)
    {
        var home = GameManager.Instance != null ? GameManager.Instance.GameObject : user.GameObject;
        var pool = home.GetComponent<RopePool>() ?? home.AddComponent<RopePool>();
        if (ropeTemplate != null) pool.Stock(ropeTemplate);
        return pool;
    }

    private GameObject Parked
    {
        get
        {
            if (_parked != null) return _parked;
            // In no scene: searches over the loaded scenes (a gravity source gathering every body) do not find
            // parked parts, and no level's unload takes them.
            _parked = GameObject.Detached("Parked rope parts");
            _parked.SetActive(false);
            return _parked;
        }
    }

    private void Stock(Rope ropeTemplate)
    {
        if (_ropeTemplate != null) return;
        _ropeTemplate = ropeTemplate;
        _pieceTemplate = ropeTemplate.pieceTemplate;
        for (int i = 0; i < RopesStocked; i++) _ropes.Add(MakeParked(ropeTemplate));
        if (_pieceTemplate == null) return;
        for (int i = 0; i < PiecesStocked; i++)
        {
            var piece = MakeParked(_pieceTemplate);
            piece.AddOwnJoint(ropeTemplate.JointType);
            _pieces.Add(piece);
        }
    }

    /// <summary>A copy switched off itself, so that taking it switches it on only once it is in place.</summary>
    private T MakeParked<T>(T template) where T : Component
    {
        var copy = Instantiate(template.GameObject, Parked.Transform);
        copy.SetActive(false);
        return copy.GetComponent<T>()!;
    }

    // ---- ropes ----

    /// <summary>A rope of <paramref name="template"/> under <paramref name="parent"/> (none: the top of the active
    /// scene) at the template's pose, switched on as a new copy would be.</summary>
    public Rope TakeRope(Rope template, Transform? parent)
    {
        Rope rope;
        if (ReferenceEquals(template, _ropeTemplate) && TakeLast(_ropes) is { } kept)
        {
            rope = kept;
            var t = rope.Transform;
            t.SetParent(parent, worldPositionStays: false);
            if (parent == null) SceneManager.ActiveScene.AddRoot(rope.GameObject);
            t.LocalPosition = template.Transform.LocalPosition;
            t.LocalRotation = template.Transform.LocalRotation;
            t.LocalScale = template.Transform.LocalScale;
            rope.ResetTo(template);
            rope.GameObject.SetActive(true);
        }
        else
        {
            MadeNew++;
            rope = Instantiate(template.GameObject, parent).GetComponent<Rope>()!;
        }
        rope.MadeFrom = template;
        _lent.Add(rope);
        return rope;
    }

    /// <summary>Takes back a rope whose pieces are gone (given back or cut away).</summary>
    public void ParkRope(Rope rope)
    {
        _lent.Remove(rope);
        if (rope.IsDestroyed || rope.IsDestroyPending) return;
        if (_ropeTemplate == null || !ReferenceEquals(rope.MadeFrom, _ropeTemplate) || _ropeTemplate.IsDestroyed)
        {
            Destroy(rope.GameObject);
            return;
        }
        rope.GameObject.SetActive(false);
        rope.Transform.SetParent(Parked.Transform, worldPositionStays: false);
        rope.ropePieces.Clear();
        _ropes.Add(rope);
    }

    /// <summary>Gives back every rope lent out, with its pieces: the level they are in is about to go.</summary>
    public void TakeBackAll()
    {
        for (int i = _lent.Count - 1; i >= 0; i--)
        {
            if (i >= _lent.Count) continue;
            var rope = _lent[i];
            if (rope.IsDestroyed || rope.IsDestroyPending) { _lent.RemoveAt(i); continue; }
            foreach (var piece in rope.ropePieces) ParkPiece(piece);
            rope.ropePieces.Clear();
            ParkRope(rope);
        }
        _lent.Clear();
    }

    // ---- pieces ----

    /// <summary>
    /// Piece number <paramref name="index"/> of a rope, under <paramref name="rope"/> at <paramref name="position"/>,
    /// switched on, named and laid out as a new copy of the template would be.
    /// </summary>
    public RopePiece TakePiece(RopePiece template, Transform rope, Vector3 position, int index)
    {
        RopePiece piece;
        if (ReferenceEquals(template, _pieceTemplate) && TakeLast(_pieces) is { } kept)
        {
            piece = kept;
            var t = piece.Transform;
            t.SetParent(rope, worldPositionStays: false);
            t.LocalScale = template.Transform.LocalScale;
            t.Position = position;
            t.Rotation = Quaternion.Identity;
            piece.ResetTo(template);
            piece.GameObject.SetActive(true);
        }
        else
        {
            MadeNew++;
            piece = Instantiate(template.GameObject, position, Quaternion.Identity, rope).GetComponent<RopePiece>()!;
        }
        piece.GameObject.Name = PieceName(template, index);
        piece.MadeFrom = template;
        return piece;
    }

    private string PieceName(RopePiece template, int index)
    {
        if (!ReferenceEquals(template, _pieceTemplate)) return template.GameObject.Name + "_" + index;
        while (_pieceNames.Count <= index) _pieceNames.Add(template.GameObject.Name + "_" + _pieceNames.Count);
        return _pieceNames[index];
    }

    /// <summary>
    /// Takes back a piece cut from its rope or left with it: switched off at once (out of the simulation), then
    /// made like a new copy of its template. A piece something else has fastened itself to (a joint of a hazard's)
    /// is not kept: it is destroyed, as every piece was before.
    /// </summary>
    public void ParkPiece(RopePiece piece)
    {
        if (piece.IsDestroyed || piece.IsDestroyPending) return;
        piece.ParentRope = null;
        piece.GameObject.SetActive(false);
        var template = _pieceTemplate;
        if (template == null || !ReferenceEquals(piece.MadeFrom, template) || !piece.CanBeKept(template))
        {
            Destroy(piece.GameObject);
            return;
        }
        piece.Transform.SetParent(Parked.Transform, worldPositionStays: false);
        _pieces.Add(piece);
    }

    private static T? TakeLast<T>(List<T> parked) where T : Component
    {
        while (parked.Count > 0)
        {
            var part = parked[^1];
            parked.RemoveAt(parked.Count - 1);
            if (!part.IsDestroyed && !part.IsDestroyPending) return part;
        }
        return null;
    }

    /// <summary>Copies the body settings a rope or a hazard may have changed back from the template's body.</summary>
    internal static void ResetBody(Rigidbody body, Rigidbody template)
    {
        body.BodyType = template.BodyType;
        body.Mass = template.Mass;
        body.Drag = template.Drag;
        body.AngularDrag = template.AngularDrag;
        body.GravityScale = template.GravityScale;
        body.Constraints = template.Constraints;
        body.Simulated = template.Simulated;
        body.ContinuousCollision = template.ContinuousCollision;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        body.Enabled = template.Enabled;
    }

    /// <summary>Copies a collider's settings back from the template's and makes it new to the physics (no ignores,
    /// ordered among colliders as one made now).</summary>
    internal static void ResetCollider(Collider collider, Collider template)
    {
        collider.ResetForReuse();
        collider.IsTrigger = template.IsTrigger;
        collider.Offset = template.Offset;
        collider.Material = template.Material;
        collider.Enabled = template.Enabled;
        switch (collider)
        {
            case CapsuleCollider capsule when template is CapsuleCollider t:
                capsule.Size = t.Size;
                capsule.Direction = t.Direction;
                break;
            case EdgeCollider edge when template is EdgeCollider t:
                edge.SetPoints(t.PointSpan);
                edge.EdgeRadius = t.EdgeRadius;
                break;
            case CircleCollider circle when template is CircleCollider t:
                circle.Radius = t.Radius;
                break;
            case BoxCollider box when template is BoxCollider t:
                box.Size = t.Size;
                box.EdgeRadius = t.EdgeRadius;
                break;
        }
    }

    protected override void OnDestroyed()
    {
        if (_parked != null) Destroy(_parked);
        _pieces.Clear();
        _ropes.Clear();
        _lent.Clear();
    }
}
