/*
 * Registers a scene built in code and loads it by name, then fills it with objects laid out for a
 * view 16 units high. Start hands the one-argument Build to a CodeSceneSource; that overload picks
 * a DemoLook and passes it to the second, which does the whole layout. The Sprite and Label
 * helpers create the plain pictures and texts, while the person comes from the look's own
 * BuildPerson. Motion is left to the Drift and RopeSwing components, which are only configured
 * here.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Text;

namespace Lifeline.Desktop.Demo;

/// <summary>
/// A built-in scene that shows the drawing at work until the game's own scenes arrive: a sky, clouds, hills over
/// spikes, a person swinging from a rope under an anchor, sparkles, a title, a rope-budget counter and a button.
/// </summary>
public sealed class DemoEntry : IGameEntry
{
    /// <summary>
    /// Used both to register and to load the scene, so the two cannot drift apart.
    /// </summary>
    public const string SceneName = "Demo";

    public string Name => "demo";

    public void Start(Runtime runtime, LaunchOptions options)
    {
        // A requested level only causes a warning; the demo still loads.
        if (options.Level != null)
            Log.Warning($"level {options.Level} cannot be opened: this build shows the demo scene only");
        var source = new CodeSceneSource();
        source.Register(SceneName, Build);
        // The source has to be added before Load, which looks the scene up by name.
        runtime.Scenes.AddSource(source);
        runtime.Scenes.Load(SceneName);
    }

    public void Shutdown(Runtime runtime) { }

    public static void Build(SceneBuilder scene) => Build(scene, DemoLook.Choose());

    /// <summary>
    /// Art sets may differ in sprite size, so the backdrop, anchor and button are scaled from their
    /// measured width or height to keep the same place in the layout.
    /// </summary>
    internal static void Build(SceneBuilder scene, DemoLook look)
    {
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = scene.AddComponent<Camera>(cameraObject);
        // Half the visible height: the view spans y from -8 to 8, and at 9:16 x from -4.5 to 4.5.
        camera.OrthographicSize = 8f;
        camera.BackgroundColor = new Color(0.27f, 0.69f, 0.93f);

        // The backdrop is 9:16 like the view: scale it to fill the 16 units of height.
        var backdrop = Sprite(scene, "Backdrop", look.Backdrop, new Vector3(0, 0, 10), order: -100);
        float fill = 16f / look.Backdrop.Size.Y;
        backdrop.Transform.LocalScale = new Vector3(fill, fill, 1);
        // Only the built-in look sets Hills; the content look leaves it null and goes without this
        // layer.
        if (look.Hills != null) Sprite(scene, "Hills", look.Hills, new Vector3(0, -6.1f, 5), order: -50);

        var cloudA = Sprite(scene, "Cloud", look.Clouds[0], new Vector3(-2.4f, 4.4f, 8), order: -80);
        scene.AddComponent<Drift>(cloudA.GameObject).Speed = 0.25f;
        // The last cloud of the array, which must not be empty: the second drawing in the content
        // look, the same one again in the built-in look.
        var cloudB = Sprite(scene, "Cloud", look.Clouds[^1], new Vector3(3.2f, 2.0f, 8), order: -80);
        scene.AddComponent<Drift>(cloudB.GameObject).Speed = 0.16f;

        // The bottom danger: one tile repeated edge to edge.
        float tileWidth = look.BottomTile.Size.X;
        // Covers 9.2 units, slightly more than the 9 in view, plus a spare tile. A tile 2 units
        // wide gives ceil(4.6) + 1 = 6. The width must be positive.
        int tiles = (int)MathF.Ceiling(9.2f / tileWidth) + 1;
        for (int i = 0; i < tiles; i++)
        {
            // Half a tile is added because positions are tile centres: with width 2 the first sits
            // at -3.6 and its left edge at -4.6. The height below works likewise, resting the tile
            // on the view's bottom edge.
            float x = -4.6f + tileWidth * (i + 0.5f);
            Sprite(scene, "Bottom", look.BottomTile, new Vector3(x, -8f + look.BottomTile.Size.Y * 0.5f, 4), order: -40);
        }

        var anchor = Sprite(scene, "Anchor", look.Anchor, new Vector3(0, 4.2f, 0), order: 20);
        float anchorScale = 0.6f / look.Anchor.Size.X;
        anchor.Transform.LocalScale = new Vector3(anchorScale, anchorScale, 1);

        var personRoot = scene.CreateObject("Person");
        // The root's origin is the rope grip, so it starts one rope length below the anchor: 4.2 -
        // 4.6 = -0.4. Change this together with swing.Length and the anchor's height.
        personRoot.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        personRoot.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        look.BuildPerson(scene, personRoot.Transform);

        var ropeObject = scene.CreateObject("Rope");
        var rope = scene.AddComponent<LineRenderer>(ropeObject);
        rope.PositionCount = 12;
        rope.StartWidth = rope.EndWidth = 0.14f;
        // Lies between the boy's face parts (up to 10) and his near arm (12), so the near arm and
        // hand cover the rope's end; the anchor at 20 covers its top.
        rope.SortingOrder = 11;
        rope.TextureMode = LineTextureMode.Tile;
        // The tile length is the texture's width over its height, 64 / 32 = 2 for the built-in
        // rope, which follows the art's proportions.
        rope.Material = new Material("Rope") { Texture = look.RopeTile, TileLength = look.RopeTile.Size.X / look.RopeTile.Size.Y };

        var swing = scene.AddComponent<RopeSwing>(ropeObject);
        swing.Anchor = anchor.Transform;
        swing.Person = personRoot.Transform;
        swing.Rope = rope;
        swing.Length = 4.6f;

        var trailObject = scene.CreateObject("Motion", personRoot.Transform);
        // Near the feet of the limb art, which end about 1.69 below the grip. As a child of the
        // person it swings along, and the parent's scale makes this 2.55 world units.
        trailObject.Transform.LocalPosition = new Vector3(0, -1.7f, 0);
        var trail = scene.AddComponent<TrailRenderer>(trailObject);
        trail.Time = 0.45f;
        trail.StartWidth = 0.22f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1, 1, 1, 0.55f);
        trail.EndColor = new Color(1, 1, 1, 0f);
        // Below the lowest limb order, 3, so the trail stays behind the body.
        trail.SortingOrder = 2;

        var sparkles = scene.CreateObject("Sparkles", anchor.Transform);
        var ps = scene.AddComponent<ParticleSystem>(sparkles);
        ps.Shape = ParticleShape.Default with { Type = ParticleShapeType.Circle, Radius = 0.35f, EmitFromEdge = true };
        // With lifetimes up to 1.2 seconds, about 17 sparkles at most are alive at once.
        ps.RateOverTime = 14f;
        ps.StartLifetime = new MinMax(0.6f, 1.2f);
        ps.StartSpeed = new MinMax(0.4f, 1.1f);
        ps.StartSize = new MinMax(0.12f, 0.26f);
        ps.StartColor = new MinMaxColor(new Color(1f, 0.95f, 0.6f), new Color(1f, 1f, 1f));
        ps.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.SortingOrder = 21;
        ps.Seed = 7;

        // Same text as the title, shifted 0.06 right and down and sorted one lower; edit both
        // strings together.
        Label(scene, "Title Shadow", "<b>Life<color=#F3A56D>line</color></b>", new Vector3(0.06f, 6.34f, 0), 1.3f, new Color(0.11f, 0.11f, 0.16f, 0.6f), 30);
        Label(scene, "Title", "<b>Life<color=#F3A56D>line</color></b>", new Vector3(0, 6.4f, 0), 1.3f, Color.White, 31);
        Label(scene, "Hint", "Draw a rope, <i>save</i> the <u>people</u>!", new Vector3(0, 5.3f, 0), 0.42f, new Color(0.11f, 0.11f, 0.16f), 31);

        var button = Sprite(scene, "Play Button", look.Button, new Vector3(0, -4.6f, 0), order: 30);
        float buttonScale = 3.2f / look.Button.Size.X;
        button.Transform.LocalScale = new Vector3(buttonScale, buttonScale, 1);
        // Set 0.08 above the button's centre, because the built-in button's face sits higher than
        // its lip.
        Label(scene, "Play Label", "<b>PLAY</b>", new Vector3(0, -4.52f, 0), 0.6f, Color.White, 31);

        var budgetObject = scene.CreateObject("Rope Budget");
        var budget = scene.AddComponent<TextLabel>(budgetObject);
        budget.Space = TextSpace.Screen;
        // The fixed advance keeps the characters in columns. The letters o have a colour ending in
        // alpha 00, so they act as invisible spacers between the small 1, the large 4 and the
        // small 0.
        budget.Text = "<mspace=0.39em><color=#AAAAAA><size=60%>1<color=#00550000>o</color><color=#F3A56D><size=100%>4<color=#00550000>o</color><color=#AAAAAA><size=60%>0</mspace>";
        budget.FontSize = 64f;
        // Together with right alignment this pins the text's right edge, so longer text grows to
        // the left.
        budget.Pivot = new Vector2(1f, 1f);
        budget.Alignment = TextAlignment.Right;
        budget.FontStyle = FontStyle.Bold;
        budget.ScreenPosition = new Vector2(520, 940);
        budget.SortingOrder = 100;
    }

    /// <summary>
    /// Returns the renderer so that callers can rescale the object or attach components to it; the
    /// position is the world position, as the object has no parent.
    /// </summary>
    private static SpriteRenderer Sprite(SceneBuilder scene, string name, Sprite sprite, Vector3 position, int order)
    {
        var go = scene.CreateObject(name);
        go.Transform.LocalPosition = position;
        var renderer = scene.AddComponent<SpriteRenderer>(go);
        renderer.Sprite = sprite;
        renderer.SortingOrder = order;
        return renderer;
    }

    private static TextLabel Label(SceneBuilder scene, string name, string text, Vector3 position, float size, Color color, int order)
    {
        var go = scene.CreateObject(name);
        go.Transform.LocalPosition = position;
        var label = scene.AddComponent<TextLabel>(go);
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.SortingOrder = order;
        return label;
    }
}
