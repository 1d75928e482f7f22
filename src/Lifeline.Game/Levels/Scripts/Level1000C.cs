using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>Extra scene 1000: the moment the last rope is drawn, the scene drops into a short slow motion.</summary>
public sealed class Level1000C : Component
{
    public bool onetime = true;

    protected override void OnUpdate()
    {
        if (!onetime || LevelManager.Instance == null || !HintRule.NoRopeLeft()) return;
        onetime = false;
        TimeManager.Instance?.LerpTime(0.2f, 0.15f, 2.5f);
    }
}
