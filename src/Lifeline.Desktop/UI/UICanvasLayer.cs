using Lifeline.Desktop.Drawing;
using Lifeline.Engine;
using Lifeline.Engine.UI;

namespace Lifeline.Desktop.UI;

/// <summary>
/// Draws the game's UI canvases over the world, bottom canvas first: the host finds this layer by itself and calls
/// it after the cameras. The engine lays the canvases out and lists what to draw (<see cref="UIWorld.BuildDrawList"/>);
/// this layer only hands the list to the screen context.
/// </summary>
public sealed class UICanvasLayer : IScreenLayerDrawer
{
    private readonly UIDrawList _list = new();

    /// <summary>The UI sits at the bottom of the screen layers: overlays for debugging can go above it.</summary>
    public int Order => 0;

    /// <summary>What the last frame drew (tests read it).</summary>
    public UIDrawList LastDrawList => _list;

    public void Draw(ScreenDrawContext context)
    {
        if (!Runtime.HasCurrent) return;
        UIWorld.Of(Runtime.Current).BuildDrawList(_list);
        UIDrawListRenderer.Draw(context, _list);
    }
}

/// <summary>Turns a UI draw list into screen-context calls: triangles with their sprite, labels with their clip.</summary>
public static class UIDrawListRenderer
{
    public static void Draw(ScreenDrawContext context, UIDrawList list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        Span<System.Numerics.Vector2> positions = stackalloc System.Numerics.Vector2[3];
        Span<System.Numerics.Vector2> uvs = stackalloc System.Numerics.Vector2[3];
        foreach (ref readonly var cmd in list.Commands)
        {
            if (cmd.Kind == UIDrawKind.Text)
            {
                DrawText(context, cmd);
                continue;
            }
            int end = cmd.IndexStart + cmd.IndexCount;
            for (int t = cmd.IndexStart; t + 2 < end; t += 3)
            {
                var a = vertices[indices[t]];
                var b = vertices[indices[t + 1]];
                var c = vertices[indices[t + 2]];
                positions[0] = a.Position; positions[1] = b.Position; positions[2] = c.Position;
                uvs[0] = a.UV; uvs[1] = b.UV; uvs[2] = c.UV;
                // The vertices of one UI triangle share a colour (cuts at a mask interpolate equal colours).
                context.DrawPolygon(positions, uvs, cmd.Sprite, a.Color);
            }
        }
    }

    private static void DrawText(ScreenDrawContext context, in UIDrawCommand cmd)
    {
        var label = cmd.Text!;
        var m = cmd.Transform;
        float pixelScale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var layout = label.GetLayout(context.Metrics, cmd.LocalRect.Width, pixelScale, cmd.Tint);
        var topLeft = System.Numerics.Vector2.Transform(label.BlockOrigin(layout, cmd.LocalRect, pixelScale), m);
        if (cmd.Clipped) context.PushClip(cmd.Clip.Min, cmd.Clip.Max);
        context.DrawText(label.Text ?? "", layout, topLeft);
        if (cmd.Clipped) context.PopClip();
    }
}
