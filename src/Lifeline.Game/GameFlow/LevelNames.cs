using System.Globalization;
using Lifeline.Engine;
using Lifeline.Game.Util;

namespace Lifeline.Game.GameFlow;

/// <summary>
/// Level identity read from a scene name: the level id (mode prefix and number, e.g. "12", "M3") comes before the
/// first '-', free text after it. Main levels have no prefix; their prefix is character 0.
/// </summary>
public static class LevelNames
{
    public const char MainPrefix = '\0';

    /// <summary>The part before the first '-', the level id string.</summary>
    public static string IdOf(string sceneName)
    {
        int dash = sceneName.IndexOf('-');
        return dash >= 0 ? sceneName[..dash] : sceneName;
    }

    /// <summary>The id of a level: the prefix (none for main levels) and the number in decimal.</summary>
    public static string IdFor(char prefix, int number) =>
        prefix == MainPrefix ? number.ToString(CultureInfo.InvariantCulture) : prefix + number.ToString(CultureInfo.InvariantCulture);

    private static bool StartsWithDigit(string id) => id.Length > 0 && char.IsAsciiDigit(id[0]);

    private static bool StartsWithDigit(ReadOnlySpan<char> id) => id.Length > 0 && char.IsAsciiDigit(id[0]);

    // Read every frame by the HUD and others, so the id is looked at in place rather than cut out.
    private static ReadOnlySpan<char> IdSpan(string sceneName)
    {
        int dash = sceneName.IndexOf('-');
        return dash >= 0 ? sceneName.AsSpan(0, dash) : sceneName.AsSpan();
    }

    private static bool IsAsciiDigits(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return false;
        foreach (char c in text)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>Character 0 for main levels and for no level; a name that breaks the naming rule is logged and counts as main.</summary>
    public static char PrefixOf(string sceneName)
    {
        if (sceneName.Length == 0) return MainPrefix;
        var id = IdSpan(sceneName);
        if (id.Length == 0)
        {
            Log.Error($"scene name \"{sceneName}\" does not start with a level id");
            return MainPrefix;
        }
        return StartsWithDigit(id) ? MainPrefix : id[0];
    }

    /// <summary>The level number; 0 for no level. A name whose number cannot be read is logged and gives 0.</summary>
    public static int NumberOf(string sceneName)
    {
        if (sceneName.Length == 0) return 0;
        var id = IdSpan(sceneName);
        var digits = StartsWithDigit(id) ? id : id.Length > 0 ? id[1..] : id;
        if (IsAsciiDigits(digits) && short.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out short n))
            return n;
        Log.Error($"scene name \"{sceneName}\" has no level number a 16-bit integer can hold");
        return 0;
    }

    /// <summary>The id after <paramref name="id"/> in the same mode ("12" → "13", "M2" → "M3"); null when it has no number.</summary>
    public static string? NextId(string id)
    {
        if (id.Length == 0) return null;
        bool main = StartsWithDigit(id);
        string digits = main ? id : id[1..];
        if (!MyUtility.IsNumeric(digits) || !short.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out short n))
            return null;
        string next = (n + 1).ToString(CultureInfo.InvariantCulture);
        return main ? next : id[0] + next;
    }
}
