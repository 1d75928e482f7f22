/*
 * Turns a colour text into a Color. TryParse sends '#' texts through hex parsing and the others to
 * the name table; hex digits are packed into one RGBA number, which Short or Long splits into
 * components from 0 to 1. ParseOrClear wraps it for callers that need no success flag.
 */
using System.Globalization;
using Lifeline.Engine;

namespace Lifeline.Game.Util;

/// <summary>HTML-style colours: '#' with 3, 4, 6 or 8 hex digits (RGB, RGBA, RRGGBB, RRGGBBAA), or a colour name.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Keys match in either letter case; "green" is half intensity (128/255), while "lime" is full
    /// green.
    /// </summary>
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0), ["cyan"] = new(0, 1, 1), ["blue"] = new(0, 0, 1), ["darkblue"] = new(0, 0, 160 / 255f),
        ["lightblue"] = new(173 / 255f, 216 / 255f, 230 / 255f), ["purple"] = new(128 / 255f, 0, 128 / 255f),
        ["yellow"] = new(1, 1, 0), ["lime"] = new(0, 1, 0), ["fuchsia"] = new(1, 0, 1), ["magenta"] = new(1, 0, 1),
        ["white"] = new(1, 1, 1), ["silver"] = new(192 / 255f, 192 / 255f, 192 / 255f), ["grey"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["gray"] = new(128 / 255f, 128 / 255f, 128 / 255f), ["black"] = new(0, 0, 0), ["orange"] = new(1, 165 / 255f, 0),
        ["brown"] = new(165 / 255f, 42 / 255f, 42 / 255f), ["maroon"] = new(128 / 255f, 0, 0), ["green"] = new(0, 128 / 255f, 0),
        ["olive"] = new(128 / 255f, 128 / 255f, 0), ["navy"] = new(0, 0, 128 / 255f), ["teal"] = new(0, 128 / 255f, 128 / 255f),
        ["aqua"] = new(0, 1, 1),
    };

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#') return Names.TryGetValue(text, out color);
        ReadOnlySpan<char> hex = text.AsSpan(1);
        // Rejects signs, spaces, a lone '#' and values beyond 32 bits; the length check below
        // still has to refuse counts such as 5 or 7.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (hex.Length)
        {
            // Without an alpha digit, opaque is appended: "#F80" gives 0xF80F, so red 1, green
            // 8/15, blue 0, alpha 1.
            case 3: color = Short(v << 4 | 0xF); return true;
            case 4: color = Short(v); return true;
            case 6: color = Long(v << 8 | 0xFF); return true;
            case 8: color = Long(v); return true;
            default: return false;
        }
    }

    /// <summary>The colour, or all four components 0 for a text that is no colour.</summary>
    public static Color ParseOrClear(string? text) => TryParse(text, out var c) ? c : new Color(0, 0, 0, 0);

    /// <summary>
    /// Dividing by 15 equals doubling the digit: 8/15 is 0x88/255.
    /// </summary>
    private static Color Short(uint rgba) =>
        new(((rgba >> 12) & 0xF) / 15f, ((rgba >> 8) & 0xF) / 15f, ((rgba >> 4) & 0xF) / 15f, (rgba & 0xF) / 15f);

    private static Color Long(uint rgba) =>
        new(((rgba >> 24) & 0xFF) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
}
