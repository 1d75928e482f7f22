/*
 * Plays levels inside a GameWorld and checks how turns drive the time scale, the level's phases,
 * the rope budget, the hint questions, the replay count and the banner rule. Each test builds a
 * world, launches it, enters a level with Play, and moves on by counting physics steps or by
 * waiting with Until. The level's physicFrameCount is the clock for the timing checks. Time.Scale
 * and ThisLevelPlayedCount are static, so they are read without going through the world.
 */
using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Tests.GameFlow;

public class LevelTurnTests
{
    /// <summary>
    /// Runs frames until the level's counter reaches the step, then insists on an exact hit, so a
    /// call to Frames that jumped past it fails here and not in a later check. Steps must be given
    /// in ascending order: for one already passed the loop is skipped and the equality fails.
    /// </summary>
    private static void StepTo(GameWorld world, LevelManager level, int physicsStep)
    {
        while (level.physicFrameCount < physicsStep) world.Frames();
        Assert.Equal(physicsStep, level.physicFrameCount);
    }

    [Fact]
    public void With_the_default_turn_the_slow_down_player_phase_and_almost_freeze_come_at_their_steps()
    {
        using var world = new GameWorld().WithLevel("5-Swing").Launch();
        var level = world.Play("5");
        var time = TimeManager.Instance!;
        Assert.Equal(1f, Time.Scale);

        // (1.45 − 0.75) × 50 is a hair above 35 in single precision: the slide starts at step 36.
        StepTo(world, level, 35);
        Assert.Equal(TimeTypes.Normal, time.GetBaseTimeScaleType());
        StepTo(world, level, 36);
        Assert.Equal(TimeTypes.SuperSlow, time.GetBaseTimeScaleType());
        // Only a bound is checked because the slide has just begun; its end value is checked at
        // step 73.
        Assert.True(Time.Scale < 1f);

        // 1.45 × 50 = 72.5: the player's phase begins at step 73, once the slide has reached 0.005.
        StepTo(world, level, 72);
        Assert.Equal(LevelStates.StartingScene, level.LevelState);
        StepTo(world, level, 73);
        Assert.Equal(LevelStates.PlayingSuperSlowTime, level.LevelState);
        Assert.Equal(0.005f, Time.Scale);

        // (1.45 + 3.5) × 50 = 247.49998: the almost-freeze is set at step 248 and reached 2.5 s later.
        StepTo(world, level, 247);
        Assert.Equal(TimeTypes.SuperSlow, time.GetBaseTimeScaleType());
        StepTo(world, level, 248);
        Assert.Equal(TimeTypes.AlmostFreeze, time.GetBaseTimeScaleType());
        // The base type switches at once while the scale still holds the old value, so the two are
        // checked separately.
        Assert.Equal(0.005f, Time.Scale);
        // At 50 steps a second, 130 steps are 2.6 s, just past the 2.5 s slide.
        StepTo(world, level, 248 + 130);
        Assert.Equal(0.0001f, Time.Scale);
        Assert.Equal(LevelStates.PlayingSuperSlowTime, level.LevelState);
    }

    private const LevelStates Opening = LevelStates.StartingScene;
    private const LevelStates Drawing = LevelStates.PlayingSuperSlowTime;
    private const LevelStates PlaysOut = LevelStates.PlayingNormalTime;

    /// <summary>
    /// Each row lists one result per rope in the budget. With { 1, 2 } the first rope uses up turn
    /// 0, so turn 1 opens; the second leaves one rope, so drawing goes on; the third is the last,
    /// so the level plays out.
    /// </summary>
    public static TheoryData<int[], (int Turn, LevelStates State)[]> RopeBudgets => new()
    {
        // turns' rope counts, then the turn and phase right after each rope
        { new[] { 2 }, new[] { (0, Drawing), (0, PlaysOut) } },
        { new[] { 1, 2 }, new[] { (1, Opening), (1, Drawing), (1, PlaysOut) } },
        { new[] { 1, 1, 1 }, new[] { (1, Opening), (2, Opening), (2, PlaysOut) } },
    };

