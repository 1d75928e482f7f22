using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Routines;
using Lifeline.Game.Characters;
using Lifeline.Game.Merge;
using Lifeline.Game.UI;

namespace Lifeline.Game.GameFlow;

/// <summary>
/// The merge mode's part of the level controller: whether the level merges, how a merge looks and feels (puff,
/// floating rank text, a short slow motion) and which person each side becomes at each rank.
/// </summary>
public sealed partial class LevelManager
{
    /// <summary>Scaled seconds from a merge's contact to the new person (0.07 + 0.05).</summary>
    public const float MergeSpawnDelay = 0.12f;

    /// <summary>The floating rank text: pale green, large, rising 300 reference pixels over its one second.</summary>
    public static readonly Color RankPopupColor = new(0.6f, 1f, 0.6f, 0.9f);
    public const float RankPopupTextSize = 300f, RankPopupRise = 300f;

    /// <summary>Set when a running merge slowed time, so only then does the last one to end restore it.</summary>
    public static bool mergeSlowHeld;

    public bool canMerge;
    public bool hasCustomMergeRot;
    public float mergeRotcustom;

    /// <summary>Chance (0..1) that a new person starts with its legs spread.</summary>
    public float openMergedLegsChange;

    public bool mergeSlow = true;
    public float mergeSlowDuration = 0.1f;
    public float mergeSlowScale = 0.3f;
    public float mergeToLerp = 0.15f;

    /// <summary>Mass of a new person's head and of each thigh; −1 keeps the template's.</summary>
    public float mergeCustomeHeadWieght = -1f;
    public float mergeCustomeThighesWieght = -1f;

    public float mergeSpeedCoe = 4f;

    /// <summary>The floating rank text, made under the level's HUD.</summary>
    public PopupText? popupTextTemplate;
    public GameObject? puffTemplate;

    /// <summary>The person of each rank, per side.</summary>
    public List<CharacterC> AllRankHuman = new();
    public List<CharacterC> AllRankDemon = new();

    public bool CanMerge => canMerge;

    public void Merge(CharacterC first, bool isbadguy, CharacterC? other, Vector3 pos, Vector2 vel, float puffscaleCoe, bool createNewChar_)
    {
        // Runs on the level, not on the people: they are hidden right after this call.
        StartRoutine(delayedmerge(first, isbadguy, other, pos, vel, puffscaleCoe, createNewChar_));
    }

    private IEnumerator delayedmerge(CharacterC first, bool isbadguy, CharacterC? other, Vector3 pos, Vector2 vel, float puffscaleCoe, bool createNewChar_)
    {
        var a = first.MergeChar as MergeCharacter;
        var b = other?.MergeChar as MergeCharacter;
        int withItems = (a?.Rank ?? 1) + (b?.Rank ?? 0);
        int withoutItems = (a?.GetRankWithoutItems() ?? 1) + (b?.GetRankWithoutItems() ?? 0);
        levelUpEffects(pos, withoutItems, puffscaleCoe, withItems);
        yield return Wait.Seconds(0.07f);

        timeslowForMergeCount++;
        var time = TimeManager.Instance;
        if (mergeSlow && time != null && time.GetBaseTimeScaleType() == TimeTypes.Normal)
        {
            time.LerpTime(mergeSlowScale, mergeToLerp, mergeSlowDuration);
            mergeSlowHeld = true;
        }
        yield return Wait.Seconds(0.05f);

        if (createNewChar_)
        {
            // A merge that cannot make its person still ends its slow motion below.
            try { createNewChar(first, isbadguy, other, pos, vel, puffscaleCoe, withoutItems); }
            catch (Exception e) { Log.Error($"merge into rank {withoutItems} failed: {e.Message}"); }
        }
        yield return Wait.Seconds(0.5f);

        timeslowForMergeCount = Math.Max(0, timeslowForMergeCount - 1);
        if (timeslowForMergeCount == 0 && mergeSlowHeld)
        {
            mergeSlowHeld = false;
            if (time != null) time.SetBaseTime(time.GetBaseTimeScaleType(), -1f, true);
        }
    }

    public void levelUpEffects(Vector3 pos, int rankWithoutItems, float puffscaleCoe, int rankWithitems)
    {
        if (puffTemplate != null)
        {
            var puff = Effects.Show(puffTemplate, new Vector3(pos.X, pos.Y, -0.5f), Quaternion.Identity);
            puff.Transform.LocalScale *= puffscaleCoe;
        }
        if (popupTextTemplate != null)
        {
            var hud = gamehud != null ? gamehud.Transform : null;
            var popup = Effects.Show(popupTextTemplate.GameObject, new Vector3(pos.X, pos.Y + 3f, 0f), Quaternion.Identity, hud);
            popup.GetComponent<PopupText>()?.Init(MergeCharacter.RankLabel(rankWithitems), RankPopupColor,
                RankPopupTextSize, 1f, 1f, RankPopupRise, new Vector3(pos.X, pos.Y + 1.1f, 0f));
        }
    }

