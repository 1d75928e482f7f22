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

/// <summary>
/// The input model: the primary pointer and the keys, sampled once at the start of every frame. Hosts (the window,
/// the headless host, tests) feed raw state with the Feed calls; game code reads the sampled state.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.D9 + 1;
    private readonly bool[] _fedKeys = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private bool _fedPointer, _fedBack;
    private Vector2 _fedPosition;
    private int _pressesSinceSample;

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public bool BackPressed { get; private set; }

    public void FeedPointer(bool held, Vector2 screenPosition)
    {
        if (held && !_fedPointer) _pressesSinceSample++;
        _fedPointer = held;
        _fedPosition = screenPosition;
    }

    public void FeedPointerPosition(Vector2 screenPosition) => _fedPosition = screenPosition;

    public void FeedKey(Key key, bool held)
    {
        if (key == Key.None) return;
        _fedKeys[(int)key] = held;
    }

    /// <summary>The device back key (Escape on the desktop) was pressed since the last frame.</summary>
    public void FeedBack() => _fedBack = true;

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    internal void Sample()
    {
        bool wasHeld = PointerHeld;
        // A press and release fed between two frames still counts as a press this frame and a release the next.
        bool held = _fedPointer || (_pressesSinceSample > 0 && !wasHeld);
        PointerDown = held && !wasHeld;
        PointerUp = !held && wasHeld;
        PointerHeld = held;
        PointerPosition = _fedPosition;
        _pressesSinceSample = 0;

        for (int i = 0; i < KeyCount; i++)
        {
            bool now = _fedKeys[i];
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
        }
        BackPressed = _fedBack || _down[(int)Key.Escape];
        _fedBack = false;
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
