using Lifeline.Game.Audio;
using Lifeline.Game.Levels;
using Lifeline.Game.Tests.Levels;

namespace Lifeline.Game.Tests.Audio;

/// <summary>The shipped main scene's sound pool against the levels that sound the most at once.</summary>
public class SoundPoolInPlayTests
{
    [Theory]
    [InlineData("R4")]   // six effects at once, the most of any level with its hint ropes
    [InlineData("39")]
    [InlineData("72")]
    public void The_busiest_levels_never_need_more_sound_objects_than_the_main_scene_starts_with(string level)
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        var pool = SoundObjPool.Instance!;
        int sounding = 0;
        session.Host.AfterFrame = () => sounding = Math.Max(sounding, pool.Made - pool.Count);
        var result = new LevelRunner(session).Play(level, RopePlan.HintRopes);

        Assert.Equal(LevelVerdict.Win, result.Verdict);
        Assert.True(sounding >= 3, $"{level} sounded {sounding} effects at once"); // the level did make noise
        Assert.Equal(pool.startCount, pool.Made);
    }
}
