using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Text;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;
using Lifeline.Game.UI;
using Lifeline.Game.Util;

namespace Lifeline.Game.Merge;

/// <summary>
/// A person's rank in merge levels. Two people of one side who touch become one person of their combined rank;
/// a human and a demon of different ranks fight, and the lower rank dies and leaves only its head. Items picked up
/// add their rank and show on the body. In other levels the rank label is hidden and contacts do nothing.
/// </summary>
public sealed class MergeCharacter : Component, IMergeCharacter
{
    /// <summary>Where the rank label floats, above the pelvis.</summary>
    public const float RankTextHeight = 1.15f;

    public CharacterC? character;

    /// <summary>Shows "lv. " and the rank above the person.</summary>
    public TextLabel? rankText;

    /// <summary>A dark copy just behind the rank text, so it reads on snow and on fire alike.</summary>
    public TextLabel? rankTextShadow;

    /// <summary>The edge arrow that points at this person while it is out of view; in merge levels it repeats the rank.</summary>
    public ArrowPointer? arrow;

    /// <summary>Scale factor of the merge puff this person causes.</summary>
    public float puffscaleCoe = 1f;

    /// <summary>The burst shown where this person's fight loser dies.</summary>
    public GameObject? bloodExplosionTemplate;

    /// <summary>Set once this person has merged or lost a fight; such a person starts nothing more.</summary>
    public bool alreadyMerging;

    public int rank = 1;

    public List<MergeItemObjects> mergeItemObjects = new();

    /// <summary>Ranks gained from items, one entry per item type.</summary>
    public List<MergeItemRankInfos> ItemRankInfos = new();

    internal Vector3 orgRankTextScale = Vector3.One;

    private string _shownRank = "";

    // Set before the first frame: only merge levels show ranks, on the label and on the arrow.
    private bool _ranksShown;

    public int Rank => rank;

    public int GetRankWithoutItems()
    {
        int r = rank;
        foreach (var info in ItemRankInfos) r -= info.Rank;
        return r;
    }

    public static string RankLabel(int r) =>
        (uint)r < (uint)RankLabels.Length ? RankLabels[r] ??= MakeRankLabel(r) : MakeRankLabel(r);

    // A merge shows its rank on the new person and in the floating text: the labels are made once.
    private static readonly string?[] RankLabels = new string?[64];

    private static string MakeRankLabel(int r) => "lv. " + r.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void setRank(int r)
    {
        rank = r;
        _shownRank = RankLabel(r);
        if (rankText != null) rankText.Text = _shownRank;
        if (rankTextShadow != null) rankTextShadow.Text = _shownRank;
        if (arrow != null && arrow.RankText != null) arrow.RankText.Text = _ranksShown ? _shownRank : "";
    }

    protected override void OnCreate()
    {
        if (rankText != null) orgRankTextScale = rankText.Transform.LocalScale;
        foreach (var items in mergeItemObjects)
            foreach (var ro in items.RankObjects)
                ro.Object_?.SetActive(false);
    }

    protected override void OnStart()
    {
        var level = LevelManager.Instance;
        _ranksShown = level != null && level.CanMerge;
        // A merge level loses people off screen (swung wide, flung by a merge): the arrow keeps finding them.
        if (arrow != null && _ranksShown) arrow.followTarget = true;
        setRank(rank);
        if (rankText == null) return;
        bool show = level != null && level.CanMerge && character != null && character.Enabled && character.IsAlive
            && GameObject.GetComponent<CharacterC>() != null;
        rankText.GameObject.SetActive(show);
        FollowPelvis();
    }

    protected override void OnLateUpdate() => FollowPelvis();

    // The root stays where the person was placed; the limbs move, so the label follows the pelvis upright.
    private void FollowPelvis()
    {
        if (rankText == null || character == null || !rankText.GameObject.ActiveSelf) return;
        var p = character.PelvisPosition;
        var t = rankText.Transform;
        t.Position = new Vector3(p.X, p.Y + RankTextHeight, t.Position.Z);
        t.Rotation = Quaternion.Identity;
    }

