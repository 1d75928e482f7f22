using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// The puzzles mean what they say: the tempting wrong answer of a level loses (or cannot be drawn), so its hint
/// ropes are not merely one of many ways through.
/// </summary>
public class LevelDesignTests
{
    private readonly ITestOutputHelper _output;

    public LevelDesignTests(ITestOutputHelper output) => _output = output;

    public const string Blocked = "blocked";

    [Theory]
    [InlineData("1", "LowPin>Girl/Ragdoll/Hand_R", "Lose")]                                       // the near pin is below them: they swing into the spikes
    [InlineData("2", "LowPin>Girl/Ragdoll/Hand_L", "Lose")]                                       // a rope from below lets her swing into the spikes
    [InlineData("4", "Pin>BadGuy/Ragdoll/Hand_L", "Lose")]                                         // saving the bad guy drops the boy
    [InlineData("4", "Pin>Boy/Ragdoll/Hand_R", "Lose")]                                            // the boy lives, the planted bad guy too
    [InlineData("4", "BadGuy/Ragdoll/Hand_L>Boy/Ragdoll/Hand_R", "Lose")]
    [InlineData("M2", "Pin>Demon/Ragdoll/Hand_L", "Lose")]                                         // saving the demon saves him too
    [InlineData("3", "PinR>Girl/Ragdoll/Hand_R,LowPin>Boy/Ragdoll/Hand_L", "Lose")]                 // the nearest pin is below the boy
    [InlineData("5", "NearPin>Boy/Ragdoll/Hand_L", Blocked)]                                       // the near pin is behind the wall
    [InlineData("11", "Pin>BadGuyR/Ragdoll/Hand_L", "Lose")]
    [InlineData("13", "LowHook>Boy/Ragdoll/Hand_L,PinR>Girl/Ragdoll/Hand_R", "Lose")]              // the low hook is too low
    [InlineData("14", "Hook>Boy/Ragdoll/Hand_R;PinBehind>Girl/Ragdoll/Hand_R", Blocked)]           // only the boy's hand reaches her
    [InlineData("20", "HookL>Boy/Ragdoll/Hand_R;PinBehind>Girl/Ragdoll/Hand_R", Blocked)]
    [InlineData("18", "NearPin>Boy/Ragdoll/Hand_L", Blocked)]                                     // the pin beside the boy is walled off
    [InlineData("R1", "PinRight>Big/Ragdoll/Hand_L,PinLeft>Big/Ragdoll/Hand_R", "Lose")]            // one boy alone only stands off
    [InlineData("R1", "PinLeft>Small/Ragdoll/Hand_R,PinRight>Small/Ragdoll/Hand_L", "Lose")]        // and the other falls
    [InlineData("R2", "PinSafe>Boy/Ragdoll/Hand_R", "Lose")]                                       // safe, but the demon lives
    [InlineData("R3", "PinNear>Weak/Ragdoll/Hand_R,PinMiddle>Strong/Ragdoll/Hand_R", "Lose")]       // the weak boy merges into the fight and falls
    [InlineData("R5", "PinLow>Hero/Ragdoll/Hand_R", "Lose")]                                        // the short swing reaches one demon
    [InlineData("R4", "PinLeft>Left/Ragdoll/Hand_R,PinRight>Right/Ragdoll/Hand_L,PinCentre>Left/Ragdoll/Hand_L", "Lose")] // two make only a lv. 2
    [InlineData("R44", "PinLow>Small/Ragdoll/Hand_R,PinHigh>Big/Ragdoll/Hand_L", "Lose")]           // both safe: the boss takes the breastplate and lives
    [InlineData("W1", "LowPin>Boy/Ragdoll/Hand_R", "Lose")]                                       // he swings down into the piranhas
    [InlineData("W1", "SeaPin>Boy/Ragdoll/Hand_R", "Lose")]
    [InlineData("W2", "HighPin>Boy/Ragdoll/Hand_R", "Lose")]                                      // safe, but the button stays up
    [InlineData("W3", "PinR>Girl/Ragdoll/Hand_R", "Lose")]                                        // the water alone would have caught her
    [InlineData("W4", "LowPin>Girl/Ragdoll/Hand_R", "Lose")]                                      // she takes the punch herself
    [InlineData("W5", "PinB>Boy/Ragdoll/Hand_L;PinA>Girl/Ragdoll/Hand_R", Blocked)]               // the column keeps the far pin from her
    public void The_tempting_wrong_rope_does_not_win(string level, string ropes, string expected)
    {
        var result = Play(level, runner => runner.RopesFor = Ropes(ropes));
        if (expected == Blocked)
        {
            Assert.Equal(LevelVerdict.None, result.Verdict);
            Assert.Contains(result.Problems, p => p.Reason.Contains("is blocked by", StringComparison.Ordinal));
        }
        else Assert.Equal(Enum.Parse<LevelVerdict>(expected), result.Verdict);
    }

