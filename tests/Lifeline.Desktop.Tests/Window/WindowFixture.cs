using Lifeline.Desktop.Drawing;

namespace Lifeline.Desktop.Tests.Window;

/// <summary>
/// Opens the real game window once for the window tests (MonoGame's window system is set up once per
/// process), draws the test scene for half a second of real time, saves the screenshot and closes.
/// </summary>
public sealed class WindowFixture
{
    public WindowFixture()
    {
        if (XDisplay.Name == null) return;
        ScreenshotPath = Path.Combine(Path.GetTempPath(), $"lifeline-window-test-{Environment.ProcessId}.png");
        Entry = new TestSceneEntry();
        Layer = new CyanBarLayer();
        var options = new LaunchOptions { ScreenshotFile = ScreenshotPath, After = 0.5 };
        using var game = new LifelineGame(Entry, options, FontLocator.Find(), new IScreenLayerDrawer[] { Layer });
        game.AfterDraw = g => DrawAllocations.Add(g.LastDrawAllocatedBytes);
        game.MinFramesBeforeScreenshot = 20; // a loaded machine may draw only a few frames in half a second
        game.Run();
        Saved = game.SavedScreenshot != null;
        HasOwnIcon = game.HasOwnIcon;
        FramesRun = game.FramesRun;
        Shot = Saved ? Shot.Load(ScreenshotPath) : null;
    }

    public string? ScreenshotPath { get; }
    public bool Saved { get; }
    public bool HasOwnIcon { get; }
    public int FramesRun { get; }
    public Shot? Shot { get; }
    public TestSceneEntry? Entry { get; }

    /// <summary>Bytes each drawing pass allocated, in frame order.</summary>
    public List<long> DrawAllocations { get; } = new();
    public CyanBarLayer? Layer { get; }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;
