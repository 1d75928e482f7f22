namespace Lifeline.Engine.Storage;

/// <summary>
/// The game's preference store as a static façade, so any component can read a flag without holding a reference.
/// A documented singleton: the host installs the store of the player's data folder at start-up
/// (<c>Preferences.Current = PreferenceStore.Open(folder)</c>) and calls <see cref="Save"/> at the end of frames and
/// on quit; tests replace it freely. Until a host installs one, an in-memory store is in place.
/// </summary>
public static class Preferences
{
    private static PreferenceStore _current = PreferenceStore.InMemory();

    public static PreferenceStore Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasKey(string key) => _current.HasKey(key);
    public static void SetString(string key, string value) => _current.SetString(key, value);
    public static void SetInt(string key, int value) => _current.SetInt(key, value);
    public static void SetFloat(string key, float value) => _current.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => _current.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => _current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => _current.GetFloat(key, defaultValue);
    public static void DeleteKey(string key) => _current.DeleteKey(key);
    public static void DeleteAll() => _current.DeleteAll();
    public static void Save() => _current.Save();
}
