using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;

namespace Lifeline.Game.Tests.Levels;

/// <summary>
/// The headless game on the repository's content, with a <see cref="FrameWatch"/> that outlives every level: open a
/// level, run until something happens, leave it, or play it through the pointer.
/// </summary>
internal sealed class LevelSession : IDisposable
{
    private readonly LevelContent _content = LevelContent.Repository();
    public readonly GameSession Session;
    public readonly FrameWatch Watch;

    public LevelSession(int seed = 1)
    {
        Session = GameSession.Start(seed, _content.Root);
        // Made while the main scene is the active one, so it outlives every level.
        Watch = new GameObject("Watch").AddComponent<FrameWatch>();
    }

    public GameManager Game => GameManager.Instance!;

    public LevelManager Open(string id)
    {
        var before = LevelManager.Instance;
        Game.LoadLevel(id);
        Assert.True(Until(() => LevelManager.Instance != null && LevelManager.Instance != before && LevelManager.Instance.physicFrameCount > 0, 5),
            $"level {id} did not start");
        return LevelManager.Instance!;
    }

    public void Leave()
    {
        Game.ExitLevel(false);
        Assert.True(Until(() => LevelManager.Instance == null && !Game.IsUnloadingLevel, 5));
    }

    public bool Until(Func<bool> condition, double seconds) => Session.Host.RunUntil(condition, seconds);

    public bool UntilPlayersPhase(LevelManager level) => Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10);

    public T Script<T>(LevelManager level) where T : Component => level.GameObject.GetComponent<T>() ?? GameObject.FindObjectsOfType<T>().Single();

    public LevelVerdict Play(string id, RopePlan plan) => new LevelRunner(Session).Play(id, plan).Verdict;

    public void Dispose()
    {
        Session.Dispose();
        _content.Dispose();
    }
}
