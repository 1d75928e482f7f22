namespace Lifeline.Game.Services;

/// <summary>
/// Whether the app is paused the way a phone pauses it under a full-screen advertisement: the game's scenes should
/// stand still while the advertisement runs on. The advertisement stand-in sets it while its placeholder is up;
/// the host reads it (and may subscribe) to hold the game's scene updates without touching the time scale.
/// </summary>
public static class AppPause
{
    private static int _holders;

    public static bool IsPaused => _holders > 0;

    /// <summary>Raised with the new state whenever it changes.</summary>
    public static event Action<bool>? Changed;

    /// <summary>Pauses until the matching <see cref="End"/>; nested holds are counted.</summary>
    public static void Begin()
    {
        _holders++;
        if (_holders == 1) Changed?.Invoke(true);
    }

    public static void End()
    {
        if (_holders == 0) return;
        _holders--;
        if (_holders == 0) Changed?.Invoke(false);
    }

    /// <summary>Back to running, with no holds (a new run, or a test).</summary>
    public static void Reset()
    {
        bool was = IsPaused;
        _holders = 0;
        if (was) Changed?.Invoke(false);
    }
}
