/*
 * Switches ready-made scene objects on and off so that one backdrop and one bottom-danger set
 * match the level's weather. Creation publishes the instance through Instance, GameLinks and
 * RopeLinks and sets the first bottom danger; the start step then rescales the root to the camera
 * and calls setWeather, which also colours the HUD buttons and requests clouds. In the creative
 * build, the update step keeps reapplying the green screen and, on most main levels, the bottom
 * danger chosen in GameManager. Changes of visibility go through Show, which accepts unset
 * references.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Environment;

/// <summary>
/// A level's environment: it holds the backdrop of every weather and every bottom danger of the screen, and shows
/// those its weather asks for, with clouds in the weather's colour and the HUD buttons tinted to the sky.
/// </summary>
public sealed class EnvC : Component, IEnvironmentLink
{
    /// <summary>Scale the environment is authored for: a camera of orthographic size 8.</summary>
    public const float AuthoredCameraSize = 8f;

    public static EnvC? Instance { get; private set; }

    public WeatherTypes weatherType;

    public GameObject? groundSpikes, hellFire, toiletGround;

    public GameObject? sunny, rainy, snowy, rainyHell, Spaceback, sunnyHellBack, underWaterBack;

    public SpriteRenderer? sunnySky, rainySky, snowySky, rainyHellSky, sunnyHellSky;

    public Color sunnyColor = Color.White, rainyColor = Color.White, snowyColor = Color.White,
        rainyHellColor = Color.White, sunnyHellColor = Color.White;

    /// <summary>Lowest y at which clouds are placed.</summary>
    public float couldsGenBottomY = 2f;

    public GameObject? greenScreen;
    public GameObject[] smokes = Array.Empty<GameObject>();
    public bool genClouds = true;

    /// <summary>The level has a bottom danger at all.</summary>
    public bool bottomDanger = true;

    public bool useCustomSpikesHellFire;
    /// <summary>
    /// Read only while useCustomSpikesHellFire is set; that flag also stops the hell weathers from
    /// choosing their own bottom danger at start.
    /// </summary>
    public HellFireState customHellFireState = HellFireState.Spikes;
    public bool firsttime = true;

    public WeatherTypes WeatherType => weatherType;

    protected override void OnCreate()
    {
        Instance = this;
        GameLinks.Environment = this;
        // The delegate captures nothing and looks Instance up on each call, so it follows
        // whichever environment is current and answers false once there is none.
        RopeLinks.IsSpaceWeather = static () => Instance != null && Instance.weatherType == WeatherTypes.Space;
        if (GameManager.Instance == null) return;
        // Spikes go first because that state sets all three objects. The HellFire state does not
        // touch toiletGround, so a custom HellFire relies on this pass having hidden it.
        ShowHellFire(HellFireState.Spikes);
        if (useCustomSpikesHellFire) ShowHellFire(customHellFireState);
    }

    protected override void OnEnable() => firsttime = false;

    protected override void OnDestroyed()
    {
        // Both references are cleared only if they still point here, so an environment that
        // registered later keeps its place when this one goes.
        if (Instance == this) Instance = null;
        if (ReferenceEquals(GameLinks.Environment, this)) GameLinks.Environment = null;
    }

    protected override void OnStart()
    {
        var game = GameManager.Instance;
        if (game == null || !game.CreativeVersion) Show(greenScreen, false);
        // The "or" belongs to the pattern, so the custom flag is checked for both hell weathers,
        // not just RainyHell. Without a custom choice they replace the spikes set at creation with
        // fire and spikes together.
        if (weatherType is WeatherTypes.SunnyHell or WeatherTypes.RainyHell && !useCustomSpikesHellFire)
            ShowHellFire(HellFireState.HellFire_Spkies);

        var camera = LevelManager.Instance?.Camera_;
        if (camera != null)
        {
            // Scales x and y by the camera's size relative to the authored one: size 10 gives 10 /
            // 8 = 1.25. Depth keeps its scale, and without a level camera the authored scale
            // stays.
            float k = camera.OrthographicSize / AuthoredCameraSize;
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(s.X * k, s.Y * k, s.Z);
        }
        setWeather(weatherType);
    }

    protected override void OnUpdate()
    {
        var game = GameManager.Instance;
        if (game == null || !game.CreativeVersion) return;
        ShowGreenScreen(game.CanShowGreenScreen());
        // Here GameManager's state is applied each frame, so it overrides the custom or
        // weather-based choice made earlier. Main level 5 is exempt and keeps that choice.
        if (game.GetCurrentLevelPrefix() == LevelNames.MainPrefix && game.GetCurrentLevelNumber() != 5)
            ShowHellFire(game.GetHellFireState());
    }

    /// <summary>Shows the bottom-danger objects of a state; a level without a bottom danger shows none.</summary>
    public void ShowHellFire(HellFireState h)
    {
        if (!bottomDanger)
        {
            Show(hellFire, false);
            Show(groundSpikes, false);
            Show(toiletGround, false);
            return;
        }
        switch (h)
        {
            case HellFireState.Spikes:
                Show(hellFire, false); Show(groundSpikes, true); Show(toiletGround, false);
                break;
            case HellFireState.HellFire:
                Show(hellFire, true); Show(groundSpikes, false);
                break;
            case HellFireState.HellFire_Spkies:
                Show(hellFire, true); Show(groundSpikes, true); Show(toiletGround, false);
                break;
            case HellFireState.Toilet:
                Show(hellFire, false); Show(groundSpikes, false); Show(toiletGround, true);
                break;
        }
    }

    /// <summary>Swaps the backdrop for the plain green screen of the creative build, and back.</summary>
    public void ShowGreenScreen(bool show)
    {
        if (show) hideAllWeathers();
        else if (weatherType != WeatherTypes.Space) Show(BackdropOf(weatherType), true);
        // Smoke needs both the green screen off and a weather that allows it, matching setWeather,
        // which hides smoke in space and under water.
        bool smoke = !show && !NoSmoke(weatherType);
        foreach (var s in smokes) Show(s, smoke);
        Show(greenScreen, show);
    }

    /// <summary>Shows the backdrop of the level's configured weather (the argument is not used).</summary>
    public void setWeather(WeatherTypes _)
    {
        // Hiding everything first leaves at most one backdrop active, whatever was visible before.
        hideAllWeathers();
        var shown = BackdropOf(weatherType);
        Show(shown, true);
        switch (weatherType)
        {
            // Space and UnderWater use fixed button colours and return early, so they get neither
            // a sky-based tint nor clouds.
            case WeatherTypes.Space:
                HudButtonColors.Set(new Color(0.35f, 0.34f, 0.44f, 1f));
                foreach (var s in smokes) Show(s, false);
                return;
            case WeatherTypes.UnderWater:
                HudButtonColors.Set(new Color(0.5f, 0.5f, 0.7f, 1f));
                foreach (var s in smokes) Show(s, false);
                return;
        }
        // Picks the sky to sample, the brightness shift, the cloud count and the cloud colour.
        // SunnyHell has no arm of its own and lands in the default.
        var (sky, shift, clouds, cloudColor) = weatherType switch
        {
            WeatherTypes.Sunny => (sunnySky, -0.1f, 10, sunnyColor),
            WeatherTypes.Rainy => (rainySky, 0.14f, 30, rainyColor),
            WeatherTypes.Snowy => (snowySky, 0.2f, 30, snowyColor),
            WeatherTypes.RainyHell => (rainyHellSky, 0.18f, 30, rainyHellColor),
            _ => (sunnyHellSky, 0.18f, 10, sunnyHellColor),
        };
        // The shift is added to each colour channel: with Sunny's -0.1, a sky red of 0.5 gives a
        // button red of 0.4. Without a sky sprite the HUD is not told anything.
        if (sky != null) HudButtonColors.Set(ButtonColor(sky.Color, shift));
        var game = GameManager.Instance;
        // Clouds are handed the backdrop's transform, so a weather whose backdrop is unset gets
        // none.
        if (genClouds && game != null && shown != null)
            game.GenClouds(couldsGenBottomY, clouds, cloudColor, shown.Transform, 0.7f);
    }

    /// <summary>The sky's colour lightened (or darkened) for the HUD buttons, made opaque.</summary>
    public static Color ButtonColor(Color sky, float shift) => new(sky.R + shift, sky.G + shift, sky.B + shift, sky.A + 1f);

    public void hideAllWeathers()
    {
        Show(sunny, false);
        Show(rainy, false);
        Show(snowy, false);
        Show(rainyHell, false);
        Show(Spaceback, false);
        Show(sunnyHellBack, false);
        Show(underWaterBack, false);
    }

    /// <summary>
    /// An unset field or an unlisted weather yields null, which Show ignores and setWeather takes
    /// as a reason to skip clouds.
    /// </summary>
    private GameObject? BackdropOf(WeatherTypes weather) => weather switch
    {
        WeatherTypes.Sunny => sunny,
        WeatherTypes.Rainy => rainy,
        WeatherTypes.Snowy => snowy,
        WeatherTypes.RainyHell => rainyHell,
        WeatherTypes.SunnyHell => sunnyHellBack,
        WeatherTypes.UnderWater => underWaterBack,
        WeatherTypes.Space => Spaceback,
        _ => null,
    };

    private static bool NoSmoke(WeatherTypes weather) => weather is WeatherTypes.Space or WeatherTypes.UnderWater;

    private static void Show(GameObject? go, bool show)
    {
        if (go != null) go.SetActive(show);
    }
}
