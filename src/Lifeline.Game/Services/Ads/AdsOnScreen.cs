namespace Lifeline.Game.Services;

/// <summary>
/// Whether a full-screen advertisement covers the game right now. Shows that must not run on under an
/// advertisement (the comics) wait on this one question; every advertisement stand-in answers it through the
/// placeholder card it opens, so a new format is covered as soon as it shows that card.
/// </summary>
public static class AdsOnScreen
{
    public static bool IsShowing => AdPlaceholderView.IsAnyOpen;
}
