namespace Lifeline.Engine.Rendering;

public enum LineTextureMode
{
    /// <summary>The texture spans the whole line once.</summary>
    Stretch = 0,
    /// <summary>The texture repeats along the line every <see cref="Material.TileLength"/> × width world units.</summary>
    Tile = 1,
    /// <summary>The texture repeats once per segment between two points.</summary>
    RepeatPerSegment = 2,
}

public enum BlendMode
{
    Alpha = 0,
    Additive = 1,
}

/// <summary>
/// The look of a line, trail, mesh or particle: an optional texture (a sprite), a colour multiplied in, a blend
/// mode and a render queue (within one sorting order, lower queues draw first). A dotted material draws round
/// dots along the line instead of a strip. Materials are shared: changing one changes every user.
/// </summary>
public sealed class Material
{
    public string Name = "Material";
    public Sprite? Texture;
    public Color Color = Color.White;
    public BlendMode Blend = BlendMode.Alpha;
    public int RenderQueue = 3000;

    public bool Dotted;

    /// <summary>Distance between dot centres, in line widths.</summary>
    public float DotSpacing = 2f;

    /// <summary>Length of one texture repeat along a tiled line, in line widths.</summary>
    public float TileLength = 1f;

    public Material() { }

    public Material(string name) => Name = name;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
