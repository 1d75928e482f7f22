/*
 * Runs BusyScene in a real game window with throttle off and takes one sample per drawn frame
 * through the AfterDraw callback, which also ends the run. The callback fills three lists while
 * game.Run() blocks, and sorting and printing follow once the game is disposed. BusyScene.Build
 * creates the objects once; Wobble and Wave then change rotations and line points on update, so
 * successive frames do not draw the same picture.
 */
using System.Diagnostics;
using System.Numerics;
using Lifeline.Desktop;
using Lifeline.Desktop.Drawing;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes;
using Lifeline.Engine.Text;

// Drawing benchmark: a busy scene (200 sprites, 10 lines of 40 points, 3 particle systems, 30 labels) in the real
// window under X. Prints the median CPU time of the drawing pass and the bytes it allocates per frame.
const int WarmupFrames = 120;
// Sets both the list capacity and the stopping point, so adding samples up to this count never
// regrows a list in the middle of the measurement.
const int MeasuredFrames = 600;

// A machine without a display gets a message and exit code 0, so a script that runs the benchmarks
// does not take the skip for a failure.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.WriteLine("drawing benchmark skipped: no X display (run under Xvfb: Xvfb :99 & DISPLAY=:99 dotnet run -c Release --project bench/Lifeline.Bench.Drawing)");
    return 0;
}

var times = new List<double>(MeasuredFrames);
var bytes = new List<long>(MeasuredFrames);
var calls = new List<int>(MeasuredFrames);
// Counts drawn frames with the warm-up included; the callback captures it, so it lives across
// frames.
int frame = 0;
using (var game = new LifelineGame(new BusyScene(), new LaunchOptions(), FontLocator.Find(), Array.Empty<IScreenLayerDrawer>(), throttle: false))
{
    // Has to be set before Run, which returns only when the game ends.
    game.AfterDraw = g =>
    {
        frame++;
        // Frames 1 to 120 are dropped, so frame 121 gives the first sample and frame 720 gives the
        // 600th, which asks the game to exit.
        if (frame <= WarmupFrames) return;
        times.Add(g.LastDrawSeconds * 1000.0);
        bytes.Add(g.LastDrawAllocatedBytes);
        calls.Add(g.LastDrawCalls);
        if (times.Count == MeasuredFrames) g.Exit();
    };
    game.Run();
}

// The figures below pick values by index, which only works on ascending lists.
times.Sort();
bytes.Sort();
// With 600 samples this is index 300, the upper of the two middle values; p10 and p90 below are
// indexes 60 and 540.
double median = times[times.Count / 2];
Console.WriteLine("drawing pass, busy scene (200 sprites, 10 lines x 40 points, 3 particle systems, 30 labels), 540x960:");
Console.WriteLine($"  frames measured     {times.Count} (after {WarmupFrames} warm-up frames)");
Console.WriteLine($"  median draw time    {median:0.000} ms   (p10 {times[times.Count / 10]:0.000}, p90 {times[times.Count * 9 / 10]:0.000})");
Console.WriteLine($"  allocated / frame   median {bytes[bytes.Count / 2]} B, max {bytes[^1]} B, total {bytes.Sum()} B over {bytes.Count} frames");
Console.WriteLine($"  draw calls / frame  {calls[calls.Count / 2]}");
return 0;

/// <summary>The busy scene: sprites everywhere, ropes, sparks and labels, all moving a little every frame.</summary>
sealed class BusyScene : IGameEntry
{
    public string Name => "busy";

    /// <summary>
    /// The source has to be registered and added before Load, which asks for the scene by the same
    /// name, "Busy".
    /// </summary>
    public void Start(Runtime runtime, LaunchOptions options)
    {
        var source = new CodeSceneSource();
        source.Register("Busy", Build);
        runtime.Scenes.AddSource(source);
        runtime.Scenes.Load("Busy");
    }

    public void Shutdown(Runtime runtime) { }

