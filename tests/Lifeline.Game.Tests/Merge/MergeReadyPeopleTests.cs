using Lifeline.Engine;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Merge;
using Lifeline.Game.Tests.Levels;

namespace Lifeline.Game.Tests.Merge;

/// <summary>
/// The people a merge level's merges can make are made with the level and switched on where two meet: the same
/// people, ranks and verdicts as copies made on the merge's frame, merge after merge and level after level.
/// </summary>
public class MergeReadyPeopleTests
{
    [Theory]
    [InlineData("1,1", "2:1")]                   // R1: the two boys
    [InlineData("1,1,1", "2:1 3:1")]             // R4: two merge, then the third joins them
    [InlineData("1,1,1,1", "2:2 3:1 4:1")]       // two pairs at once, or all four in one
    [InlineData("2,1", "3:1")]
    [InlineData("3,4", "")]                      // a lv. 7 has no template
    [InlineData("1,5", "6:1")]
    [InlineData("1", "")]                        // alone, nobody to merge with
    [InlineData("4,4", "")]                      // a lv. 8 has no template
    public void A_side_gets_one_ready_person_per_template_for_the_most_merges_it_can_have_at_once(string ranks, string expected)
    {
        int[] templateRanks = [1, 2, 3, 4, 5, 6]; // the shipped merge levels' Human1..6 and Demon1..6
        var counts = MergeRules.PeopleMergesCanMake(ranks.Split(',').Select(int.Parse).ToList(), templateRanks);
        string got = string.Join(" ", templateRanks.Where((_, i) => counts[i] > 0).Select((r, _) => $"{r}:{counts[r - 1]}"));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Merge_after_merge_the_level_switches_on_the_people_it_made_ready_and_ranks_add_up()
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        var (verdict, readyAtStart, readyAtEnd) = PlayCounting(session, "R4");

        Assert.Equal(LevelVerdict.Win, verdict);
        Assert.Equal(2, readyAtStart); // a lv. 2 and a lv. 3, made with the level
        Assert.Equal(0, readyAtEnd);   // both merges took theirs
        var humans = GameObject.FindObjectsOfType<CharacterC>().Where(p => !p.IsBadGuy).ToList();
        var last = Assert.Single(humans);
        var merge = (MergeCharacter)last.MergeChar!;
        Assert.Equal(3, merge.Rank);
        Assert.Equal("lv. 3", merge.rankText!.Text);
        Assert.Null(last.Transform.Parent);
    }

    [Fact]
    public void A_merge_level_played_again_in_a_new_game_of_the_same_process_merges_and_wins_the_same_way()
    {
        using var content = LevelContent.Repository();
        (LevelVerdict, int, int) first, again;
        using (var session = GameSession.Start(1, content.Root)) first = PlayCounting(session, "R4");
        using (var session = GameSession.Start(1, content.Root)) again = PlayCounting(session, "R4");
        Assert.Equal((LevelVerdict.Win, 2, 0), first);
        Assert.Equal(first, again);
    }

    [Fact]
    public void A_merge_level_loaded_again_after_the_menu_has_its_people_ready_again_and_the_old_ones_are_gone()
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        PlayCounting(session, "R4");
        session.Host.AdvanceRealSeconds(1.5);
        GameManager.Instance!.ExitLevel(true);
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance == null, 10));
        session.Host.Step(2);
        Assert.Empty(GameObject.FindObjectsOfType<CharacterC>(includeInactive: true));

        GameManager.Instance!.LoadLevel("R4");
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance is { physicFrameCount: > 0 }, 10));
        Assert.Equal(2, LevelManager.Instance!.ReadyPeopleCount);
        // Three boys and the demon in play, a lv. 2 and a lv. 3 waiting switched off.
        Assert.Equal(4, GameObject.FindObjectsOfType<CharacterC>().Length);
        Assert.Equal(6, GameObject.FindObjectsOfType<CharacterC>(includeInactive: true).Length);
    }

    private static (LevelVerdict Verdict, int ReadyAtStart, int ReadyAtEnd) PlayCounting(GameSession session, string level)
    {
        int readyAtStart = -1;
        LevelManager? seen = null;
        session.Host.AfterFrame = () =>
        {
            var lm = LevelManager.Instance;
            if (lm == null || lm == seen) return;
            seen = lm;
            readyAtStart = lm.ReadyPeopleCount;
        };
        var result = new LevelRunner(session).Play(level, RopePlan.HintRopes);
        session.Host.AfterFrame = null;
        return (result.Verdict, readyAtStart, LevelManager.Instance!.ReadyPeopleCount);
    }
}
