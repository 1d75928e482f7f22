using System.Numerics;

namespace Lifeline.Engine;

/// <summary>Keyboard keys the game listens to. The host maps its device keys onto these.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
}

/// <summary>What happened to the pointer, in the order the host saw it.</summary>
public enum PointerEventKind : byte
{
    Move = 0,
    Press = 1,
    Release = 2,
}

/// <summary>
/// Told of every raw input a host feeds, in order, before the frame that samples it (the replay recorder).
/// Moves that do not change the position are not reported.
/// </summary>
public interface IInputObserver
{
    void OnPointer(PointerEventKind kind, Vector2 screenPosition);
    void OnKey(Key key, bool held);
    void OnScroll(Vector2 notches);
    void OnBack();
    void OnFocus(bool focused);
}

/// <summary>
/// The input model: the primary pointer and the keys, sampled once at the start of every frame. Hosts (the window,
/// the headless host, tests, replays) feed raw input with the Feed calls — as events in the order they happened
/// (<see cref="FeedPointerEvent"/>), or as the state seen at a poll (<see cref="FeedPointer"/>) — and game code
/// reads the sampled state.
///
/// Pointer events wait in a queue, and each frame takes at most one press or release from it: a press and release
/// that both came between two frames are seen as a down frame and then an up frame, each at its own position, and
/// a press, moves and a release within one frame still make a drag: down at the press point, held at the last
/// move, up at the release point.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.D9 + 1;
    private const int QueueCapacity = 256;

    private readonly bool[] _fedKeys = new bool[KeyCount];
    private readonly bool[] _tappedKeys = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];

    // A ring of pointer events not yet taken by a frame. Moves in a row are merged, so only presses fill it.
    private readonly PointerEventKind[] _kinds = new PointerEventKind[QueueCapacity];
    private readonly Vector2[] _positions = new Vector2[QueueCapacity];
    private int _head, _count;

    private bool _fedHeld, _fedBack;
    private Vector2 _fedPosition;
    private Vector2 _fedScroll;
    private bool _focused = true;
    private bool _warnedFull;

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool BackPressed { get; private set; }

    /// <summary>Mouse-wheel travel this frame, in notches (y positive when the wheel turns away from the player).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Whether the game's window has the keyboard focus (always true headless unless a host says otherwise).</summary>
    public bool Focused { get; private set; } = true;

    /// <summary>Sees every raw input fed (null when nothing records).</summary>
    public IInputObserver? Observer { get; set; }

    /// <summary>The pointer as a poll sees it: held or not, and where. A change of held becomes a press or a release.</summary>
    public void FeedPointer(bool held, Vector2 screenPosition)
    {
        if (held != _fedHeld) FeedPointerEvent(held ? PointerEventKind.Press : PointerEventKind.Release, screenPosition);
        else FeedPointerEvent(PointerEventKind.Move, screenPosition);
    }

    public void FeedPointerPosition(Vector2 screenPosition) => FeedPointerEvent(PointerEventKind.Move, screenPosition);

    /// <summary>One pointer event as it happened (a button went down or up, or the pointer moved to a position).</summary>
    public void FeedPointerEvent(PointerEventKind kind, Vector2 screenPosition)
    {
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y)) return;
        // A second press while held (another button, a lost release) changes nothing but the position.
        if (kind == PointerEventKind.Press && _fedHeld || kind == PointerEventKind.Release && !_fedHeld) kind = PointerEventKind.Move;
        if (kind == PointerEventKind.Move && screenPosition == _fedPosition) return;
        _fedPosition = screenPosition;
        if (kind != PointerEventKind.Move) _fedHeld = kind == PointerEventKind.Press;
        Observer?.OnPointer(kind, screenPosition);
        Enqueue(kind, screenPosition);
    }

    private void Enqueue(PointerEventKind kind, Vector2 position)
    {
        if (kind == PointerEventKind.Move && _count > 0)
        {
            int last = (_head + _count - 1) % QueueCapacity;
            if (_kinds[last] == PointerEventKind.Move)
            {
                _positions[last] = position;
                return;
            }
        }
        if (_count == QueueCapacity)
        {
            // Only a flood of clicks with no frame between gets here: the oldest waiting event gives way.
            if (!_warnedFull) Log.Warning($"more than {QueueCapacity} pointer events arrived between frames; the oldest are dropped");
            _warnedFull = true;
            _head = (_head + 1) % QueueCapacity;
            _count--;
        }
        int at = (_head + _count) % QueueCapacity;
        _kinds[at] = kind;
        _positions[at] = position;
        _count++;
    }

    public void FeedKey(Key key, bool held)
    {
        if (key == Key.None || (int)key >= KeyCount) return;
        if (_fedKeys[(int)key] == held) return;
        _fedKeys[(int)key] = held;
        // A tap that comes and goes between two frames is still seen: down one frame, up the next.
        if (held) _tappedKeys[(int)key] = true;
        Observer?.OnKey(key, held);
    }

    /// <summary>The mouse wheel turned by this many notches since the last event.</summary>
    public void FeedScroll(Vector2 notches)
    {
        if (!float.IsFinite(notches.X) || !float.IsFinite(notches.Y) || notches == Vector2.Zero) return;
        _fedScroll += notches;
        Observer?.OnScroll(notches);
    }

    /// <summary>The device back key (Escape on the desktop) was pressed since the last frame.</summary>
    public void FeedBack()
    {
        _fedBack = true;
        Observer?.OnBack();
    }

    /// <summary>The game's window gained or lost the keyboard focus.</summary>
    public void FeedFocus(bool focused)
    {
        if (focused == _focused) return;
        _focused = focused;
        Observer?.OnFocus(focused);
    }

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    internal void Sample()
    {
        SamplePointer();
        ScrollDelta = _fedScroll;
        _fedScroll = Vector2.Zero;
        Focused = _focused;

        for (int i = 0; i < KeyCount; i++)
        {
            bool now = _fedKeys[i] || (_tappedKeys[i] && !_held[i]);
            _tappedKeys[i] = false;
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
        }
        BackPressed = _fedBack || _down[(int)Key.Escape];
        _fedBack = false;
    }

    /// <summary>
    /// Takes waiting events up to and including the first press or release; the rest wait for the next frame. A
    /// release that follows moves of a held pointer waits one frame too, so the drag is seen held at its last point.
    /// </summary>
    private void SamplePointer()
    {
        bool wasHeld = PointerHeld;
        bool held = wasHeld;
        bool moved = false;
        var position = PointerPosition;
        while (_count > 0)
        {
            var kind = _kinds[_head];
            if (kind == PointerEventKind.Release && wasHeld && moved) break;
            position = _positions[_head];
            _head = (_head + 1) % QueueCapacity;
            _count--;
            if (kind == PointerEventKind.Move)
            {
                moved = true;
                continue;
            }
            held = kind == PointerEventKind.Press;
            if (held != wasHeld) break;
        }
        PointerDown = held && !wasHeld;
        PointerUp = !held && wasHeld;
        PointerHeld = held;
        PointerPosition = position;
    }
}

/// <summary>Static access to the running game's input.</summary>
public static class Input
{
    private static InputState I => Runtime.Current.Input;
    public static bool PointerDown => I.PointerDown;
    public static bool PointerHeld => I.PointerHeld;
    public static bool PointerUp => I.PointerUp;
    public static Vector2 PointerPosition => I.PointerPosition;
    public static bool BackPressed => I.BackPressed;
    public static Vector2 ScrollDelta => I.ScrollDelta;
    public static bool GetKey(Key key) => I.GetKey(key);
    public static bool GetKeyDown(Key key) => I.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => I.GetKeyUp(key);
}

/// <summary>The size of the game's drawing surface in pixels (the letterboxed 9:16 area in the window).</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}

public static class Screen
{
    public static int Width => Runtime.Current.Screen.Width;
    public static int Height => Runtime.Current.Screen.Height;
}
