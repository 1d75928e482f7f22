/*
 * Applies a level's weather to one object, once, at start. It reads the weather from
 * EnvC.Instance, which EnvC sets on creation; without an EnvC only the unconditional hiding takes
 * place.
 */
using Lifeline.Engine;
using Lifeline.Engine.Rendering;

namespace Lifeline.Game.Environment;

/// <summary>What a level object does in one weather.</summary>
public sealed class EnvEffectors
{
    public WeatherTypes WeatherT;
    public SceneEvent DoThis = new();
}

/// <summary>Adapts a level object to the weather: hides objects, tints sprites under water, runs weather callbacks.</summary>
public sealed class EnvEffected : Component
{
    public List<EnvEffectors> effects = new();
    public List<GameObject> disableOnStart = new();
    public bool allSPs;
    public List<SpriteRenderer> onlyTheseSPs = new();
    public Color newSPColor = Color.White;

    protected override void OnStart()
    {
        // Runs before the environment check, so these objects are hidden in every weather.
        foreach (var go in disableOnStart)
            if (go != null) go.SetActive(false);
        var env = EnvC.Instance;
        if (env == null) return;
        if (allSPs) GetComponentsInChildrenAppend(onlyTheseSPs);
        var weather = env.WeatherType;
        // The tint multiplies the sprite's existing colour instead of replacing it, so differently
        // coloured sprites stay distinct.
        if (weather == WeatherTypes.UnderWater)
            foreach (var sp in onlyTheseSPs)
                if (sp != null) sp.Color *= newSPColor;
        // No early exit: several entries for the same weather all run, in list order.
        foreach (var effect in effects)
            if (effect.WeatherT == weather) effect.DoThis.Invoke();
    }

    private void GetComponentsInChildrenAppend(List<SpriteRenderer> into)
    {
        // Searching into a separate list keeps the sprites already listed by hand, whatever the
        // search does to the list it fills.
        var found = new List<SpriteRenderer>();
        GetComponentsInChildren(found, includeInactive: true);
        into.AddRange(found);
    }
}
