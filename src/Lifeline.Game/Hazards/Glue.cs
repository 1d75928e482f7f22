using Lifeline.Engine;
using Lifeline.Engine.Cloning;
using Lifeline.Engine.Physics;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Hazards;

/// <summary>
/// A glue pad: whatever touches one of its sticky colliders is held there by a fixed joint, and made
/// <see cref="massCCoe"/> times heavier. Every new contact adds one more joint and applies the factor again; a
/// glued person keeps the glued masses through later rope events.
/// </summary>
public sealed class Glue : Component
{
    public float massCCoe = 1f;
    public Collider[] stickyColliders = Array.Empty<Collider>();
    [NotCopied] public Collider[] allcollider = Array.Empty<Collider>();
    public bool stickingSound = true;
    public bool stickToRopes = true;
    [NotCopied] public List<Rigidbody> alreadyStuck = new();
    [NotCopied] public List<CharacterC> alreadyStuckCharacters = new();

    /// <summary>This object's body, to which stuck bodies are joined.</summary>
    public Rigidbody? rigidthis;

    /// <summary>Hears every sticky contact's body, also when nothing stuck; it may be missing.</summary>
    public SceneEvent<Rigidbody?> onSticking = new();

    protected override void OnCreate()
    {
        var found = new List<Collider>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        allcollider = found.ToArray();
    }

    protected override void OnCollisionEnter(Contact c)
    {
        if (Array.IndexOf(stickyColliders, c.Collider) < 0 || Array.IndexOf(allcollider, c.OtherCollider) >= 0) return;
        stick(c.OtherRigidbody, c.OtherCollider);
        onSticking.Invoke(c.OtherRigidbody);
    }

    public void stick(Rigidbody? rigid, Collider col)
    {
        if (rigid == null)
        {
            Log.Error("no rigid!!");
            return;
        }
        if (!stickToRopes && RopePiece.IsRopePiece(rigid.GameObject)) return;
        rigid.Mass *= massCCoe;
        var limb = RagdollPart.Of(rigid.GameObject);
        if (limb != null && limb.Character_ != null)
        {
            if (limb.Character_.Ragdoll_ != null) limb.Character_.Ragdoll_.SetOrgMasses();
            limb.Character_.OnStuckToGlue();
        }
        alreadyStuck.Add(rigid);
        var joint = rigid.GameObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = rigidthis;
        if (stickingSound) SoundManager.Instance?.PlaySticking();
    }
}
