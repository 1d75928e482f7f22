using Lifeline.Engine;

namespace Lifeline.Game.Environment;

/// <summary>One weather available at a location, with the colours it gives the scene.</summary>
public sealed class WeatherLocationDetails
{
    public Weather? WeatherTemplate;
    public Color SkyColor = Color.White;
    public Color BackImagecolor = Color.White;
    public Color UIButtonColor = new(0.62f, 0.83f, 0.92f, 1f);
    public float CloudsGenBottomY = 2f;
    public Color CloudsColor = Color.White;
}
