using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Environment;

/// <summary>
/// A place a level happens in (a city, space): its background art, its bottom danger and the weathers it can
/// have. <see cref="Init"/> picks the weather by identifier and colours the scene for it.
/// </summary>
public sealed class Location : Component
{
    public enum LocationTypes
    {
        City = 0,
        Space = 1,
    }

    public static Location? Instance { get; private set; }

    public List<SpriteRenderer> backImageSPs = new();
    public SpriteRenderer? skySP;
    public LocationTypes LocationType;
    public BottomDanger? currentBottomDanger;
    public List<WeatherLocationDetails> allWLDs = new();
    public WeatherLocationDetails? currentWLD;
    public Weather? currentWeather;

    /// <summary>The template already contains its bottom danger.</summary>
    public bool customAlreadyGeneratedBottomDanger;

    public BottomDanger? bottomDangerTemplate;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Picks the weather: the demonic one when asked for and present, else the ordinary one. A demonic
    /// identifier without a demonic entry is logged and the ordinary weather used, so the level never ends up
    /// without a sky.
    /// </summary>
    public void Init(WeatherUniqueIDs weatherid, WeatherUniqueIDs weatheridautodemonic)
    {
        Instance = this;
        if (!customAlreadyGeneratedBottomDanger && bottomDangerTemplate != null)
        {
            var copy = Instantiate(bottomDangerTemplate.GameObject, Transform.Parent);
            currentBottomDanger = copy.GetComponent<BottomDanger>();
        }

        currentWLD = Find(weatherid, demonic: false);
        if (currentWLD == null) Log.Error("no WLD found: " + GameManager.CurrentLevelSceneName);

        if (weatheridautodemonic != WeatherUniqueIDs.none)
        {
            var demonic = Find(weatheridautodemonic, demonic: true);
            if (demonic != null)
            {
                currentWLD = demonic;
                setWeatherStuff(demonic);
                return;
            }
            Log.Error("no demonic WLD found: " + GameManager.CurrentLevelSceneName);
        }
        if (currentWLD != null) setWeatherStuff(currentWLD);
    }

    private WeatherLocationDetails? Find(WeatherUniqueIDs id, bool demonic)
    {
        foreach (var wld in allWLDs)
        {
            var weather = wld.WeatherTemplate;
            if (weather == null || weather.GetWeatherID() != id) continue;
            if (!demonic || weather.IsDemonic()) return wld;
        }
        return null;
    }

    public void setWeatherStuff(WeatherLocationDetails w)
    {
        if (w.WeatherTemplate != null)
        {
            var copy = Instantiate(w.WeatherTemplate.GameObject, Transform);
            currentWeather = copy.GetComponent<Weather>();
            currentWeather?.Init(w.CloudsGenBottomY, w.CloudsColor);
        }
        foreach (var sp in backImageSPs)
            if (sp != null) sp.Color = w.BackImagecolor;
        if (skySP != null) skySP.Color = w.SkyColor;
        HudButtonColors.Set(w.UIButtonColor);
    }
}
