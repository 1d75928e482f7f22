namespace Lifeline.Game.GameFlow;

/// <summary>The verdict state of the level being played; <see cref="Playing"/> also stands between levels.</summary>
public enum GameStates
{
    Playing = 0,
    Win = 1,
    Lose = 2,
}

/// <summary>The look of the bottom of the screen, cycled by the creative toggle.</summary>
public enum HellFireState
{
    Spikes = 0,
    HellFire = 1,
    HellFire_Spkies = 2,
    Toilet = 3,
}
