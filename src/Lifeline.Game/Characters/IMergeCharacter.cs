using Lifeline.Engine.Physics;

namespace Lifeline.Game.Characters;

/// <summary>
/// What a person asks of its merge behaviour: a touch from another person's limb, and its own death. The merge
/// mode's component implements it and is set as the person's <see cref="CharacterC.MergeChar"/>.
/// </summary>
public interface IMergeCharacter
{
    /// <summary>The person's rank, items included: pressure buttons open only for a high enough rank.</summary>
    int Rank { get; }

    void ContactWithChar(CharacterC other, Contact collision);

    void Die();
}

/// <summary>Reads a person's merge rank: a person without merge behaviour counts as rank 1.</summary>
public static class MergeRank
{
    public static int Of(CharacterC? person)
    {
        if (person == null) return 1;
        var merge = person.Merge;
        return merge != null ? merge.Rank : 1;
    }
}
