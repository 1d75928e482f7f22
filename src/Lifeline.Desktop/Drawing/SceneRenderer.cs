/*
 * Turns one frame of game state into batched draw calls. Draw is the entry point: it copies and
 * sorts the cameras, prewarms art when the scene has changed, draws the world for the active
 * cameras, then the screen layers and leftover labels, and last the renderers flagged to go over
 * the screen. DrawWorld collects and sorts items, lays down the masks, and hands each item to the
 * Draw method for its type, which writes vertices into the shared batch. The batch, the strip
 * writer, the text drawer and the reused lists carry state from one step to the next, so passes
 * run one after another and none may start inside another.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Text;
using Microsoft.Xna.Framework.Graphics;
using EColor = Lifeline.Engine.Color;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XMatrix = Microsoft.Xna.Framework.Matrix;

namespace Lifeline.Desktop.Drawing;

/// <summary>
/// Draws a running game into the current back buffer: every active camera in depth order (sprite masks into the
/// stencil, then sprites, lines, trails, meshes, particles and world text sorted by sorting order and z), then the
/// screen layers (UI) and the screen-space labels. Everything is written into reused arrays; a frame allocates
/// nothing once the art is rasterized.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Source and destination are added with no scaling by alpha, so a fading colour must already
    /// have its alpha multiplied into its red, green and blue.
    /// </summary>
    private static readonly BlendState PremultipliedAdditive = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.One,
    };

    private readonly GraphicsDevice _device;
    private readonly PrimitiveBatch _batch;
    private readonly StripWriter _strips;
    private readonly List<Camera> _cameras = new();
    /// <summary>
    /// Refilled by each DrawWorld call, so its contents hold for one camera and one pass only.
    /// </summary>
    private readonly List<DrawItem> _items = new();
    private readonly List<TextLabel> _screenLabels = new();
    /// <summary>
    /// Kept in a field so that sorting reuses one delegate instead of risking a new one per pass.
    /// </summary>
    private readonly Comparison<DrawItem> _byDrawOrder = CompareItems;
    private readonly Comparison<Camera> _byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);
    /// <summary>
    /// The serial settles equal sorting orders. The span sort is not stable, so without it
    /// overlapping labels could swap places between frames.
    /// </summary>
    private readonly Comparison<TextLabel> _bySortingOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Serial.CompareTo(b.Serial);
    private readonly ScreenDrawContext _screen;
    /// <summary>
    /// Raised once per Draw and stamped on labels by the screen context, which is how DrawScreen
    /// knows what a layer has already drawn.
    /// </summary>
    private int _frame;
    private readonly List<Sprite> _prewarm = new();
    private readonly List<Lifeline.Engine.UI.UIImage> _images = new();
    /// <summary>
    /// No list has a count of -1, so the first Draw always prewarms.
    /// </summary>
    private int _prewarmedRenderers = -1, _prewarmedCanvases = -1;

    /// <summary>
    /// The sort keys are read once when the item is collected, so comparisons work on plain values
    /// and cannot change midway through the sort.
    /// </summary>
    private struct DrawItem
    {
        public int Order;
        public int Queue;
        public float Z;
        public int Serial;
        public Renderer Renderer;
    }

    /// <param name="artCacheFolder">Where rasterized art is kept between runs; null keeps none.</param>
    public SceneRenderer(GraphicsDevice device, FontFaces fonts, string? artCacheFolder)
    {
        // The order matters: the batch takes Art.White, and the strips, the text drawer and the
        // screen context all take the batch.
        _device = device;
        Art = new ArtCache(device, new ArtDiskCache(artCacheFolder));
        _batch = new PrimitiveBatch(device, Art.White);
        _strips = new StripWriter(_batch);
        Text = new TextDrawer(device, _batch, fonts);
        _screen = new ScreenDrawContext(device, _batch, Art, Text);
        QualitySettings.Changed += OnQualityChanged;
    }

    public ArtCache Art { get; }
    public TextDrawer Text { get; }
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// The level itself is not used. Whatever is drawn next asks Art.Get for its art again.
    /// </summary>
    private void OnQualityChanged(int level) => Art.Clear();

    /// <summary>Draws one frame of <paramref name="runtime"/> into <paramref name="view"/> (the letterboxed game area).</summary>
    public void Draw(Runtime runtime, Rectangle view, IReadOnlyList<IScreenLayerDrawer> layers)
    {
        // Must move on before anything is drawn, or labels stamped in the last frame would count
        // as already drawn in this one.
        _frame++;
        _batch.ResetStats();
        var world = RenderWorld.Of(runtime);
        _device.Viewport = new Viewport(view);
        _device.ScissorRectangle = view;
        // Only the stencil is cleared here. Colour comes from FillView, whose quad covers the view
        // and leaves the letterbox bars alone.
        _device.Clear(Microsoft.Xna.Framework.Graphics.ClearOptions.Stencil, Microsoft.Xna.Framework.Color.Black, 0f, 0);

        // Sorting a copy leaves the world's own list in its order, and the same sorted copy serves
        // both camera loops below.
        _cameras.Clear();
        _cameras.AddRange(world.Cameras);
        CollectionsMarshal.AsSpan(_cameras).Sort(_byDepth);
        PrewarmNewArt(runtime, world, view);
        // Passed by reference through the cameras, so the first active one fills the view whatever
        // its clear flags say.
        bool cleared = false;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (!camera.IsActiveAndEnabled) continue;
            DrawCamera(world, camera, view, ref cleared);
        }
        // With no active camera nothing has covered the previous contents of the back buffer, so
        // the view is painted black.
        if (!cleared) FillView(view, EColor.Black);

        DrawScreen(world, view, layers);
        // A second pass over the cameras, after the UI. It calls DrawWorld directly because
        // DrawCamera could fill the background and wipe out what is already drawn.
        for (int i = 0; i < _cameras.Count; i++)
            if (_cameras[i].IsActiveAndEnabled) DrawWorld(world, _cameras[i], view, overScreen: true);
        LastDrawCalls = _batch.DrawCalls;
    }

    /// <summary>
    /// When renderers or canvases came or went (a scene loaded), makes the art of everything shown at once, on all
    /// cores, at the main camera's resolution, instead of one sprite at a time as each is first drawn.
    /// </summary>
    private void PrewarmNewArt(Runtime runtime, RenderWorld world, Rectangle view)
    {
        var ui = Lifeline.Engine.UI.UIWorld.Of(runtime);
        // Comparing two counts is cheap enough for every frame. Replacing one renderer by another
        // leaves the count equal and does not prewarm; the new sprite's art is then fetched when
        // it is drawn.
        if (world.Renderers.Count == _prewarmedRenderers && ui.Canvases.Count == _prewarmedCanvases) return;
        _prewarmedRenderers = world.Renderers.Count;
        _prewarmedCanvases = ui.Canvases.Count;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            if (!camera.IsActiveAndEnabled || !(camera.CompareTag(Camera.MainCameraTag) || _cameras.Count == 1)) continue;
            // The resolution has to be set before Art.Prewarm below, so that the art is made at
            // the size DrawCamera will ask for.
            Art.SetPixelsPerUnit(view.Height / (2f * Math.Max(1e-4f, camera.OrthographicSize)));
        }
        _prewarm.Clear();
        for (int i = 0; i < world.Renderers.Count; i++)
            if (world.Renderers[i] is SpriteRenderer { Sprite: { } sprite } r && r.IsActiveAndEnabled) _prewarm.Add(sprite);
        for (int i = 0; i < ui.Canvases.Count; i++)
        {
            var canvas = ui.Canvases[i];
            // Nested canvases are passed over because the search through a root's children reaches
            // their images too.
            if (!canvas.IsRootCanvas || !canvas.IsShown) continue;
            canvas.GetComponentsInChildren(_images);
            foreach (var image in _images)
                if (image.Sprite != null && image.IsActiveAndEnabled) _prewarm.Add(image.Sprite);
        }
        // Both lists are emptied after use so that they do not keep images and sprites of an
        // unloaded scene alive.
        _images.Clear();
        Art.Prewarm(_prewarm);
        _prewarm.Clear();
    }

    /// <summary>
    /// Begins and ends the batch itself, so it is called only while no other batch is open. The
    /// projection maps one unit to one pixel with the origin at the bottom-left.
    /// </summary>
    private void FillView(Rectangle view, EColor color)
    {
        _batch.Begin(XMatrix.CreateOrthographicOffCenter(0, view.Width, 0, view.Height, -1, 1));
        _batch.SetState(_batch.White, BlendState.Opaque, StencilMode.None);
        int first = _batch.Reserve(4, 6);
        // Alpha is forced to 1, so a camera background with a transparent colour still leaves an
        // opaque view.
        var c = PrimitiveBatch.ToXna(color.WithAlpha(1f));
        _batch.Vertex(0, view.Height, c, 0, 0);
        _batch.Vertex(view.Width, view.Height, c, 1, 0);
        _batch.Vertex(view.Width, 0, c, 1, 1);
        _batch.Vertex(0, 0, c, 0, 1);
        _batch.QuadIndices(first);
        _batch.End();
    }

    private void DrawCamera(RenderWorld world, Camera camera, Rectangle view, ref bool cleared)
    {
        // A later camera with another clear flag draws on top of the earlier ones, while a
        // solid-colour camera covers them.
        if (camera.ClearFlags == CameraClearFlags.SolidColor || !cleared)
        {
            FillView(view, camera.BackgroundColor);
            cleared = true;
        }
        // Art has one resolution at a time, so only the main camera, or the sole camera, may set
        // it. A secondary camera with another zoom would otherwise keep changing it.
        if (camera.CompareTag(Camera.MainCameraTag) || _cameras.Count == 1) Art.SetPixelsPerUnit(PixelsPerUnit(camera, view));
        DrawWorld(world, camera, view, overScreen: false);
    }

    /// <summary>
    /// The orthographic size is half the visible height: a view 1920 pixels high with size 5 shows
    /// 10 units, giving 192 pixels per unit. The lower limit keeps a size of zero from dividing by
    /// zero.
    /// </summary>
    private static float PixelsPerUnit(Camera camera, Rectangle view) => view.Height / (2f * Math.Max(1e-4f, camera.OrthographicSize));

    /// <summary>The renderers a camera sees, in draw order: the world's, or those drawn over the screen's canvases.</summary>
    private void DrawWorld(RenderWorld world, Camera camera, Rectangle view, bool overScreen)
    {
        float pixelsPerUnit = PixelsPerUnit(camera, view);
        _items.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.DrawOverScreen != overScreen || !camera.SeesLayer(r.GameObject.Layer)) continue;
            // Screen-space labels have no place in a camera's view; DrawScreen handles them.
            if (r is TextLabel { Space: TextSpace.Screen }) continue;
            _items.Add(new DrawItem
            {
                Order = r.SortingOrder, Queue = QueueOf(r), Z = r.Transform.Position.Z, Serial = r.Serial, Renderer = r,
            });
        }
        // Leaves before the matrix and mask work when nothing goes over the screen. The ordinary
        // pass carries on even when empty.
        if (overScreen && _items.Count == 0) return;
        CollectionsMarshal.AsSpan(_items).Sort(_byDrawOrder);

        _batch.Begin(ToXna(camera.ViewProjection));
        var ambient = world.AmbientLight;

        if (world.Masks.Count > 0)
        {
            // The stencil still holds the masks of the previous camera or pass, which would
            // otherwise show through in this one.
            _device.Clear(Microsoft.Xna.Framework.Graphics.ClearOptions.Stencil, Microsoft.Xna.Framework.Color.Black, 0f, 0);
            for (int i = 0; i < world.Masks.Count; i++)
            {
                var mask = world.Masks[i];
                if (mask.Sprite == null || !camera.SeesLayer(mask.GameObject.Layer)) continue;
                _batch.MaskCutoff = mask.AlphaCutoff;
                _batch.SetState(Art.Get(mask.Sprite), BlendState.AlphaBlend, StencilMode.WriteMask);
                WriteSpriteQuad(mask.Sprite, mask.Transform.LocalToWorld, EColor.White, false, false, 1f);
            }
            // The mask quads must reach the stencil before the first item that tests against it is
            // drawn.
            _batch.Flush();
        }

        for (int i = 0; i < _items.Count; i++)
        {
            var r = _items[i].Renderer;
            // With no masks in the world the stencil is not consulted: a renderer meant for
            // outside masks draws normally, and one meant for inside is skipped just below, since
            // there is no inside.
            var stencil = world.Masks.Count == 0 ? StencilMode.None : r.MaskInteraction switch
            {
                MaskInteraction.VisibleInsideMask => StencilMode.InsideMask,
                MaskInteraction.VisibleOutsideMask => StencilMode.OutsideMask,
                _ => StencilMode.None,
            };
            if (world.Masks.Count == 0 && r.MaskInteraction == MaskInteraction.VisibleInsideMask) continue;
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s, stencil, ambient); break;
                case LineRenderer l: DrawLine(l, stencil, ambient); break;
                case TrailRenderer t: DrawTrail(t, stencil, ambient); break;
                case DynamicMesh m: DrawMesh(m, stencil, ambient); break;
                case ParticleSystem p: DrawParticles(p, stencil, ambient); break;
                case TextLabel label: DrawWorldLabel(label, stencil, pixelsPerUnit); break;
            }
        }
        _batch.End();
    }

    /// <summary>
    /// Sprites, labels and renderers without a material share the value 3000, so within one sorting
    /// order a mesh whose material has queue 2900 is drawn before them, whatever its z.
    /// </summary>
    private static int QueueOf(Renderer r) => r switch
    {
        LineRenderer l => l.Material?.RenderQueue ?? 3000,
        TrailRenderer t => t.Material?.RenderQueue ?? 3000,
        DynamicMesh m => m.Material?.RenderQueue ?? 3000,
        ParticleSystem p => p.Material?.RenderQueue ?? 3000,
        _ => 3000,
    };

    /// <summary>
    /// Keys apply in turn: sorting order, then queue, then depth, then serial. With equal order and
    /// queue, an item at z 5 is drawn before one at z 1, which then covers it. The serial gives
    /// ties a fixed order, because the sort is not stable and equal items could flicker.
    /// </summary>
    private static int CompareItems(DrawItem a, DrawItem b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z); // far (large z) first
        return a.Serial.CompareTo(b.Serial);
    }

    private void DrawSprite(SpriteRenderer s, StencilMode stencil, EColor ambient)
    {
        if (s.Sprite == null) return;
        var color = s.Color * ambient;
        if (color.A <= 0f) return;
        // The same brightness goes to the batch state and to the vertex colours. The two belong
        // together, so a change to one must be made to the other.
        float k = PrimitiveBatch.BrightnessOf(color);
        _batch.SetState(Art.Get(s.Sprite), BlendState.AlphaBlend, stencil, k);
        WriteSpriteQuad(s.Sprite, s.Transform.LocalToWorld, color, s.FlipX, s.FlipY, k);
    }

    /// <summary>
    /// Corners go in clockwise from the top-left, the order the other QuadIndices callers also use.
    /// Only x and y survive the transform; depth has already been settled by the sort.
    /// </summary>
    private void WriteSpriteQuad(Sprite sprite, Matrix4x4 toWorld, EColor color, bool flipX, bool flipY, float brightness)
    {
        var (min, max) = sprite.LocalBounds;
        float x0 = min.X, x1 = max.X, y0 = min.Y, y1 = max.Y;
        // A flip mirrors the art about its pivot.
        if (flipX) (x0, x1) = (-max.X, -min.X);
        // Moves the quad, while the swapped texture coordinates below mirror the picture; both are
        // needed when the pivot is off centre. Bounds of -1 to 3 become -3 to 1, so the lower edge
        // stays below the upper one.
        if (flipY) (y0, y1) = (-max.Y, -min.Y);
        // Texture v runs downwards, so the top edge takes 0 unless flipped.
        float uLeft = flipX ? 1f : 0f, uRight = 1f - uLeft;
        float vTop = flipY ? 1f : 0f, vBottom = 1f - vTop;
        var c = PrimitiveBatch.ToXna(color, brightness);
        var a = Vector2.Transform(new Vector2(x0, y1), toWorld);
        var b = Vector2.Transform(new Vector2(x1, y1), toWorld);
        var d = Vector2.Transform(new Vector2(x1, y0), toWorld);
        var e = Vector2.Transform(new Vector2(x0, y0), toWorld);
        int first = _batch.Reserve(4, 6);
        _batch.Vertex(a.X, a.Y, c, uLeft, vTop);
        _batch.Vertex(b.X, b.Y, c, uRight, vTop);
        _batch.Vertex(d.X, d.Y, c, uRight, vBottom);
        _batch.Vertex(e.X, e.Y, c, uLeft, vBottom);
        _batch.QuadIndices(first);
    }

    private void DrawLine(LineRenderer line, StencilMode stencil, EColor ambient)
    {
        int n = line.PositionCount;
        if (n == 0) return;
        var material = line.Material;
        _strips.Begin(n + 1);
        var points = line.Points;
        for (int i = 0; i < n; i++)
        {
            var w = line.UseWorldSpace ? points[i] : line.Transform.TransformPoint(points[i]);
            // The start width and colour are overwritten below, once the line's length is known.
            _strips.Add(new Vector2(w.X, w.Y), line.StartWidth, line.StartColor);
        }
        if (_strips.Count == 0) return;
        _strips.MeasureLengths();
        float total = _strips.TotalLength;
        // Width and colour follow distance, not point number: points at distances 0, 1 and 4 get t
        // of 0, 0.25 and 1. If all points coincide the total is zero and t stays 0. The loop uses
        // the strip's own count, which need not equal n.
        for (int i = 0; i < _strips.Count; i++)
        {
            float t = total > 0f ? _strips.DistanceAt(i) / total : 0f;
            _strips.SetWidth(i, line.WidthAt(t));
            _strips.SetColor(i, line.ColorAt(t));
        }
        var tint = (material?.Color ?? EColor.White) * ambient;
        var blend = material?.Blend == BlendMode.Additive ? PremultipliedAdditive : BlendState.AlphaBlend;
        // Dotted lines use the material's spacing and ignore texture mode, tile length and
        // looping. Without a texture they fall back to a hard dot, where a solid line uses plain
        // white.
        if (material is { Dotted: true })
            _strips.WriteDots(material.Texture != null ? Art.Get(material.Texture) : Art.HardDot, blend, stencil, tint, material.DotSpacing);
        else
            _strips.Write(material?.Texture != null ? Art.Get(material.Texture) : Art.White, blend, stencil, tint,
                line.TextureMode, material?.TileLength ?? 1f, line.Loop);
    }

    private void DrawTrail(TrailRenderer trail, StencilMode stencil, EColor ambient)
    {
        int n = trail.PositionCount;
        if (n == 0) return;
        float now = Time.Now;
        // Keeps a trail time of zero from dividing by zero in the loop.
        float life = Math.Max(1e-4f, trail.Time);
        // One more than the recorded points, for the live head added after the loop.
        _strips.Begin(n + 1);
        for (int i = 0; i < n; i++)
        {
            var p = trail.GetPosition(i);
            // With a life of 2 seconds, a point 0.5 seconds old gets t 0.25, so a width going from
            // 1 to 0 is 0.75 there. The clamp holds points past their life at the end width and
            // colour.
            float t = Math.Clamp((now - trail.GetPointTime(i)) / life, 0f, 1f); // 0 at the head, 1 at the tail
            _strips.Add(new Vector2(p.X, p.Y), trail.StartWidth + (trail.EndWidth - trail.StartWidth) * t,
                EColor.Lerp(trail.StartColor, trail.EndColor, t));
        }
        var head = trail.Transform.Position;
        // Joins the ribbon to where the object is now, since the newest recorded point may lie
        // behind it.
        _strips.Add(new Vector2(head.X, head.Y), trail.StartWidth, trail.StartColor);
        var material = trail.Material;
        var tint = (material?.Color ?? EColor.White) * ambient;
        var blend = material?.Blend == BlendMode.Additive ? PremultipliedAdditive : BlendState.AlphaBlend;
        _strips.Write(material?.Texture != null ? Art.Get(material.Texture) : Art.White, blend, stencil, tint,
            LineTextureMode.Stretch, 1f, false);
    }

    private void DrawMesh(DynamicMesh mesh, StencilMode stencil, EColor ambient)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        if (vertices.Length == 0 || triangles.Length < 3 || !mesh.IsValid) return;
        var material = mesh.Material;
        var tint = mesh.Color * (material?.Color ?? EColor.White) * ambient;
        float k = PrimitiveBatch.BrightnessOf(tint);
        var blend = material?.Blend == BlendMode.Additive ? PremultipliedAdditive : BlendState.AlphaBlend;
        _batch.SetState(material?.Texture != null ? Art.Get(material.Texture) : Art.White, blend, stencil, k);
        var toWorld = mesh.Transform.LocalToWorld;
        // Colours and texture coordinates count only when there is exactly one per vertex.
        // Otherwise the whole mesh gets the flat tint, or coordinate zero, which also avoids
        // reading past a short array.
        bool perVertex = mesh.Colors.Length == vertices.Length;
        bool hasUv = mesh.Uv.Length == vertices.Length;
        var flat = PrimitiveBatch.ToXna(tint, k);
        // The batch may already hold vertices, so the mesh's own indices are shifted by the first
        // reserved slot when the triangles are written.
        int first = _batch.Reserve(vertices.Length, triangles.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            var w = Vector3.Transform(vertices[i], toWorld);
            var uv = hasUv ? mesh.Uv[i] : Vector2.Zero;
            var c = perVertex ? PrimitiveBatch.ToXna(mesh.Colors[i] * tint, k) : flat;
            // Mesh coordinates measure v from the bottom and the texture from the top, hence the
            // flip.
            _batch.Vertex(w.X, w.Y, c, uv.X, 1f - uv.Y);
        }
        // A trailing incomplete triple is dropped: 7 indices give 2 triangles.
        for (int i = 0; i + 2 < triangles.Length; i += 3) _batch.Triangle(first + triangles[i], first + triangles[i + 1], first + triangles[i + 2]);
    }

    private void DrawParticles(ParticleSystem system, StencilMode stencil, EColor ambient)
    {
        var particles = system.Particles;
        if (particles.Length == 0) return;
        var material = system.Material;
        var texture = material?.Texture != null ? Art.Get(material.Texture) : Art.SoftDot;
        var blend = material?.Blend == BlendMode.Additive ? PremultipliedAdditive : BlendState.AlphaBlend;
        var tint = (material?.Color ?? EColor.White) * ambient;
        // One brightness serves the whole system, so its particles share a single batch state. It
        // is the highest found but at least 1: values of 0.5, 1.8 and 1.2 give 1.8.
        float k = 1f;
        for (int i = 0; i < particles.Length; i++) k = Math.Max(k, PrimitiveBatch.BrightnessOf(particles[i].Color * tint));
        _batch.SetState(texture, blend, stencil, k);
        bool local = system.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = system.Transform.LocalToWorld;
        // In local space the system's transform places the centres, and its x scale sizes the
        // quads. Its rotation does not turn the individual quads.
        float scale = local ? system.Transform.LossyScale.X : 1f;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var color = p.Color * tint;
            if (color.A <= 0f || p.Size <= 0f) continue;
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float h = p.Size * 0.5f * scale;
            float rad = p.Rotation * (MathF.PI / 180f);
            // Half the size is folded into the sine and cosine, so the corners need only sums. At
            // rotation 0 the first corner is (-h, +h), the top-left; at 90 degrees it is (-h, -h),
            // so positive angles turn counter-clockwise.
            float cos = MathF.Cos(rad) * h, sin = MathF.Sin(rad) * h;
            var c = PrimitiveBatch.ToXna(color, k);
            int first = _batch.Reserve(4, 6);
            _batch.Vertex(centre.X - cos - sin, centre.Y - sin + cos, c, 0, 0);
            _batch.Vertex(centre.X + cos - sin, centre.Y + sin + cos, c, 1, 0);
            _batch.Vertex(centre.X + cos + sin, centre.Y + sin - cos, c, 1, 1);
            _batch.Vertex(centre.X - cos + sin, centre.Y - sin - cos, c, 0, 1);
            _batch.QuadIndices(first);
        }
    }

    private void DrawWorldLabel(TextLabel label, StencilMode stencil, float pixelsPerUnit)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var layout = label.GetLayout(Text);
        // The pivot is a fraction from the bottom-left, while text is laid out from the top-left.
        // A 4 by 2 block with pivot (0.5, 0.5) starts at (-2, 1).
        var topLeftLocal = new Vector3(-label.Pivot.X * layout.Width, (1f - label.Pivot.Y) * layout.Height, 0f);
        var toWorld = label.Transform.LocalToWorld;
        var origin = Vector3.Transform(topLeftLocal, toWorld);
        // Directions are transformed without the translation, so they carry just the label's
        // rotation and scale.
        var right = Vector3.TransformNormal(Vector3.UnitX, toWorld);
        var down = Vector3.TransformNormal(-Vector3.UnitY, toWorld);
        // A label scaled by 2 covers twice the pixels per layout unit, so the text drawer is told
        // the real on-screen density.
        float scale = new Vector2(down.X, down.Y).Length();
        Text.CurrentStencil = stencil;
        Text.Draw(label.Text, layout, new Vector2(origin.X, origin.Y), new Vector2(right.X, right.Y), new Vector2(down.X, down.Y), pixelsPerUnit * scale);
        // The text drawer is shared, so a stencil mode left set would mask text drawn later.
        Text.CurrentStencil = StencilMode.None;
    }

    private void DrawScreen(RenderWorld world, Rectangle view, IReadOnlyList<IScreenLayerDrawer> layers)
    {
        _batch.Begin(XMatrix.CreateOrthographicOffCenter(0, view.Width, 0, view.Height, -1, 1));
        // Also drops clip rectangles left over from the previous frame, before the layers begin.
        _screen.Begin(view, _frame);
        for (int i = 0; i < layers.Count; i++)
        {
            // An exception is logged and the remaining layers still draw, so one failing layer
            // does not cost the rest of the frame.
            try { layers[i].Draw(_screen); }
            catch (Exception e) { Log.Exception(e, $"screen layer {layers[i].GetType().Name}"); }
        }

        // Labels are gathered only after the layers have run, because a layer may draw a label
        // itself, which stamps it with this frame. The ones without the stamp are drawn here, on
        // top of the layers.
        _screenLabels.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is TextLabel { Space: TextSpace.Screen } label && label.DrawnFrame != _frame) _screenLabels.Add(label);
        CollectionsMarshal.AsSpan(_screenLabels).Sort(_bySortingOrder);
        for (int i = 0; i < _screenLabels.Count; i++) _screen.DrawLabel(_screenLabels[i]);
        // A layer that threw between PushClip and PopClip leaves the scissor on, which would clip
        // the passes that follow.
        _batch.ScissorEnabled = false;
        _batch.End();
    }

    /// <summary>
    /// Both matrix types keep translation in the fourth row, so elements are copied across without
    /// transposing.
    /// </summary>
    private static XMatrix ToXna(Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public void Dispose()
    {
        // Unsubscribed first, so that a quality change cannot call into disposed art and the event
        // no longer keeps this object alive. The rest goes in reverse order of creation, with Art
        // last because the batch was built on its white texture.
        QualitySettings.Changed -= OnQualityChanged;
        Text.Dispose();
        _batch.Dispose();
        Art.Dispose();
    }
}