    /// <summary>The person of the combined rank, between the two who merged, carrying both people's items.</summary>
    public CharacterC? createNewChar(CharacterC first, bool isbadguy, CharacterC? other, Vector3 pos, Vector2 vel, float puffscaleCoe, int rankWithoutItems)
    {
        var template = MergeRules.TemplateFor(isbadguy ? AllRankDemon : AllRankHuman, rankWithoutItems);
        if (template == null)
        {
            Log.Warning($"level {Name} has no {(isbadguy ? "demon" : "human")} of rank {rankWithoutItems} or more; no one is made");
            return null;
        }

        float angle = hasCustomMergeRot ? mergeRotcustom
            : MergeRules.CircularMeanDegrees(PelvisAngle(first), other != null ? PelvisAngle(other) : PelvisAngle(first));
        var copy = Place(template, pos, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f));
        var made = copy.GetComponent<CharacterC>()!;
        var pelvis = made.Ragdoll_?.Pelvis;
        if (pelvis != null) pelvis.Velocity = vel * mergeSpeedCoe;

        made.rightHandFree = first.rightHandFree || (other?.rightHandFree ?? false);
        made.leftHandFree = first.leftHandFree || (other?.leftHandFree ?? false);
        made.SetConnectablesActive();

        if (made.MergeChar is MergeCharacter merged)
        {
            if (other?.MergeChar is MergeCharacter b)
                foreach (var item in b.ItemRankInfos) merged.ContactWithMergeItem(item.Rank, item.ItemType, false);
            if (first.MergeChar is MergeCharacter a)
                foreach (var item in a.ItemRankInfos) merged.ContactWithMergeItem(item.Rank, item.ItemType, false);
        }

        if (openMergedLegsChange > GameRandom.Value)
        {
            SetBend(made, "Ragdoll/UpperLeg_R", 85f);
            SetBend(made, "Ragdoll/UpperLeg_L", -85f);
        }
        if (mergeCustomeHeadWieght != -1f) SetMass(made, "Ragdoll/Head", mergeCustomeHeadWieght);
        if (mergeCustomeThighesWieght != -1f)
        {
            SetMass(made, "Ragdoll/UpperLeg_L", mergeCustomeThighesWieght);
            SetMass(made, "Ragdoll/UpperLeg_R", mergeCustomeThighesWieght);
        }
        return made;
    }

    // The people this level's merges can make, made with the level and waiting switched off under a holder that is
    // off too, so none of their components has started: the frame of a merge copies nobody. A waiting person is
    // placed as a root of the level and switched on, which creates and enables its components, bodies and joints
    // in the same order, on the same frame, as a copy made there would be.
    private readonly Dictionary<CharacterC, Stack<GameObject>> _readyPeople = new(ReferenceEqualityComparer.Instance);
    private GameObject? _readyHolder;

    /// <summary>People waiting to be made by merges, of every template (for the tests).</summary>
    internal int ReadyPeopleCount
    {
        get
        {
            int n = 0;
            foreach (var ready in _readyPeople.Values) n += ready.Count;
            return n;
        }
    }

    private void MakeMergePeopleReady()
    {
        if (!canMerge) return;
        var humans = new List<int>();
        var demons = new List<int>();
        foreach (var person in GameObject.FindObjectsOfType<CharacterC>())
        {
            if (person.GameObject.Scene != GameObject.Scene || person.MergeChar is not MergeCharacter merge) continue;
            (person.IsBadGuy ? demons : humans).Add(merge.GetRankWithoutItems());
        }
        _readyHolder = new GameObject("MergeReady");
        _readyHolder.SetActive(false);
        MakeReady(humans, AllRankHuman);
        MakeReady(demons, AllRankDemon);
    }

    private void MakeReady(List<int> ranks, List<CharacterC> templates)
    {
        var counts = MergeRules.PeopleMergesCanMake(ranks, MergeRules.RanksOf(templates));
        for (int t = 0; t < counts.Length; t++)
        {
            if (counts[t] == 0) continue;
            var template = templates[t];
            if (!_readyPeople.TryGetValue(template, out var ready)) _readyPeople[template] = ready = new Stack<GameObject>(counts[t]);
            for (int i = 0; i < counts[t]; i++) ready.Push(Instantiate(template.GameObject, _readyHolder!.Transform));
        }
    }

    private GameObject Place(CharacterC template, Vector3 pos, Quaternion rotation)
    {
        if (!_readyPeople.TryGetValue(template, out var ready) || !ready.TryPop(out var person) || person == null)
            return Instantiate(template.GameObject, pos, rotation);
        person.SetActive(false);
        person.Transform.SetParent(null, worldPositionStays: false);
        person.Transform.Position = pos;
        person.Transform.Rotation = rotation;
        person.SetActive(true);
        return person;
    }

    private static float PelvisAngle(CharacterC c)
    {
        var pelvis = c.Ragdoll_?.Pelvis;
        float deg = pelvis != null ? pelvis.Rotation : c.Transform.RotationZ;
        return (float)MergeRules.Wrap(deg);
    }

    private static void SetBend(CharacterC c, string path, float degrees)
    {
        var limb = MergeCharacter.ChildAt(c.Transform, path)?.GameObject.GetComponent<RagdollPart>();
        if (limb != null) limb.FakeIKRotZ = degrees;
    }

    private static void SetMass(CharacterC c, string path, float mass)
    {
        var body = MergeCharacter.ChildAt(c.Transform, path)?.GameObject.GetComponent<Lifeline.Engine.Physics.Rigidbody>();
        if (body != null) body.Mass = mass;
    }
}
