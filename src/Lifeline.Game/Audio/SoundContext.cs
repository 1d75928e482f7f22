using Lifeline.Engine;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Audio;

/// <summary>
/// What the sound code needs to know about the rest of the game, asked through one narrow door so the audio
/// folder does not reach into the ropes and ragdolls. Their code installs the answers at start-up; until then
/// nothing counts as a rope piece or a limb.
/// </summary>
public static class SoundContext
{
    /// <summary>True while a level is loaded (a level manager exists).</summary>
    public static Func<bool> IsLevelLoaded = LevelManagerExists;

    /// <summary>True when the object is a piece of a rope.</summary>
    public static Func<GameObject, bool> IsRopePiece = static _ => false;

    /// <summary>The character whose ragdoll limb the object is, or none.</summary>
    public static Func<GameObject, CharacterC?> CharacterOfLimb = static _ => null;

    private static bool LevelManagerExists() => LevelManager.Instance != null;

    /// <summary>Puts every answer back to its default (tests).</summary>
    public static void Reset()
    {
        IsLevelLoaded = LevelManagerExists;
        IsRopePiece = static _ => false;
        CharacterOfLimb = static _ => null;
    }
}
