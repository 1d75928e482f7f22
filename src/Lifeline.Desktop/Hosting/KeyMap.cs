/*
 * Builds the table that WindowInput turns into a dictionary to translate window key events; a
 * device key missing here is dropped there.
 */
using Lifeline.Engine;
using Microsoft.Xna.Framework.Input;

namespace Lifeline.Desktop.Hosting;

/// <summary>The device keys the game listens to, paired with the engine's names for them.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Each device key may appear only once, since WindowInput's ToDictionary throws on a
    /// duplicate.
    /// </summary>
    public static readonly (Keys Device, Key Game)[] Pairs = Build();

    private static (Keys, Key)[] Build()
    {
        var pairs = new List<(Keys, Key)>
        {
            (Keys.Escape, Key.Escape), (Keys.Enter, Key.Enter), (Keys.Space, Key.Space), (Keys.Back, Key.Backspace),
            (Keys.Tab, Key.Tab), (Keys.LeftShift, Key.LeftShift), (Keys.RightShift, Key.RightShift),
            (Keys.LeftControl, Key.LeftControl), (Keys.RightControl, Key.RightControl),
            (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt),
            (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        };
        // The loops step both enums together, so each run must be numbered consecutively in both;
        // i = 2 pairs Keys.F3 with Key.F3.
        for (int i = 0; i < 12; i++) pairs.Add((Keys.F1 + i, Key.F1 + i));
        for (int i = 0; i < 26; i++) pairs.Add((Keys.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((Keys.D0 + i, Key.D0 + i));
        return pairs.ToArray();
    }
}