    /// <summary>
    /// Shapes are given in a 100 by 100 view box, so the coordinates in each body run from 0 to
    /// 100.
    /// </summary>
    private static Sprite Svg(string name, string body) =>
        Sprite.FromSvgText(name, $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 100'>{body}</svg>");

    private static void Build(SceneBuilder scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        scene.AddComponent<Camera>(cam).OrthographicSize = 8f;

        var art = new[]
        {
            Svg("ball", "<circle cx='50' cy='50' r='44' fill='#F3A56D' stroke='#222' stroke-width='8'/>"),
            Svg("box", "<rect x='6' y='6' width='88' height='88' rx='12' fill='#7ACB5A' stroke='#222' stroke-width='8'/>"),
            Svg("gem", "<path d='M50 4 L96 50 L50 96 L4 50 Z' fill='#4FB3F6' stroke='#222' stroke-width='8'/>"),
        };
        // A fixed seed gives the same layout on each run, which keeps figures comparable. The
        // draws are taken in order x, y, z, scale, so an added or removed draw shifts all the
        // later sprites.
        var random = new Random(1);
        for (int i = 0; i < 200; i++)
        {
            var go = scene.CreateObject($"Sprite {i}");
            // x falls in -4 to 4, y in -7.5 to 7.5 and z in 0 to 1, upper ends excluded.
            go.Transform.LocalPosition = new Vector3(random.NextSingle() * 8f - 4f, random.NextSingle() * 15f - 7.5f, random.NextSingle());
            go.Transform.LocalScale = new Vector3(0.4f + random.NextSingle() * 0.6f);
            var r = scene.AddComponent<SpriteRenderer>(go);
            // Three images, five sorting orders and a tint on each seventh sprite mix the drawing
            // states. Sprite 7, for example, gets the box, order 2 and the 1.3 colour.
            r.Sprite = art[i % art.Length];
            r.SortingOrder = i % 5;
            r.Color = i % 7 == 0 ? new Color(1.3f, 1.3f, 1.3f) : Color.White;
            scene.AddComponent<Wobble>(go).Phase = i;
        }

        var rope = new Material("rope") { Texture = Svg("rope", "<rect width='100' height='100' fill='#B9824A'/><path d='M0 100 L100 0' stroke='#8A5A2E' stroke-width='20'/>") };
        for (int i = 0; i < 10; i++)
        {
            var go = scene.CreateObject($"Line {i}");
            var line = scene.AddComponent<LineRenderer>(go);
            // Wave loops up to this count, so it decides how many points are rewritten per update.
            line.PositionCount = 40;
            line.StartWidth = line.EndWidth = 0.12f;
            line.Material = rope;
            line.TextureMode = LineTextureMode.Tile;
            scene.AddComponent<Wave>(go).Row = i;
        }

        for (int i = 0; i < 3; i++)
        {
            var go = scene.CreateObject($"Sparks {i}");
            go.Transform.LocalPosition = new Vector3(-3f + 3f * i, -5f, 0);
            var ps = scene.AddComponent<ParticleSystem>(go);
            ps.RateOverTime = 60f;
            ps.StartLifetime = new MinMax(1f, 2f);
            ps.StartSpeed = new MinMax(1f, 3f);
            ps.StartSize = new MinMax(0.1f, 0.3f);
            ps.GravityModifier = 0.2f;
            ps.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
            ps.SortingOrder = 10;
        }

        for (int i = 0; i < 30; i++)
        {
            var go = scene.CreateObject($"Label {i}");
            // Three columns at x -3, 0 and 3 and ten rows going down from y 7. Integer division
            // gives the row: label 29 is column 2, row 9, at (3, -5.6).
            go.Transform.LocalPosition = new Vector3(-3f + (i % 3) * 3f, 7f - (i / 3) * 1.4f, 0);
            var label = scene.AddComponent<TextLabel>(go);
            label.FontSize = 0.4f;
            label.SortingOrder = 20;
            label.Text = i % 2 == 0
                ? "<mspace=0.39em><color=#AAAAAA><size=60%>1<color=#00550000>o</color><color=#F3A56D><size=100%>4</mspace>"
                : "<b>Level</b> <color=#F3A56D>12</color>";
        }
    }
}

sealed class Wobble : Component
{
    public float Phase;
    /// <summary>
    /// The angle is computed from the time and not added up, so it stays within -20 and 20 degrees;
    /// Phase puts neighbouring sprites out of step.
    /// </summary>
    protected override void OnUpdate() => Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(Time.Now * 2f + Phase) * 20f);
}

sealed class Wave : Component
{
    public int Row;
    protected override void OnUpdate()
    {
        // Needs a LineRenderer on the same object, which Build adds before Wave.
        var line = GetComponent<LineRenderer>()!;
        float y = -6f + Row * 1.3f;
        for (int i = 0; i < line.PositionCount; i++)
        {
            // 40 points span x from -4.2 to 4.185; rows 0 to 9 sit at y -6 to 5.7, each swinging
            // 0.3 up and down.
            float x = -4.2f + i * 0.215f;
            line.SetPosition(i, new Vector3(x, y + MathF.Sin(Time.Now * 3f + i * 0.4f + Row) * 0.3f, 0));
        }
    }
}
