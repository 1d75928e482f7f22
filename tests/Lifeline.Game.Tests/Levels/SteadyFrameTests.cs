using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;

namespace Lifeline.Game.Tests.Levels;

/// <summary>The shipped game, on its real main scene and levels: frames in which nothing new happens allocate nothing.</summary>
public class SteadyFrameTests
{
    [Fact]
    public void The_still_main_menu_allocates_nothing_per_frame()
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        // The first seconds of a run load the advertisements and start the menu's drops; still from then on.
        session.Host.Step(720);
        long before = GC.GetAllocatedBytesForCurrentThread();
        session.Host.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_level_held_in_slow_time_for_its_ropes_allocates_nothing_per_frame()
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        GameManager.Instance!.LoadLevel("1");
        Assert.True(session.Host.RunUntil(() => LevelManager.Instance is { LevelState: LevelStates.PlayingSuperSlowTime }, 10));
        session.Host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        session.Host.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(LevelStates.PlayingSuperSlowTime, LevelManager.Instance!.LevelState);
        Assert.Equal(0, allocated);
    }
}
