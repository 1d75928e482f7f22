namespace Lifeline.Game.Persistence;

/// <summary>
/// The saved record of one unlocked level. The level list holds exactly one per unlocked level, in the order
/// the levels were unlocked. Field order is the order in the save file.
/// </summary>
public sealed class LevelSaveInfo
{
    /// <summary>The level number within its mode.</summary>
    public int Number;

    /// <summary>Mode prefix: character 0 for main levels, 'M' mission, 'R' merge, 'W' water.</summary>
    public char Prefix;

    /// <summary>The tip of this level has been paid for.</summary>
    public bool AlreadBoughtTip;

    /// <summary>The level has been won at least once.</summary>
    public bool Finished;

    /// <summary>Reserved; always written as null whatever it holds.</summary>
    public string? Reserved1;
}
