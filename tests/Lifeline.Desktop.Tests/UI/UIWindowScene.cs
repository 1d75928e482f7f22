using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.UI;

namespace Lifeline.Desktop.Tests.UI;

/// <summary>
/// A UI of flat colours at known places for reading back from the window. The canvas's reference is 1080×1920 on a
/// 540×960 window, so one reference pixel is half a screen pixel and the screen centre is (270, 480), y up.
/// </summary>
public sealed class UIWindowScene : IGameEntry
{
    public static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    public string Name => "ui window test";

    /// <summary>A screen point (origin bottom-left) as a pixel of the screenshot (origin top-left).</summary>
    public static (int X, int Y) Pixel(float screenX, float screenY) => ((int)MathF.Round(screenX), (int)MathF.Round(960 - screenY));

    public void Start(Runtime runtime, LaunchOptions options)
    {
        var source = new CodeSceneSource();
        source.Register("UI Window Test", Build);
        runtime.Scenes.AddSource(source);
        runtime.Scenes.Load("UI Window Test");
    }

    public void Shutdown(Runtime runtime) { }

    private static void Build(SceneBuilder scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = scene.AddComponent<Camera>(cam);
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = Background;

        var canvasObject = scene.CreateObject("Canvas");
        scene.AddComponent<Canvas>(canvasObject);
        scene.AddComponent<UIEventSystem>(scene.CreateObject("EventSystem"));

        // A blue bar along the top: screen y 880..960.
        var bar = Image(scene, "Bar", canvasObject, new Color(0, 0, 1));
        bar.UIRect.AnchorMin = new Vector2(0, 1);
        bar.UIRect.AnchorMax = Vector2.One;
        bar.UIRect.Pivot = new Vector2(0.5f, 1);
        bar.UIRect.SizeDelta = new Vector2(0, 160);

        // A green button with a white caption, centred at screen (270, 630), 200×80 on screen.
        var button = Image(scene, "Button", canvasObject, new Color(0, 0.75f, 0));
        Place(button.UIRect, new Vector2(0, 300), new Vector2(400, 160));
        scene.AddComponent<UIButton>(button.GameObject);
        var captionObject = scene.CreateObject("Caption", button.Transform);
        var caption = scene.AddComponent<UIText>(captionObject);
        caption.Text = "<b>OK</b>";
        caption.FontSize = 110;
        caption.Color = Color.White;
        var captionRect = scene.AddComponent<UIRect>(captionObject);
        captionRect.Stretch();

        // A red quarter of a radial fill: the top-right quarter of a 150-pixel square centred at (270, 380).
        var ring = Image(scene, "Ring", canvasObject, new Color(1, 0, 0));
        Place(ring.UIRect, new Vector2(0, -200), new Vector2(300, 300));
        ring.Type = UIImageType.Filled;
        ring.FillMethod = UIFillMethod.Radial;
        ring.FillOrigin = UIFillOrigin.Top;
        ring.FillAmount = 0.25f;

        // White at half alpha through a canvas group, centred at (95, 155): grey over the background.
        var panelObject = scene.CreateObject("Faded", canvasObject.Transform);
        var panel = scene.AddComponent<UIRect>(panelObject);
        panel.Stretch();
        scene.AddComponent<CanvasGroup>(panelObject).Alpha = 0.5f;
        var faded = Image(scene, "White", panelObject, Color.White);
        Place(faded.UIRect, new Vector2(-350, -650), new Vector2(200, 200));

        // A tall yellow strip cut by a 100-pixel viewport centred at (445, 155).
        var viewport = Image(scene, "Viewport", canvasObject, Color.Clear);
        Place(viewport.UIRect, new Vector2(350, -650), new Vector2(200, 200));
        scene.AddComponent<UIRectMask>(viewport.GameObject);
        var strip = Image(scene, "Strip", viewport.GameObject, new Color(1, 1, 0));
        Place(strip.UIRect, Vector2.Zero, new Vector2(200, 600));
    }

    private static UIImage Image(SceneBuilder scene, string name, GameObject parent, Color color)
    {
        var go = scene.CreateObject(name, parent.Transform);
        scene.AddComponent<UIRect>(go);
        var image = scene.AddComponent<UIImage>(go);
        image.Color = color;
        return image;
    }

    private static void Place(UIRect rect, Vector2 position, Vector2 size)
    {
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }
}
