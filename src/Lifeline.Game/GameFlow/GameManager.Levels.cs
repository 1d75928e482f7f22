using System.Collections;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Routines;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Storage;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;

namespace Lifeline.Game.GameFlow;

// Moving between levels: loading a level scene on top of the main scene, unloading it, leaving, restarting,
// going on to the next level, and the two verdicts with what they book into the progress records.
public sealed partial class GameManager
{
    /// <summary>Extra scenes numbered from here on are outside the counted catalogue and report no start.</summary>
    public const int FirstExtraLevelNumber = 1000;

    /// <summary>Real seconds from a loss to the restart: with a person to save in the scene, and with only bad guys.</summary>
    public const float RestartDelayWithPeople = 4f;
    public const float RestartDelayOnlyBadGuys = 1f;

    internal bool unloading;

    /// <summary>The pending restart after a loss.</summary>
    internal Routine? delayedResetLevelCo;

    public bool IsUnloadingLevel => unloading;

    /// <summary>Level loads begun since the process started (the replay recorder tells the loads it must make itself).</summary>
    public static int LevelLoadsBegun { get; private set; }

    /// <summary>Loads the level with this id ("12", "M3", …); an id without a scene leads back to the main menu.</summary>
    public void LoadLevel(string levelprefixnumber)
    {
        if (unloading) return;
        GameLinks.MainMenu?.StartLevel();
        gameState = GameStates.Playing;

        string? sceneName = SceneNameOf(levelprefixnumber);
        if (sceneName == null)
        {
            ExitLevel(true);
            return;
        }

        currentLevelSceneName = sceneName;
        LevelLoadsBegun++;
        char prefix = GetCurrentLevelPrefix();
        int number = GetCurrentLevelNumber();
        if (number < FirstExtraLevelNumber)
        {
            string shown = prefix == LevelNames.MainPrefix ? number.ToString(System.Globalization.CultureInfo.InvariantCulture) : LevelNames.IdOf(sceneName);
            CloudServices.SendEvent("Lv_" + shown + "_s");
        }

        var ads = AdMediation.Instance;
        if (ads != null)
        {
            if (ads.LastLevelPlayed != sceneName)
            {
                ads.LoadLevelsWithoutShowingInterAd = 1;
                ads.LastLevelPlayed = sceneName;
            }
            else ads.LoadLevelsWithoutShowingInterAd++;
        }

        TimeManager.Instance?.SetBaseTime(TimeTypes.AlmostFreeze, -1f, true);
        SceneManager.Load(sceneName);
    }

    /// <summary>True when the build list has a scene for the level with this id ("12", "M3", …).</summary>
    public bool HasLevelScene(string levelprefixnumber) => SceneNameOf(levelprefixnumber) != null;

    private string? SceneNameOf(string levelprefixnumber)
    {
        foreach (string name in allSceneNames)
            if (name.Length > levelprefixnumber.Length && name[levelprefixnumber.Length] == '-'
                && name.StartsWith(levelprefixnumber, StringComparison.Ordinal))
                return name;
        return null;
    }

    /// <summary>Leaves the current level; with <paramref name="showmainmenu"/> also goes back to the main menu.</summary>
    public void ExitLevel(bool showmainmenu)
    {
        StopDelayedReset();
        var level = LevelManager.Instance;
        if (level != null)
        {
            if (level.Camera_ != null) level.Camera_.GameObject.Tag = "Untagged";
            if (MenuCamera != null) MenuCamera.GameObject.Tag = Camera.MainCameraTag;
        }
        SoundManager.Instance?.PlayButtonBack();
        TimeManager.Instance?.SetBaseTime(TimeTypes.Normal, -1f, true);
        gameState = GameStates.Playing;
        StartRoutine(unloadingCurrentLevel());
        GameLinks.Banner?.HideBannerViewAd();
        if (!showmainmenu) return;
        if (GameLinks.Tips != null) GameLinks.Tips.justRestartedLevelToshowTip = false;
        Preferences.SetString(PreferenceKeys.MissionAlarmBackButton, PreferenceKeys.FlagValue);
        GameLinks.MainMenu?.ShowMainMenu();
    }

    /// <summary>Restarts the current level, with an interstitial in between if the ad pacing allows one.</summary>
    public void ResetLevel()
    {
        if (unloading) return;
        StopDelayedReset();
        string sceneName = currentLevelSceneName;
        StartRoutine(unloadingCurrentLevel());
        currentLevelSceneName = sceneName;
        if (!GameLinks.JustRestartedLevelToShowTip) AdMediation.Instance?.ShowInterstitial();
        StartRoutine(resetLevelAfterInterAd());
    }

    /// <summary>Leaves the current level for the next number of the same mode.</summary>
    public void GoNextLevel()
    {
        if (currentLevelSceneName.Length == 0 || unloading) return;
        SoundManager.Instance?.PlayButtonClick3();
        string? next = LevelNames.NextId(LevelNames.IdOf(currentLevelSceneName));
        if (next == null)
        {
            Log.Error($"scene \"{currentLevelSceneName}\" has no level number to count on from");
            ExitLevel(true);
            return;
        }
        StartRoutine(unloadingCurrentLevel());
        StartRoutine(loadLevelAfterUnload(next));
    }

