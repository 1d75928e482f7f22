using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Levels.Scripts;

/// <summary>
/// Main level 4's stage: a bad guy stands planted (his pelvis held still) until a rope is tied to the ledge
/// under him; then, once the scene plays at full speed, his feet are pulled apart and he slips off.
/// </summary>
public sealed class Level4C : Component
{
    public RagdollPart? righttight, lefttight, rightcalf, leftcalf, rightfoot, leftfoot, pelvis;

    /// <summary>The pull on each foot, per second of the fixed step.</summary>
    public float f = 500f;

    public Connectable? topSurface;

    protected override void OnStep()
    {
        if (topSurface != null && topSurface.isConnected() && pelvis?.ThisRigid != null
            && pelvis.ThisRigid.Constraints != RigidbodyConstraints.None)
        {
            pelvis.ThisRigid.Constraints = RigidbodyConstraints.None;
            pelvis.ThisRigid.WakeUp();
        }

        var level = LevelManager.Instance;
        var game = GameManager.Instance;
        if (level == null || game == null) return;
        if (level.LevelState != LevelStates.PlayingNormalTime || game.GameState != GameStates.Playing) return;
        float pull = f * Time.FixedDelta;
        rightfoot?.ThisRigid?.AddForce(new Vector2(pull, 0f));
        leftfoot?.ThisRigid?.AddForce(new Vector2(-pull, 0f));
    }
}
