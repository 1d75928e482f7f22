namespace Lifeline.Game.GameFlow;

/// <summary>The base speeds of the game; their time scales are the statics of <see cref="TimeManager"/>.</summary>
public enum TimeTypes
{
    Normal = 0,
    SuperSlow = 1,
    Slow = 2,
    AlmostFreeze = 3,
    Freeze = 4,
    SlowA = 5,
}
