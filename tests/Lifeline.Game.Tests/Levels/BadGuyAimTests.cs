using System.Numerics;
using Lifeline.Engine;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Level 7 as shipped: the bad guy must be cut loose before the verdict, and the clock is shown by his aim at the
/// boy in the last seconds, so a late cut is no longer a death without a sign.
/// </summary>
public class BadGuyAimTests
{
    /// <summary>Watches the level's aim line every frame.</summary>
    private sealed class AimWatch : Component
    {
        public BadGuyAim? Aim;
        public LevelManager? Level;
        public float FirstShownAt = -1f;
        public float ShortestGapToBoy = float.MaxValue;
        public bool ShownAfterVerdict;

        protected override void OnUpdate()
        {
            if (Aim == null || Aim.Lines.Count == 0) return;
            var line = Aim.Lines[0];
            bool shown = line.GameObject.ActiveInHierarchy;
            if (!shown) return;
            if (GameManager.Instance!.GameState != GameStates.Playing) ShownAfterVerdict = true;
            if (FirstShownAt < 0) FirstShownAt = Aim.PlayedSeconds;
            var boy = Level!.GameObject.Scene!.Roots.First(r => r.Name == "Boy").GetComponent<CharacterC>()!;
            var end = line.GetPosition(1);
            ShortestGapToBoy = MathF.Min(ShortestGapToBoy, Vector2.Distance(new Vector2(end.X, end.Y), boy.PelvisPosition));
        }
    }

    private static (LevelRunResult Result, AimWatch Watch) Play(bool cut)
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        AimWatch? watch = null;
        var runner = new LevelRunner(session)
        {
            MakeSolutionCuts = cut,
            RopesFor = (level, turn) =>
            {
                watch = level.GameObject.AddComponent<AimWatch>();
                watch.Level = level;
                watch.Aim = level.GameObject.GetComponent<BadGuyAim>();
                var tip = level.turns[turn].TipRopes[0];
                return new[] { ((Connectable)tip.StartCon!, (Connectable)tip.EndCon!) };
            },
        };
        var result = runner.Play("7", RopePlan.HintRopes);
        return (result, watch!);
    }

    [Fact]
    public void A_bad_guy_left_hanging_takes_aim_at_the_boy_before_the_verdict_and_the_level_is_lost()
    {
        var (result, watch) = Play(cut: false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
        Assert.NotNull(watch.Aim);
        Assert.True(watch.FirstShownAt > 0, "the bad guy never took aim");
        // Shown only in the last seconds before the verdict, never while the player is still drawing the rope.
        var level = watch.Level!;
        Assert.InRange(watch.FirstShownAt, level.winLoseCheckDelay - watch.Aim!.AimSeconds - 0.3f, level.winLoseCheckDelay);
        Assert.True(watch.ShortestGapToBoy < 0.1f, $"the aim ends {watch.ShortestGapToBoy:0.##} from the boy");
        Assert.False(watch.ShownAfterVerdict);
    }

    [Fact]
    public void Cut_in_time_the_bad_guy_falls_and_the_level_is_won()
    {
        var (result, watch) = Play(cut: true);
        Assert.Equal(LevelVerdict.Win, result.Verdict);
        Assert.False(watch.ShownAfterVerdict);
    }
}
