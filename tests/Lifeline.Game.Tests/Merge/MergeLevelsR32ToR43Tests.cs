using Lifeline.Engine;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Hazards;
using Lifeline.Game.Levels;
using Lifeline.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Merge;

/// <summary>
/// The merge mode's hardest levels mean what they say: each one's most tempting wrong answer loses, and the
/// thing the puzzle turns on (demons merging, a button that wants a rank, a black hole under a merge) happens in
/// the shipped scene with real physics.
/// </summary>
public class MergeLevelsR32ToR43Tests
{
    private readonly ITestOutputHelper _output;

    public MergeLevelsR32ToR43Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("R32", "PinLow>Boy/Ragdoll/Hand_R")]                                          // the short swing takes only the gauntlet: a lv. 2 stands off
    [InlineData("R32", "PinEdge>Boy/Ragdoll/Hand_R")]                                         // safe at the edge, the demon lives
    [InlineData("R33", "PinAbove>Faller/Ragdoll/Hand_L")]                                     // a pin leaves him too high to reach the demon
    [InlineData("R33", "PinRight>Faller/Ragdoll/Hand_L")]
    [InlineData("R34", "PinEdge>Small/Ragdoll/Hand_R,PinAbove>Big/Ragdoll/Hand_L")]           // both safe, nobody heavy enough for the button
    [InlineData("R34", "PinAbove>Small/Ragdoll/Hand_R,PinRight>Big/Ragdoll/Hand_L")]          // they never meet
    [InlineData("R35", "PinMid>Boy/Ragdoll/Hand_R,PinTop>Boy/Ragdoll/Hand_L")]                // the falling demon lands on his friend: a lv. 3 stands off
    [InlineData("R35", "PinMid>Boy/Ragdoll/Hand_R,PinTop>Drop/Ragdoll/Hand_L")]               // the demon hung out of the way lives on
    [InlineData("R36", "PinInnerR>Left/Ragdoll/Hand_R,PinInnerL>Right/Ragdoll/Hand_L")]       // the merge lets go of both ropes, the hole takes the lv. 4
    [InlineData("R36", "PinOuterL>Left/Ragdoll/Hand_L,PinInnerL>Right/Ragdoll/Hand_L")]       // one boy crosses to the other's pin and they merge
    [InlineData("R37", "PinSide>First/Ragdoll/Hand_R;PinSwing>Second/Ragdoll/Hand_L")]        // the second boy's swing cannot reach the first
    [InlineData("R37", "PinSwing>First/Ragdoll/Hand_R;PinHold>Second/Ragdoll/Hand_L")]        // the right pin taken, the second hangs beside him
    [InlineData("R38", "PinLeft>Small/Ragdoll/Hand_R,PinNear>Big/Ragdoll/Hand_L")]            // the near pin swings the big boy into the blast
    [InlineData("R39", "PinLeft>Hero/Ragdoll/Hand_R,PinEdge>Kid/Ragdoll/Hand_L")]             // clear of the blade he hangs safe, the demon lives
    [InlineData("R39", "PinHigh>Kid/Ragdoll/Hand_L,PinLeft>Hero/Ragdoll/Hand_R")]             // the blade drops the weak boy onto the demon
    [InlineData("R40", "PinB>Boy/Ragdoll/Hand_R,PinKid>Kid/Ragdoll/Hand_L")]                  // the demon falls through the breastplate himself
    [InlineData("R40", "PinLow>Boy/Ragdoll/Hand_R,PinKid>Kid/Ragdoll/Hand_L")]                // the low pin's swing misses the breastplate
    [InlineData("R41", "PinLow>A/Ragdoll/Hand_R,PinEdge>B/Ragdoll/Hand_L")]                   // one merge makes a lv. 3: a stand-off with the lv. 3 demon
    [InlineData("R41", "PinL>A/Ragdoll/Hand_R,PinEdge>B/Ragdoll/Hand_L")]                     // nothing merges
    [InlineData("R42", "PinHigh>Small/Ragdoll/Hand_R,PinR>Mid/Ragdoll/Hand_L;PinLate>Late/Ragdoll/Hand_L")] // only a lv. 4 reaches the button
    [InlineData("R42", "PinL>Small/Ragdoll/Hand_R,PinR>Mid/Ragdoll/Hand_L;PinHigh>Late/Ragdoll/Hand_L")]    // the late boy hangs out of reach
    [InlineData("R43", "PinWideL>A/Ragdoll/Hand_R,PinR>B/Ragdoll/Hand_L;PinWideR>Kid/Ragdoll/Hand_L")]     // one boy through the armour is a lv. 3
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Fact]
    public void R38_is_lost_without_its_cut_the_brute_outranks_every_merge()
    {
        var result = LevelDesignTests.Play(_output, "R38", runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Fact]
    public void In_R35_the_falling_demon_left_alone_merges_with_the_one_on_the_ledge()
    {
        int highestDemon = 0;
        var result = Watch("R35", "PinMid>Boy/Ragdoll/Hand_R,PinTop>Boy/Ragdoll/Hand_L", () =>
        {
            foreach (var person in GameObject.FindObjectsOfType<CharacterC>())
                if (person.IsBadGuy && person.IsAlive) highestDemon = Math.Max(highestDemon, person.Merge?.Rank ?? 0);
        });
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
        Assert.Equal(3, highestDemon);
    }

    [Theory]
    [InlineData(null, true)]                                                                  // the hint: the lv. 3 presses it
    [InlineData("PinEdge>Small/Ragdoll/Hand_R,PinAbove>Big/Ragdoll/Hand_L", false)]           // a lv. 2 does not
    public void In_R34_only_the_merged_boy_presses_the_button(string? ropes, bool pressed)
    {
        PressureButton? button = null;
        var result = Watch("R34", ropes, () => button ??= GameObject.FindObjectsOfType<PressureButton>().SingleOrDefault());
        Assert.NotNull(button);
        Assert.Equal(pressed, button!.alreadyPressed);
        Assert.Equal(pressed ? LevelVerdict.Win : LevelVerdict.Lose, result.Verdict);
    }

    [Fact]
    public void In_R36_a_merge_over_the_black_hole_is_swallowed()
    {
        var deaths = new List<(int Rank, DeathTypes Type)>();
        var watched = new HashSet<CharacterC>();
        var result = Watch("R36", "PinInnerR>Left/Ragdoll/Hand_R,PinInnerL>Right/Ragdoll/Hand_L", () =>
        {
            foreach (var person in GameObject.FindObjectsOfType<CharacterC>())
                if (!person.IsBadGuy && person.Health_ != null && watched.Add(person))
                {
                    int rank = person.Merge?.Rank ?? 0;
                    person.Health_.OnDie.AddListener(info => deaths.Add((rank, info.DeathType)));
                }
        });
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
        Assert.Contains((4, DeathTypes.BlackHole), deaths);
    }

    [Fact]
    public void In_R43_the_demons_merge_into_a_lv_5_before_the_first_rope()
    {
        int demonRankAtFirstTurn = 0;
        var result = Watch("R43", null, () =>
        {
            var level = LevelManager.Instance!;
            if (demonRankAtFirstTurn != 0 || level.LevelState != LevelStates.PlayingSuperSlowTime) return;
            foreach (var person in GameObject.FindObjectsOfType<CharacterC>())
                if (person.IsBadGuy && person.IsAlive) demonRankAtFirstTurn = Math.Max(demonRankAtFirstTurn, person.Merge?.Rank ?? 0);
        });
        Assert.Equal(5, demonRankAtFirstTurn);
        Assert.Equal(LevelVerdict.Win, result.Verdict);
    }

    /// <summary>Plays a shipped level with seed 1 (the hint ropes when <paramref name="ropes"/> is null), calling <paramref name="everyFrame"/> after each frame.</summary>
    private LevelRunResult Watch(string level, string? ropes, Action everyFrame)
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        session.Host.AfterFrame = () => { if (LevelManager.Instance != null) everyFrame(); };
        var runner = new LevelRunner(session);
        if (ropes != null) runner.RopesFor = LevelDesignTests.Ropes(ropes);
        var result = runner.Play(level, RopePlan.HintRopes);
        _output.WriteLine(result.VerdictLine);
        foreach (var p in result.Problems) _output.WriteLine("  " + p);
        return result;
    }
}