    [Theory]
    [InlineData("7")]
    [InlineData("10")]
    [InlineData("16")]
    [InlineData("17")]
    public void Without_its_cut_a_level_that_needs_one_is_lost(string level)
    {
        var result = Play(level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("8", 0.7f, "Win")]     // let go while he swings out over the spikes
    [InlineData("8", 2.2f, "Lose")]    // let go above the ledge and he lands safe
    [InlineData("18", 2.2f, "Lose")]
    public void A_swing_is_won_only_when_let_go_at_the_right_moment(string level, float delay, string expected)
    {
        var result = Play(level, runner =>
        {
            runner.RopesFor = (lm, turn) =>
            {
                // The solution's cut, moved to another moment before it is made.
                LevelRunner.TipCuts(lm).Single().Delay = delay;
                return HintRopes(lm, turn);
            };
        });
        Assert.Equal(Enum.Parse<LevelVerdict>(expected), result.Verdict);
    }

    [Fact]
    public void One_game_plays_level_after_level_and_the_same_level_again_each_from_its_start()
    {
        // The runner leaves each level as a player does before opening the next: a level opened over the last
        // one's win page used to start with that level's routines still running, and 5 and the second 14 lost.
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        var verdicts = new[] { "2", "3", "5", "14", "14" }.Select(id => $"{id} {new LevelRunner(session).Play(id, RopePlan.HintRopes).Verdict}").ToList();
        Assert.Equal(new[] { "2 Win", "3 Win", "5 Win", "14 Win", "14 Win" }, verdicts);
    }

    private LevelRunResult Play(string level, Action<LevelRunner> setUp) => Play(_output, level, setUp);

    /// <summary>Plays a shipped level with seed 1, set up by <paramref name="setUp"/>, and writes what happened.</summary>
    internal static LevelRunResult Play(ITestOutputHelper output, string level, Action<LevelRunner> setUp)
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        var runner = new LevelRunner(session);
        setUp(runner);
        var result = runner.Play(level, RopePlan.HintRopes);
        output.WriteLine(result.VerdictLine + (result.Verdict == LevelVerdict.None ? " (no verdict)" : ""));
        foreach (var p in result.Problems) output.WriteLine("  " + p);
        return result;
    }

    /// <summary>"A>B,C>D;E>F": the anchors to join, turn by turn (';'), rope by rope (',').</summary>
    internal static Func<LevelManager, int, IReadOnlyList<(Connectable, Connectable)>> Ropes(string plan)
    {
        var turns = plan.Split(';');
        return (level, turn) => turns[turn].Split(',')
            .Select(pair => pair.Split('>'))
            .Select(ends => (LevelAnchors.Find(level, ends[0]), LevelAnchors.Find(level, ends[1])))
            .ToList();
    }

    internal static IReadOnlyList<(Connectable, Connectable)> HintRopes(LevelManager level, int turn) =>
        level.turns[turn].TipRopes.Select(t => ((Connectable)t.StartCon!, (Connectable)t.EndCon!)).ToList();
}
