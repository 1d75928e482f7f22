using System.Numerics;

namespace Lifeline.Engine.Rendering;

/// <summary>Draws a sprite at its transform, tinted; tint components above 1 brighten the art.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    /// <summary>World-space axis-aligned bounds of the drawn sprite (zero size when there is no sprite).</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var p = Transform.Position;
            if (Sprite == null) return (new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            var (min, max) = Sprite.LocalBounds;
            var m = Transform.LocalToWorld;
            var a = Vector2.Transform(min, m);
            var b = Vector2.Transform(new Vector2(max.X, min.Y), m);
            var c = Vector2.Transform(max, m);
            var d = Vector2.Transform(new Vector2(min.X, max.Y), m);
            return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }
}

/// <summary>
/// Cuts a sprite-shaped window: renderers whose <see cref="Renderer.MaskInteraction"/> asks for it are drawn only
/// inside (or only outside) the union of the visible masks. Pixels of the mask sprite whose alpha is below
/// <see cref="AlphaCutoff"/> do not count.
/// </summary>
public sealed class SpriteMask : Component
{
    public Sprite? Sprite;
    public float AlphaCutoff = 0.2f;

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(GameObject.Runtime).Masks, this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Of(GameObject.Runtime).Masks, this);
    protected internal override void OnDestroyed() => RenderWorld.Remove(RenderWorld.Of(GameObject.Runtime).Masks, this);
}
