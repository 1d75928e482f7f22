namespace Lifeline.Game.Characters;

/// <summary>How something was killed; whether blood shows depends on it.</summary>
public enum DeathTypes
{
    Implaing = 0,
    Burning = 1,
    Cut = 2,
    Explosion = 3,
    OutOfScreen = 4,
    BlackHole = 5,
}

public static class DeathTypesExtensions
{
    /// <summary>Burning, leaving the screen and being swallowed leave no blood; every other death bleeds.</summary>
    public static bool Bleeds(this DeathTypes type) =>
        type is not (DeathTypes.Burning or DeathTypes.OutOfScreen or DeathTypes.BlackHole);
}
