using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Audio;

namespace Lifeline.Game.Characters;

/// <summary>One limb of a person: its body, the hinge to its parent limb, and whether it can be torn off.</summary>
public sealed class RagdollPart : Component
{
    public Rigidbody? ThisRigid;
    public CharacterC? Character_;

    /// <summary>The joint to the parent limb; none on the pelvis.</summary>
    public HingeJoint? HingeJoint;

    /// <summary>Blood shown when the limb is torn off.</summary>
    public ParticleSystem? SeveredBlood;

    public bool CanBeSeparated;

    /// <summary>Chance (0..1) that a request to tear the limb off succeeds.</summary>
    public float seperationChance = 0.5f;

    /// <summary>Bend in degrees given to the limb (and <see cref="childrensforFakeIKRot"/>) before physics starts.</summary>
    public float FakeIKRotZ;

    public List<RagdollPart> childrensforFakeIKRot = new();

    public bool isseparated;

    /// <summary>The limb a collider's object (or its body's object) is, or none.</summary>
    public static RagdollPart? Of(GameObject? go) => go == null ? null : go.GetComponent<RagdollPart>();

    /// <summary>The person whose limb the object is, or none.</summary>
    public static CharacterC? CharacterOf(GameObject? go)
    {
        var part = Of(go);
        return part != null ? part.Character_ : null;
    }

    protected override void OnStart()
    {
        if (FakeIKRotZ != 0f) Bend();
    }

    // Poses a knee or elbow: the limb and the limbs it carries turn about the hinge's point on the parent limb.
    private void Bend()
    {
        if (HingeJoint == null) return;
        var pivot = new Vector3(HingeJoint.WorldConnectedAnchor, 0f);
        Transform.RotateAround(pivot, Vector3.UnitZ, FakeIKRotZ);
        foreach (var child in childrensforFakeIKRot)
            if (child != null) child.Transform.RotateAround(pivot, Vector3.UnitZ, FakeIKRotZ);
    }

    /// <summary>
    /// Tears the limb off with chance <see cref="seperationChance"/>, at most once. An impaled person keeps the
    /// limb on its hinge unless <paramref name="ignoreImpale"/>, but it still bleeds and makes the sound.
    /// </summary>
    public void SeparateJoint(bool ignoreImpale)
    {
        if (!CanBeSeparated) return;
        float draw = GameRandom.Value;
        if (draw > seperationChance || isseparated) return;
        isseparated = true;
        bool pinned = Character_ != null && Character_.IsImpaled && !ignoreImpale;
        if (HingeJoint != null && !pinned) HingeJoint.Enabled = false;
        if (SeveredBlood != null)
        {
            SeveredBlood.GameObject.SetActive(true);
            SeveredBlood.Play();
        }
        SoundManager.Instance?.PlayJointSeparate();
    }

    protected override void OnCollisionEnter(Contact c)
    {
        if (Character_ == null) return;
        var other = CharacterOf(c.OtherGameObject);
        if (other == null || other == Character_) return;
        Character_.Merge?.ContactWithChar(other, c);
    }
}
