using Lifeline.Game.Levels;
using Xunit.Abstractions;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// Levels 66 to 80, where the second hazards (fists, buttons and sliding walls, launchers, toilets, water and
/// piranhas) meet the first ones: each level's most tempting wrong answer loses, and a level won by a cut is lost
/// without it.
/// </summary>
public class HazardLevels66To80Tests
{
    private readonly ITestOutputHelper _output;

    public HazardLevels66To80Tests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("66", "BadGuy/Ragdoll/Hand_L>Boy/Ragdoll/Hand_R")]     // the thrown crate drags the bad guy off, and him with it
    [InlineData("66", "LowPin>Boy/Ragdoll/Hand_L")]                    // he swings down into the spikes
    [InlineData("67", "HighPin>Boy/Ragdoll/Hand_R;LowPin>Girl/Ragdoll/Hand_L")]  // no button: the wall stays, the low pin swings her into the blade
    [InlineData("67", "RightPin>Boy/Ragdoll/Hand_R;LowPin>Girl/Ragdoll/Hand_L")] // the blade cuts her down even with the wall open
    [InlineData("68", "LowPin>Boy/Ragdoll/Hand_R")]                    // he hangs in the fist's line and takes the punch
    [InlineData("68", "BombPin>Boy/Ragdoll/Hand_R")]                   // he swings into the blast
    [InlineData("69", "NearPin>Boy/Ragdoll/Hand_L")]                   // he comes down in the fist's line beside the bad guy
    [InlineData("70", "EdgePin>Boy/Ragdoll/Hand_L,RightPin>Girl/Ragdoll/Hand_R")] // he is let down onto the ledge the wall sweeps
    [InlineData("71", "HighPin>Boy/Ragdoll/Hand_L;MidPin>Girl/Ragdoll/Hand_R")]   // no button, no punch: the bad guy lives
    [InlineData("71", "LeftPin>Boy/Ragdoll/Hand_L;LowPin>Girl/Ragdoll/Hand_R")]   // the low pin hangs her on the spikes
    [InlineData("72", "RightPin>Boy/Ragdoll/Hand_R")]                  // he hangs in the way of the sinking bomb
    [InlineData("72", "LowPin>Boy/Ragdoll/Hand_R")]                    // his feet dip among the piranhas
    [InlineData("73", "LowPin>Boy/Ragdoll/Hand_R")]                    // the rope lowers him into the left bowl
    [InlineData("73", "LeftPin>Boy/Ragdoll/Hand_L")]                   // he swings into the spiked wall
    [InlineData("74", "HighPin>Boy/Ragdoll/Hand_R")]                   // the punch passes under him and throws the girl onto the spikes
    [InlineData("75", "NearPin>Boy/Ragdoll/Hand_L;HighPin>Girl/Ragdoll/Hand_R")]  // the door stays shut
    [InlineData("75", "LeftPin>Boy/Ragdoll/Hand_L;HolePin>Girl/Ragdoll/Hand_R")]  // the pull stretches her into the hole
    [InlineData("76", "LeftPin>Boy/Ragdoll/Hand_L;MidPin>Girl/Ragdoll/Hand_R")]   // she is safe but never presses the second button
    [InlineData("76", "HighPin>Boy/Ragdoll/Hand_L;MidPin>Girl/Ragdoll/Hand_R")]   // the wall stays shut
    [InlineData("77", "LeftPin>Boy/Ragdoll/Hand_L,MidPin>Girl/Ragdoll/Hand_R")]   // her rope hangs across the bomb's flight
    [InlineData("78", "MidPin>Boy/Ragdoll/Hand_R;LowPin>Girl/Ragdoll/Hand_L")]    // the floor slides and the rope swings her into the saw
    [InlineData("78", "MidPin>Boy/Ragdoll/Hand_R;HighPin>Girl/Ragdoll/Hand_L")]   // she swings into the spiked wall
    [InlineData("79", "MidLeft>Boy/Ragdoll/Hand_R,MidRight>Girl/Ragdoll/Hand_L")] // both swing in towards the blast
    [InlineData("80", "LeftPin>Boy/Ragdoll/Hand_L;LowPin>Girl/Ragdoll/Hand_R")]   // the rope lowers her onto the bad guy's bomb
    [InlineData("80", "HighPin>Boy/Ragdoll/Hand_L;LowPin>Girl/Ragdoll/Hand_R")]   // no button: the middle pin stays walled off
    public void The_tempting_wrong_rope_loses(string level, string ropes)
    {
        var result = Play(level, runner => runner.RopesFor = LevelDesignTests.Ropes(ropes));
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    [Theory]
    [InlineData("72")]
    [InlineData("73")]
    [InlineData("79")]
    public void Without_its_cut_the_level_is_lost(string level)
    {
        var result = Play(level, runner => runner.MakeSolutionCuts = false);
        Assert.Equal(LevelVerdict.Lose, result.Verdict);
    }

    private LevelRunResult Play(string level, Action<LevelRunner> setUp) => LevelDesignTests.Play(_output, level, setUp);
}
