using System.Numerics;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.UI;

public enum UIImageType
{
    /// <summary>The sprite (or plain colour) stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced = 1,
    /// <summary>Only the part given by <see cref="UIImage.FillAmount"/> is drawn.</summary>
    Filled = 2,
}

public enum UIFillMethod
{
    Horizontal = 0,
    Vertical = 1,
    /// <summary>A full turn around the centre, like a clock hand sweeping the image.</summary>
    Radial = 2,
}

/// <summary>Where a fill starts: horizontal fills use Left/Right, vertical ones Bottom/Top, radial ones any edge.</summary>
public enum UIFillOrigin
{
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}

/// <summary>A sprite or a plain colour in a UI rectangle: simple, nine-sliced or partly filled.</summary>
public sealed class UIImage : UIGraphic
{
    /// <summary>The art; null draws the plain <see cref="UIGraphic.Color"/>.</summary>
    public Sprite? Sprite;
    public UIImageType Type = UIImageType.Simple;
    public UIFillMethod FillMethod = UIFillMethod.Radial;
    public UIFillOrigin FillOrigin = UIFillOrigin.Bottom;
    public float FillAmount = 1f;
    /// <summary>Radial fills sweep clockwise (else counter-clockwise).</summary>
    public bool FillClockwise = true;
    /// <summary>Keeps the sprite's proportions inside the rectangle (placed by the pivot).</summary>
    public bool PreserveAspect;
    /// <summary>Nine-slice borders in sprite units: left, bottom, right, top.</summary>
    public Vector4 Border;
    /// <summary>Drawn border size per sprite unit (reference pixels).</summary>
    public float BorderScale = 1f;

    /// <summary>Makes the rectangle the size of the sprite.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        UIRect.SetSize(Sprite.SourceSize);
    }

    public override void PopulateMesh(UIMesh mesh, Rect rect, Color color) =>
        ImageGeometry.Build(this, rect, UIRect.Pivot, mesh, color);
}

/// <summary>Builds the triangles of an image in its own space. UV 0..1 runs over the sprite from its bottom-left.</summary>
public static class ImageGeometry
{
    public static void Build(UIImage image, Rect rect, Vector2 pivot, UIMesh mesh, Color color)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var sprite = image.Sprite;
        if (image.PreserveAspect && sprite != null && image.Type != UIImageType.Sliced)
            rect = FitAspect(rect, sprite.SourceSize, pivot);

