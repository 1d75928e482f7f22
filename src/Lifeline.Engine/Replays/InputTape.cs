using System.Globalization;
using System.Numerics;
using System.Text;

namespace Lifeline.Engine.Replays;

/// <summary>One raw input of a frame as a host fed it.</summary>
public readonly record struct TapeEvent(TapeEventKind Kind, float X, float Y, Key Key = Key.None, bool On = false);

public enum TapeEventKind : byte { Press, Release, Move, Key, Scroll, Back, Focus, Screen }

/// <summary>One frame of a tape: the real seconds it covered and the input fed before it, in order.</summary>
public sealed record TapeFrame(double RealSeconds, TapeEvent[] Events);

/// <summary>
/// The input of a running game as text, one line per frame: the frame's real seconds, then the raw inputs fed
/// before it in the order they came — <c>d X Y</c> press, <c>u X Y</c> release, <c>m X Y</c> move (screen pixels),
/// <c>k KEY 1|0</c> key down/up, <c>w X Y</c> wheel notches, <c>b</c> back key, <c>f 1|0</c> focus, <c>s W H</c> the
/// screen's new size. Numbers are written so they read back bit for bit. Feeding the lines back in order, each
/// before its frame, gives the runtime exactly the input it had.
/// </summary>
public static class InputTape
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void AppendNumber(StringBuilder line, double value)
    {
        Span<char> buffer = stackalloc char[32];
        if (value.TryFormat(buffer, out int written, "R", Inv)) line.Append(buffer[..written]);
        else line.Append(value.ToString("R", Inv));
    }

    public static void AppendNumber(StringBuilder line, float value)
    {
        Span<char> buffer = stackalloc char[24];
        if (value.TryFormat(buffer, out int written, "R", Inv)) line.Append(buffer[..written]);
        else line.Append(value.ToString("R", Inv));
    }

    /// <summary>Reads one frame line; null and a reason when it is not one.</summary>
    public static TapeFrame? Parse(string line, out string? error)
    {
        error = null;
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return Fail(out error, "the frame line is empty");
        if (!double.TryParse(parts[0], NumberStyles.Float, Inv, out double seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > 10)
            return Fail(out error, $"\"{parts[0]}\" is not a frame time in seconds");
        var events = new List<TapeEvent>();
        for (int i = 1; i < parts.Length; i++)
        {
            string tag = parts[i];
            bool Need(int count) => i + count < parts.Length;
            switch (tag)
            {
                case "d" or "u" or "m" or "w" or "s":
                {
                    if (!Need(2) || !TryFloat(parts[i + 1], out float x) || !TryFloat(parts[i + 2], out float y))
                        return Fail(out error, $"\"{tag}\" needs two numbers");
                    var kind = tag switch
                    {
                        "d" => TapeEventKind.Press, "u" => TapeEventKind.Release, "m" => TapeEventKind.Move,
                        "w" => TapeEventKind.Scroll, _ => TapeEventKind.Screen,
                    };
                    if (kind == TapeEventKind.Screen && (x < 1 || y < 1 || x > 100_000 || y > 100_000 || x != MathF.Floor(x) || y != MathF.Floor(y)))
                        return Fail(out error, $"\"s {parts[i + 1]} {parts[i + 2]}\" is not a screen size");
                    events.Add(new TapeEvent(kind, x, y));
                    i += 2;
                    break;
                }
                case "k":
                {
                    if (!Need(2) || !Enum.TryParse(parts[i + 1], ignoreCase: false, out Key key) || key == Key.None
                        || !Enum.IsDefined(key) || int.TryParse(parts[i + 1], out _) || parts[i + 2] is not ("0" or "1"))
                        return Fail(out error, $"\"k {(Need(1) ? parts[i + 1] : "")}\" is not a key going down (1) or up (0)");
                    events.Add(new TapeEvent(TapeEventKind.Key, 0, 0, key, parts[i + 2] == "1"));
                    i += 2;
                    break;
                }
                case "f":
                    if (!Need(1) || parts[i + 1] is not ("0" or "1")) return Fail(out error, "\"f\" needs 1 (focus gained) or 0 (lost)");
                    events.Add(new TapeEvent(TapeEventKind.Focus, 0, 0, On: parts[i + 1] == "1"));
                    i += 1;
                    break;
                case "b":
                    events.Add(new TapeEvent(TapeEventKind.Back, 0, 0));
                    break;
                default:
                    return Fail(out error, $"unknown input \"{tag}\"");
            }
        }
        return new TapeFrame(seconds, events.ToArray());
    }

    /// <summary>Feeds a frame's input into the runtime, as its host fed it; the caller then runs the frame.</summary>
    public static void Feed(Runtime runtime, TapeFrame frame)
    {
        var input = runtime.Input;
        foreach (var e in frame.Events)
        {
            switch (e.Kind)
            {
                case TapeEventKind.Press: input.FeedPointerEvent(PointerEventKind.Press, new Vector2(e.X, e.Y)); break;
                case TapeEventKind.Release: input.FeedPointerEvent(PointerEventKind.Release, new Vector2(e.X, e.Y)); break;
                case TapeEventKind.Move: input.FeedPointerEvent(PointerEventKind.Move, new Vector2(e.X, e.Y)); break;
                case TapeEventKind.Key: input.FeedKey(e.Key, e.On); break;
                case TapeEventKind.Scroll: input.FeedScroll(new Vector2(e.X, e.Y)); break;
                case TapeEventKind.Back: input.FeedBack(); break;
                case TapeEventKind.Focus: input.FeedFocus(e.On); break;
                case TapeEventKind.Screen:
                    runtime.Screen.Width = (int)e.X;
                    runtime.Screen.Height = (int)e.Y;
                    break;
            }
        }
    }

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, Inv, out value) && float.IsFinite(value);

    private static TapeFrame? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}

