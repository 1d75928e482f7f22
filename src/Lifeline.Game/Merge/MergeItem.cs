using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Text;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Merge;

/// <summary>
/// A pickup lying in a merge level (a breastplate, a gauntlet): the first living person whose limb enters its
/// trigger gains its rank and wears it, and the pickup is gone.
/// </summary>
public sealed class MergeItem : Component
{
    public MergeItemTypes ItemType;
    public int Rank = 1;

    /// <summary>Shows "lv. " and the item's rank.</summary>
    public TextLabel? rankText;

    public bool alreadyMerging;

    protected override void OnCreate()
    {
        if (rankText != null) rankText.Text = MergeCharacter.RankLabel(Rank);
    }

    protected override void OnTriggerEnter(Contact contact)
    {
        if (alreadyMerging) return;
        var part = contact.OtherCollider.GameObject.GetComponent<RagdollPart>();
        if (part == null) return;
        var level = LevelManager.Instance;
        if (level == null || !level.CanMerge) return;
        var person = part.Character_;
        if (person == null || !person.IsAlive || !person.GameObject.ActiveInHierarchy || !person.Enabled) return;
        if (person.MergeChar is not MergeCharacter merge) return;
        alreadyMerging = true;
        merge.ContactWithMergeItem(Rank, ItemType, true);
        Destroy(GameObject);
    }
}
