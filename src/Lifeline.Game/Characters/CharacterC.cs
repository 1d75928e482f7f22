using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Characters;

/// <summary>
/// A person of a level: one who must be saved, or a bad guy who must die. This holds what the level's verdict
/// reads and the person's part in a death; the ragdoll, hands and face join it with the character code.
/// </summary>
public sealed class CharacterC : Component
{
    /// <summary>Selects the boy or girl impact and scream sounds.</summary>
    public bool IsBoy = true;

    /// <summary>A villain: its death does not lose the level, and it must be dead for a win.</summary>
    public bool IsBadGuy;

    public Health? Health_;

    /// <summary>A bad guy's death slows time for a moment.</summary>
    public bool timeSlowOnDeath = true;
    public float timeSlowOnDeathDuration = 0.5f;
    public float timeSlowOnDeathScale = 0.3f;

    /// <summary>Alive until its health dies; a person without a health counts as alive.</summary>
    public bool IsAlive => Health_ == null || Health_.isAlive;

    /// <summary>The person's reaction to its health's death; subscribed to <see cref="Health.OnDie"/>.</summary>
    public void OnDie(DeathInfo di)
    {
        var game = GameManager.Instance;
        if (game != null && game.GameState == GameStates.Playing && LevelManager.Instance != null && !IsBadGuy)
            game.Lose();

        var time = TimeManager.Instance;
        if (IsBadGuy && time != null && time.GetBaseTimeScaleType() == TimeTypes.Normal && timeSlowOnDeath)
            time.LerpTime(timeSlowOnDeathScale, 0.15f, timeSlowOnDeathDuration);
    }
}