/// <summary>
/// Writes the input of a running game onto a tape as it is fed (see <see cref="InputTape"/>). It observes the
/// runtime's input; the owner calls <see cref="EndFrameLine"/> as each frame starts, which closes that frame's line.
/// </summary>
public sealed class InputTapeRecorder : IInputObserver
{
    private readonly Runtime _runtime;
    private readonly StringBuilder _events = new(256);
    private int _screenWidth, _screenHeight;

    public InputTapeRecorder(Runtime runtime)
    {
        _runtime = runtime;
        _screenWidth = runtime.Screen.Width;
        _screenHeight = runtime.Screen.Height;
        runtime.Input.Observer = this;
    }

    /// <summary>Stops observing the runtime's input.</summary>
    public void Detach()
    {
        if (ReferenceEquals(_runtime.Input.Observer, this)) _runtime.Input.Observer = null;
    }

    /// <summary>Appends the line of the frame that is starting (its real seconds and the input fed since the last one).</summary>
    public void EndFrameLine(StringBuilder tape, double realSeconds)
    {
        var screen = _runtime.Screen;
        if (screen.Width != _screenWidth || screen.Height != _screenHeight)
        {
            _screenWidth = screen.Width;
            _screenHeight = screen.Height;
            _events.Append(" s ").Append(_screenWidth).Append(' ').Append(_screenHeight);
        }
        InputTape.AppendNumber(tape, realSeconds);
        tape.Append(_events).Append('\n');
        _events.Clear();
    }

    public void OnPointer(PointerEventKind kind, Vector2 p)
    {
        _events.Append(kind switch { PointerEventKind.Press => " d ", PointerEventKind.Release => " u ", _ => " m " });
        InputTape.AppendNumber(_events, p.X);
        _events.Append(' ');
        InputTape.AppendNumber(_events, p.Y);
    }

    public void OnKey(Key key, bool held) => _events.Append(" k ").Append(KeyNames[(int)key]).Append(held ? " 1" : " 0");

    public void OnScroll(Vector2 notches)
    {
        _events.Append(" w ");
        InputTape.AppendNumber(_events, notches.X);
        _events.Append(' ');
        InputTape.AppendNumber(_events, notches.Y);
    }

    public void OnBack() => _events.Append(" b");

    public void OnFocus(bool focused) => _events.Append(focused ? " f 1" : " f 0");

    private static readonly string[] KeyNames = Enum.GetValues<Key>().Select(k => k.ToString()).ToArray();
}
