using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EColor = Lifeline.Engine.Color;

namespace Lifeline.Desktop.Drawing;

/// <summary>How a batch of triangles meets the stencil buffer (sprite masks).</summary>
public enum StencilMode
{
    None = 0,
    /// <summary>Writes the mask shape (colour writes off).</summary>
    WriteMask = 1,
    InsideMask = 2,
    OutsideMask = 3,
}

/// <summary>
/// Collects textured, coloured triangles into reused arrays and draws them in as few calls as possible. A draw call
/// is cut only when the texture, blend, stencil mode or brightness scale changes. Colours are premultiplied; tints
/// brighter than 1 are carried by the effect's diffuse colour, so they are exact without a custom shader.
/// </summary>
public sealed class PrimitiveBatch : IDisposable
{
    private const int MaxVertices = 16384;
    private const int MaxIndices = MaxVertices * 3;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly AlphaTestEffect _maskEffect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly int[] _indices = new int[MaxIndices];
    private int _vertexCount, _indexCount;

    private Texture2D _texture;
    private BlendState _blend = BlendState.AlphaBlend;
    private StencilMode _stencil;
    private float _brightness = 1f;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private Matrix _viewProjection = Matrix.Identity;
    private bool _scissor;

    private static readonly RasterizerState ScissorOn = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private static readonly DepthStencilState NoStencil = new()
    {
        DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = false,
    };

    private static readonly DepthStencilState WriteStencil = new()
    {
        DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = true,
        StencilFunction = CompareFunction.Always, StencilPass = StencilOperation.Replace, ReferenceStencil = 1,
    };

    private static readonly DepthStencilState InsideStencil = new()
    {
        DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = true,
        StencilFunction = CompareFunction.Equal, StencilPass = StencilOperation.Keep, ReferenceStencil = 1,
    };

    private static readonly DepthStencilState OutsideStencil = new()
    {
        DepthBufferEnable = false, DepthBufferWriteEnable = false, StencilEnable = true,
        StencilFunction = CompareFunction.NotEqual, StencilPass = StencilOperation.Keep, ReferenceStencil = 1,
    };

    private static readonly BlendState NoColorWrites = new()
    {
        ColorWriteChannels = ColorWriteChannels.None,
    };

    public PrimitiveBatch(GraphicsDevice device, Texture2D white)
    {
        _device = device;
        White = white;
        _texture = white;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _maskEffect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, ReferenceAlpha = 51 };
    }

    /// <summary>A 1×1 white texture for untextured shapes.</summary>
    public Texture2D White { get; }

    public int DrawCalls { get; private set; }

    /// <summary>Clips to the device's scissor rectangle from the next shape on.</summary>
    public bool ScissorEnabled
    {
        get => _scissor;
        set
        {
            if (_scissor == value) return;
            Flush();
            _scissor = value;
        }
    }

    /// <summary>Starts a pass with a world (or screen) to clip-space matrix.</summary>
    public void Begin(Matrix viewProjection)
    {
        _viewProjection = viewProjection;
        _vertexCount = _indexCount = 0;
    }

    public void ResetStats() => DrawCalls = 0;

    public void End() => Flush();

    /// <summary>Alpha below which a mask sprite leaves the stencil untouched (0..1).</summary>
    public float MaskCutoff
    {
        set
        {
            int reference = Math.Clamp((int)(value * 255f), 0, 254);
            if (reference == _maskEffect.ReferenceAlpha) return;
            Flush();
            _maskEffect.ReferenceAlpha = reference;
        }
    }

    public void SetState(Texture2D? texture, BlendState blend, StencilMode stencil, float brightness = 1f, bool wrap = false)
    {
        texture ??= White;
        var sampler = wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp;
        if (texture == _texture && blend == _blend && stencil == _stencil && brightness == _brightness && sampler == _sampler) return;
        Flush();
        _texture = texture;
        _blend = blend;
        _stencil = stencil;
        _brightness = brightness;
        _sampler = sampler;
    }

    /// <summary>Space for <paramref name="vertices"/> vertices and <paramref name="indices"/> indices; returns the first vertex index.</summary>
    public int Reserve(int vertices, int indices)
    {
        if (vertices > MaxVertices || indices > MaxIndices)
            throw new ArgumentOutOfRangeException(nameof(vertices), "one shape is too large for a single batch");
        if (_vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices) Flush();
        return _vertexCount;
    }

    public void Vertex(float x, float y, EColor color, float u, float v)
    {
        _vertices[_vertexCount++] = new VertexPositionColorTexture(new Vector3(x, y, 0f), ToXna(color, _brightness), new Vector2(u, v));
    }

    public void Vertex(float x, float y, Microsoft.Xna.Framework.Color premultiplied, float u, float v)
    {
        _vertices[_vertexCount++] = new VertexPositionColorTexture(new Vector3(x, y, 0f), premultiplied, new Vector2(u, v));
    }

    public void Index(int i) => _indices[_indexCount++] = i;

    public void Triangle(int a, int b, int c)
    {
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    /// <summary>Two triangles over four vertices given in order around the quad.</summary>
    public void QuadIndices(int first)
    {
        Triangle(first, first + 1, first + 2);
        Triangle(first, first + 2, first + 3);
    }

    public void Flush()
    {
        if (_indexCount == 0)
        {
            _vertexCount = 0;
            return;
        }
        _device.BlendState = _stencil == StencilMode.WriteMask ? NoColorWrites : _blend;
        _device.DepthStencilState = _stencil switch
        {
            StencilMode.WriteMask => WriteStencil,
            StencilMode.InsideMask => InsideStencil,
            StencilMode.OutsideMask => OutsideStencil,
            _ => NoStencil,
        };
        _device.RasterizerState = _scissor ? ScissorOn : RasterizerState.CullNone;
        _device.SamplerStates[0] = _sampler;

        Effect effect;
        if (_stencil == StencilMode.WriteMask)
        {
            _maskEffect.Texture = _texture;
            _maskEffect.World = Matrix.Identity;
            _maskEffect.View = Matrix.Identity;
            _maskEffect.Projection = _viewProjection;
            effect = _maskEffect;
        }
        else
        {
            _effect.Texture = _texture;
            _effect.World = Matrix.Identity;
            _effect.View = Matrix.Identity;
            _effect.Projection = _viewProjection;
            _effect.DiffuseColor = new Vector3(_brightness);
            effect = _effect;
        }
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3);
        }
        DrawCalls++;
        _vertexCount = _indexCount = 0;
    }

    /// <summary>The brightness scale a colour needs: its largest channel when above 1, else 1.</summary>
    public static float BrightnessOf(EColor c)
    {
        float m = Math.Max(c.R, Math.Max(c.G, c.B));
        return m > 1f ? m : 1f;
    }

    /// <summary>Premultiplied byte colour, channels divided by the batch's brightness scale.</summary>
    public static Microsoft.Xna.Framework.Color ToXna(EColor c, float brightness = 1f)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        float k = a / brightness;
        return new Microsoft.Xna.Framework.Color(
            Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), a);
    }

    public void Dispose()
    {
        _effect.Dispose();
        _maskEffect.Dispose();
    }
}