        switch (image.Type)
        {
            case UIImageType.Sliced when sprite != null && image.Border != Vector4.Zero:
                Sliced(mesh, rect, image.Border, image.BorderScale, sprite.SourceSize, color);
                break;
            case UIImageType.Filled:
                Filled(mesh, rect, image.FillMethod, image.FillOrigin, image.FillAmount, image.FillClockwise, color);
                break;
            default:
                mesh.AddQuad(rect.Min, rect.Max, Vector2.Zero, Vector2.One, color);
                break;
        }
    }

    /// <summary>The largest rectangle of the sprite's proportions inside <paramref name="rect"/>, placed by the pivot.</summary>
    public static Rect FitAspect(Rect rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0f || spriteSize.Y <= 0f) return rect;
        float aspect = spriteSize.X / spriteSize.Y;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    public static void Sliced(UIMesh mesh, Rect rect, Vector4 border, float borderScale, Vector2 spriteSize, Color color)
    {
        // Drawn borders; shrunk together when the rectangle is too small for them.
        float l = border.X * borderScale, b = border.Y * borderScale, r = border.Z * borderScale, t = border.W * borderScale;
        if (l + r > rect.Width && l + r > 0f) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (b + t > rect.Height && b + t > 0f) { float k = rect.Height / (b + t); b *= k; t *= k; }

        // Filled element by element: the initializer-list form of stackalloc allocated on every call here.
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        xs[0] = rect.X; xs[1] = rect.X + l; xs[2] = rect.XMax - r; xs[3] = rect.XMax;
        ys[0] = rect.Y; ys[1] = rect.Y + b; ys[2] = rect.YMax - t; ys[3] = rect.YMax;
        us[0] = 0f; us[1] = Frac(border.X, spriteSize.X); us[2] = 1f - Frac(border.Z, spriteSize.X); us[3] = 1f;
        vs[0] = 0f; vs[1] = Frac(border.Y, spriteSize.Y); vs[2] = 1f - Frac(border.W, spriteSize.Y); vs[3] = 1f;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                mesh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
    }

    private static float Frac(float part, float whole) => whole > 0f ? Math.Clamp(part / whole, 0f, 1f) : 0f;

    public static void Filled(UIMesh mesh, Rect rect, UIFillMethod method, UIFillOrigin origin, float amount, bool clockwise, Color color)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        switch (method)
        {
            case UIFillMethod.Horizontal:
                if (origin == UIFillOrigin.Right)
                    mesh.AddQuad(new Vector2(rect.XMax - rect.Width * amount, rect.Y), rect.Max, new Vector2(1f - amount, 0f), Vector2.One, color);
                else
                    mesh.AddQuad(rect.Min, new Vector2(rect.X + rect.Width * amount, rect.YMax), Vector2.Zero, new Vector2(amount, 1f), color);
                break;
            case UIFillMethod.Vertical:
                if (origin == UIFillOrigin.Top)
                    mesh.AddQuad(new Vector2(rect.X, rect.YMax - rect.Height * amount), rect.Max, new Vector2(0f, 1f - amount), Vector2.One, color);
                else
                    mesh.AddQuad(rect.Min, new Vector2(rect.XMax, rect.Y + rect.Height * amount), Vector2.Zero, new Vector2(1f, amount), color);
                break;
            default:
                Radial(mesh, rect, origin, amount, clockwise, color);
                break;
        }
    }

    /// <summary>
    /// A fan from the centre: the ray at the start edge, the corners the sweep passes, the ray where it ends.
    /// Angles are measured in the rectangle's normalized square, so a sweep of a quarter always reaches a corner.
    /// </summary>
    private static readonly float[] CornerAngles = { 45f, 135f, 225f, 315f };

    private static void Radial(UIMesh mesh, Rect rect, UIFillOrigin origin, float amount, bool clockwise, Color color)
    {
        float start = origin switch
        {
            UIFillOrigin.Right => 0f,
            UIFillOrigin.Top => 90f,
            UIFillOrigin.Left => 180f,
            _ => 270f,
        };
        float dir = clockwise ? -1f : 1f;
        float sweep = amount * 360f;

        Span<float> along = stackalloc float[4];
        int count = 0;
        for (int i = 0; i < 4; i++)
        {
            float d = (CornerAngles[i] - start) * dir % 360f;
            if (d < 0f) d += 360f;
            if (d <= 0f || d >= sweep) continue;
            int j = count++;
            while (j > 0 && along[j - 1] > d) { along[j] = along[j - 1]; j--; }
            along[j] = d;
        }

        int center = AddNormalized(mesh, rect, Vector2.Zero, color);
        int previous = AddNormalized(mesh, rect, OnSquare(start), color);
        for (int i = 0; i < count; i++)
        {
            int corner = AddNormalized(mesh, rect, OnSquare(start + dir * along[i]), color);
            mesh.AddTriangle(center, previous, corner);
            previous = corner;
        }
        int end = AddNormalized(mesh, rect, OnSquare(start + dir * sweep), color);
        mesh.AddTriangle(center, previous, end);
    }

    /// <summary>Where the ray from the centre at an angle (degrees) leaves the square [-1, 1]².</summary>
    public static Vector2 OnSquare(float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float k = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = d * k;
        // Snap rounding noise so edge points sit exactly on the edge.
        return new Vector2(Math.Clamp(p.X, -1f, 1f), Math.Clamp(p.Y, -1f, 1f));
    }

    private static int AddNormalized(UIMesh mesh, Rect rect, Vector2 n, Color color)
    {
        var uv = (n + Vector2.One) * 0.5f;
        return mesh.AddVertex(rect.PointAt(uv), uv, color);
    }
}