    /// <summary>
    /// The current level is won: book it, open the next level of the mode and any mode whose gate it is. The booking
    /// is done in memory whatever the disk does, and its files go to the disk as one change, so a crash keeps all of
    /// the win or none of it.
    /// </summary>
    public void Win(int moneyreward, int tipreward)
    {
        if (gameState != GameStates.Playing) return;
        CloudServices.SendEvent("Lv_w", new Parameter(CloudServices.ParameterLevelName, currentLevelSceneName));
        gameState = GameStates.Win;
        using var oneChange = Saves?.Batch();
        char prefix = GetCurrentLevelPrefix();
        int number = GetCurrentLevelNumber();
        win_Level(prefix, number, moneyreward, tipreward);
        // The next level opens while the mode has levels beyond the last unlocked one; an extra scene (1000 and
        // up) has no next level within the count and opens nothing.
        int count = GetLevelCounts(prefix);
        if (count >= GetLastUnlockedLevelNum(prefix) + 1 && number + 1 <= count) unlock_Level(prefix, number + 1, true);
        UnlockFirstLevelOfNewModes();
        GameLinks.GlobalBar?.SetMoneyBar(OtherSaveInfo_.Money, false);
    }

    /// <summary>Books a win: coins always; on the first win also tips and progress on the chest bar.</summary>
    public void win_Level(char prefix, int levelnum, int moneyreward, int tipreward)
    {
        var record = Find(levelnum, prefix);
        if (record == null) return;
        AddMoney(moneyreward);
        int chest = OtherSaveInfo_.TreasureChestPercent;
        int barStart = chest < 100 ? chest : 0;
        var winScreen = GameLinks.WinScreen;

        if (record.Finished)
        {
            if (winScreen != null) winScreen.LastTreasureChestPercent = winScreen.NewTreasureChestPercent = barStart;
            return;
        }

        record.Finished = true;
        if (winScreen != null) winScreen.LastTreasureChestPercent = barStart;
        SaveLevels();
        LevelPage?.UpdateLevelButtons();
        if (chest >= 100) OtherSaveInfo_.TreasureChestPercent = 0;
        int finished = 0;
        foreach (var r in LevelSaveInfos)
            if (r.Finished) finished++;
        OtherSaveInfo_.TreasureChestPercent += finished <= 12 ? GameRandom.RangeI(7, 10) : GameRandom.RangeI(4, 6);
        OtherSaveInfo_.TipCount = Saturated(OtherSaveInfo_.TipCount, (int)Math.Clamp(2L * tipreward, int.MinValue, int.MaxValue));
        SaveOther();
        if (winScreen != null) winScreen.NewTreasureChestPercent = OtherSaveInfo_.TreasureChestPercent;
    }

    /// <summary>The current level is lost: it restarts by itself after a short pause of real time.</summary>
    public void Lose()
    {
        if (gameState != GameStates.Playing) return;
        gameState = GameStates.Lose;
        var level = LevelManager.Instance;
        if (level != null && level.ShowFailImage) StartRoutine(delayedshowFailedImage());
        float delay = level == null || SceneHoldsPersonToSave() ? RestartDelayWithPeople : RestartDelayOnlyBadGuys;
        delayedResetLevelCo = StartRoutine(delayedResetLevel(delay));
    }

    private static bool SceneHoldsPersonToSave()
    {
        foreach (var person in GameObject.FindObjectsOfType<CharacterC>())
            if (!person.IsBadGuy) return true;
        return false;
    }

    private void StopDelayedReset()
    {
        if (delayedResetLevelCo == null) return;
        StopRoutine(delayedResetLevelCo);
        delayedResetLevelCo = null;
    }

    private IEnumerator unloadingCurrentLevel()
    {
        if (LevelManager.Instance != null)
        {
            unloading = true;
            GameLinks.RopePreview?.ClearRededList();
            // The level's ropes go back to the game's pool before the level is destroyed with them.
            GetComponent<Ropes.RopePool>()?.TakeBackAll();
            GameLinks.MainMenu?.ShowLoading(true);
            SceneOperation? unload = null;
            if (SceneManager.LoadedCount > 1 && currentLevelSceneName.Length > 0)
            {
                var scene = SceneManager.GetByName(currentLevelSceneName);
                if (scene != null) unload = SceneManager.UnloadAsync(scene);
            }
            currentLevelSceneName = "";
            while (unload != null && !unload.IsDone) yield return null;
        }
        GameLinks.MainMenu?.ShowLoading(false);
        unloading = false;
    }

    private IEnumerator loadLevelAfterUnload(string levelprefixnumber)
    {
        while (unloading) yield return null;
        LoadLevel(levelprefixnumber);
    }

    private IEnumerator resetLevelAfterInterAd()
    {
        while (AdMediation.Instance != null && AdMediation.Instance.IsShowingInterstitialAd) yield return null;
        StartRoutine(loadLevelAfterUnload(LevelNames.IdOf(currentLevelSceneName)));
    }

    // Real time, so that a loss in the slowed or almost frozen player's phase still restarts after seconds, not hours.
    private IEnumerator delayedResetLevel(float delay)
    {
        yield return Wait.RealSeconds(delay);
        delayedResetLevelCo = null;
        ResetLevel();
    }

    private IEnumerator delayedshowFailedImage()
    {
        yield return Wait.Seconds(1.5f);
        var level = LevelManager.Instance;
        if (level == null || level.FailImage == null) yield break;
        level.FailImage.SetActive(true);
        SoundManager.Instance?.PlayFailStamp();
    }
}
