using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Level 139, the last puzzle before the finale, means what it says in every one of its three turns: the bomb must be
/// caught first and hung over the bad guys, the girl must take the pin above her, the boy the left pin, and the bomb
/// may only be cut down once the boy's floor has gone and his swing has carried him clear of the blast.
/// </summary>
public class MainLevel139Tests
{
    private const string Level = "139";

    private readonly ITestOutputHelper _output;

    public MainLevel139Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    // First turn: the bomb is falling now, the boy can wait.
    [InlineData("LeftPin>Boy/Ragdoll/Hand_L;RightTop>Girl/Ragdoll/Hand_R;LowLeft>Boy/Ragdoll/Hand_R")]   // the boy first: the falling bomb takes him with the bad guys
    [InlineData("RightLow>Bomb/Anchor;RightTop>Girl/Ragdoll/Hand_R;LeftPin>Boy/Ragdoll/Hand_L")]        // the bomb swung straight into them, beside the boy
    [InlineData("LowLeft>Bomb/Anchor;RightTop>Girl/Ragdoll/Hand_R;LeftPin>Boy/Ragdoll/Hand_L")]         // the bomb caught over the boy's head
    // Second turn: the girl.
    [InlineData("MidPin>Bomb/Anchor;RightLow>Girl/Ragdoll/Hand_R;LeftPin>Boy/Ragdoll/Hand_L")]          // the pin under her: onto the spiked wall
    [InlineData("MidPin>Bomb/Anchor;LeftPin>Girl/Ragdoll/Hand_L;FarLeft>Boy/Ragdoll/Hand_L")]           // the boy's pin: her long rope runs into the bomb
    [InlineData("MidPin>Bomb/Anchor;Boy/Ragdoll/Hand_R>Girl/Ragdoll/Hand_L;LeftPin>Boy/Ragdoll/Hand_L")] // the boy's free hand: the chain lets her down onto the spiked wall
    // Third turn: the boy, before his floor goes.
    [InlineData("MidPin>Bomb/Anchor;RightTop>Girl/Ragdoll/Hand_R;LowLeft>Boy/Ragdoll/Hand_L")]          // the pin right over him: he hangs inside the blast
    [InlineData("MidPin>Bomb/Anchor;RightTop>Girl/Ragdoll/Hand_R;FarLeft>Boy/Ragdoll/Hand_L")]          // the far pin: its swing throws him onto the spiked wall
    [InlineData("MidPin>Bomb/Anchor;RightTop>Girl/Ragdoll/Hand_R;Girl/Ragdoll/Hand_L>Boy/Ragdoll/Hand_R")] // the girl's free hand: he drags her down
    [InlineData("MidPin>Bomb/Anchor;RightTop>Girl/Ragdoll/Hand_R;BadGuyL/Ragdoll/Hand_L>Boy/Ragdoll/Hand_R")] // a bad guy's hand: he stays beside them
    public void Every_turn_s_tempting_wrong_rope_loses(string ropes)
    {
        var result = Play(runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Fact]
    public void Without_its_cut_the_bad_guys_live_and_the_level_is_lost()
    {
        var result = Play(runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData(0.1f, LevelVerdict.Lose)]   // at once: the boy still stands beside the bad guys
    [InlineData(0.9f, LevelVerdict.Lose)]   // as the floor slides away: he has not swung clear yet
    [InlineData(1.7f, LevelVerdict.Win)]    // while he is out at the far end of his swing
    [InlineData(2.9f, LevelVerdict.Lose)]   // as his swing brings him back beside them
    [InlineData(4.5f, LevelVerdict.Win)]    // once the swing has died down, well before the verdict
    public void The_bomb_may_only_be_cut_while_the_boy_is_clear_of_the_blast(float secondsAfterTheLastRope, LevelVerdict expected)
    {
        var result = Play(runner => runner.RopesFor = (level, turn) =>
        {
            foreach (var cut in LevelRunner.TipCuts(level)) cut.Delay = secondsAfterTheLastRope;
            return LevelDesignTests.HintRopes(level, turn);
        });
        Assert.Equal(expected, result.Verdict);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void The_solution_wins_however_long_the_player_thinks_in_each_turn(double thinkingSeconds)
    {
        var result = Play(runner => runner.ThinkSeconds = thinkingSeconds);
        Assert.Equal(LevelVerdict.Win, result.Verdict);
    }

    private LevelRunResult Play(Action<LevelRunner> setUp) => LevelDesignTests.Play(_output, Level, setUp);
}
