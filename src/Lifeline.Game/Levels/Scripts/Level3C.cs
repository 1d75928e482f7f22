using System.Collections;
using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels.Tutorials;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>Main level 3's teacher: the hand shows the first rope as soon as the player's phase begins.</summary>
public sealed class Level3C : Component
{
    public HowTo? howto;

    /// <summary>Loads of the level in this run.</summary>
    public static int playedcount;

    public bool onetime2 = true;

    private GameObject? Hint => howto != null ? howto.GameObject : null;

    protected override void OnCreate()
    {
        if (Hint != null) Hint.SetActive(false);
        playedcount++;
    }

    protected override void OnUpdate()
    {
        var level = LevelManager.Instance;
        if (onetime2 && level != null && level.LevelState == LevelStates.PlayingSuperSlowTime)
        {
            onetime2 = false;
            StartRoutine(ShowNextFrame());
        }
        HintRule.Apply(Hint);
    }

    private IEnumerator ShowNextFrame()
    {
        yield return null;
        if (Hint != null && !HintRule.ShouldHide()) Hint.SetActive(true);
    }
}
