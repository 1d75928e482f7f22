using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Services;

namespace Lifeline.Game.Persistence;

/// <summary>
/// The main scene's door to the four save files in the player's data folder, and the debug keys that delete
/// saved data. The keys that reset everything work only in the editor; the two that exist outside it (rope
/// skins, no-ads) only in debug and creative builds, so a player's key press never wipes a purchase or progress.
/// </summary>
public sealed class SaveLoad : Component
{
    public const string levelinfoFilename = SaveFiles.levelinfoFilename;
    public const string otherFileName = SaveFiles.otherFileName;
    public const string skinFileName = SaveFiles.skinFileName;
    public const string ropeSkinFileName = SaveFiles.ropeSkinFileName;

    public static SaveLoad? Instance { get; private set; }

    private SaveFiles? _files;
    private DataFolder? _filesFolder;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public static string Getfilename<T>(List<T>? list) => SaveFiles.Getfilename(list);

    public void SaveListClass<T>(List<T> list) => Files("save")?.SaveListClass(list);

    public void LoadListClass<T>(ref List<T> list) => Files(null)?.LoadListClass(ref list);

    public void SaveClass<T>(T data_) where T : class => Files("save")?.SaveClass(data_);

    public void LoadClass<T>(ref T data_) where T : class => Files(null)?.LoadClass(ref data_);

    /// <summary>Saves made until the scope is disposed reach the disk together (see <see cref="SaveFiles.Batch"/>).</summary>
    public SaveFiles.BatchScope Batch() => Files(null)?.Batch() ?? default;

    /// <summary>Deletes every preference key and all four save files.</summary>
    public static void DeleteAllSaves()
    {
        var folder = DataFolder.Current;
        if (folder == null) { Preferences.DeleteAll(); Preferences.Save(); return; }
        new SaveFiles(folder).DeleteAllSaves(Preferences.Current);
    }

    /// <summary>Debug reset of the no-ads state: ads come back at once.</summary>
    public void DeleteNoAds()
    {
        foreach (string key in PreferenceKeys.NoAdsResetFlags) Preferences.DeleteKey(key);
        Preferences.Save();
        if (GameManager.Instance != null) GameManager.Instance.ShowAds = true;
        Log.Info("11");
        CloudServices.SendEvent("test_event1");
    }

    /// <summary>Keys that delete data exist for testers: debug and creative builds only.</summary>
    internal static bool DebugKeysAllowed =>
        AppPlatform.IsDebugBuild || (GameManager.Instance != null && GameManager.Instance.CreativeVersion);

    // Settings and flags reach the disk a moment after they change, not only on a clean exit.
    protected override void OnLateUpdate() => Preferences.Current.SaveIfDue(Time.RealNow);

    protected override void OnUpdate()
    {
        if (AppPlatform.IsEditor) EditorKeys();
        if (!DebugKeysAllowed) return;
        if (Input.GetKeyDown(Key.F9) && Input.GetKey(Key.RightShift)) DeleteNoAds();
        if (Input.GetKeyDown(Key.F7)) Files(null)?.DeleteFile(ropeSkinFileName);
    }

    private void EditorKeys()
    {
        if (Input.GetKeyDown(Key.F1)) DeleteAllSaves();
        if (Input.GetKeyDown(Key.F2)) DeleteKeys(PreferenceKeys.HintFlags);
        if (Input.GetKeyDown(Key.F3)) DeleteKeys(new[] { PreferenceKeys.NoAds });
        if (Input.GetKeyDown(Key.F4)) DeleteKeys(PreferenceKeys.RateMeFlags);
        if (Input.GetKeyDown(Key.F6))
        {
            Files(null)?.DeleteFile(skinFileName);
            DeleteKeys(PreferenceKeys.SkinShopFlags);
        }
    }

    private static void DeleteKeys(IEnumerable<string> keys)
    {
        foreach (string key in keys) Preferences.DeleteKey(key);
        Preferences.Save();
    }

    /// <summary>The files of the current data folder; a missing folder is logged when a save is lost to it.</summary>
    private SaveFiles? Files(string? lostOperation)
    {
        var folder = DataFolder.Current;
        if (folder == null)
        {
            if (lostOperation != null) Log.Error($"no data folder is set: the {lostOperation} was not written");
            return null;
        }
        if (_files == null || _filesFolder != folder)
        {
            _files = new SaveFiles(folder);
            _filesFolder = folder;
        }
        return _files;
    }
}
