/*
 * Plays shipped levels headless and checks what is on screen and when, not just who wins. Tests of
 * a whole run hook run.Watch.EachFrame before run.Play, gather values in captured locals and
 * assert once the verdict is in. Tests of a single moment call run.Open, advance the host by real
 * seconds and then read the state. Person and ArrowOf search the loaded scene, so they are called
 * only once a level is open. The check of component names needs no session at all.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.UI;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Levels.Scripts;
using Lifeline.Game.Merge;
using Lifeline.Game.Persistence;
using Lifeline.Game.Skinning;
using Lifeline.Game.Tests.Levels;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.Merge;

/// <summary>
/// The merge mode's finale and its screen pieces as they ship: the staging of R44 (the boss carried in and let go,
/// the camera's show, the evil laugh of a win), the edge arrow that keeps finding a merge person out of view with
/// its rank, the floating rank on the HUD, and level 1's skin switch, all in the headless game with real scenes.
/// </summary>
public class MergeStagingTests
{
    /// <summary>
    /// Single makes a missing or doubled name throw here. Switched-off people are not searched, so
    /// a test that needs someone after his death must keep the reference it took earlier.
    /// </summary>
    private static CharacterC Person(string name) => GameObject.FindObjectsOfType<CharacterC>().Single(c => c.Name == name);

    private static ArrowPointer ArrowOf(CharacterC person) => ((MergeCharacter)person.MergeChar!).arrow!;

    [Fact]
    public void The_finale_brings_the_boss_in_on_time_lets_go_of_his_arm_a_second_later_and_runs_the_camera_show()
    {
        using var run = new LevelSession();
        // -1 means not seen yet. The kinematic flag starts true because it is and-ed every carried
        // frame: one wrong frame turns it false for the rest of the run.
        float createdAt = -1f, animatedAt = -1f, releasedAt = -1f;
        bool camOffAtFirstFrame = false, camOnLater = false, kinematicWhileCarried = true;
        LevelMergevtt? script = null;
        CharacterC? boss = null;
        run.Watch.EachFrame = () =>
        {
            var level = LevelManager.Instance;
            if (level == null) return;
            // Runs once, on the first frame that has the level's script. That frame's time is the
            // zero point for the boss's entrance, and both animators must still be off on it.
            if (script == null)
            {
                script = level.GetComponent<LevelMergevtt>();
                if (script == null) return;
                createdAt = Time.Now;
                boss = Person("Boss");
                camOffAtFirstFrame = !script.camanimator!.Enabled;
                Assert.False(script.demonanimator!.Enabled);
            }
            if (script.camanimator!.Enabled) camOnLater = true;
            if (animatedAt < 0f && script.demonanimator!.Enabled) animatedAt = Time.Now;
            // The release is looked for before the carried check below. On the frame the arm turns
            // Dynamic, releasedAt is set and the check is skipped; in the other order that very
            // frame would count as a carrying error.
            if (animatedAt >= 0f && releasedAt < 0f && script.leftforearm2!.BodyType == RigidbodyType.Dynamic) releasedAt = Time.Now;
            if (animatedAt >= 0f && releasedAt < 0f) kinematicWhileCarried &= script.leftforearm2!.BodyType == RigidbodyType.Kinematic;
        };

        Assert.Equal(LevelVerdict.Win, run.Play("R44", RopePlan.HintRopes));

        Assert.True(camOffAtFirstFrame, "the camera's show waits for the level to run");
        Assert.True(camOnLater);
        // If the first frame was at 2.0, the animator must come on between 8.45 and 8.6. An event
        // that never happened leaves its time at -1, which gives a difference outside the range,
        // so it fails here too.
        Assert.InRange(animatedAt - createdAt, 6.45f, 6.6f);
        Assert.InRange(releasedAt - animatedAt, 0.95f, 1.05f);
        Assert.True(kinematicWhileCarried, "the arm is carried by the animation until it is let go");
        Assert.False(script!.demonanimator!.Enabled);
        // Carried in from above the view and dropped: he came down onto the arena, where he lost the fight.
        Assert.False(boss!.IsAlive);
        // Read through the reference taken on the first frame, since Person would no longer find
        // him switched off.
        Assert.False(boss.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(RopePlan.HintRopes, LevelVerdict.Win, true)]
    [InlineData(RopePlan.NoRopes, LevelVerdict.Lose, false)]
    public void The_evil_laugh_comes_up_with_a_win_only(RopePlan plan, LevelVerdict verdict, bool laughs)
    {
        using var run = new LevelSession();
        GameObject? laugh = null;
        bool shownBeforeVerdict = false;
        run.Watch.EachFrame = () =>
        {
            var script = LevelManager.Instance?.GetComponent<LevelMergevtt>();
            if (script == null) return;
            laugh = script.evilLaughhuman;
            // Only frames still in the Playing state count, so a laugh that comes up with the
            // verdict is not taken for an early one.
            if (run.Game.GameState == GameStates.Playing && laugh!.ActiveSelf) shownBeforeVerdict = true;
        };
        Assert.Equal(verdict, run.Play("R44", plan));
        // Gives the laugh time to come up after a win, and gives a wrong one the same chance to
        // show after a loss.
        run.Session.Host.AdvanceRealSeconds(0.2);
        Assert.False(shownBeforeVerdict);
        Assert.Equal(laughs, laugh!.ActiveSelf);
    }

    // Each boy safe on the pin beside him: no merge, so the boss falls through the breastplate and lives, whatever
    // the seed; and the hint wins on every seed.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_finale_is_won_by_merging_first_and_lost_by_keeping_both_boys_apart(int seed)
    {
        // The inner block ends the first session before the second starts with the same seed.
        // RopesFor replaces the hint ropes that the plan would otherwise tie.
        using (var run = new LevelSession(seed))
        {
            var runner = new LevelRunner(run.Session) { RopesFor = LevelDesignTests.Ropes("PinLow>Small/Ragdoll/Hand_R,PinHigh>Big/Ragdoll/Hand_L") };
            Assert.Equal(LevelVerdict.Lose, runner.Play("R44", RopePlan.HintRopes).Verdict);
        }
        using (var run = new LevelSession(seed)) Assert.Equal(LevelVerdict.Win, run.Play("R44", RopePlan.HintRopes));
    }

    [Fact]
    public void The_boss_waiting_above_the_view_is_shown_by_an_arrow_at_the_top_with_his_rank()
    {
        using var run = new LevelSession();
        var level = run.Open("R44");
        Assert.True(run.UntilPlayersPhase(level));
        run.Session.Host.AdvanceRealSeconds(0.1);

        var boss = ArrowOf(Person("Boss"));
        Assert.True(boss.IsShowing);
        // Folding into 0 to 360 lets -90 and 270 pass as the same direction.
        Assert.Equal(270f, (boss.arrow!.Transform.EulerAngles.Z + 360f) % 360f, 1); // pointing up
        // The margin is scaled by the canvas before it is taken off the screen height: a margin of
        // 50 at scale 2 puts the arrow 100 below the top.
        Assert.Equal(Screen.Height - boss.topDownBorderMargin * boss.canvas!.CurrentScale, boss.arrow.Transform.Position.Y, 1);
        Assert.Equal("lv. 3", boss.RankText!.Text);
        // The arrow is turned but its text must not be, or the rank would be read sideways.
        Assert.Equal(Quaternion.Identity, boss.RankText.Transform.Rotation);
        Assert.False(ArrowOf(Person("Small")).IsShowing);
        Assert.False(ArrowOf(Person("Big")).IsShowing);
        Assert.False(boss.arrow.GetComponent<UIImage>()!.RaycastTarget);
    }

    // Every body of the person moved at once, as a hard swing or a merge's throw would carry it.
    private static void Shift(CharacterC person, Vector2 by)
    {
        var bodies = new List<Rigidbody>();
        person.GetComponentsInChildren(bodies);
        foreach (var body in bodies)
        {
            // One offset for all bodies keeps their places relative to each other, so the joints
            // are not stretched. The speed is cleared so that he does not travel on from the new
            // spot.
            body.Position += by;
            body.Velocity = Vector2.Zero;
        }
    }

    [Fact]
    public void A_merge_person_flung_out_of_view_gets_an_arrow_at_that_edge_again_and_again_until_he_dies()
    {
        using var run = new LevelSession();
        var level = run.Open("R1");
        Assert.True(run.UntilPlayersPhase(level));
        var small = Person("Small");
        var arrow = ArrowOf(small);
        run.Session.Host.AdvanceRealSeconds(0.1);
        Assert.False(arrow.IsShowing);

        // The second pass is the point: an arrow that showed only once would pass the first and
        // fail here.
        for (int i = 0; i < 2; i++)
        {
            Shift(small, new Vector2(12f, 0f));
            run.Session.Host.AdvanceRealSeconds(0.1);
            Assert.True(arrow.IsShowing, $"out of view, pass {i + 1}");
            // 180 and -180 are the same direction, so the sign is dropped.
            Assert.Equal(180f, MathF.Abs(arrow.arrow!.Transform.EulerAngles.Z), 1);
            Assert.Equal(Screen.Width - arrow.sideBorderMargin * arrow.canvas!.CurrentScale, arrow.arrow.Transform.Position.X, 1);
            Assert.Equal("lv. 1", arrow.RankText!.Text);

            Shift(small, new Vector2(-12f, 0f));
            run.Session.Host.AdvanceRealSeconds(0.1);
            Assert.False(arrow.IsShowing, $"back in view, pass {i + 1}");
        }

        // He is moved out of view again before he dies; in view the arrow would be hidden anyway
        // and its absence would prove nothing.
        Shift(small, new Vector2(12f, 0f));
        run.Session.Host.AdvanceRealSeconds(0.1);
        small.Health_!.Die(new DeathInfo());
        run.Session.Host.AdvanceRealSeconds(0.1);
        Assert.False(arrow.IsShowing);
        Assert.True(arrow.disabled);
    }

    [Fact]
    public void Outside_merge_levels_the_arrow_carries_no_rank_and_keeps_the_once_only_rule()
    {
        using var run = new LevelSession();
        var level = run.Open("3");
        Assert.True(run.UntilPlayersPhase(level));
        foreach (var person in GameObject.FindObjectsOfType<CharacterC>())
        {
            var arrow = ArrowOf(person);
            // Without followTarget the arrow does not come back again and again as it does in R1.
            Assert.False(arrow.followTarget);
            Assert.Equal("", arrow.RankText!.Text);
        }
    }

    [Fact]
    public void A_merge_floats_its_new_rank_up_the_HUD_and_the_text_goes_after_its_second()
    {
        using var run = new LevelSession();
        PopupText? popup = null;
        string text = "";
        Vector3 spawnedAt = default;
        run.Watch.EachFrame = () =>
        {
            // Only the first popup is recorded, with its text and position from the frame it is
            // first seen. The kept reference lets the end of the test check that it was switched
            // off.
            if (popup != null || LevelManager.Instance == null) return;
            popup = GameObject.FindObjectsOfType<PopupText>().FirstOrDefault();
            if (popup == null) return;
            text = popup.TextBox!.Text;
            spawnedAt = popup.spawnPositionWorldCord;
        };
        Assert.Equal(LevelVerdict.Win, run.Play("R1", RopePlan.HintRopes));

        Assert.NotNull(popup);
        Assert.Equal("lv. 2", text);
        var hud = LevelManager.Instance!.gamehud!;
        // The popup hangs under the HUD, while the spawn point checked next is in world
        // coordinates.
        Assert.Same(hud.Transform, popup!.Transform.Parent);
        Assert.True(spawnedAt.Y > -6f && spawnedAt.Y < 6f, $"spawned over the merge, at {spawnedAt}");
        Assert.False(popup.GameObject.ActiveSelf, "gone once its second is up");
    }

    [Fact]
    public void Merge_levels_written_with_the_old_rank_popup_still_load_it_as_the_widget()
    {
        // Both names must resolve to one type, so scenes written with either load the same
        // component. The lookup's own error text becomes the failure message.
        Assert.True(Lifeline.Engine.Scenes.Files.ComponentTypes.TryFind("RankPopup", out var type, out string error), error);
        Assert.Equal(typeof(PopupText), type);
        Assert.True(Lifeline.Engine.Scenes.Files.ComponentTypes.TryFind("PopupText", out var same, out _));
        Assert.Equal(type, same);
    }

    [Theory]
    [InlineData(Skins.CaptainKiwi, true)]
    [InlineData(Skins.BlueGuy, false)]
    [InlineData(Skins.Default, false)]
    public void Level_one_puts_the_cape_on_only_under_captain_kiwi(Skins skin, bool caped)
    {
        using var run = new LevelSession();
        // Chosen before the level opens, so the skin is already in use when the level's script
        // starts.
        SkinManager.Instance!.SetCurrentSkinAndUse(skin);
        var level = run.Open("1");
        run.Session.Host.AdvanceRealSeconds(0.2);
        var script = level.GetComponent<Level1C>()!;
        Assert.Equal(caped, script.boyskin!.Enabled);
        Assert.Equal(caped, script.girlsskin!.Enabled);
        foreach (var who in new[] { "Boy", "Girl" })
        {
            // The cape is looked up in the uncaped cases too: it must exist there and merely be
            // inactive.
            var cape = Person(who).Transform.Find("Ragdoll")!.Find("Torso")!.Find("Cape")!;
            Assert.Equal(caped, cape.GameObject.ActiveInHierarchy);
        }
        // The shop's own look of the skin is there either way: the cape is the opening's extra.
        Assert.Equal(skin == Skins.Default ? Skins.Default : skin, SkinManager.Instance.GetCurrentSkin());
    }
}
