using System.Collections;
using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels;

/// <summary>
/// Opens one level as soon as the main scene is up (the --level option): it waits for the game-wide controller's
/// first frame, asks it to load the level as a level button would, and goes away.
/// </summary>
public sealed class LevelOnLaunch : Component
{
    /// <summary>The level id to open ("12", "M3").</summary>
    public string LevelId = "";

    /// <summary>Places the opener in the active scene (the main scene, once it has loaded).</summary>
    public static LevelOnLaunch Open(string levelId)
    {
        var opener = new GameObject(nameof(LevelOnLaunch)).AddComponent<LevelOnLaunch>();
        opener.LevelId = levelId;
        return opener;
    }

    protected override void OnStart() => StartRoutine(openWhenReady());

    private IEnumerator openWhenReady()
    {
        while (GameManager.Instance == null) yield return null;
        // One frame more: the controller unlocks level 1 and shows the menu in its first frame.
        yield return null;
        var game = GameManager.Instance;
        if (game != null)
        {
            game.LoadLevel(LevelId);
            if (GameManager.CurrentLevelSceneName.Length == 0) Log.Error($"level {LevelId} cannot be opened: no scene of the build list is named \"{LevelId}-…\"");
        }
        Destroy(GameObject);
    }
}
