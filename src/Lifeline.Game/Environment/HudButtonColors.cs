using Lifeline.Engine;
using Lifeline.Game.GameFlow;

namespace Lifeline.Game.Environment;

/// <summary>A level HUD that tints its buttons to match the sky (the game HUD is one).</summary>
public interface IHudButtonColors
{
    void SetButtonColors(Color color);
}

internal static class HudButtonColors
{
    /// <summary>Tells the level's HUD the colour its buttons take; nothing without a level or such a HUD.</summary>
    public static void Set(Color color) => (LevelManager.Instance?.gamehud as IHudButtonColors)?.SetButtonColors(color);
}
