namespace Lifeline.Game.Persistence;

/// <summary>The character skins. Stored in the skin save file, so the values never change.</summary>
public enum Skins
{
    Default = 0,
    WhiteCharacter = 1,
    BlackCharacter = 2,
    Deadpool = 3,
    BlueGuy = 4,
    Halloween = 5,
}
