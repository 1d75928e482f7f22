/*
 * Builds a scene whose sprites, lines, text, particles and mesh each have a place and colour that
 * can be predicted in a screenshot. Start registers Build under a scene name and loads it by that
 * name, and Pixel turns a world position into the screenshot pixel to sample. CyanBarLayer draws
 * separately through the screen-layer hook, and the coin particle is placed on its bar to show
 * which is drawn on top. Moving or recolouring an object changes what the samples read.
 */
using System.Numerics;
using Lifeline.Desktop.Drawing;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Text;

namespace Lifeline.Desktop.Tests.Window;

/// <summary>
/// A scene of flat, known colours at known places for reading back from the window. The camera sees 9 × 16
/// world units over 540 × 960 pixels: 60 pixels a unit, world (0, 0) at pixel (270, 480).
/// </summary>
public sealed class TestSceneEntry : IGameEntry
{
    public static readonly Color Background = new(0.2f, 0.2f, 0.2f);

    public string Name => "window test";

    /// <summary>
    /// Shifts the origin to the top-left corner and flips y: world (-2.5, 4) becomes pixel (120,
    /// 240).
    /// </summary>
    public static (int X, int Y) Pixel(float worldX, float worldY) => ((int)MathF.Round((worldX + 4.5f) * 60f), (int)MathF.Round((8f - worldY) * 60f));

