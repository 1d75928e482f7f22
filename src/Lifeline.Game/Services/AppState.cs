namespace Lifeline.Game.Services;

/// <summary>The app's place on the desktop: in front (focused) or behind other windows.</summary>
public enum AppStateKind
{
    Background = 0,
    Foreground = 1,
}

/// <summary>
/// The app-state notifier: the host reports when the window gains or loses focus, and the services that care (the
/// app-open advertisement after a pause) listen. Only real changes are announced. The headless host never reports
/// anything unless a test does.
/// </summary>
public static class AppState
{
    public static AppStateKind Current { get; private set; } = AppStateKind.Foreground;

    /// <summary>Raised with the new state on every change.</summary>
    public static event Action<AppStateKind>? Changed;

    public static void Report(bool foreground)
    {
        var state = foreground ? AppStateKind.Foreground : AppStateKind.Background;
        if (state == Current) return;
        Current = state;
        Changed?.Invoke(state);
    }

    /// <summary>Back to the foreground with no listeners (a new run, or a test).</summary>
    public static void Reset()
    {
        Current = AppStateKind.Foreground;
        Changed = null;
    }
}
