using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Levels;

public sealed partial class LevelRunner
{
    /// <summary>Real seconds a tutorial clip has to play through before its close button must show.</summary>
    public const double TutorialLimitSeconds = 15;

    /// <summary>
    /// A level that opens with a tutorial clip waits, frozen, until it is closed: the runner watches it to its end
    /// and presses its close button through the pointer, as a player does.
    /// </summary>
    private LevelManager? WatchTutorialVideo(LevelManager level, string levelId, List<LevelProblem> problems)
    {
        foreach (var video in GameObject.FindObjectsOfType<MyVideoPlayer>())
        {
            var close = video.closeButton;
            if (close == null) continue;
            if (!_session.Host.RunUntil(() => close.ActiveInHierarchy, TutorialLimitSeconds))
            {
                problems.Add(new LevelProblem(levelId, 0, $"the tutorial clip's close button did not show within {TutorialLimitSeconds} s"));
                return null;
            }
            Canvas.ForceUpdateCanvases();
            var rect = close.GetComponent<UIRect>();
            if (rect == null) continue;
            var at = rect.ScreenRect.Center;
            _session.Host.PointerPress(at);
            _session.Host.Step();
            _session.Host.PointerRelease(at);
            _session.Host.Step();
            if (video.GameObject.ActiveInHierarchy)
            {
                problems.Add(new LevelProblem(levelId, 0, "pressing the tutorial clip's close button did not close it"));
                return null;
            }
        }
        return level;
    }
}
