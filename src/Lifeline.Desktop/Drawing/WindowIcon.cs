using System.Reflection;
using System.Runtime.InteropServices;
using Lifeline.Engine;
using Lifeline.Engine.Scenes.Files;
using SkiaSharp;
using Svg.Skia;

namespace Lifeline.Desktop.Drawing;

/// <summary>
/// The window's icon: the game's logo (content/art/ui/logo.svg) rasterized at start-up and handed to SDL, so the
/// title bar and task bar show the game's own picture instead of the framework's.
/// </summary>
public static class WindowIcon
{
    public const int Side = 64;
    public const string LogoPath = "art/ui/logo.svg";

    /// <summary>The logo as straight (not premultiplied) RGBA pixels, <see cref="Side"/> square; null without the art.</summary>
    public static byte[]? Render(string contentRoot)
    {
        string file = Path.Combine(contentRoot, LogoPath);
        if (!File.Exists(file)) return null;
        using var svg = new SKSvg();
        var picture = svg.Load(file);
        if (picture == null) return null;
        var bounds = picture.CullRect;
        using var bitmap = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            float scale = Side / Math.Max(bounds.Width, bounds.Height);
            canvas.Translate((Side - bounds.Width * scale) / 2f, (Side - bounds.Height * scale) / 2f);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }
        var pixels = new byte[Side * Side * 4];
        Marshal.Copy(bitmap.GetPixels(), pixels, 0, pixels.Length);
        return pixels;
    }

    /// <summary>Sets the icon of the SDL window <paramref name="sdlWindow"/>; false (and a log line) when it cannot.</summary>
    public static bool Apply(IntPtr sdlWindow)
    {
        try
        {
            var pixels = Render(ContentFolder.Find());
            if (pixels == null || sdlWindow == IntPtr.Zero || !Sdl.Load()) return false;
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                // RGBA bytes in memory: masks for a little-endian 32-bit pixel.
                IntPtr surface = Sdl.CreateRGBSurfaceFrom!(handle.AddrOfPinnedObject(), Side, Side, 32, Side * 4,
                    0x000000FF, 0x0000FF00, 0x00FF0000, 0xFF000000);
                if (surface == IntPtr.Zero) return false;
                Sdl.SetWindowIcon!(sdlWindow, surface);
                Sdl.FreeSurface!(surface);
                return true;
            }
            finally
            {
                handle.Free();
            }
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"the window keeps the default icon: {e.Message}");
            return false;
        }
    }

    /// <summary>The three SDL functions, taken from the SDL library the framework has already loaded.</summary>
    private static class Sdl
    {
        public delegate IntPtr CreateRGBSurfaceFromFn(IntPtr pixels, int width, int height, int depth, int pitch,
            uint rmask, uint gmask, uint bmask, uint amask);
        public delegate void SetWindowIconFn(IntPtr window, IntPtr icon);
        public delegate void FreeSurfaceFn(IntPtr surface);

        public static CreateRGBSurfaceFromFn? CreateRGBSurfaceFrom;
        public static SetWindowIconFn? SetWindowIcon;
        public static FreeSurfaceFn? FreeSurface;

        private static readonly string[] Names = { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2" };

        public static bool Load()
        {
            if (FreeSurface != null) return true;
            var framework = typeof(Microsoft.Xna.Framework.Game).Assembly;
            foreach (string name in Names)
            {
                if (!NativeLibrary.TryLoad(name, framework, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var lib)
                    && !NativeLibrary.TryLoad(name, out lib)) continue;
                if (!NativeLibrary.TryGetExport(lib, "SDL_CreateRGBSurfaceFrom", out var create)
                    || !NativeLibrary.TryGetExport(lib, "SDL_SetWindowIcon", out var set)
                    || !NativeLibrary.TryGetExport(lib, "SDL_FreeSurface", out var free)) continue;
                CreateRGBSurfaceFrom = Marshal.GetDelegateForFunctionPointer<CreateRGBSurfaceFromFn>(create);
                SetWindowIcon = Marshal.GetDelegateForFunctionPointer<SetWindowIconFn>(set);
                FreeSurface = Marshal.GetDelegateForFunctionPointer<FreeSurfaceFn>(free);
                return true;
            }
            return false;
        }
    }
}
