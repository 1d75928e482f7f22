using System.Numerics;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.UI;

namespace Lifeline.Engine.Tests.UI;

/// <summary>A headless game with one event system and helpers that build UI by code and press it by screen position.</summary>
internal sealed class UIFixture
{
    public UIFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        EventSystem = new GameObject("EventSystem").AddComponent<UIEventSystem>();
    }

    public HeadlessHost Host { get; }
    public UIEventSystem EventSystem { get; }

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A fixed-size element centred at a point given in reference pixels from the parent's centre.</summary>
    public static UIRect Element(string name, Component parent, Vector2 center, Vector2 size)
    {
        var rect = UIRect.Of(new GameObject(name, parent.Transform));
        rect.AnchoredPosition = center;
        rect.SizeDelta = size;
        return rect;
    }

    public static UIImage Image(string name, Component parent, Vector2 center, Vector2 size, Color? color = null)
    {
        var image = Element(name, parent, center, size).GameObject.AddComponent<UIImage>();
        image.Color = color ?? Color.White;
        return image;
    }

    public static (UIButton Button, UIImage Image, List<int> Clicks) Button(string name, Component parent, Vector2 center, Vector2 size)
    {
        var image = Image(name, parent, center, size);
        var button = image.GameObject.AddComponent<UIButton>();
        var clicks = new List<int>();
        button.OnClick.AddListener(() => clicks.Add(Time.FrameCount));
        return (button, image, clicks);
    }

    public void Press(Vector2 screen)
    {
        Host.PointerPress(screen);
        Host.Step();
    }

    public void MoveTo(Vector2 screen)
    {
        Host.PointerMove(screen);
        Host.Step();
    }

    public void Release(Vector2 screen)
    {
        Host.PointerRelease(screen);
        Host.Step();
    }

    public void Click(Vector2 screen)
    {
        Press(screen);
        Release(screen);
    }

    /// <summary>Screen pixels of a point given in reference pixels from the screen's centre (canvas scale s).</summary>
    public Vector2 FromCenter(Vector2 reference, float scale) =>
        new Vector2(Host.Runtime.Screen.Width, Host.Runtime.Screen.Height) * 0.5f + reference * scale;
}