    /// <summary>A limb of this person hit a limb of <paramref name="other"/>: merge, fight or nothing.</summary>
    public void ContactWithChar(CharacterC other, Contact collision_)
    {
        var level = LevelManager.Instance;
        var me = character;
        if (level == null || !level.CanMerge || me == null || other == null) return;
        if (!me.IsAlive || !other.IsAlive) return;
        if (!me.GameObject.ActiveInHierarchy || !other.GameObject.ActiveInHierarchy) return;
        if (!me.Enabled || !other.Enabled) return;
        if (GameObject.GetComponent<CharacterC>() == null || alreadyMerging) return;
        if (other.MergeChar is not MergeCharacter them || them.alreadyMerging) return;

        bool isbadguy = MergeRules.ResultIsBadGuy(me.IsBadGuy, rank, other.IsBadGuy, them.rank);
        var myPelvis = me.Ragdoll_?.Pelvis;
        var theirPelvis = other.Ragdoll_?.Pelvis;
        var pa = me.PelvisPosition;
        var pb = other.PelvisPosition;
        var va = myPelvis != null ? myPelvis.Velocity : Vector2.Zero;
        var vb = theirPelvis != null ? theirPelvis.Velocity : Vector2.Zero;

        if (me.IsBadGuy == other.IsBadGuy)
        {
            // Both are spent: neither starts anything again, whichever contact arrives next.
            alreadyMerging = true;
            them.alreadyMerging = true;
            disconnectRopes(other);
            disconnectRopes(me);
            var pos = new Vector3((pa.X + pb.X) / 2f, (pa.Y + pb.Y) / 2f + 0.2f, 0f);
            level.Merge(me, isbadguy, other, pos, (va + vb) / 2f, puffscaleCoe, true);
            other.GameObject.SetActive(false);
            me.GameObject.SetActive(false);
            return;
        }

        // Equal ranks across sides stand off; both stay free to meet someone else.
        if (rank == them.rank) return;

        bool demonWins = isbadguy;
        var winner = me.IsBadGuy == demonWins ? me : other;
        var loser = winner == me ? other : me;
        var loserMerge = loser == me ? this : them;
        loserMerge.alreadyMerging = true;
        disconnectRopes(loser);
        loser.Health_?.Die(NeckWound(loser));
        blood(loser);
        leaveHead(loser);
        (winner.MergeChar as MergeCharacter)?.AnimateRankText();
        loser.GameObject.SetActive(false);
    }

    // The fight's death bleeds from the neck of the head that is left behind; a hit without a limb would have
    // nowhere to bleed from.
    private static DeathInfo NeckWound(CharacterC loser)
    {
        var head = ChildAt(loser.Transform, "Ragdoll/Head");
        var part = head?.GameObject.GetComponent<RagdollPart>();
        var p = head != null ? head.Position : new Vector3(loser.PelvisPosition, 0f);
        return new DeathInfo { RagdollPart_ = part, Point = new Vector2(p.X, p.Y - 0.25f) };
    }

    /// <summary>Adds an item's rank, shows it on the body and, with effects, puffs and slows time.</summary>
    public void ContactWithMergeItem(int itemrank_, MergeItemTypes type_, bool showEffects)
    {
        setRank(rank + itemrank_);
        MergeItemRankInfos? entry = null;
        foreach (var info in ItemRankInfos)
            if (info.ItemType == type_) entry = info;
        if (entry == null)
        {
            entry = new MergeItemRankInfos { ItemType = type_, Rank = itemrank_ };
            ItemRankInfos.Add(entry);
        }
        else entry.Rank += itemrank_;

        ShowItem(type_, entry.Rank);
        AnimateRankText();
        if (showEffects && character != null)
        {
            var p = character.PelvisPosition;
            LevelManager.Instance?.Merge(character, false, null, new Vector3(p, 0f), Vector2.Zero, puffscaleCoe, false);
        }
    }

