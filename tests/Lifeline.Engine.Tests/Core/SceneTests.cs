/*
 * Checks loading, unloading and failed loads of scenes. Builders are registered by name on the
 * host, and LoadScene runs the matching one and returns an operation to inspect. Loads here are
 * finished on return, while an unload needs one more frame. SceneManager is static and reflects
 * the host built by the test.
 */
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Scenes;

namespace Lifeline.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void Scenes_load_additively_and_unload_asynchronously()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("Main", b => b.AddComponent<Recorder>(b.CreateObject("controller")));
        host.Scenes.Register("Level", b => b.CreateObject("boy"));

        var main = host.LoadScene("Main");
        Assert.True(main.IsDone && !main.Failed);
        Assert.Equal(1, SceneManager.LoadedCount);
        Assert.Equal("Main", SceneManager.ActiveScene.Name);

        // Loading adds to what is there, so Main stays loaded next to Level.
        var level = host.LoadScene("Level");
        Assert.Equal(2, SceneManager.LoadedCount);
        var boy = GameObject.Find("boy")!;
        Assert.Equal("Level", boy.Scene!.Name);

        // The operation is pending until a frame has run; only then are the scene's objects gone.
        var unload = SceneManager.UnloadAsync(level.Scene!);
        Assert.False(unload.IsDone);
        host.Step();
        Assert.True(unload.IsDone);
        Assert.True(boy == null);
        Assert.Equal(1, SceneManager.LoadedCount);
        // The recorder belongs to Main and must survive the unloading of Level.
        Assert.NotNull(GameObject.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void A_scene_that_is_not_there_fails_cleanly()
    {
        var host = new HeadlessHost();
        Log.Clear();
        var op = host.LoadScene("Nowhere");
        Assert.True(op.IsDone && op.Failed);
        Assert.Contains("Nowhere", op.Error);
        Assert.Contains(Log.Lines, l => l.StartsWith("error:") && l.Contains("Nowhere"));
    }

    [Fact]
    public void A_scene_whose_builder_throws_fails_and_the_game_goes_on()
    {
        var host = new HeadlessHost();
        // The exception ends up as a failed operation and does not reach the caller of LoadScene.
        host.Scenes.Register("Broken", _ => throw new InvalidOperationException("bad data"));
        var op = host.LoadScene("Broken");
        Assert.True(op.Failed);
        host.Step(3);
        // Three stepped frames on top of the one already counted before them, so the failed load
        // did not stop the loop.
        Assert.Equal(3 + 1, Time.FrameCount);
    }
}
