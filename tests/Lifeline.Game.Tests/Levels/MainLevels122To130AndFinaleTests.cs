using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.UI;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Levels 122 to 130 and the finale 140 mean what they say: each one's most tempting wrong answer loses, a level won by
/// a cut is lost without it, and the finale's win page leads back to the main menu, since no level follows it.
/// </summary>
public class MainLevels122To130AndFinaleTests
{
    private readonly ITestOutputHelper _output;

    public MainLevels122To130AndFinaleTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("122", "MidPin>Boy/Ragdoll/Hand_L,FarRight>Girl/Ragdoll/Hand_R")]     // the nearest pin swings him into the saw
    [InlineData("122", "FarLeft>Boy/Ragdoll/Hand_L,MidPin>Girl/Ragdoll/Hand_R")]      // and her too
    [InlineData("123", "FarLeft>Boy/Ragdoll/Hand_L,FarRight>Girl/Ragdoll/Hand_R")]    // the long ropes swing them into the spiked walls
    [InlineData("123", "TopLeft>Boy/Ragdoll/Hand_L,MidPin>Girl/Ragdoll/Hand_L")]      // the middle pin lowers her onto the mine
    [InlineData("124", "NearPin>Boy/Ragdoll/Hand_L,HighRight>Girl/Ragdoll/Hand_R")]   // he swings off past the button
    [InlineData("125", "InnerLeft>Boy/Ragdoll/Hand_L,InnerRight>Girl/Ragdoll/Hand_R")] // the pull bends both onto the spikes
    [InlineData("125", "OuterLeft>Boy/Ragdoll/Hand_L,InnerRight>Girl/Ragdoll/Hand_R")] // and her alone
    [InlineData("126", "FarLeft>Boy/Ragdoll/Hand_L,FarRight>Girl/Ragdoll/Hand_R")]    // the hole opens under him
    [InlineData("127", "Left>Boy/Ragdoll/Hand_L,Right>Girl/Ragdoll/Hand_R")]         // thrown onto the spiked walls
    [InlineData("127", "Center>Boy/Ragdoll/Hand_L,Right>Girl/Ragdoll/Hand_R")]       // the girl alone on her side
    [InlineData("128", "LeftLow>Boy/Ragdoll/Hand_L,RightLow>Girl/Ragdoll/Hand_R")]   // hung in the glove's line
    [InlineData("129", "Top>Boy/Ragdoll/Hand_L;Boy/Ragdoll/Hand_R>Girl/Ragdoll/Hand_L;Girl/Ragdoll/Hand_R>Kid/Ragdoll/Hand_L")] // she drags him down with her
    [InlineData("129", "Top>Boy/Ragdoll/Hand_L;MidLow>Girl/Ragdoll/Hand_L;Boy/Ragdoll/Hand_R>Kid/Ragdoll/Hand_L")]             // and so does the kid
    [InlineData("130", "HighLeft>Boy/Ragdoll/Hand_L;MidRight>Girl/Ragdoll/Hand_R")]  // the boy takes the girl's pin
    [InlineData("130", "HighLeft>Boy/Ragdoll/Hand_L;OverDoor>Girl/Ragdoll/Hand_L")]  // and the low pin does not hold her
    [InlineData("140", "MidPin>Boy/Ragdoll/Hand_L,FarRight>Girl/Ragdoll/Hand_R;RightHook>Boy2/Ragdoll/Hand_R;LeftHook>Girl2/Ragdoll/Hand_L")] // into the dynamite
    [InlineData("140", "FarLeft>Boy/Ragdoll/Hand_L,MidPin>Girl/Ragdoll/Hand_R;RightHook>Boy2/Ragdoll/Hand_R;LeftHook>Girl2/Ragdoll/Hand_L")] // she alone is enough
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = Play(level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("122")]
    [InlineData("126")]
    [InlineData("130")]
    [InlineData("140")]
    public void Without_its_cut_the_level_is_lost(string level)
    {
        var result = Play(level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Fact]
    public void The_finale_is_won_and_its_next_button_returns_to_the_main_menu()
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        var result = new LevelRunner(session).Play("140", RopePlan.HintRopes);
        Assert.Equal(LevelVerdict.Win, result.Verdict);

        var page = UIWinLose.Instance ?? throw new InvalidOperationException("no win page");
        Assert.True(session.Host.RunUntil(() => page.winPhase2 != null && page.winPhase2.ActiveSelf, 10), "the win page's next button");
        page.ButtonNext();
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance == null, 5), "the finale to unload");
        session.Host.Step(3);
        Assert.Null(LevelManager.Instance);
        Assert.Equal("", GameManager.CurrentLevelSceneName);
        Assert.False(GameManager.Instance!.LevelRecords.Any(r => r.Number == UILevelButtonManager.lastLevelNumber + 1 && r.Prefix == LevelNames.MainPrefix));
    }

    private LevelRunResult Play(string level, Action<LevelRunner> setUp) => LevelDesignTests.Play(_output, level, setUp);
}
