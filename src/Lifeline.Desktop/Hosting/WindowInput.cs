using Lifeline.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Key = Lifeline.Engine.Key;

namespace Lifeline.Desktop.Hosting;

/// <summary>
/// Feeds the engine's input model from the window: the pointer from SDL's event stream (every press, release,
/// move and wheel turn in order, so a tap shorter than a frame still clicks and a pointer that jumps to absolute
/// positions — a tablet, a touch screen, a warped pointer — is followed), the keys from the window's key events,
/// Escape as the back key, and the focus. Where the event stream cannot be watched, the pointer is polled once
/// per frame as before.
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private readonly Microsoft.Xna.Framework.Game _game;
    private readonly SdlPointerEvents? _events;
    private readonly Queue<(Keys Key, bool Down)> _keys = new();
    private readonly Dictionary<Keys, Key> _keyMap = KeyMap.Pairs.ToDictionary(p => p.Device, p => p.Game);
    private bool _wasActive = true;

    public WindowInput(Microsoft.Xna.Framework.Game game)
    {
        _game = game;
        _events = SdlPointerEvents.TryInstall();
        game.Window.KeyDown += (_, e) => _keys.Enqueue((e.Key, true));
        game.Window.KeyUp += (_, e) => _keys.Enqueue((e.Key, false));
    }

    /// <summary>
    /// Hands what happened since the last update to the engine, in view pixels of <paramref name="view"/>. While the
    /// window is in the background nothing reaches the game; when it comes back the pointer is taken as it is now.
    /// </summary>
    public void Feed(InputState input, Rectangle view)
    {
        bool active = _game.IsActive;
        input.FeedFocus(active);
        if (!active)
        {
            _events?.Clear();
            _keys.Clear();
            _wasActive = false;
            return;
        }
        if (!_wasActive || _events == null) FeedPolledPointer(input, view);
        _wasActive = true;

        while (_keys.TryDequeue(out var k))
        {
            if (!_keyMap.TryGetValue(k.Key, out var key)) continue;
            // Escape is the device back key: once per press, not for every repeat while it is held.
            if (key == Key.Escape)
            {
                if (k.Down && !_escapeDown) input.FeedBack();
                _escapeDown = k.Down;
            }
            input.FeedKey(key, k.Down);
        }

        if (_events == null) return;
        while (_events.TryTake(out var e))
        {
            switch (e.Kind)
            {
                case WindowPointerEventKind.Wheel:
                    input.FeedScroll(new System.Numerics.Vector2(e.X, e.Y));
                    break;
                default:
                    var kind = e.Kind switch
                    {
                        WindowPointerEventKind.Press => PointerEventKind.Press,
                        WindowPointerEventKind.Release => PointerEventKind.Release,
                        _ => PointerEventKind.Move,
                    };
                    input.FeedPointerEvent(kind, Letterbox.ToView(view, e.X, e.Y));
                    break;
            }
        }
    }

    private bool _escapeDown;
    private int _lastWheel;

    /// <summary>The pointer as a poll sees it now (no event stream, or the window just came back to the front).</summary>
    private void FeedPolledPointer(InputState input, Rectangle view)
    {
        var mouse = Mouse.GetState();
        input.FeedPointer(mouse.LeftButton == ButtonState.Pressed, Letterbox.ToView(view, mouse.X, mouse.Y));
        if (_events != null) return;
        // MonoGame counts 120 per wheel notch.
        int wheel = mouse.ScrollWheelValue;
        if (_wasActive && wheel != _lastWheel) input.FeedScroll(new System.Numerics.Vector2(0f, (wheel - _lastWheel) / 120f));
        _lastWheel = wheel;
    }

    public void Dispose() => _events?.Dispose();
}
