using System.Globalization;

namespace Lifeline.Engine.Text;

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
}

/// <summary>
/// A stretch of visible characters of a rich-text string that share one style. <see cref="Start"/> and
/// <see cref="Length"/> index the source string (tags are not part of any run).
/// </summary>
public struct TextRun
{
    public int Start;
    public int Length;
    /// <summary>The colour from a &lt;color&gt; tag; null keeps the label's colour.</summary>
    public Color? Color;
    /// <summary>Font size relative to the label's (1 = 100%).</summary>
    public float SizeScale;
    /// <summary>Fixed advance per character in em of the run's size; 0 = proportional.</summary>
    public float Monospace;
    public FontStyle Style;

    public readonly int End => Start + Length;
}

/// <summary>
/// Parses the rich-text tags the game's labels use: &lt;color=#RRGGBB&gt; and #RRGGBBAA, &lt;size=NN%&gt; (or N.Nem), &lt;mspace=N.NNem&gt;, &lt;b&gt;, &lt;i&gt;, &lt;u&gt; and their closing tags,
/// nested to any depth. A closing tag ends the innermost open tag of its kind. Anything that is not a known tag,
/// unknown tags included, is shown as text. Parsing reuses its stacks and the caller's run list: no allocations.
/// </summary>
public sealed class RichTextParser
{
    [ThreadStatic] private static RichTextParser? _shared;

    private readonly List<Color> _colors = new();
    private readonly List<float> _sizes = new();
    private readonly List<float> _mspaces = new();
    private int _bold, _italic, _underline;

    public static void Parse(string? text, List<TextRun> runs, bool richText = true) =>
        (_shared ??= new RichTextParser()).ParseInto(text, runs, richText);

    public void ParseInto(string? text, List<TextRun> runs, bool richText = true)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        if (!richText)
        {
            runs.Add(new TextRun { Start = 0, Length = text.Length, SizeScale = 1f });
            return;
        }
        _colors.Clear(); _sizes.Clear(); _mspaces.Clear();
        _bold = _italic = _underline = 0;

        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    // The text before the tag keeps the style it was written in; a failed tag is just text and
                    // the next run merges back onto this one.
                    Flush(text, runs, runStart, i);
                    runStart = i;
                    if (TryApplyTag(text.AsSpan(i + 1, close - i - 1)))
                    {
                        i = close + 1;
                        runStart = i;
                        continue;
                    }
                }
            }
            i++;
        }
        Flush(text, runs, runStart, text.Length);
    }

    private void Flush(string text, List<TextRun> runs, int start, int end)
    {
        if (end <= start) return;
        var run = new TextRun
        {
            Start = start,
            Length = end - start,
            Color = _colors.Count > 0 ? _colors[^1] : null,
            SizeScale = _sizes.Count > 0 ? _sizes[^1] : 1f,
            Monospace = _mspaces.Count > 0 ? _mspaces[^1] : 0f,
            Style = (_bold > 0 ? FontStyle.Bold : 0) | (_italic > 0 ? FontStyle.Italic : 0) | (_underline > 0 ? FontStyle.Underline : 0),
        };
        // Merge with the previous run when only tags that change nothing stood between them.
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.End == start && SameStyle(last, run))
            {
                last.Length += run.Length;
                runs[^1] = last;
                return;
            }
        }
        runs.Add(run);
    }

    private static bool SameStyle(TextRun a, TextRun b) =>
        a.Color == b.Color && a.SizeScale == b.SizeScale && a.Monospace == b.Monospace && a.Style == b.Style;

    private bool TryApplyTag(ReadOnlySpan<char> tag)
    {
        // "a < b" is text: a tag starts right after its '<'.
        if (tag.IsEmpty || char.IsWhiteSpace(tag[0])) return false;
        tag = tag.TrimEnd();
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) return Pop(_colors);
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) return Pop(_sizes);
            if (name.Equals("mspace", StringComparison.OrdinalIgnoreCase)) return Pop(_mspaces);
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { if (_bold > 0) _bold--; return true; }
            if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { if (_italic > 0) _italic--; return true; }
            if (name.Equals("u", StringComparison.OrdinalIgnoreCase)) { if (_underline > 0) _underline--; return true; }
            return false;
        }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { _bold++; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { _italic++; return true; }
        if (tag.Equals("u", StringComparison.OrdinalIgnoreCase)) { _underline++; return true; }

        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var key = tag[..eq].Trim();
        var value = Unquote(tag[(eq + 1)..].Trim());

        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            if (!Lifeline.Engine.Color.TryParseHex(value, out var color) || value.IsEmpty || value[0] != '#') return false;
            _colors.Add(color);
            return true;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            float current = _sizes.Count > 0 ? _sizes[^1] : 1f;
            if (value.EndsWith("%"))
            {
                if (!TryFloat(value[..^1], out float percent) || percent < 0) return false;
                _sizes.Add(percent / 100f);
                return true;
            }
            if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase))
            {
                if (!TryFloat(value[..^2], out float em) || em < 0) return false;
                _sizes.Add(current * em);
                return true;
            }
            return false;
        }
        if (key.Equals("mspace", StringComparison.OrdinalIgnoreCase))
        {
            if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            if (!TryFloat(value, out float em) || em < 0) return false;
            _mspaces.Add(em);
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryFloat(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static bool Pop<T>(List<T> stack)
    {
        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
        return true;
    }

    /// <summary>The visible characters only (tags removed), for tests and logs.</summary>
    public static string StripTags(string text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs) sb.Append(text, r.Start, r.Length);
        return sb.ToString();
    }
}
