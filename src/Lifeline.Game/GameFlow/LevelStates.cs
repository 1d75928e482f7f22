namespace Lifeline.Game.GameFlow;

/// <summary>The phase of the current turn.</summary>
public enum LevelStates
{
    /// <summary>The turn's opening: normal speed sliding into slow motion; the player cannot act yet.</summary>
    StartingScene = 0,

    /// <summary>The player's phase: super-slow (then almost frozen) time, ropes can be drawn.</summary>
    PlayingSuperSlowTime = 1,

    /// <summary>The last turn's ropes are placed, or the level is lost: the scene plays out at normal speed.</summary>
    PlayingNormalTime = 2,
}
