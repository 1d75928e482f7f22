using System.Numerics;

namespace Lifeline.Engine.Rendering;

/// <summary>
/// A piece of vector art: an SVG drawing under content/ (or SVG text built by code) with its size in world
/// units (SVG units ÷ <see cref="PixelsPerUnit"/>) and its pivot. The headless host only ever reads the size;
/// the window host rasterizes the drawing once, at the resolution the window needs.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    private Sprite(string name, string? path, string? svgText, SvgInfo info, float pixelsPerUnit, Vector2? pivot)
    {
        Name = name;
        Path = path;
        SvgText = svgText;
        SourceSize = info.Size;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? info.Pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>The name the sprite is known by: its path under content/ without ".svg", or a code-given name.</summary>
    public string Name { get; }

    /// <summary>Full path of the SVG file, or null for sprites made from text.</summary>
    public string? Path { get; }

    /// <summary>The SVG source when the sprite was made from text.</summary>
    public string? SvgText { get; }

    /// <summary>Size of the drawing in SVG user units.</summary>
    public Vector2 SourceSize { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Pivot as fractions of the size, measured from the bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => SourceSize / PixelsPerUnit;

    /// <summary>Local-space rectangle of the sprite around its pivot: bottom-left and top-right corners.</summary>
    public (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return (min, min + size);
        }
    }

    public static Sprite FromFile(string name, string path, float pixelsPerUnit = DefaultPixelsPerUnit, Vector2? pivot = null) =>
        new(name, path, null, SvgInfo.ReadFile(path), pixelsPerUnit, pivot);

    public static Sprite FromSvgText(string name, string svgText, float pixelsPerUnit = DefaultPixelsPerUnit, Vector2? pivot = null) =>
        new(name, null, svgText, SvgInfo.ReadText(svgText, name), pixelsPerUnit, pivot);

    /// <summary>The sprite of that name from the running game's content (see <see cref="SpriteLibrary"/>).</summary>
    public static Sprite Load(string name) => SpriteLibrary.Shared.Get(name);

    public override string ToString() => Name;
}
