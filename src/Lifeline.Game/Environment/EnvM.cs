using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;

namespace Lifeline.Game.Environment;

/// <summary>The newer environment: sets the level's gravity and creates its location, which picks the weather.</summary>
public sealed class EnvM : Component
{
    public Location? locationTemplate;

    /// <summary>The created copy of <see cref="locationTemplate"/>.</summary>
    public Location? location;

    public WeatherUniqueIDs weatherid;
    public WeatherUniqueIDs weatherid_AutoDemonic;
    public Vector2 gravity_ = new(0f, -9.81f);

    protected override void OnCreate()
    {
        Physics.Gravity = gravity_;
        if (locationTemplate == null) return;
        var copy = Instantiate(locationTemplate.GameObject, Transform);
        location = copy.GetComponent<Location>();
        location?.Init(weatherid, weatherid_AutoDemonic);
    }
}
