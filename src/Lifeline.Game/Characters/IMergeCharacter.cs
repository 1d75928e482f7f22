using Lifeline.Engine.Physics;

namespace Lifeline.Game.Characters;

/// <summary>
/// What a person asks of its merge behaviour: a touch from another person's limb, and its own death. The merge
/// mode's component implements it and is set as the person's <see cref="CharacterC.MergeChar"/>.
/// </summary>
public interface IMergeCharacter
{
    /// <summary>The person's rank, items included (what a rank-gated button compares).</summary>
    int Rank { get; }

    void ContactWithChar(CharacterC other, Contact collision);

    void Die();
}
