using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Audio;

/// <summary>
/// Makes a body sound when it hits something hard enough: a knock for wood, brick and metal, the owner's
/// boy or girl thud for a ragdoll limb, nothing for jelly. Rope pieces and a person's own limbs do not count.
/// </summary>
public sealed class SoundOnCol : Component
{
    public SoundMaterials soundMat;

    /// <summary>The owner when the body is a limb.</summary>
    public CharacterC? RagdollPartCharacter;

    /// <summary>Slower contacts (units per second) are silent.</summary>
    public float minVelocity = 3f;

    protected override void OnCollisionEnter(Contact c) => OnImpact(c.OtherGameObject, c.RelativeVelocity.Length());

    /// <summary>A contact of this body with <paramref name="other"/> at the given relative speed.</summary>
    public void OnImpact(GameObject other, float relativeSpeed)
    {
        var game = GameManager.Instance;
        if (game != null && game.GameState != GameStates.Playing) return;
        if (other == null || SoundContext.IsRopePiece(other)) return;
        if (relativeSpeed < minVelocity) return;
        var sounds = SoundManager.Instance;
        if (sounds == null) return;

        switch (soundMat)
        {
            case SoundMaterials.WoodOrBrickOrMetal:
                sounds.PlayObjectImpact();
                break;
            case SoundMaterials.RagdollPart:
                var owner = RagdollPartCharacter;
                if (owner == null || !owner.IsAlive) return;
                if (SoundContext.CharacterOfLimb(other) == owner) return; // limbs of one person knocking together
                if (owner.IsBoy) sounds.PlayRagdollPartBoyImpact();
                else sounds.PlayRagdollPartGirlImpact();
                break;
            case SoundMaterials.Jelly:
                break;
        }
    }
}
