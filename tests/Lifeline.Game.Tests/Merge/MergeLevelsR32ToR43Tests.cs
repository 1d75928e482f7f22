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
    [InlineData("R33", "PinEdge>Small/Ragdoll/Hand_R,PinAbove>Big/Ragdoll/Hand_L")]           // both safe, nobody heavy enough for the button
    [InlineData("R33", "PinAbove>Small/Ragdoll/Hand_R,PinRight>Big/Ragdoll/Hand_L")]          // they never meet
    [InlineData("R34", "PinMid>Boy/Ragdoll/Hand_R,PinTop>Boy/Ragdoll/Hand_L")]                // the falling demon lands on his friend: a lv. 3 stands off
    [InlineData("R34", "PinMid>Boy/Ragdoll/Hand_R,PinTop>Drop/Ragdoll/Hand_L")]               // the demon hung out of the way lives on
    [InlineData("R35", "PinInnerR>Left/Ragdoll/Hand_R,PinInnerL>Right/Ragdoll/Hand_L")]       // the merge lets go of both ropes, the hole takes the lv. 4
    [InlineData("R35", "PinOuterL>Left/Ragdoll/Hand_L,PinInnerL>Right/Ragdoll/Hand_L")]       // one boy crosses to the other's pin and they merge
    [InlineData("R36", "PinSide>First/Ragdoll/Hand_R;PinSwing>Second/Ragdoll/Hand_L")]          // the second boy's swing cannot reach the first
    [InlineData("R36", "PinSwing>First/Ragdoll/Hand_R;PinHold>Second/Ragdoll/Hand_L")]          // the right pin taken, the second hangs beside him
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = LevelDesignTests.Play(_output, level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Fact]
    public void In_R34_the_falling_demon_left_alone_merges_with_the_one_on_the_ledge()
    {
        int highestDemon = 0;
        var result = Watch("R34", "PinMid>Boy/Ragdoll/Hand_R,PinTop>Boy/Ragdoll/Hand_L", () =>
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
    public void In_R33_only_the_merged_boy_presses_the_button(string? ropes, bool pressed)
    {
        PressureButton? button = null;
        var result = Watch("R33", ropes, () => button ??= GameObject.FindObjectsOfType<PressureButton>().SingleOrDefault());
        Assert.NotNull(button);
        Assert.Equal(pressed, button!.alreadyPressed);
        Assert.Equal(pressed ? LevelVerdict.Win : LevelVerdict.Lose, result.Verdict);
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
