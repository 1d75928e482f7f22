using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Lifeline.Engine;

namespace Lifeline.Desktop.Hosting;

/// <summary>
/// The pointer as the window's event stream reports it: every left-button press and release, every move and every
/// wheel turn, in the order SDL delivered them, in window pixels. A poll once per frame loses a tap that goes down
/// and up between two frames (a touchpad's tap-to-click); the event watch sees it. Touches reach SDL's mouse events
/// too (SDL turns the first finger into the mouse), so a touch screen drives the same path.
///
/// SDL calls the watch from inside its own event pump, on the thread that pumps (MonoGame's update thread); the
/// events wait here in a fixed ring until the next update drains them into the engine.
/// </summary>
internal sealed unsafe class SdlPointerEvents : IDisposable
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    private const byte LeftButton = 1;
    private const int Capacity = 1024;

    private static SdlPointerEvents? _active;

    private readonly object _gate = new();
    private readonly WindowPointerEvent[] _ring = new WindowPointerEvent[Capacity];
    private int _head, _count;
    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _delWatch;
    private bool _disposed;

    private SdlPointerEvents(IntPtr library)
    {
        var add = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)NativeLibrary.GetExport(library, "SDL_AddEventWatch");
        _delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)NativeLibrary.GetExport(library, "SDL_DelEventWatch");
        _active = this;
        add(&Watch, IntPtr.Zero);
    }

    /// <summary>Installs the watch on the SDL library MonoGame runs on; null (with a warning) when it cannot.</summary>
    public static SdlPointerEvents? TryInstall()
    {
        try
        {
            var library = MonoGameSdlLibrary();
            if (library == IntPtr.Zero) throw new DllNotFoundException("MonoGame's SDL library was not found");
            return new SdlPointerEvents(library);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TargetInvocationException or InvalidOperationException)
        {
            Log.Warning($"the window's pointer events cannot be watched ({e.Message}); the pointer is read once per frame");
            return null;
        }
    }

    /// <summary>
    /// The handle of the SDL library MonoGame itself loaded, so the watch sits on the same event queue. MonoGame keeps
    /// it in its internal Sdl class; failing that, the same file is loaded the way the runtime resolves native assets
    /// (the loader hands back the copy already in the process).
    /// </summary>
    private static IntPtr MonoGameSdlLibrary()
    {
        var sdl = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl");
        if (sdl?.GetField("NativeLibrary", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) is IntPtr handle && handle != IntPtr.Zero)
            return handle;
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        return NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out handle) ? handle : IntPtr.Zero;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Watch(IntPtr userdata, IntPtr sdlEvent)
    {
        var self = _active;
        if (self == null || sdlEvent == IntPtr.Zero) return 0;
        byte* e = (byte*)sdlEvent;
        uint type = *(uint*)e;
        switch (type)
        {
            case MouseMotion:
                self.Add(new WindowPointerEvent(WindowPointerEventKind.Move, *(int*)(e + 20), *(int*)(e + 24)));
                break;
            case MouseButtonDown or MouseButtonUp when e[16] == LeftButton:
                self.Add(new WindowPointerEvent(type == MouseButtonDown ? WindowPointerEventKind.Press : WindowPointerEventKind.Release,
                    *(int*)(e + 20), *(int*)(e + 24)));
                break;
            case MouseWheel:
            {
                int x = *(int*)(e + 16), y = *(int*)(e + 20);
                // SDL_MOUSEWHEEL_FLIPPED: the system reverses the wheel ("natural scrolling"); undo it to get the turn.
                if (*(uint*)(e + 24) == 1)
                {
                    x = -x;
                    y = -y;
                }
                if (x != 0 || y != 0) self.Add(new WindowPointerEvent(WindowPointerEventKind.Wheel, x, y));
                break;
            }
        }
        return 0;
    }

    private void Add(in WindowPointerEvent e)
    {
        lock (_gate)
        {
            if (_count == Capacity)
            {
                // Nothing drained for a long while (a frozen update): the oldest give way.
                _head = (_head + 1) % Capacity;
                _count--;
            }
            _ring[(_head + _count) % Capacity] = e;
            _count++;
        }
    }

    /// <summary>Takes the oldest waiting event; false when there is none.</summary>
    public bool TryTake(out WindowPointerEvent e)
    {
        lock (_gate)
        {
            if (_count == 0)
            {
                e = default;
                return false;
            }
            e = _ring[_head];
            _head = (_head + 1) % Capacity;
            _count--;
            return true;
        }
    }

    /// <summary>Forgets what is waiting (events that came while the window was in the background).</summary>
    public void Clear()
    {
        lock (_gate) _head = _count = 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(_active, this)) _active = null;
        try { _delWatch(&Watch, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}

internal enum WindowPointerEventKind : byte { Move, Press, Release, Wheel }

/// <summary>One pointer event in window pixels (origin top-left); for a wheel turn, X and Y are notches (y away from the player).</summary>
internal readonly record struct WindowPointerEvent(WindowPointerEventKind Kind, int X, int Y);