    // A missing visual costs only the look: the rank is already counted, the rest of the pickup goes on.
    private void ShowItem(MergeItemTypes type_, int accumulated)
    {
        MergeItemObjects? visuals = null;
        foreach (var items in mergeItemObjects)
            if (items.ItemType == type_) visuals = items;
        RankObject? shown = null;
        if (visuals != null)
        {
            foreach (var ro in visuals.RankObjects)
            {
                ro.Object_?.SetActive(false);
                if (shown == null && ro.Rank == accumulated) shown = ro;
            }
        }
        if (shown?.Object_ != null) shown.Object_.SetActive(true);
        else Log.Error($"{Name} has no {type_} visual for rank {accumulated}; the rank counts without it");
    }

    /// <summary>Cuts every rope tied anywhere on <paramref name="ch"/>, at its anchors.</summary>
    public static void disconnectRopes(CharacterC ch)
    {
        foreach (var con in ch.GameObject.GetComponentsInChildren<Connectable>(true))
            con.Disconnect(true, new RopeDisconnectInfo());
    }

    /// <summary>A burst of blood at <paramref name="m"/>'s pelvis, sized to the person's scale.</summary>
    public void blood(CharacterC m)
    {
        if (bloodExplosionTemplate == null) return;
        var p = m.PelvisPosition;
        var at = new Vector3(p, -0.5f);
        var level = LevelManager.Instance;
        var burst = level != null ? level.Effects.Show(bloodExplosionTemplate, at, Quaternion.Identity) : Instantiate(bloodExplosionTemplate, at, Quaternion.Identity);
        burst.Transform.LocalScale *= m.Transform.LocalScale.X * 1.4f;
    }

    /// <summary>Keeps <paramref name="c"/>'s head in the scene, loose, after the rest of the person is hidden.</summary>
    public static void leaveHead(CharacterC c)
    {
        var head = ChildAt(c.Transform, "Ragdoll/Head");
        if (head == null) return;
        head.SetParent(null, true);
        var p = head.Position;
        head.Position = new Vector3(p.X, p.Y, 11f);
        var hinge = head.GameObject.GetComponent<HingeJoint>();
        if (hinge != null)
        {
            hinge.EnableCollision = false;
            // The body it hung from goes with the hidden person; the head rolls free.
            hinge.Enabled = false;
        }
        var layerName = GameManager.Instance?.NoCollisionWithRadgollLayer;
        if (!string.IsNullOrEmpty(layerName))
        {
            int layer = Layers.NameToLayer(layerName);
            if (layer >= 0) head.GameObject.Layer = layer;
        }
    }

    public void AnimateRankText()
    {
        if (rankText != null && IsActiveAndEnabled) StartRoutine(delayedranktext());
    }

    private IEnumerator delayedranktext()
    {
        yield return Wait.RealSeconds(0.5f);
        if (rankText == null) yield break;
        var big = new Vector3(orgRankTextScale.X * 1.6f, orgRankTextScale.Y * 1.6f, orgRankTextScale.Z);
        for (int i = 0; i < 3; i++)
        {
            yield return OstrelTween.LerpScale(rankText.Transform, big, 0.25f, null, false);
            yield return OstrelTween.LerpScale(rankText.Transform, orgRankTextScale, 0.25f, null, false);
        }
    }

    public void Die()
    {
        if (rankText != null) rankText.GameObject.SetActive(false);
        if (arrow != null) arrow.HideForGood();
    }

    internal static Transform? ChildAt(Transform root, string path)
    {
        Transform? t = root;
        foreach (var part in path.Split('/'))
        {
            t = t?.Find(part);
            if (t == null) return null;
        }
        return t;
    }
}
