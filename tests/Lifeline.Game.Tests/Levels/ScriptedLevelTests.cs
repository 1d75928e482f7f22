/*
 * Plays the scripted levels in the headless game and checks what their scripts do to time, the
 * HUD, hints, characters and anchors. Apart from the plain calculation of the band scale, each
 * test creates a LevelSession, opens a level by id, steps the host until some state is reached and
 * then asserts on the live components. FrameWatch is the per-frame hook: a test puts a delegate in
 * run.Watch.EachFrame to catch values that come and go while the host is running. Much of the
 * state read here sits in statics and singletons such as Time, UIGameHud.Instance and the
 * first-time flags, so a value to be compared later must be read before the level that changes it
 * is opened.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Levels.Scripts;
using Lifeline.Game.Levels.Tutorials;
using Lifeline.Game.Ropes;
using Lifeline.Game.Services;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.Levels;

/// <summary>Watches a level from the main scene, frame by frame, so a test can see what the level's script did.</summary>
public sealed class FrameWatch : Component
{
    /// <summary>
    /// Tests assign this with a plain =, so a new observer replaces the one before it, and null
    /// switches observation off.
    /// </summary>
    public Action? EachFrame;

    protected override void OnLateUpdate() => EachFrame?.Invoke();
}

/// <summary>
/// The scripted levels as they ship: main levels 1, 3 and 4, the missions and the extra scenes, played in the
/// headless game with the real scenes, templates and HUD.
/// </summary>
public class ScriptedLevelTests
{
    // ---- Level 1: the opening fall ----

    [Theory]
    [InlineData(0.5f, 0.25f)]     // halfway between the marks
    [InlineData(1f, 0.5f)]        // at the slowing mark
    [InlineData(0.16f, 0.08f)]    // where the band reaches its floor
    [InlineData(0.02f, 0.08f)]    // close to the freeze mark it never gets slower
    [InlineData(0f, 0.08f)]
    public void The_slowing_band_blends_time_with_the_height_left_to_fall(float shareOfBandLeft, float scale)
    {
        // The band runs from 0.6 up to 5.0. Half of it left means a height of 0.6 + 0.5 * 4.4 =
        // 2.8 and a scale of 0.25, so the scale is half the share left. A share of 0.02 would give
        // 0.01 by that rule, but the floor holds it at 0.08.
        const float freezeY = 0.6f, distance = 4.4f;
        Assert.Equal(scale, Level1C.BandScale(freezeY + shareOfBandLeft * distance, freezeY, distance), 4);
    }

    /// <summary>
    /// Samples the fall in each frame, because the top speed, the slowest scale and the moment of
    /// handover are gone by the time the run stops. The asserts after the wait then judge the
    /// collected values.
    /// </summary>
    [Fact]
    public void The_opening_holds_the_fall_slows_without_going_below_the_floor_freezes_and_then_starts_the_level()
    {
        using var run = new LevelSession();
        // Taken before the level is opened, so the real time measured at the end includes the
        // opening of the level.
        float loadedAt = Time.RealNow;
        var level = run.Open("1");
        var script = run.Script<Level1C>(level);
        var hud = UIGameHud.Instance!;
        var pelvis = script.ragdolls[0].Pelvis!;
        float slowingY = script.startSlowing!.Position.Y, freezeY = script.startSlowingfreeze!.Position.Y;

        // The start values mark what has not been seen yet: -1 for a moment still to come, and
        // float.MaxValue for a band never sampled, which would then fail the range check below
        // instead of passing unnoticed.
        float fastest = 0f, slowestInBand = float.MaxValue, scaleAtHalfway = -1f;
        float startedAt = -1f, scaleAtStart = -1f;
        bool hudBeforeStart = false, hintBeforeStart = false, hudAtStart = false, hintAtStart = false;
        run.Watch.EachFrame = () =>
        {
            // Frames in which another level, or none, is the current one must not count towards
            // the samples.
            if (LevelManager.Instance != level) return;
            fastest = Math.Max(fastest, Math.Abs(pelvis.Velocity.Y));
            float y = pelvis.Position.Y;
            // The last 0.05 above the freeze mark is left out, since time is stopped there and a
            // near-zero scale would be taken for the slowest of the band.
            if (y <= slowingY && y > freezeY + 0.05f) slowestInBand = Math.Min(slowestInBand, Time.Scale);
            // Only the first frame at or below the midpoint counts; later frames find the value
            // already set.
            if (scaleAtHalfway < 0f && y <= (slowingY + freezeY) / 2f) scaleAtHalfway = Time.Scale;
            bool playing = level.LevelState == LevelStates.PlayingSuperSlowTime;
            if (!playing)
            {
                // Or-ing keeps a single early appearance on record, even if the HUD or the hint is
                // hidden again before the handover.
                hudBeforeStart |= hud.gameHud!.ActiveInHierarchy;
                hintBeforeStart |= script.howto!.ActiveSelf;
            }
            else if (startedAt < 0f)
            {
                // Recorded once, on the first frame in the playing state, so that later changes to
                // the scale, HUD or hint cannot alter what the handover looked like.
                startedAt = Time.RealNow;
                scaleAtStart = Time.Scale;
                hudAtStart = hud.gameHud!.ActiveInHierarchy;
                hintAtStart = script.howto!.ActiveSelf;
            }
        };
        Assert.True(run.Until(() => startedAt >= 0f, 30), "the opening never handed over to the player");

        // From the third step the fall is held to the level's speed (a step of gravity and the joints may show on top);
        // left alone they would fall faster.
        Assert.InRange(fastest, script.maxVelocityMag - 0.5f, script.maxVelocityMag + 0.5f);
        Assert.InRange(slowestInBand, Level1C.SlowestBeforeFreeze - 0.002f, 1f);
        // Halfway the band asks for a quarter speed; the scale follows within a tenth of a second.
        Assert.InRange(scaleAtHalfway, 0.2f, 0.34f);
        // The player takes over while time is still all but frozen.
        Assert.True(scaleAtStart < 0.001f);
        Assert.True(startedAt - loadedAt > Level1C.StartAfterRealSeconds);
        Assert.False(hudBeforeStart);
        Assert.False(hintBeforeStart);
        Assert.True(hudAtStart);
        Assert.True(hintAtStart);
    }

    /// <summary>
    /// Draws between the two anchors that the hand itself points at, not the level's hint ropes, so
    /// the test fails if the hand teaches a rope that does not win.
    /// </summary>
    [Fact]
    public void The_player_draws_the_rope_the_hand_shows_and_wins_level_one()
    {
        using var run = new LevelSession();
        var level = run.Open("1");
        var howto = run.Script<Level1C>(level).howto!.GetComponent<HowTo>()!;
        Assert.True(run.Until(() => howto.GameObject.ActiveSelf, 30));
        var drawer = new HintRopeDrawer(run.Session.Host);
        var start = howto.connectableStart!.GetComponent<Connectable>()!;
        var end = howto.connectableEnd!.GetComponent<Connectable>()!;
        // Draw returns null when the rope was drawn; anything else fails here, before the outcome
        // of the level is looked at.
        Assert.Null(drawer.Draw(level, (RopeManager)level.CurrentRopeManager!, start, end, "the hand's rope"));
        Assert.False(howto.GameObject.ActiveSelf);
        // Waits for any end of play rather than for the win, so a lost level stops the wait at
        // once and shows up in the next assert as the state it reached.
        Assert.True(run.Until(() => run.Game.GameState != GameStates.Playing, 30));
        Assert.Equal(GameStates.Win, run.Game.GameState);
    }

    [Fact]
    public void Leaving_the_opening_mid_fall_gives_the_win_page_and_the_time_manager_back_as_they_were()
    {
        using var run = new LevelSession();
        // Read before level 1 is opened, because its script sets this delay to 4.5 for as long as
        // the level lasts.
        float phase2 = UIWinLose.Instance!.DelayToshowPhase2;
        var level = run.Open("1");
        // One real second in, the opening is still running and holds both changed settings; the
        // two asserts prove there is something to give back.
        run.Session.Host.AdvanceRealSeconds(1);
        Assert.False(TimeManager.Instance!.autoLerpToBase);
        Assert.Equal(4.5f, UIWinLose.Instance.DelayToshowPhase2);
        run.Leave();
        Assert.True(TimeManager.Instance.autoLerpToBase);
        Assert.Equal(phase2, UIWinLose.Instance.DelayToshowPhase2);
    }

    // ---- the hint rule of the teaching levels ----

    [Theory]
    [InlineData("1", "preview")]
    [InlineData("1", "no rope left")]
    [InlineData("3", "preview")]
    [InlineData("3", "no rope left")]
    public void The_hint_goes_when_a_rope_is_started_or_none_is_left(string id, string what)
    {
        using var run = new LevelSession();
        var level = run.Open(id);
        // Level 1 keeps its hint as a game object, level 3 as a HowTo component, so the latter
        // needs the step to its object.
        var hint = id == "1" ? run.Script<Level1C>(level).howto! : run.Script<Level3C>(level).howto!.GameObject;
        Assert.True(run.Until(() => hint.ActiveSelf, 30), "the hint never showed");
        // Five frames without input show that the hint stays by itself, so its going later is due
        // to the trigger alone.
        run.Session.Host.Step(5);
        Assert.True(hint.ActiveSelf, "the hint went by itself");

        var ropes = (RopeManager)level.CurrentRopeManager!;
        // The two triggers are tried apart: a preview started from the first hint rope's anchor
        // with ropes still left, or the rope count set to zero with no preview.
        if (what == "preview") RopePreviewManager.Instance!.ShowPre(level.turns[0].TipRopes[0].StartCon as Connectable);
        else ropes.ropesLeft = 0;
        run.Session.Host.Step(2);
        Assert.False(hint.ActiveSelf);
    }

    // ---- the how-to hand ----

    [Fact]
    public void A_hint_hidden_mid_stroke_starts_a_fresh_stroke_from_the_anchors_when_shown_again()
    {
        using var run = new LevelSession();
        var level = run.Open("3");
        var howto = run.Script<Level3C>(level).howto!;
        var hand = howto.hand!.Transform;
        Assert.True(run.Until(() => howto.GameObject.ActiveSelf, 30));
        var startAt = howto.connectableStart!.Position;

        // Into the stroke: the hand has left the start anchor.
        run.Session.Host.AdvanceRealSeconds(HowTo.RestSeconds + howto.durationOfMove * 0.5);
        Assert.True(Vector2.Distance(Flat(hand.Position), Flat(startAt)) > 0.3f, "the hand was not moving");
        // Counted mid-stroke, so the check after the pause can demand exactly one more: a fresh
        // stroke, neither a resumed one nor several.
        int strokes = howto.StrokeCount;

        howto.GameObject.SetActive(false);
        run.Session.Host.AdvanceRealSeconds(1.0);
        howto.GameObject.SetActive(true);
        run.Session.Host.Step();
        Assert.Equal(strokes + 1, howto.StrokeCount);
        // Measured against where the anchor is now and not against startAt, as the anchor may have
        // moved with the scene in the meantime.
        Assert.True(Vector2.Distance(Flat(hand.Position), Flat(howto.connectableStart.Position)) < 0.05f);

        // ...and it moves again, to the end anchor.
        run.Session.Host.AdvanceRealSeconds(HowTo.RestSeconds + howto.durationOfMove + 0.05);
        Assert.True(Vector2.Distance(Flat(hand.Position), howto.endpos) < 0.05f);
    }

    /// <summary>
    /// Drops the depth, so a hand drawn in front of its anchor still counts as being on it.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // ---- the comic ----

    [Theory]
    [InlineData(-1f, 0f, 14.5f)]     // 8.5 s for the page, then 1.5 s before and after each of three panels
    [InlineData(5f, 6f, 20.5f)]      // an app-open advertisement over the page: the reveal waits for it
    [InlineData(11.2f, 3.5f, 18f)]   // one between two panels
    public void The_comic_uncovers_its_panels_on_real_time_and_holds_while_an_advertisement_is_up(float cardAt, float cardFor, float endsAt)
    {
        using var run = new LevelSession();
        float shownAt = -1f;
        ComicShower? comic = null;
        run.Watch.EachFrame = () =>
        {
            // The observer is set before the level is opened, so it has to keep looking until the
            // HUD and its comic can be found.
            comic ??= UIGameHud.Instance?.comic1?.GetComponent<ComicShower>();
            if (shownAt < 0f && comic != null && comic.GameObject.ActiveSelf) shownAt = Time.RealNow;
        };
        run.Open("1000");
        Assert.True(run.Until(() => shownAt >= 0f, 2), "level 1000 did not show its comic");
        Assert.Equal(3, comic!.sectionHiders.Count);
        Assert.All(comic.sectionHiders, cover => Assert.Equal(1f, cover.Color.A));

        // A negative cardAt stands for the case without an advertisement.
        if (cardAt >= 0f)
        {
            // The game's own app-open advertisement, loaded at start-up, comes up over the comic.
            var appOpen = AppOpenAdManager.Instance!;
            Assert.True(run.Until(() => appOpen.IsAppOpenAdAvailable, 5), "no app-open advertisement was loaded");
            // Waits only for what remains until cardAt, counted from the comic's appearance, since
            // loading the advertisement may already have used some of that time.
            run.Session.Host.AdvanceRealSeconds(shownAt + cardAt - Time.RealNow);
            Assert.True(appOpen.ShowAppOpenAdIfAvailable());
            run.Session.Host.Step();
            Assert.True(AdsOnScreen.IsShowing);
            // One frame has already passed with the card up, so it is taken off here to keep the
            // whole showing at cardFor seconds.
            run.Session.Host.AdvanceRealSeconds(cardFor - 1.0 / 60);
            appOpen.Network.Card!.Close();
            run.Session.Host.Step();
            Assert.False(AdsOnScreen.IsShowing);
        }
        Assert.True(run.Until(() => comic.IsDone, 30));
        // The end moves by as long as the card was up: 14.5 + 6 = 20.5 for the first card and 14.5
        // + 3.5 = 18 for the second.
        Assert.InRange(Time.RealNow - shownAt, endsAt - 0.1f, endsAt + 0.1f);
        Assert.All(comic.sectionHiders, cover => Assert.Equal(0f, cover.Color.A, 3));
        run.Session.Host.Step();
        Assert.False(comic.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(540, 960, 8f)]      // the window's letterboxed 9:16 surface
    [InlineData(1080, 1920, 8f)]    // the same at a larger window
    [InlineData(540, 960, 10f)]     // a level with the wide camera
    [InlineData(1280, 720, 8f)]     // a surface of another shape
    public void The_comic_page_fills_the_view_the_same_way_at_any_window_size_and_camera(int width, int height, float cameraSize)
    {
        using var run = new LevelSession();
        // The surface is set before the level opens, but the camera size only after it, so the
        // page must also follow a camera that changes while it is showing.
        run.Session.Runtime.Screen.Width = width;
        run.Session.Runtime.Screen.Height = height;
        run.Open("1000");
        var comic = UIGameHud.Instance!.comic1!.GetComponent<ComicShower>()!;
        var camera = Lifeline.Engine.Rendering.Camera.Main!;
        camera.OrthographicSize = cameraSize;
        run.Session.Host.Step(2);
        var (min, max) = camera.VisibleBounds;
        var (pmin, pmax) = comic.picture!.Bounds;
        var (bmin, bmax) = comic.whiteSprite!.Bounds;
        // The page covers the view; the picture sits whole inside it, centred, touching two opposite edges' margin.
        Assert.True(bmin.X <= min.X + 0.01f && bmin.Y <= min.Y + 0.01f && bmax.X >= max.X - 0.01f && bmax.Y >= max.Y - 0.01f);
        Assert.True(pmin.X >= min.X && pmin.Y >= min.Y && pmax.X <= max.X && pmax.Y <= max.Y);
        // The larger of the two shares belongs to the axis that limits the picture. One that takes
        // 0.9 of the width and 0.6 of the height gives 0.9.
        float share = Math.Max((pmax.X - pmin.X) / (max.X - min.X), (pmax.Y - pmin.Y) / (max.Y - min.Y));
        Assert.Equal(ComicShower.ViewShare, share, 2);
        Assert.Equal((min + max) / 2f, (pmin + pmax) / 2f, new Vector2Comparer(0.01f));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal and must then share a hash code; a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    // ---- level 4 ----

    [Theory]
    [InlineData(LevelStates.StartingScene, GameStates.Playing, false)]
    [InlineData(LevelStates.PlayingSuperSlowTime, GameStates.Playing, false)]
    [InlineData(LevelStates.PlayingNormalTime, GameStates.Playing, true)]
    [InlineData(LevelStates.PlayingNormalTime, GameStates.Win, false)]
    [InlineData(LevelStates.PlayingNormalTime, GameStates.Lose, false)]
    public void Level_four_pulls_the_feet_apart_only_in_normal_time_while_the_level_is_played(LevelStates state, GameStates game, bool pulls)
    {
        // Forces the level and game states directly after opening, so each pair can be tested
        // without playing the level up to it.
        using var run = new LevelSession();
        var level = run.Open("4");
        var script = run.Script<Level4C>(level);
        // Probe feet floating free of the ragdoll, so the pull is all that moves them.
        script.rightfoot = Probe("RightProbe");
        script.leftfoot = Probe("LeftProbe");
        level.levelstate = state;
        run.Game.gameState = game;
        // Full speed for every case, so that a foot left at rest is due to the states and not to
        // slowed time.
        Time.Scale = 1f;
        run.Session.Host.Step(5);

        // The pull is outwards: the right foot gains speed along positive X and the left foot
        // along negative X.
        float right = script.rightfoot.ThisRigid!.Velocity.X, left = script.leftfoot.ThisRigid!.Velocity.X;
        if (pulls)
        {
            Assert.True(right > 0.1f, $"right foot {right}");
            Assert.True(left < -0.1f, $"left foot {left}");
        }
        else
        {
            Assert.Equal(0f, right, 4);
            Assert.Equal(0f, left, 4);
        }
        // Takes back the forced win or loss before the session is disposed.
        run.Game.gameState = GameStates.Playing;
    }

    /// <summary>
    /// Builds a weightless foot with a body of its own. The first letter of the name picks the
    /// side, 30 to the right for R and 30 to the left otherwise, which keeps the two far apart.
    /// </summary>
    private static RagdollPart Probe(string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(name.StartsWith('R') ? 30 : -30, 40, 0);
        var body = go.AddComponent<Rigidbody>();
        body.GravityScale = 0f;
        body.Mass = 1f;
        go.AddComponent<CircleCollider>().Radius = 0.1f;
        var part = go.AddComponent<RagdollPart>();
        part.ThisRigid = body;
        return part;
    }

    /// <summary>
    /// Checks the constraints on both sides of the rope: frozen when the player's phase begins, and
    /// entirely free within two frames of the ledge being tied.
    /// </summary>
    [Fact]
    public void Level_four_plants_the_bad_guy_until_his_ledge_is_tied()
    {
        using var run = new LevelSession();
        var level = run.Open("4");
        var pelvis = run.Script<Level4C>(level).pelvis!.ThisRigid!;
        Assert.True(run.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 30));
        Assert.Equal(RigidbodyConstraints.FreezeAll, pelvis.Constraints);
        var ropes = (RopeManager)level.CurrentRopeManager!;
        Assert.Null(new HintRopeDrawer(run.Session.Host).Draw(level, ropes, LevelAnchors.Find(level, "LedgePin/Anchor"), LevelAnchors.Hand(level, "Boy", 'R'), "rope"));
        run.Session.Host.Step(2);
        Assert.Equal(RigidbodyConstraints.None, pelvis.Constraints);
    }

    // ---- the spotlights and the banner ----

    [Fact]
    public void The_spotlights_hide_every_anchor_and_give_each_back_its_own_state()
    {
        using var run = new LevelSession();
        var level = run.Open("1002");
        var script = run.Script<Level1002C>(level);
        // An anchor hidden before the spotlight must stay hidden after it.
        var hiddenBefore = LevelAnchors.Hand(level, "Demon", 'L');
        hiddenBefore.GameObject.SetActive(false);
        // Collected before the spotlight, with inactive ones included, so the anchor hidden above
        // is in the list too. The scene filter leaves out connectables that do not belong to the
        // level.
        var all = GameObject.FindObjectsOfType<Connectable>(includeInactive: true).Where(c => c.GameObject.Scene == level.GameObject.Scene).ToList();

        Assert.True(run.Until(() => script.girlCircleMask!.ActiveSelf, 30));
        Assert.True(script.blackBack!.ActiveSelf);
        Assert.All(all, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.True(StagedMoment.IsOn);

        // The girl's spot comes first and the demon's follows. Each wait allows half a second
        // beyond the length of a spot, so one that lingers fails the test.
        Assert.True(run.Until(() => script.demonCircleMask!.ActiveSelf, Level1002C.SpotSeconds + 0.5));
        Assert.False(script.girlCircleMask!.ActiveSelf);
        Assert.True(run.Until(() => !script.demonCircleMask!.ActiveSelf, Level1002C.SpotSeconds + 0.5));
        Assert.False(script.blackBack.ActiveSelf);
        Assert.False(StagedMoment.IsOn);
        Assert.False(hiddenBefore.GameObject.ActiveSelf);
        // Everything except the anchor hidden beforehand must be back, which rules out a script
        // that simply switches all anchors on or leaves them all off.
        Assert.All(all.Where(c => c != hiddenBefore), c => Assert.True(c.GameObject.ActiveSelf, ObjectNames.PathOf(c)));
    }

    [Theory]
    [InlineData("M2", "Spotlight")]   // the demon's introduction
    [InlineData("M1", "Banner")]      // the first challenge's banner
    public void A_show_of_the_run_appears_the_first_time_only(string id, string shown)
    {
        // These flags are static and outlive a session, so an earlier test in the same process may
        // have changed them; both are set whichever level is played.
        LevelDemonC.firsttimeplaying = true;
        Mision1C.firstime = true;
        using var run = new LevelSession();
        Assert.True(Appears(run, id, shown), "the first play shows it");
        run.Leave();
        Assert.False(Appears(run, id, shown), "a replay in the same run shows it again");
    }

    /// <summary>
    /// Opens the level and reports whether the named object was active in any frame watched. Single
    /// demands exactly one such object in the level's scene, and inactive ones are searched as well
    /// because it may start hidden.
    /// </summary>
    private static bool Appears(LevelSession run, string id, string name)
    {
        var level = run.Open(id);
        var target = GameObject.FindObjectsOfType<Transform>(includeInactive: true)
            .Single(t => t.GameObject.Name == name && t.GameObject.Scene == level.GameObject.Scene).GameObject;
        bool seen = false;
        run.Watch.EachFrame = () => seen |= target && target.ActiveSelf;
        run.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 30);
        // One more real second catches a show that begins only after the player's phase has
        // started.
        run.Session.Host.AdvanceRealSeconds(1);
        // Removed so that the observer does not go on reading an object of a level that the caller
        // is about to leave.
        run.Watch.EachFrame = null;
        return seen;
    }

    [Fact]
    public void The_demon_is_a_bad_guy_who_must_fall()
    {
        using var run = new LevelSession();
        var level = run.Open("M2");
        var demon = GameObject.FindObjectsOfType<CharacterC>().Single(c => c.GameObject.Name == "Demon");
        Assert.True(demon.IsBadGuy);
        // The sprite's path shows that the character wears the demon's art and is not merely named
        // so.
        Assert.StartsWith("art/characters/demon/", demon.Ragdoll_!.Pelvis!.GetComponent<Lifeline.Engine.Rendering.SpriteRenderer>()!.Sprite!.Name);
    }

    [Fact]
    public void Level_1000_drops_into_a_slow_motion_when_its_last_rope_is_drawn()
    {
        using var run = new LevelSession();
        var level = run.Open("1000");
        Assert.True(run.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 30));
        var ropes = (RopeManager)level.CurrentRopeManager!;
        var tip = level.turns[0].TipRopes[0];
        Assert.Null(new HintRopeDrawer(run.Session.Host).Draw(level, ropes, (Connectable)tip.StartCon!, (Connectable)tip.EndCon!, "rope"));
        // Checked at one and at four real seconds after the rope: the scale is 0.2 at the first
        // and back to 1 at the second, so the slow motion must end somewhere between them.
        run.Session.Host.AdvanceRealSeconds(1.0);
        Assert.Equal(0.2f, Time.Scale, 3);
        run.Session.Host.AdvanceRealSeconds(3.0);
        Assert.Equal(1f, Time.Scale, 3);
    }
}
