using System.Globalization;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.UI;
using Lifeline.Game.Audio;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;

namespace Lifeline.Game.UI;

/// <summary>One level's button on a level list: locked, playable (glowing) or finished (three stars).</summary>
public sealed class UILevelButton : Component
{
    /// <summary>The level may be played.</summary>
    public bool isOn;

    public int levelNum;

    /// <summary>The level's mode prefix; character 0 for main levels.</summary>
    public char levelPrefix;

    /// <summary>
    /// The prefix of a button placed in the scene (the mission buttons), as the scene writes it ("M"): scene files
    /// do not read single characters, so the button takes the first character as <see cref="levelPrefix"/>.
    /// </summary>
    public string levelPrefixLetter = "";

    public UIImage? ButtonMainImage;
    public Sprite? mainIsOnSprite, mainIsOffSprite;
    public UIImage? iconImage;
    public Sprite? iconIsOnSprite, iconIsOffSprite;
    public UIText? leveltext;
    public Color levelNumtextIsOnColor = Color.White;
    public Color levelNumtextIsOffColor = new(0.55f, 0.54f, 0.64f);

    public GameObject? star1, star2, star3, starParent;
    public int starsCount;

    /// <summary>Whether an unlocked, unfinished level glows.</summary>
    public bool showGlow = true;
    public GameObject? glow;

    /// <summary>Shown instead of the number while the level has no scene in the build list yet.</summary>
    public GameObject? comingSoon;

    /// <summary>The level is on the list but not in the game yet: the button says so and starts nothing.</summary>
    public bool IsComingSoon { get; private set; }

    /// <summary>Extra effects run when the button becomes playable or not, in array order.</summary>
    public SceneEvent[] onIsOn = Array.Empty<SceneEvent>();
    public SceneEvent[] onIsOff = Array.Empty<SceneEvent>();

    protected override void OnCreate()
    {
        if (levelPrefixLetter.Length > 0) levelPrefix = levelPrefixLetter[0] == '0' ? LevelNames.MainPrefix : levelPrefixLetter[0];
    }

    public int LevelNum => levelNum;
    public char LevelPrefix => levelPrefix;

    // The level id, worked out once per number and prefix: every win recolours every button.
    private string? _id;
    private (char, int) _idOf;

    private string Id
    {
        get
        {
            if (_id == null || _idOf != (levelPrefix, levelNum))
            {
                _id = LevelNames.IdFor(levelPrefix, levelNum);
                _idOf = (levelPrefix, levelNum);
            }
            return _id;
        }
    }
    public int GetStarsCount() => starsCount;

    public void Init(int levelNum, char levelPrefix)
    {
        this.levelNum = levelNum;
        this.levelPrefix = levelPrefix;
        if (leveltext != null) leveltext.Text = levelNum.ToString(CultureInfo.InvariantCulture);
    }

    public void SetIsOn(bool on, int starcount)
    {
        isOn = on;
        var game = GameManager.Instance;
        IsComingSoon = game != null && !game.HasLevelScene(Id);
        SetActive(comingSoon, IsComingSoon);
        if (leveltext != null) leveltext.GameObject.SetActive(!IsComingSoon);
        if (IsComingSoon)
        {
            Paint(mainIsOffSprite, iconIsOffSprite, levelNumtextIsOffColor);
            SetActive(glow, false);
            SetActive(starParent, false);
            starsCount = 0;
            return;
        }
        if (!on)
        {
            foreach (var callback in onIsOff) callback?.Invoke();
            Paint(mainIsOffSprite, iconIsOffSprite, levelNumtextIsOffColor);
            SetStars(starcount);
            return;
        }
        Paint(mainIsOnSprite, iconIsOnSprite, levelNumtextIsOnColor);
        SetStars(starcount);
        foreach (var callback in onIsOn) callback?.Invoke();
    }

    private void Paint(Sprite? face, Sprite? icon, Color number)
    {
        if (ButtonMainImage != null) ButtonMainImage.Sprite = face;
        if (iconImage != null) iconImage.Sprite = icon;
        if (leveltext != null) leveltext.Color = number;
    }

    private void SetStars(int count)
    {
        starsCount = count;
        if (count == 0)
        {
            SetActive(star1, false);
            SetActive(star2, false);
            SetActive(star3, false);
            SetActive(starParent, false);
            SetActive(glow, isOn && showGlow);
            return;
        }
        SetActive(glow, false);
        SetActive(starParent, true);
        if (count is < 1 or > 3) return;
        SetActive(star1, count >= 1);
        SetActive(star2, count >= 2);
        SetActive(star3, count >= 3);
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go != null) go.SetActive(active);
    }

    /// <summary>The button's press: plays an unlocked level (any non-mission level in the editor or the creative build).</summary>
    public void LoadLevelButton()
    {
        var game = GameManager.Instance;
        var page = UILevelButtonManager.Instance;
        bool mission = page != null && levelPrefix == page.PrefixMissions;
        bool lenient = !mission && (AppPlatform.IsEditor || (game != null && game.CreativeVersion));
        if (IsComingSoon || (!isOn && !lenient))
        {
            SoundManager.Instance?.PlayButtonBack();
            return;
        }
        string id = LevelNames.IdFor(levelPrefix, levelNum);
        if (page != null) page.RequestLevel(id);
        else game?.LoadLevel(id);
    }
}