    /// <summary>
    /// The body is drawn in viewBox units, so w and h must match the shapes in it, as with the 300
    /// × 100 button.
    /// </summary>
    private static Sprite Svg(string name, string body, int w = 100, int h = 100) =>
        Sprite.FromSvgText(name, $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 {w} {h}'>{body}</svg>");

    public void Start(Runtime runtime, LaunchOptions options)
    {
        var source = new CodeSceneSource();
        source.Register("Window Test", Build);
        runtime.Scenes.AddSource(source);
        runtime.Scenes.Load("Window Test");
    }

    /// <summary>
    /// Counts instead of setting a flag, so that a second call would show.
    /// </summary>
    public void Shutdown(Runtime runtime) => ShutdownCalls++;

    public int ShutdownCalls { get; private set; }

    private static void Build(SceneBuilder scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = scene.AddComponent<Camera>(cam);
        // The size is half the visible height: 16 units over 960 pixels give the 60 pixels a unit
        // that Pixel relies on.
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = Background;

        var square = Svg("red", "<rect width='100' height='100' fill='#FF0000'/>");
        SpriteAt(scene, "Red", square, new Vector3(-2.5f, 4f, 0), 1.5f, Color.White);

        // A mid-grey sprite tinted twice as bright must come out white.
        var grey = Svg("grey", "<rect width='100' height='100' fill='#808080'/>");
        // Grey 128 times 2 is 256, just past full white. A tint cut to 1 before multiplying would
        // leave the sprite grey.
        SpriteAt(scene, "Bright", grey, new Vector3(2.5f, 4f, 0), 1.5f, new Color(2f, 2f, 2f));

        var lineObject = scene.CreateObject("Rope");
        var rope = scene.AddComponent<LineRenderer>(lineObject);
        rope.PositionCount = 9;
        // The points run from x -4 to 4 along y 0, pixels 30 to 510. The width of 0.5 makes the
        // rope 30 pixels thick.
        for (int i = 0; i < 9; i++) rope.SetPosition(i, new Vector3(-4f + i, 0f, 0f));
        rope.StartWidth = rope.EndWidth = 0.5f;
        rope.StartColor = rope.EndColor = new Color(0, 0, 1);

        var button = Svg("button", "<rect x='0' y='0' width='300' height='100' rx='30' fill='#00C000'/>", 300, 100);
        SpriteAt(scene, "Button", button, new Vector3(0, -4f, 0), 1f, Color.White, order: 1);
        // Same position as the button but a higher order, so the caption is drawn over its face.
        Label(scene, "Button Label", "<b>OK</b>", new Vector3(0, -4f, 0), 0.8f, order: 2);

        Label(scene, "Rich", "<color=#FFFF00>YYYY</color> <color=#00FFFF>CCCC</color>", new Vector3(0, 2.4f, 0), 0.9f, order: 2);

        // A magenta square seen only through a round mask a little smaller than it.
        var magenta = Svg("magenta", "<rect width='100' height='100' fill='#FF00FF'/>");
        var masked = SpriteAt(scene, "Masked", magenta, new Vector3(2.5f, -1.5f, 0), 2f, Color.White);
        masked.MaskInteraction = MaskInteraction.VisibleInsideMask;
        var maskObject = scene.CreateObject("Mask");
        maskObject.Transform.LocalPosition = new Vector3(2.5f, -1.5f, 0);
        maskObject.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        // Only the disc's shape matters, its white fill is not meant to be seen. At scale 1.2
        // against the square's 2, the square's corners must disappear.
        scene.AddComponent<SpriteMask>(maskObject).Sprite = Svg("disc", "<circle cx='50' cy='50' r='50' fill='#fff'/>");

        var effect = scene.CreateObject("Sparks");
        effect.Transform.LocalPosition = new Vector3(-2.5f, -2f, 0);
        var ps = scene.AddComponent<ParticleSystem>(effect);
        ps.Shape = ParticleShape.Default with { Type = ParticleShapeType.Point };
        ps.StartSpeed = 0f;
        ps.StartSize = 1.2f;
        ps.StartLifetime = 100f;
        ps.RateOverTime = 0f;
        ps.StartColor = new Color(1f, 0.5f, 0f);
        // One burst at time 0, with no speed and no further emission, keeps all 40 particles on
        // one point. Their lifetime of 100 seconds keeps them there while the picture is taken.
        ps.Bursts.Add(new ParticleBurst(0f, 40f));

        // A white coin drawn over the screen: it covers the cyan bar of the screen layer at (40..50, 925).
        var coin = scene.CreateObject("Coin");
        // The inverse of Pixel: pixel (45, 925) gives world (-3.75, -7.417). At size 0.3 the coin
        // is 18 pixels wide, so the bar stays visible on both sides of it.
        coin.Transform.LocalPosition = new Vector3(45f / 60f - 4.5f, 8f - 925f / 60f, 0);
        var coinSystem = scene.AddComponent<ParticleSystem>(coin);
        coinSystem.Shape = ParticleShape.Default with { Type = ParticleShapeType.Point };
        coinSystem.StartSpeed = 0f;
        coinSystem.StartSize = 0.3f;
        coinSystem.StartLifetime = 100f;
        coinSystem.RateOverTime = 0f;
        coinSystem.StartColor = new Color(1f, 1f, 1f);
        coinSystem.Bursts.Add(new ParticleBurst(0f, 1f));
        coinSystem.DrawOverScreen = true;

        // A water-like mesh quad, yellow, from (1.5, -7) to (3.5, -5.5).
        var meshObject = scene.CreateObject("Mesh");
        var mesh = scene.AddComponent<DynamicMesh>(meshObject);
        mesh.Allocate(4, 6);
        mesh.Vertices[0] = new Vector3(1.5f, -5.5f, 0); mesh.Vertices[1] = new Vector3(3.5f, -5.5f, 0);
        mesh.Vertices[2] = new Vector3(1.5f, -7f, 0); mesh.Vertices[3] = new Vector3(3.5f, -7f, 0);
        // Two triangles share the diagonal from vertex 0 to vertex 3. Both run clockwise as seen
        // with y up, so they face the same way.
        mesh.Triangles[0] = 0; mesh.Triangles[1] = 1; mesh.Triangles[2] = 3;
        mesh.Triangles[3] = 3; mesh.Triangles[4] = 2; mesh.Triangles[5] = 0;
        mesh.Color = new Color(1, 1, 0);

        // A dotted line: white dots 0.3 wide every 0.6 units from x -4 along y -6.5.
        var dotsObject = scene.CreateObject("Dots");
        var dots = scene.AddComponent<LineRenderer>(dotsObject);
        dots.PositionCount = 2;
        dots.SetPosition(0, new Vector3(-4f, -6.5f, 0));
        dots.SetPosition(1, new Vector3(-0.4f, -6.5f, 0));
        dots.StartWidth = dots.EndWidth = 0.3f;
        // The spacing counts in line widths: 2 × 0.3 gives the 0.6 units between dots, and the 3.6
        // units of line hold six such steps.
        dots.Material = new Material("dots") { Dotted = true, DotSpacing = 2f };

        var hud = scene.CreateObject("Hud");
        var label = scene.AddComponent<TextLabel>(hud);
        label.Space = TextSpace.Screen;
        label.Text = "<mspace=0.39em><color=#AAAAAA><size=60%>1<color=#00550000>o</color><color=#F3A56D><size=100%>4</mspace>";
        label.FontSize = 80f;
        // With the pivot at the text's top-right corner, the label grows left and down from its
        // position, so its length does not push it off the window's right edge.
        label.Pivot = new Vector2(1, 1);
        label.ScreenPosition = new Vector2(530, 950);
    }

    /// <summary>
    /// The scale is applied to x and y alike, and the renderer is returned so that a caller can set
    /// more on it, as the masked square does.
    /// </summary>
    private static SpriteRenderer SpriteAt(SceneBuilder scene, string name, Sprite sprite, Vector3 position, float scale, Color color, int order = 0)
    {
        var go = scene.CreateObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var r = scene.AddComponent<SpriteRenderer>(go);
        r.Sprite = sprite;
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    private static void Label(SceneBuilder scene, string name, string text, Vector3 position, float size, int order)
    {
        var go = scene.CreateObject(name);
        go.Transform.LocalPosition = position;
        var label = scene.AddComponent<TextLabel>(go);
        label.Text = text;
        label.FontSize = size;
        label.SortingOrder = order;
    }
}

/// <summary>Draws a cyan bar through the screen-layer hook, bottom-left corner at (20, 20), 100 × 30 pixels.</summary>
public sealed class CyanBarLayer : IScreenLayerDrawer
{
    public int Order => 0;
    /// <summary>
    /// Lets a test tell a hook that was never called from a bar drawn in the wrong place.
    /// </summary>
    public int Calls { get; private set; }

    public void Draw(ScreenDrawContext context)
    {
        Calls++;
        // The two vectors are opposite corners, not a position and a size. In the screenshot, with
        // y down, the bar covers y 910 to 940.
        context.DrawRect(new Vector2(20, 20), new Vector2(120, 50), new Color(0, 1, 1));
    }
}
