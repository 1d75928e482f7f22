using System.Collections;
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Storage;
using Lifeline.Engine.UI;
using Lifeline.Game.Audio;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.UI;
using Lifeline.Game.Util;

namespace Lifeline.Game.GameFlow;

/// <summary>
/// The game-wide controller, alive in the main scene for the whole run. It owns the verdict state of the level
/// being played, the level catalogue, the identity of the current level and all saved progress: the list of
/// per-level records and the global record. Every change to either is saved at once.
/// This part holds identity, progress queries and unlocking; level loading and verdicts, and money and rewards,
/// live in the other parts of the class.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager? Instance { get; private set; }

    /// <summary>Scene name of the level being played; "" while none is loaded.</summary>
    internal static string currentLevelSceneName = "";

    public static string CurrentLevelSceneName => currentLevelSceneName;

    /// <summary>The creative build: everything unlocked, no ads, extra toggles.</summary>
    public bool CreativeVersion;

    internal bool showGameHud = true;
    internal bool greenscreen;
    internal HellFireState hellFireShowState = HellFireState.Spikes;

    public SaveLoad? saveload;
    public UILevelButtonManager? uiLevelNuttinManager;
    public Camera? MenuCamera;

    /// <summary>On-screen debug text; people append timing lines to it.</summary>
    public UIText? LogText;

    public int LevelToUnlockMissions = 50;
    public int LevelToUnlockMerge = 12;
    public int LevelToUnlockWater = 25;

    public int RopeLayer;
    public int EyeTargetLayer;
    public int RagdollPartsLayer;
    public string NoCollisionWithRadgollLayer = "";

    public SpriteRenderer[] cloudsTemplates = Array.Empty<SpriteRenderer>();

    /// <summary>The free-anchor template copied where a rope is cut; the content folder's one when not set.</summary>
    public Ropes.EmptyConnectableForRopeCut? EmptyConnectableTemplate;

    /// <summary>A pointer image for desktop play, shown while the button is held.</summary>
    public GameObject? mouseCursor;

    /// <summary>False once the "NoAds" flag is present.</summary>
    public bool ShowAds = true;

    internal GameStates gameState = GameStates.Playing;

    internal List<string> allSceneNames = new();
    internal List<LevelSaveInfo> LevelSaveInfos = new();
    internal OtherSaveInfo OtherSaveInfo_ = new();

    /// <summary>The creative unlock-all has not run yet.</summary>
    internal bool ONETIME = true;

    public GameStates GameState => gameState;

    public IReadOnlyList<LevelSaveInfo> LevelRecords => LevelSaveInfos;

    public OtherSaveInfo GlobalRecord => OtherSaveInfo_;

    protected override void OnCreate()
    {
        Instance = this;
        Ropes.RopeLinks.FreeAnchorTemplate = () => EmptyConnectableTemplate;
        currentLevelSceneName = "";
        SoundContext.IsLevelLoaded = static () => LevelManager.Instance != null;
        allSceneNames = MyUtility.GetAllSceneNames();
        Time.TargetFrameRate = 60;
        var saves = Saves;
        if (saves != null)
        {
            saves.LoadListClass(ref LevelSaveInfos);
            saves.LoadClass(ref OtherSaveInfo_);
        }
        ifNewLevelsAddedAndLastLevelIsFinished(LevelNames.MainPrefix);
        ifNewLevelsAddedAndLastLevelIsFinished(PrefixMissions);
        NoAdsVisualChangesInGame();
    }

    protected override void OnStart()
    {
        NoAdsVisualChangesInGame();
        activeCreativeVersionIFISTrue();
        Time.TargetFrameRate = 60;
        if (GetLastUnlockedLevelNum(LevelNames.MainPrefix) == -1) unlock_Level(LevelNames.MainPrefix, 1, true);
        GameLinks.GlobalBar?.SetMoneyBar(OtherSaveInfo_.Money, false);
        UnlockFirstLevelOfNewModes();
    }

    protected override void OnUpdate()
    {
        if (CreativeVersion && ONETIME)
        {
            ONETIME = false;
            UnlockEverything();
        }
        if (!_updatesChecked)
        {
            // The remote settings are in force from the moment the analytics door was created; the first frame is
            // after every page has set itself up, so the notice is not hidden again by the menu opening.
            _updatesChecked = true;
            CheckUpdates();
        }
        ConsentGate();
        FollowPointer();
    }

    private bool _updatesChecked;

    // Once per installation, outside the editor: when the consent service first reports consent obtained, the
    // flag is stored before anything else, and the app-open advertisement after consent follows.
    private void ConsentGate()
    {
        if (AppPlatform.IsEditor || Preferences.HasKey(PreferenceKeys.Consent)) return;
        var consent = ConsentManager.Instance;
        if (consent == null || consent.Status != ConsentStatus.Obtained) return;
        Preferences.SetString(PreferenceKeys.Consent, "");
        StartRoutine(delayedaoa());
    }

    /// <summary>An entry point for the consent flow: offers the app-open advertisement after consent.</summary>
    public void afterconsentGiven() => StartRoutine(delayedaoa());

    private IEnumerator delayedaoa()
    {
        yield return Wait.Seconds(0.2f);
        SplashScreen.OfferAppOpenAd();
        Log.Info("--------------- aoa after consent ----------");
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        Instance = null;
        currentLevelSceneName = "";
    }

    private SaveLoad? Saves => saveload != null ? saveload : SaveLoad.Instance;

    private UILevelButtonManager? LevelPage => uiLevelNuttinManager != null ? uiLevelNuttinManager : UILevelButtonManager.Instance;

    public char PrefixMissions => LevelPage?.PrefixMissions ?? 'M';
    public char PrefixMerges => LevelPage?.PrefixMerges ?? 'R';
    public char PrefixWater => LevelPage?.PrefixWater ?? 'W';

    /// <summary>The number of levels of a mode; −1 for a character that is no mode's prefix.</summary>
    public int GetLevelCounts(char prefix) =>
        LevelPage?.GetLevelCounts(prefix) ?? UILevelButtonManager.CountFor(prefix, 'M', 'R', 'W');

    // Identity of the current level.

    public char GetCurrentLevelPrefix() => LevelNames.PrefixOf(currentLevelSceneName);

    public int GetCurrentLevelNumber() => LevelNames.NumberOf(currentLevelSceneName);

    /// <summary>Skins are not shown in merge and water levels.</summary>
    public bool CanPrefixUseSkin()
    {
        char prefix = GetCurrentLevelPrefix();
        return prefix != PrefixMerges && prefix != PrefixWater;
    }

    // Progress queries. A record matches a level when both its number and its prefix are equal.

    private LevelSaveInfo? Find(int levelnum, char prefix)
    {
        foreach (var record in LevelSaveInfos)
            if (record.Number == levelnum && record.Prefix == prefix) return record;
        return null;
    }

    public bool IsLevelUnlocked(int levelnum, char prefix) => Find(levelnum, prefix) != null;

    public bool LevelHasFinished(int levelnum, char prefix) => Find(levelnum, prefix)?.Finished ?? false;

    public int GetLastUnlockedLevelNum(char prefix)
    {
        int last = -1;
        foreach (var record in LevelSaveInfos)
            if (record.Prefix == prefix && record.Number > last) last = record.Number;
        return last;
    }

    public int GetLastFinishedLevelNum(char prefix)
    {
        int last = 0;
        foreach (var record in LevelSaveInfos)
            if (record.Prefix == prefix && record.Finished && record.Number > last) last = record.Number;
        return last;
    }

    public bool HasAlreadyBoughtTip(char prefix, int levelnum) => Find(levelnum, prefix)?.AlreadBoughtTip ?? false;

    // Progress writes.

    /// <summary>
    /// Unlocks one level of a mode. Records exist only for numbers from 1 to the mode's count, so a number outside
    /// that range (the level after an extra scene numbered 1000 or more) is refused.
    /// </summary>
    public void unlock_Level(char prefix, int levelnum, bool updateButtons)
    {
        if (Find(levelnum, prefix) != null) return;
        if (levelnum < 1 || levelnum > GetLevelCounts(prefix))
        {
            Log.Warning($"level {LevelNames.IdFor(prefix, levelnum)} is outside its mode's {GetLevelCounts(prefix)} levels and stays locked");
            return;
        }
        LevelSaveInfos.Add(new LevelSaveInfo { Number = levelnum, Prefix = prefix });
        SaveLevels();
        if (updateButtons) LevelPage?.UpdateLevelButtons();
    }

    public void SetAlreadBoughtTip(char prefix, int levelnum, bool alreadyboughttip)
    {
        var record = Find(levelnum, prefix);
        if (record == null) return;
        record.AlreadBoughtTip = alreadyboughttip;
        SaveLevels();
    }

    /// <summary>After an update added levels to a mode whose last level was finished, the next one opens.</summary>
    public void ifNewLevelsAddedAndLastLevelIsFinished(char prefix)
    {
        LevelSaveInfo? last = null;
        foreach (var record in LevelSaveInfos)
            if (record.Prefix == prefix && (last == null || record.Number > last.Number)) last = record;
        if (last != null && last.Finished && last.Number < GetLevelCounts(prefix))
            unlock_Level(prefix, last.Number + 1, false);
    }

    /// <summary>Opens level 1 of missions, merge and water levels once their gate level is finished.</summary>
    public void UnlockFirstLevelOfNewModes()
    {
        if (LevelHasFinished(LevelToUnlockMissions, LevelNames.MainPrefix)) unlock_Level(PrefixMissions, 1, true);
        if (LevelHasFinished(LevelToUnlockMerge, LevelNames.MainPrefix)) unlock_Level(PrefixMerges, 1, true);
        if (LevelHasFinished(LevelToUnlockWater, LevelNames.MainPrefix)) unlock_Level(PrefixWater, 1, true);
    }

    private void SaveLevels() => Saves?.SaveListClass(LevelSaveInfos);

    private void SaveOther() => Saves?.SaveClass(OtherSaveInfo_);

    // Flags and the creative build.

    public void NoAdsVisualChangesInGame()
    {
        if (!Preferences.HasKey(PreferenceKeys.NoAds)) return;
        ShowAds = false;
        GameLinks.GlobalBar?.HidePurchaseButton();
    }

    /// <summary>The creative build starts rich and without ads; the money and tips reach the file with the next save.</summary>
    public void activeCreativeVersionIFISTrue()
    {
        if (!CreativeVersion) return;
        if (OtherSaveInfo_.Money <= 9999) OtherSaveInfo_.Money = 500000;
        if (OtherSaveInfo_.TipCount <= 9) OtherSaveInfo_.TipCount = 1000;
        Preferences.SetString(PreferenceKeys.NoAds, PreferenceKeys.FlagValue);
        NoAdsVisualChangesInGame();
    }

    private void UnlockEverything()
    {
        foreach (char prefix in new[] { LevelNames.MainPrefix, PrefixMerges, PrefixWater, PrefixMissions })
            for (int n = 1; n <= GetLevelCounts(prefix); n++) unlock_Level(prefix, n, true);
        LevelPage?.UpdateLevelButtons();
    }

    public void ToggleShowGameHud()
    {
        if (!CreativeVersion) return;
        showGameHud = !showGameHud;
        (LevelManager.Instance?.gamehud as IGameHudLink)?.ShowGameHudStuff(showGameHud);
    }

    public bool CanShowGameHud() => showGameHud;

    public void ToggleGreenScreen()
    {
        if (!CreativeVersion) return;
        greenscreen = !greenscreen;
        GameLinks.Environment?.ShowGreenScreen(greenscreen);
    }

    public bool CanShowGreenScreen() => greenscreen;

    public void ToggleHellFire()
    {
        if (!CreativeVersion) return;
        hellFireShowState = hellFireShowState.Next();
        GameLinks.Environment?.ShowHellFire(hellFireShowState);
    }

    public HellFireState GetHellFireState() => hellFireShowState;

    public void ChangeSkin()
    {
        if (!CreativeVersion) return;
        var skins = GameLinks.Skins;
        if (skins == null) return;
        skins.SetCurrentSkinAndUse(skins.CurrentSkin.Next());
        skins.SetAllSkins();
    }

    // Decoration.

    /// <summary>Scatters <paramref name="count"/> cloud sprites over the screen width, from <paramref name="bottomy"/> up.</summary>
    public void GenClouds(float bottomy, int count, Color color_, Transform parent_, float scale)
    {
        var camera = Camera.Main;
        if (camera == null || cloudsTemplates.Length == 0) return;
        float right = camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 0f)).X;
        float left = camera.ViewportToWorldPoint(new Vector3(0f, 0.5f, 0f)).X;
        float top = camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, 0f)).Y;
        for (int i = 0; i < count; i++)
        {
            float x = GameRandom.RangeF(left - 1f, right + 1f);
            float y = GameRandom.RangeF(bottomy - 1f, top + 1f);
            var template = cloudsTemplates[GameRandom.RangeI(0, cloudsTemplates.Length)];
            var cloud = Instantiate(template.GameObject, new Vector3(x, y, 110.1f), Quaternion.Identity, parent_);
            cloud.Transform.LocalScale = new Vector3(scale, scale, scale);
            if (GameRandom.RangeI(0, 2) == 0) cloud.Transform.EulerAngles = new Vector3(0f, 0f, -180f);
            var sprite = cloud.GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.Color = color_;
        }
    }

    private void FollowPointer()
    {
        if (mouseCursor == null) return;
        bool held = Input.PointerHeld;
        if (mouseCursor.ActiveSelf != held) mouseCursor.SetActive(held);
        if (!held) return;
        Vector2 world = MyUtility.GetInputMousePosWorldPos();
        var position = mouseCursor.Transform.Position;
        mouseCursor.Transform.Position = new Vector3(world.X, world.Y, position.Z);
    }
}
