using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Routines;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>The first challenge's banner: shown once per run, for a few real seconds, when play begins.</summary>
public sealed class Mision1C : Component
{
    public const float ShowSeconds = 5f;

    public GameObject? content;

    /// <summary>Set at program start; cleared once the banner has been shown.</summary>
    public static bool firstime = true;

    protected override void OnStart()
    {
        if (content != null) content.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var level = LevelManager.Instance;
        if (!firstime || level == null || level.LevelState == LevelStates.StartingScene) return;
        firstime = false;
        StartRoutine(Show());
    }

    private IEnumerator Show()
    {
        if (content != null) content.SetActive(true);
        yield return Wait.RealSeconds(ShowSeconds);
        if (content != null) content.SetActive(false);
    }
}
