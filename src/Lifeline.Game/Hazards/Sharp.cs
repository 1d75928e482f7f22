using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Physics;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Hazards;

/// <summary>
/// A blade, a saw, a spiked wall: its sharp colliders kill the people they touch, cut the ropes that touch them
/// (once per rope per physics step), set off explosives and, where allowed, pin what they hit with a fixed joint.
/// Its blunt sides are harmless. Every handled contact is passed on through <see cref="onContact"/> (the sun's
/// fire, for instance); the body passed may be missing when the other collider has none.
/// </summary>
public sealed class Sharp : Component
{
    /// <summary>Switched off, the object is inert: no kill, no cut, no callback.</summary>
    public bool IsOn = true;

    public SceneEvent<Rigidbody?> onContact = new();
    public DeathTypes deathType = DeathTypes.Implaing;
    public Collider[] sharpColliders = Array.Empty<Collider>();
    [NotCopied] public Collider[] allcollider = Array.Empty<Collider>();
    [NotCopied] public List<Rope> cuttedropesthisframe = new();
    public bool cutRopes = true;
    public bool damageOnlyToRagdollPart;
    public bool canImpale;
    public bool impaleSound = true;
    [NotCopied] public List<Rigidbody> alreadyImplaed = new();
    [NotCopied] public List<CharacterC> alreadyImpaledCharacters = new();

    /// <summary>This object's body, to which impaled bodies are joined.</summary>
    public Rigidbody? rigidthis;

    private static readonly List<RopePiece> OnePiece = new(1);

    protected override void OnCreate()
    {
        var found = new List<Collider>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        allcollider = found.ToArray();
    }

    // A rope is cut at most once per step by one sharp object, however many of its colliders the rope lies across.
    protected override void OnStep() => cuttedropesthisframe.Clear();

    protected override void OnCollisionEnter(Contact c) => HandleContact(c.Collider, c.OtherCollider, c.OtherRigidbody, c.Point);

    /// <summary>What a contact of <paramref name="mine"/> with <paramref name="other"/> does.</summary>
    public void HandleContact(Collider mine, Collider other, Rigidbody? otherBody, System.Numerics.Vector2 point)
    {
        if (!IsOn || Array.IndexOf(sharpColliders, mine) < 0 || Array.IndexOf(allcollider, other) >= 0) return;
        var go = otherBody != null ? otherBody.GameObject : other.GameObject;
        var limb = RagdollPart.Of(go);
        if (damageOnlyToRagdollPart && limb == null) return;

        var piece = go.GetComponent<RopePiece>();
        if (cutRopes && piece != null && piece.ParentRope != null && !cuttedropesthisframe.Contains(piece.ParentRope))
        {
            var rope = piece.ParentRope;
            cuttedropesthisframe.Add(rope);
            OnePiece.Clear();
            OnePiece.Add(piece);
            rope.Cut(OnePiece);
            OnePiece.Clear();
        }

        var explosive = go.GetComponent<Explosive>();
        if (explosive != null) explosive.Explode(0f);

        Health? health;
        if (limb != null)
        {
            health = limb.Character_ != null ? limb.Character_.Health_ : null;
            if (impaleSound) SoundManager.Instance?.PlayImpale(true);
        }
        else health = go.GetComponent<Health>();
        if (health != null)
            health.Die(new DeathInfo { DeathType = deathType, Killer = Transform, Point = point, RagdollPart_ = limb });

        if (canImpale) impale(otherBody, other);
        onContact.Invoke(otherBody);
    }

    /// <summary>Pins the body to this object with a fixed joint, once, where its <see cref="Impalable"/> allows.</summary>
    public void impale(Rigidbody? rigid, Collider col)
    {
        if (rigid == null)
        {
            Log.Error("no rigid!!");
            return;
        }
        var impalable = rigid.GetComponent<Impalable>();
        if (impalable == null || alreadyImplaed.Contains(rigid) || !impalable.IsThisColImpalable(col)) return;
        alreadyImplaed.Add(rigid);
        var joint = rigid.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = rigidthis;
        impalable.GetImpaled(rigidthis);
        if (impaleSound) SoundManager.Instance?.PlayImpale(RagdollPart.Of(rigid.GameObject) != null);
    }
}
