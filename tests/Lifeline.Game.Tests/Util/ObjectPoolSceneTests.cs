using Lifeline.Engine.Scenes;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Tests.Levels;

namespace Lifeline.Game.Tests.Util;

/// <summary>A level's pools keep their copies in the level: leaving it leaves nothing behind in the main scene.</summary>
public class ObjectPoolSceneTests
{
    [Fact]
    public void Two_hundred_loads_and_exits_of_a_level_with_a_blood_pool_leave_the_main_scene_as_it_was()
    {
        using var content = LevelContent.Repository();
        using var session = GameSession.Start(1, content.Root);
        var host = session.Host;
        var game = GameManager.Instance!;
        var main = SceneManager.GetLoaded(0);
        int roots = main.RootCount;

        const int cycles = 200;
        for (int i = 0; i < cycles; i++)
        {
            game.LoadLevel("1");
            Assert.True(host.RunUntil(() => LevelManager.Instance != null && LevelManager.Instance.ObjectPoolBlood != null, 5), $"load {i + 1}");
            if (i == 0)
            {
                // The shipped level's pool made its copies, and they sit under the pool in the level.
                var pool = LevelManager.Instance!.ObjectPoolBlood!;
                Assert.True(pool.pool.Count > 0);
                Assert.All(pool.pool, copy => Assert.Same(pool.GameObject.Scene, copy.Scene));
            }
            game.ExitLevel(true);
            Assert.True(host.RunUntil(() => LevelManager.Instance == null && !game.IsUnloadingLevel, 5), $"exit {i + 1}");
        }

        Assert.Equal(1, SceneManager.LoadedCount);
        Assert.Equal(roots, main.RootCount);
        Assert.DoesNotContain(main.Roots, r => r.Name == "Blood");
    }
}