    [Theory]
    [MemberData(nameof(RopeBudgets))]
    public void The_rope_budget_moves_through_the_turns(int[] turns, (int Turn, LevelStates State)[] afterEachRope)
    {
        using var world = new GameWorld().WithLevel("5-Turns", new LevelPlan { Turns = turns }).Launch();
        var level = world.Play("5");
        Assert.Equal(turns.Sum(), level.TotalRopesCount());
        Assert.Equal(turns.Sum(), world.Ropes.ropesLeft);

        foreach (var expected in afterEachRope)
        {
            // A rope that ended a turn left the level in its opening, so the next one has to wait
            // for the drawing phase.
            world.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
            // Counts only the turns after the current one: with { 1, 2 } that is 2 during turn 0
            // and 0 during turn 1, even before its ropes are drawn.
            Assert.Equal(turns.Skip(level.CurrentTurnIndex() + 1).Sum(), level.LeftRopesSoFar());
            world.Ropes.DrawRope();
            Assert.Equal(expected, (level.CurrentTurnIndex(), level.LevelState));
        }
        Assert.Equal(0, world.Ropes.ropesLeft);
        // The last rope sends time back to full speed.
        world.Host.AdvanceRealSeconds(0.6);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void A_new_turn_opens_at_normal_speed_and_slows_down_again_on_its_own_clock()
    {
        using var world = new GameWorld().WithLevel("5-Turns", new LevelPlan { Turns = new[] { 1, 1 } }).Launch();
        var level = world.Play("5");
        world.DrawTurnRopes();
        // The counter runs on across turns, so the new turn's steps are measured from this value.
        int turnStart = level.physicFrameCount;
        Assert.Equal(turnStart, level.thisTurnPhysicFrameCountStart);
        Assert.False(level.happened1);

        while (level.physicFrameCount < turnStart + 35) world.Frames();
        // The offsets 35 and 73 are those of the first turn, and the scale must have climbed back
        // from the slow phase by then.
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(LevelStates.StartingScene, level.LevelState);
        while (level.physicFrameCount < turnStart + 73) world.Frames();
        Assert.Equal(LevelStates.PlayingSuperSlowTime, level.LevelState);
    }

    [Fact]
    public void Budget_questions_count_hint_ropes_and_spot_a_hint_without_both_anchors()
    {
        using var world = new GameWorld().WithLevel("5-Tips", new LevelPlan { Turns = new[] { 1, 2 } }).Launch();
        var level = world.Play("5");
        // The hints only need anchors that are not null, and the loaded level already has a
        // camera.
        var anchor = level.Camera_!;
        level.turns[0].TipRopes.Add(new TipRopeInfo { StartCon = anchor, EndCon = anchor });
        level.turns[1].TipRopes.Add(new TipRopeInfo { StartCon = anchor, EndCon = anchor });
        level.turns[1].TipRopes.Add(new TipRopeInfo { StartCon = anchor, EndCon = anchor });
        Assert.Equal(3, level.TotalTipsCount());
        Assert.True(level.TipsValuesCorrect());
        // One missing anchor on the last hint of the last turn must be enough, so a check of first
        // hints alone would not pass.
        level.turns[1].TipRopes[1].StartCon = null;
        Assert.False(level.TipsValuesCorrect());
    }

    [Fact]
    public void Replays_of_the_same_level_are_counted_and_another_level_starts_the_count_again()
    {
        using var world = new GameWorld().WithLevel("5-A").WithLevel("6-B").Launch();
        world.Play("5");
        Assert.Equal(1, LevelManager.ThisLevelPlayedCount);
        world.Game.ResetLevel();
        world.Until(() => LevelManager.ThisLevelPlayedCount == 2, 5, "the replay");
        world.Game.ResetLevel();
        world.Until(() => LevelManager.ThisLevelPlayedCount == 3, 5, "the second replay");
        world.Game.ExitLevel(false);
        // Leaving a level takes several frames; the next Play waits until the unload has ended and
        // the level is gone.
        world.Until(() => !world.Game.IsUnloadingLevel && world.Level == null, 5);
        world.Play("6");
        Assert.Equal(1, LevelManager.ThisLevelPlayedCount);
    }

    [Fact]
    public void Main_level_1_keeps_the_banner_away()
    {
        using var world = new GameWorld().WithLevel("1-First").WithLevel("2-Second").Launch();
        Assert.False(world.Play("1").CanShowBannerViewInThisLevel());
        world.Game.ExitLevel(false);
        world.Until(() => world.Level == null && !world.Game.IsUnloadingLevel, 5);
        // Level 2 is unlocked directly because level 1 is never finished here.
        world.Game.unlock_Level('\0', 2, false);
        Assert.True(world.Play("2").CanShowBannerViewInThisLevel());
    }
}
