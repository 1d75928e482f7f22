using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Environment;

/// <summary>A weather template created by a location: rain, snow, a demonic sky… and its clouds.</summary>
public sealed class Weather : Component
{
    /// <summary>Scale of the clouds a weather scatters.</summary>
    public const float CloudScale = 0.7f;

    public WeatherUniqueIDs weatherID;
    public bool isDemonic;
    public bool GenClouds = true;
    public int cloudsCount = 30;

    public void Init(float couldsGenBottomY, Color cloudcolor)
    {
        if (GenClouds) GameManager.Instance?.GenClouds(couldsGenBottomY, cloudsCount, cloudcolor, Transform, CloudScale);
    }

    public WeatherUniqueIDs GetWeatherID() => weatherID;

    public bool IsDemonic() => isDemonic;
}
