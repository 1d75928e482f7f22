namespace Lifeline.Engine.Rendering;

/// <summary>
/// The named graphics quality levels. The window host reads the level to choose the resolution of rasterized art
/// and antialiasing; the settings page shows the level's name.
/// </summary>
public static class QualitySettings
{
    private static string[] _names = { "Low", "Medium", "High" };
    private static int _level = 2;

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Replaces the level names (configuration); the current level is kept within range.</summary>
    public static void SetNames(params string[] names)
    {
        if (names.Length == 0) throw new ArgumentException("there must be at least one quality level", nameof(names));
        _names = (string[])names.Clone();
        _level = Math.Clamp(_level, 0, _names.Length - 1);
    }

    public static int Level => _level;

    public static string LevelName => _names[_level];

    public static event Action<int>? Changed;

    public static int GetQualityLevel() => _level;

    /// <summary>Sets the level, clamped to the known levels.</summary>
    public static void SetQualityLevel(int level)
    {
        level = Math.Clamp(level, 0, _names.Length - 1);
        if (level == _level) return;
        _level = level;
        Changed?.Invoke(level);
    }

    /// <summary>Scale applied to the resolution of rasterized art at each level (low levels draw softer, faster).</summary>
    public static float ArtResolutionScale => _names.Length <= 1 ? 1f : 0.5f + 0.5f * _level / (_names.Length - 1);
}
