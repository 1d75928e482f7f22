namespace Lifeline.Game.Services;

/// <summary>
/// What the game asks of the application: where it runs and which build it is. The desktop game is never the
/// editor, never iOS and never Android; the host or a test may say otherwise.
/// </summary>
public static class AppPlatform
{
    /// <summary>The app's version string (major.minor.patch).</summary>
    public static string Version { get; set; } = "1.0.22";

    /// <summary>Running inside the level editor: enables the editor-only debug keys.</summary>
    public static bool IsEditor { get; set; }

    public static bool IsIOS { get; set; }

    /// <summary>Android-only services (the store's in-app review) are used only there.</summary>
    public static bool IsAndroid { get; set; }

#if DEBUG
    public static bool IsDebugBuild { get; set; } = true;
#else
    public static bool IsDebugBuild { get; set; }
#endif
}
