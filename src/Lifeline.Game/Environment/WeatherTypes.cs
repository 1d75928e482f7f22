namespace Lifeline.Game.Environment;

/// <summary>The weather of a level, which picks its backdrop.</summary>
public enum WeatherTypes
{
    Sunny = 0,
    Rainy = 1,
    Snowy = 2,
    RainyHell = 3,
    Space = 4,
    SunnyHell = 5,
    UnderWater = 6,
}

/// <summary>Identifiers of the weather templates a location can create.</summary>
public enum WeatherUniqueIDs
{
    none = 0,
    Sunny1 = 1,
    rain1 = 2,
    snow1 = 3,
    DemonicRain1 = 4,
    DemonicSunny1 = 5,
}

