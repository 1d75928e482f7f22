/*
 * Plays merges in a booted one-level world: a test places people, brings two into contact by
 * physics or by calling ContactWithChar directly, then steps frames and checks who is left. A
 * merge has two phases. The contact deactivates both partners at once, and the new person appears
 * only after a delay, so tests record the active people first and wait for someone not among them.
 * The slow motion is watched through static state, LevelManager.timeslowForMergeCount and
 * Time.Scale, so each test boots its own world and disposes it.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Merge;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Merge;

/// <summary>
/// Merge mode on the real person templates and real physics: people of one side merge into the template of their
/// combined rank, people of opposite sides fight, items add rank, and none of it happens where the level cannot merge.
/// </summary>
public class MergeTests
{
    /// <summary>
    /// Each rank from Human1 to Human4 has its own entry, while the demon list has gaps. Two Human4
    /// make rank 8, which is beyond the list, and one test depends on that. The closing comma is
    /// needed because Stage puts "turns" straight after this text.
    /// </summary>
    private const string Ranks = """
                    "AllRankHuman": [
                        {"template": "people/merge/Human1", "component": "CharacterC"},
                        {"template": "people/merge/Human2", "component": "CharacterC"},
                        {"template": "people/merge/Human3", "component": "CharacterC"},
                        {"template": "people/merge/Human4", "component": "CharacterC"},
                    ],
                    "AllRankDemon": [
                        {"template": "people/merge/Demon1", "component": "CharacterC"},
                        {"template": "people/merge/Demon3", "component": "CharacterC"},
                        {"template": "people/merge/Demon5", "component": "CharacterC"},
                    ],
""";

    // A weightless stage, so people pushed together meet where they were placed; the verdict never comes.
    private static string Stage(bool canMerge) => $$"""
{
    "objects": [
        {
            "name": "Level",
            "components": [
                {
                    "type": "LevelManager",
                    "Camera_": "Level/Camera",
                    "CurrentRopeManager": "Level/Ropes",
                    "ObjectPoolBlood": "Level/Blood",
                    "winLoseCheckDelay": 1000,
                    "AutoTimeSlow": false,
                    "gravity": [0, 0],
                    "canMerge": {{(canMerge ? "true" : "false")}},
                    "puffTemplate": {"template": "people/merge/Puff"},
                    "popupTextTemplate": {"template": "people/merge/RankPopup", "component": "RankPopup"},
{{Ranks}}
                    "turns": [ { "RopeCountThisTurn": 5 } ],
                },
            ],
            "children": [
                { "name": "Camera", "components": [ { "type": "Camera", "OrthographicSize": 8 } ] },
                { "name": "Ropes", "components": [ { "type": "RopeManager", "ropeTemplate": {"template": "Rope"} } ] },
                { "name": "Blood", "components": [ { "type": "ObjectPool", "TheTemplate": {"template": "effects/Blood"}, "StartCount": 2 } ] },
            ],
        },
    ],
}
""";

    private static PeopleWorld Boot(bool canMerge = true)
    {
        var world = PeopleWorld.Boot(1, Array.Empty<string>(), new Dictionary<string, string> { ["1-Merge Stage"] = Stage(canMerge) });
        world.Play("1");
        return world;
    }

    /// <summary>
    /// The cast throws for any other kind of merge component. A null passes the cast and fails at
    /// the first member used.
    /// </summary>
    private static MergeCharacter M(CharacterC c) => (MergeCharacter)c.MergeChar!;

    /// <summary>
    /// Every body gets the same velocity, so the person drifts as a whole instead of being dragged
    /// along by one limb.
    /// </summary>
    private static void Push(CharacterC c, Vector2 v)
    {
        foreach (var body in c.Ragdoll_!.BodyRigids) body.Velocity = v;
    }

    /// <summary>
    /// The tests count on inactive people being left out: once a merge is done, the two originals
    /// no longer show up here and only the merged person does.
    /// </summary>
    private static List<CharacterC> ActivePeople() => GameObject.FindObjectsOfType<CharacterC>().ToList();

    /// <summary>
    /// A head without a parent has come off its body, which is how a lost fight shows here.
    /// </summary>
    private static bool HeadLeftBehind() =>
        GameObject.FindObjectsOfType<RagdollPart>().Any(p => p.GameObject.Name == "Head" && p.Transform.Parent == null);

    /// <summary>Two people drift into each other; the table says who is left and how the level stands.</summary>
    [Theory]
    //          first            second           people left          dead   lost   head
    [InlineData("Human1", "Human1", "Human r2", false, false, false)]
    [InlineData("Demon1", "Demon2", "Demon r3", false, false, false)]
    [InlineData("Demon3", "Human2", "Demon r3", true, true, true)]
    [InlineData("Human3", "Demon2", "Human r3", true, false, true)]
    [InlineData("Human2", "Demon2", "Human r2,Demon r2", false, false, false)]
    [InlineData("Demon2", "Human3", "Human r3", true, false, true)]
    public void Touching_people_merge_fight_or_stand_off(string first, string second, string left, bool someoneDied, bool lost, bool head)
    {
        // Ranks of one side add up (1 + 2 gives 3). Between sides the higher rank wins and keeps
        // its own rank, so Demon3 against Human2 leaves a demon of rank 3, and equal ranks both
        // survive. The level is lost only in the row where the human dies.
        using var w = Boot();
        var a = w.Person("people/merge/" + first, new Vector2(-0.7f, 0f));
        var b = w.Person("people/merge/" + second, new Vector2(0.7f, 0f));
        // The two start 1.4 apart and close at 4 units a second, so they meet within 0.35 s. The
        // rest of the 90 frames is for the merge delay or the fight.
        Push(a, new Vector2(2f, 0f));
        Push(b, new Vector2(-2f, 0f));
        w.Frames(90);

        var people = ActivePeople();
        // Both lists are sorted before comparing, so the order in which people are found does not
        // matter.
        var names = people.Select(p => (p.IsBadGuy ? "Demon" : "Human") + " r" + M(p).Rank).OrderBy(n => n).ToList();
        Assert.Equal(left.Split(',').OrderBy(n => n).ToList(), names);
        Assert.All(people, p => Assert.True(p.IsAlive));
        // In the merge rows this is false although both originals are gone: merging deactivates
        // people but does not kill them.
        Assert.Equal(someoneDied, !a.IsAlive || !b.IsAlive);
        Assert.Equal(lost, w.Game.GameState == GameStates.Lose);
        Assert.Equal(head, HeadLeftBehind());
        // Only the stand-off row names two survivors, so the comma selects it.
        if (left.Contains(','))
        {
            // The stand-off marks no one: both can still merge with a partner of their own side.
            Assert.False(M(a).alreadyMerging);
            Assert.False(M(b).alreadyMerging);
            // In that row a is a human, so another human is a valid partner. Calling the contact
            // directly avoids waiting for the two to touch.
            var friend = w.Person("people/merge/Human1", new Vector2(-3f, 0f));
            M(a).ContactWithChar(friend, default);
            w.Frames(20);
            Assert.False(a.GameObject.ActiveSelf);
        }
        w.NoErrors();
    }

    [Fact]
    public void A_merge_picks_the_template_by_ranks_without_items_and_carries_the_items_over()
    {
        using var w = Boot();
        var time = TimeManager.Instance!;
        var a = w.Person("people/merge/Human2", new Vector2(-1f, 1f));
        var b = w.Person("people/merge/Human1", new Vector2(1f, 2f));
        // The item lifts rank 2 to 3. With the partner's 1, the ranks without items give 3 and the
        // item brings the result to 4. Choosing the template by the full rank would count the item
        // twice.
        M(a).ContactWithMergeItem(1, MergeItemTypes.BreastPlate, false);
        Assert.Equal(3, M(a).Rank);
        Assert.Equal(2, M(a).GetRankWithoutItems());
        Push(a, new Vector2(0.4f, 0.2f));
        Push(b, new Vector2(0.2f, -0.6f));

        // Measured before the contact takes both people away. For pelvises at the placed points
        // the middle is (0, 1.5), raised by 0.2 to (0, 1.7). The mean velocity is (0.3, -0.2), so
        // the new person should leave at four times that, (1.2, -0.8).
        var mid = (a.PelvisPosition + b.PelvisPosition) / 2f + new Vector2(0f, 0.2f);
        var meanVelocity = (a.Ragdoll_!.Pelvis!.Velocity + b.Ragdoll_!.Pelvis!.Velocity) / 2f;
        var before = ActivePeople();
        float t0 = Time.Now;
        M(a).ContactWithChar(b, default);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.True(LevelManager.timeslowForMergeCount == 0, "the slow motion starts only after the puff");

        CharacterC? made = null;
        w.Until(() => (made = ActivePeople().FirstOrDefault(p => !before.Contains(p))) != null, 5, "the merged person");
        // The person can appear only on a step, hence the 0.03 s of lateness allowed; the 0.001 s
        // below covers rounding.
        Assert.InRange(Time.Now - t0, LevelManager.MergeSpawnDelay - 0.001f, LevelManager.MergeSpawnDelay + 0.03f);
        Assert.True(Time.Scale < 1f, "a merge slows time");

        var m = M(made!);
        Assert.Equal(4, m.Rank);
        Assert.Equal(3, m.GetRankWithoutItems());
        Assert.Equal(MergeItemTypes.BreastPlate, Assert.Single(m.ItemRankInfos).ItemType);
        Assert.True(made!.Transform.Find("Ragdoll")!.Find("Torso")!.Find("Breastplate_1")!.GameObject.ActiveSelf);
        Assert.Equal("lv. 4", m.rankText!.Text);
        Assert.True(Vector2.Distance(mid, made.PelvisPosition) < 0.1f, $"{made.PelvisPosition} is not {mid}");
        var v = made.Ragdoll_!.Pelvis!.Velocity;
        Assert.True(Vector2.Distance(meanVelocity * 4f, v) < 0.1f, $"{v} is not 4 × {meanVelocity}");
        w.NoErrors();
    }

    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(80f, 100f, 90f)]
    [InlineData(270f, 300f, 285f)]
    [InlineData(0f, 0f, 0f)]
    public void The_new_angle_is_the_mean_on_the_circle(float a, float b, float expected)
    {
        // A plain average of 350 and 10 would be 180, which turns the person upside down.
        float mean = MergeRules.CircularMeanDegrees(a, b);
        // Shifting by 180 before wrapping and back afterwards gives the short way round. A mean of
        // 359.995 against 0 becomes 539.995, wraps to 179.995 and ends 0.005 off, where plain
        // subtraction would report almost a full turn.
        float off = (float)Math.Abs(MergeRules.Wrap(mean - expected + 180.0) - 180.0);
        Assert.True(off < 0.01f, $"{a}° and {b}° gave {mean}°");
    }

    [Fact]
    public void People_tilted_to_350_and_10_degrees_merge_into_an_upright_person()
    {
        using var w = Boot();
        var a = w.Person("people/merge/Human1", new Vector2(-1f, 0f), 350f);
        var b = w.Person("people/merge/Human1", new Vector2(1f, 0f), 10f);
        var before = ActivePeople();
        M(a).ContactWithChar(b, default);
        CharacterC? made = null;
        w.Until(() => (made = ActivePeople().FirstOrDefault(p => !before.Contains(p))) != null, 5, "the merged person");
        // The body's rotation may lie outside one turn, so it is wrapped first; upright then means
        // close to either end of the range.
        float angle = (float)MergeRules.Wrap(made!.Ragdoll_!.Pelvis!.Rotation);
        Assert.True(angle < 5f || angle > 355f, $"the merged person stands at {angle}°");
    }

    [Fact]
    public void Overlapping_merges_hold_the_slow_motion_until_the_last_one_ends()
    {
        using var w = Boot();
        var time = TimeManager.Instance!;
        // With the automatic return to base speed off, a scale of 1 at the end has to come from
        // the last merge letting go.
        time.autoLerpToBase = false;
        // The four stand at x = -3, -1, 1 and 3 and merge as two neighbouring pairs.
        var people = Enumerable.Range(0, 4).Select(i => w.Person("people/merge/Human1", new Vector2(-3f + 2f * i, 0f))).ToArray();

        M(people[0]).ContactWithChar(people[1], default);
        float t0 = Time.Now;
        w.Until(() => Time.Now >= t0 + 0.3f, 10, "0.3 s");
        M(people[2]).ContactWithChar(people[3], default);
        // The second merge began at least 0.3 s after the first, so at 0.7 s the first has ended
        // and the second is still under way.
        w.Until(() => Time.Now >= t0 + 0.7f, 10, "the first merge to end");
        Assert.Equal(1, LevelManager.timeslowForMergeCount);
        Assert.True(Time.Scale < 0.5f, "the second merge still holds the slow motion");

        w.Until(() => LevelManager.timeslowForMergeCount == 0, 10, "the second merge to end");
        // The comparison is exact: the scale is set back to 1, not merely brought near it.
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void A_merge_that_cannot_make_its_person_still_ends_its_slow_motion()
    {
        using var w = Boot();
        TimeManager.Instance!.autoLerpToBase = false;
        var a = w.Person("people/merge/Human4", new Vector2(-1f, 0f));
        var b = w.Person("people/merge/Human4", new Vector2(1f, 0f));
        M(a).ContactWithChar(b, default);   // rank 8: no human template that high
        float t0 = Time.Now;
        // The count is also 0 before the puff, so the test first waits for 1. Otherwise a slow
        // motion that never began would pass as one that ended.
        w.Until(() => LevelManager.timeslowForMergeCount == 1, 10, "the slow motion");
        w.Until(() => Time.Now >= t0 + 0.7f, 10, "the merge to end");
        Assert.Equal(0, LevelManager.timeslowForMergeCount);
        Assert.Equal(1f, Time.Scale);
        // The two originals stay gone even though nobody took their place.
        Assert.Empty(ActivePeople());
    }

    [Fact]
    public void A_merge_during_the_turns_slow_down_leaves_the_time_alone()
    {
        using var w = Boot();
        var time = TimeManager.Instance!;
        time.autoLerpToBase = false;
        time.SetBaseTime(TimeTypes.SuperSlow, -1f, false);
        // A scale of 0.6 differs from normal speed, so a merge that slowed time or restored it to
        // 1 would show up in the last assertion.
        Time.Scale = 0.6f;   // still easing down into the player's phase
        var a = w.Person("people/merge/Human1", new Vector2(-1f, 0f));
        var b = w.Person("people/merge/Human1", new Vector2(1f, 0f));
        M(a).ContactWithChar(b, default);
        // A count of 0 alone would already hold before the merge starts its slow motion; the
        // single person left proves that the merge went through.
        w.Until(() => LevelManager.timeslowForMergeCount == 0 && ActivePeople().Count == 1, 20, "the merge to end");
        // These extra frames give a late change of the time scale a chance to show.
        w.Frames(30);
        Assert.Equal(0.6f, Time.Scale, 3);
    }

    [Fact]
    public void A_missing_item_visual_keeps_the_rank_and_every_other_item()
    {
        using var w = Boot();
        var a = w.Person("people/merge/Human1", new Vector2(-1f, 0f));
        var b = w.Person("people/merge/Human1", new Vector2(1f, 0f));
        M(a).ContactWithMergeItem(5, MergeItemTypes.Guantlet, false);   // no gauntlet of rank 5 to show
        M(b).ContactWithMergeItem(1, MergeItemTypes.BreastPlate, false);
        // The rank is 1 + 5 even though there is nothing to show for the item; the missing visual
        // only leaves a line in the log.
        Assert.Equal(6, M(a).Rank);
        Assert.Contains(Log.Lines, l => l.Contains("no Guantlet visual for rank 5", StringComparison.Ordinal));

        var before = ActivePeople();
        M(a).ContactWithChar(b, default);
        CharacterC? made = null;
        w.Until(() => (made = ActivePeople().FirstOrDefault(p => !before.Contains(p))) != null, 5, "the merged person");
        // Two people of rank 1 plus items of 5 and 1 give 8. Both items are carried over, and the
        // one without a visual does not keep the breastplate from being shown.
        Assert.Equal(2 + 5 + 1, M(made!).Rank);
        Assert.Equal(2, M(made!).ItemRankInfos.Count);
        Assert.True(made!.Transform.Find("Ragdoll")!.Find("Torso")!.Find("Breastplate_1")!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rank_labels_items_and_contacts_work_only_where_the_level_can_merge(bool canMerge)
    {
        using var w = Boot(canMerge);
        var item = PeopleWorld.Place("people/merge/Breastplate", new Vector2(-3f, 0f));
        var a = w.Person("people/merge/Human2", new Vector2(-0.7f, 0f));
        var b = w.Person("people/merge/Human1", new Vector2(0.7f, 0f));
        var c = w.Person("people/merge/Human1", new Vector2(-3f, 2f));
        Assert.Equal(canMerge, M(a).rankText!.GameObject.ActiveSelf);
        // The text is set in both cases; only the label's visibility depends on the level.
        Assert.Equal("lv. 2", M(a).rankText!.Text);
        Push(a, new Vector2(2f, 0f));
        Push(b, new Vector2(-2f, 0f));
        // c moves down from y = 2 at 3 units a second and reaches the breastplate at y = 0 after
        // about 0.67 s, well within the 90 frames.
        Push(c, new Vector2(0f, -3f));
        w.Frames(90);

        Assert.Equal(canMerge, !a.GameObject.ActiveSelf && !b.GameObject.ActiveSelf);
        // Picking up the breastplate raises rank 1 to 2 and uses up the item. Where merging is
        // off, c passes it unchanged and the item stays.
        Assert.Equal(canMerge ? 2 : 1, M(c).Rank);
        Assert.Equal(canMerge, item.IsDestroyed);
        Assert.Equal(canMerge, c.Transform.Find("Ragdoll")!.Find("Torso")!.Find("Breastplate_1")!.GameObject.ActiveSelf);
        w.NoErrors();
    }

    [Fact]
    public void A_rope_on_a_merging_person_is_cut_at_the_person()
    {
        using var w = Boot();
        var a = w.Person("people/merge/Human1", new Vector2(-1f, 0f));
        var b = w.Person("people/merge/Human1", new Vector2(1f, 0f));
        var pin = PeopleWorld.Place("AnchorPin", new Vector2(-1f, 3f));
        w.Frames(2);
        var ropes = (Lifeline.Game.Ropes.RopeManager)w.Level.CurrentRopeManager!;
        Assert.NotNull(ropes.createRope(pin.GetComponentInChildren<Lifeline.Game.Ropes.Connectable>()!, PeopleWorld.Hand(a, "R"), false, 0));
        w.Frames(2);
        // Without this check, the final assertion would also pass for a rope that was never
        // attached.
        Assert.True(PeopleWorld.Hand(a, "R").isConnected());
        M(a).ContactWithChar(b, default);
        // No frame runs between the contact and this check, so the rope has to be cut within the
        // contact call itself.
        Assert.False(PeopleWorld.Hand(a, "R").isConnected());
    }
}
