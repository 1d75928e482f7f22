namespace Lifeline.Game.Persistence;

/// <summary>The character skins. Stored in the skin save file, so the values never change.</summary>
public enum Skins
{
    Default = 0,
    WhiteCharacter = 1,
    BlackCharacter = 2,
    // A masked fruit hero of our own, "Captain Kiwi"; the number is what the save file keeps.
    CaptainKiwi = 3,
    BlueGuy = 4,
    Halloween = 5,
}
