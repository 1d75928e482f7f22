using Lifeline.Engine;

namespace Lifeline.Game.Services;

/// <summary>
/// Whether the app is paused the way a phone pauses it under a full-screen advertisement: the game's scenes should
/// stand still while the advertisement runs on. The advertisement stand-in sets it while its placeholder is up;
/// it holds the runtime still (<see cref="Runtime.Paused"/>) without touching the time scale, so only the card and
/// the UI's pointer routing run until it closes.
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
        if (_holders != 1) return;
        if (Runtime.HasCurrent) Runtime.Current.Paused = true;
        Changed?.Invoke(true);
    }

    public static void End()
    {
        if (_holders == 0) return;
        _holders--;
        if (_holders != 0) return;
        if (Runtime.HasCurrent) Runtime.Current.Paused = false;
        Changed?.Invoke(false);
    }

    /// <summary>Back to running, with no holds (a new run, or a test).</summary>
    public static void Reset()
    {
        bool was = IsPaused;
        _holders = 0;
        if (Runtime.HasCurrent) Runtime.Current.Paused = false;
        if (was) Changed?.Invoke(false);
    }
}
