using System.Diagnostics;
using Lifeline.Desktop.Drawing;
using Lifeline.Desktop.Hosting;
using Lifeline.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Key = Lifeline.Engine.Key;

namespace Lifeline.Desktop;

/// <summary>
/// The game window: a portrait 540×960 window (resizable; F11 toggles fullscreen) with the game's 9:16 view
/// letterboxed inside, running the engine's frame at 60 frames per second. The game pauses while the window is
/// not focused. The pointer (mouse, and touches through SDL's mouse events), the keys, Escape as the back key and the
/// focus reach the engine through <see cref="WindowInput"/>. Closing
/// the window runs the entry's shutdown so saves are written.
/// </summary>
public sealed class LifelineGame : Microsoft.Xna.Framework.Game
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private readonly GraphicsDeviceManager _graphics;
    private readonly IGameEntry _entry;
    private readonly LaunchOptions _options;
    private readonly FontFaces _fonts;
    private readonly List<IScreenLayerDrawer> _layers;
    private readonly Stopwatch _clock = new();
    private SceneRenderer? _renderer;
    private Runtime? _runtime;
    private Rectangle _view;
    private double _lastFrameAt;
    private bool _f11Held;
    private bool _shutDown;

    /// <param name="throttle">False runs frames as fast as the machine allows (no vsync, no fixed rate): benchmarks.</param>
    public LifelineGame(IGameEntry entry, LaunchOptions options, FontFaces fonts, IEnumerable<IScreenLayerDrawer>? layers = null,
        bool throttle = true)
    {
        _entry = entry;
        _options = options;
        _fonts = fonts;
        _layers = (layers ?? ScreenLayers.CreateAll()).OrderBy(l => l.Order).ToList();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = throttle,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = throttle;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Lifeline";
    }

    /// <summary>The fonts the window draws text with.</summary>
    public FontFaces Fonts => _fonts;

    public Runtime Runtime => _runtime ?? throw new InvalidOperationException("the game has not started yet");

    /// <summary>The PNG written by the screenshot option, once saved.</summary>
    public string? SavedScreenshot { get; private set; }

    /// <summary>The window shows the game's logo as its icon.</summary>
    public bool HasOwnIcon { get; private set; }

    /// <summary>Frames the engine has run (for tests and the benchmark).</summary>
    public int FramesRun { get; private set; }

    /// <summary>Frames drawn so far (MonoGame skips drawing when updates fall behind, so this can be fewer).</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Seconds the last drawing pass took on the CPU (GPU work queued, not awaited).</summary>
    public double LastDrawSeconds { get; private set; }

    /// <summary>Bytes the last drawing pass allocated on this thread.</summary>
    public long LastDrawAllocatedBytes { get; private set; }

    public int LastDrawCalls => _renderer?.LastDrawCalls ?? 0;

    /// <summary>Called after each drawn frame (benchmark and tests hook here).</summary>
    public Action<LifelineGame>? AfterDraw { get; set; }

    /// <summary>The screenshot waits for at least this many drawn frames as well as for the time asked (tests on a busy machine).</summary>
    public int MinFramesBeforeScreenshot { get; set; }

    internal SceneRenderer Renderer => _renderer!;

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnClientSizeChanged;
        HasOwnIcon = WindowIcon.Apply(Window.Handle);
        base.Initialize();
        _view = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _input = new WindowInput(this);
        _runtime = _entry is IFrameDriver driver ? driver.Runtime : new Runtime(new RuntimeOptions
        {
            Seed = _options.Seed ?? 1,
            LocalNowAtStart = DateTime.Now,
            ScreenWidth = _view.Width,
            ScreenHeight = _view.Height,
        });
        _entry.Start(_runtime, _options);
        _clock.Start();
    }

    protected override void LoadContent()
    {
        _renderer = new SceneRenderer(GraphicsDevice, _fonts, ArtDiskCache.FolderFor(_options.DataDir, Environment.GetEnvironmentVariable));
    }

    // The desktop's way of saying the app went to the background and came back (the app-open advertisement listens).
    protected override void OnActivated(object? sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        Lifeline.Game.Services.AppState.Report(foreground: true);
    }

    protected override void OnDeactivated(object? sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        Lifeline.Game.Services.AppState.Report(foreground: false);
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (_graphics.PreferredBackBufferWidth == bounds.Width && _graphics.PreferredBackBufferHeight == bounds.Height) return;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
    }

    private volatile bool _exitRequested;

    /// <summary>Asks the window to close at its next update; safe from any thread (Ctrl+C in the terminal).</summary>
    public void RequestExit() => _exitRequested = true;

    protected override void Update(GameTime gameTime)
    {
        if (_exitRequested)
        {
            Exit();
            return;
        }

        double now = _clock.Elapsed.TotalSeconds;
        double realDelta = Math.Min(now - _lastFrameAt, 0.25);
        _lastFrameAt = now;

        var keyboard = Keyboard.GetState();
        bool f11 = keyboard.IsKeyDown(Keys.F11);
        if (f11 && !_f11Held) ToggleFullscreen();
        _f11Held = f11;

        var runtime = Runtime;
        _view = Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        if (_entry is IFrameDriver driver)
        {
            // A replay brings its own frame times, input and screen size; the window only shows it.
            if (!driver.RunFrame()) Exit();
            FramesRun++;
            base.Update(gameTime);
            return;
        }

        _input?.Feed(runtime.Input, _view);
        // The app does not run in the background: an unfocused window holds the game still.
        if (!IsActive && _options.ScreenshotFile == null && _options.ContactSheetFile == null) return;

        runtime.Screen.Width = _view.Width;
        runtime.Screen.Height = _view.Height;
        runtime.Frame(realDelta);
        FramesRun++;
        base.Update(gameTime);
    }

    private WindowInput? _input;

    private void ToggleFullscreen()
    {
        _graphics.IsFullScreen = !_graphics.IsFullScreen;
        if (!_graphics.IsFullScreen)
        {
            _graphics.PreferredBackBufferWidth = DefaultWidth;
            _graphics.PreferredBackBufferHeight = DefaultHeight;
        }
        _graphics.ApplyChanges();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_runtime == null || _renderer == null) return;
        // Draws what the last engine frame left; a paused game keeps showing its last picture.
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Viewport = new Viewport(0, 0, GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.Stencil, Microsoft.Xna.Framework.Color.Black, 0f, 0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        _renderer.Draw(_runtime, _view, _layers);
        LastDrawSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        LastDrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        FramesDrawn++;
        AfterDraw?.Invoke(this);

        if (_options.ScreenshotFile != null && SavedScreenshot == null && _clock.Elapsed.TotalSeconds >= (_options.After ?? 0)
            && FramesDrawn >= MinFramesBeforeScreenshot)
        {
            SaveScreenshot(_options.ScreenshotFile);
            Exit();
        }
        base.Draw(gameTime);
    }

    /// <summary>
    /// Draws the frame once more into an offscreen target of the window's size and writes it as a PNG. Reading the
    /// window itself is unreliable while a new window is still being mapped (its pixels are not ours yet).
    /// </summary>
    public void SaveScreenshot(string path)
    {
        using var target = DrawOffscreen();
        Screenshot.Save(target, path);
        SavedScreenshot = path;
    }

    /// <summary>The game's 9:16 view of the current frame, drawn offscreen, as pixels row by row from the top.</summary>
    public Microsoft.Xna.Framework.Color[] CaptureView(out Rectangle view)
    {
        using var target = DrawOffscreen();
        view = _view;
        var pixels = new Microsoft.Xna.Framework.Color[_view.Width * _view.Height];
        target.GetData(0, _view, pixels, 0, pixels.Length);
        return pixels;
    }

    private RenderTarget2D DrawOffscreen()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false,
            SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.DiscardContents);
        GraphicsDevice.SetRenderTarget(target);
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.Stencil, Microsoft.Xna.Framework.Color.Black, 0f, 0);
        _renderer!.Draw(_runtime!, _view, _layers);
        GraphicsDevice.SetRenderTarget(null);
        return target;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The event watch goes while SDL is surely still up.
        _input?.Dispose();
        _input = null;
        Shutdown();
        base.OnExiting(sender, args);
    }

    /// <summary>Runs the entry's shutdown once (window closed, Exit called or the process is stopping).</summary>
    public void Shutdown()
    {
        if (_shutDown || _runtime == null) return;
        _shutDown = true;
        try { _entry.Shutdown(_runtime); }
        catch (Exception e) { Log.Exception(e, "shutting down"); }
    }

    protected override void UnloadContent()
    {
        _input?.Dispose();
        _input = null;
        _renderer?.Dispose();
        _renderer = null;
        base.UnloadContent();
    }
}
