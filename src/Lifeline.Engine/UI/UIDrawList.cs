using System.Numerics;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.UI;

public enum UIDrawKind
{
    /// <summary>Triangles of <see cref="UIDrawList.Vertices"/>, textured by the sprite (or plain).</summary>
    Mesh = 0,
    /// <summary>A label, drawn by the host's font system.</summary>
    Text = 1,
}

/// <summary>One step of drawing the UI, in order.</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    /// <summary>Mesh: the texture's sprite, null for plain colour.</summary>
    public Sprite? Sprite;
    /// <summary>Mesh: the range of <see cref="UIDrawList.Indices"/>.</summary>
    public int IndexStart;
    public int IndexCount;
    /// <summary>Text: the label, its rectangle in its own space, and the matrix from that space to screen pixels.</summary>
    public UIText? Text;
    public Rect LocalRect;
    public Matrix3x2 Transform;
    /// <summary>Text: multiplies the laid-out glyph colours (canvas-group alpha, button tint).</summary>
    public Color Tint;
    /// <summary>Text: clipped to <see cref="Clip"/> (screen pixels); meshes arrive already clipped.</summary>
    public bool Clipped;
    public Rect Clip;
}

/// <summary>
/// What the UI draws this frame, bottom first: screen-pixel triangles (y up, origin bottom-left) and labels.
/// Built by <see cref="UIWorld.BuildDrawList"/>; the arrays grow once and are reused, so steady frames allocate nothing.
/// Meshes inside a scroll view's mask are cut to the mask here, so the host needs no scissor for them.
/// </summary>
public sealed class UIDrawList
{
    private UIVertex[] _vertices = new UIVertex[1024];
    private int[] _indices = new int[2048];
    private UIDrawCommand[] _commands = new UIDrawCommand[128];
    private int _vertexCount, _indexCount, _commandCount;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);
    public ReadOnlySpan<UIDrawCommand> Commands => _commands.AsSpan(0, _commandCount);

    public int CommandCount => _commandCount;

    public void Clear() => _vertexCount = _indexCount = _commandCount = 0;

    internal void AddText(UIText text, Rect localRect, in Matrix3x2 transform, Color tint, bool clipped, Rect clip)
    {
        ref var cmd = ref NextCommand();
        cmd = new UIDrawCommand
        {
            Kind = UIDrawKind.Text, Text = text, LocalRect = localRect, Transform = transform, Tint = tint,
            Clipped = clipped, Clip = clip, IndexStart = _indexCount,
        };
    }

    /// <summary>Appends a local-space mesh moved to the screen, cut to the clip rectangle when there is one.</summary>
    internal void AddMesh(Sprite? sprite, UIMesh mesh, in Matrix3x2 transform, bool clipped, Rect clip)
    {
        if (mesh.Indices.Count == 0) return;
        int firstIndex = _indexCount;
        int baseVertex = _vertexCount;
        EnsureVertices(mesh.Vertices.Count);
        for (int i = 0; i < mesh.Vertices.Count; i++)
        {
            var v = mesh.Vertices[i];
            v.Position = Vector2.Transform(v.Position, transform);
            _vertices[_vertexCount++] = v;
        }

        var indices = mesh.Indices;
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            int a = baseVertex + indices[t], b = baseVertex + indices[t + 1], c = baseVertex + indices[t + 2];
            if (!clipped || Inside(_vertices[a].Position, clip) && Inside(_vertices[b].Position, clip) && Inside(_vertices[c].Position, clip))
            {
                EnsureIndices(3);
                _indices[_indexCount++] = a;
                _indices[_indexCount++] = b;
                _indices[_indexCount++] = c;
            }
            else
            {
                ClipTriangle(_vertices[a], _vertices[b], _vertices[c], clip);
            }
        }

        int count = _indexCount - firstIndex;
        if (count == 0) return;
        // Consecutive meshes with the same texture share one command (one draw call on the host).
        if (_commandCount > 0)
        {
            ref var last = ref _commands[_commandCount - 1];
            if (last.Kind == UIDrawKind.Mesh && ReferenceEquals(last.Sprite, sprite) && last.IndexStart + last.IndexCount == firstIndex)
            {
                last.IndexCount += count;
                return;
            }
        }
        ref var cmd = ref NextCommand();
        cmd = new UIDrawCommand { Kind = UIDrawKind.Mesh, Sprite = sprite, IndexStart = firstIndex, IndexCount = count, Tint = Color.White };
    }

    private static bool Inside(Vector2 p, Rect r) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;

    /// <summary>Cuts a triangle by the four edges of the rectangle (Sutherland–Hodgman) and adds the fan that is left.</summary>
    private void ClipTriangle(UIVertex a, UIVertex b, UIVertex c, Rect clip)
    {
        Span<UIVertex> bufA = stackalloc UIVertex[8];
        Span<UIVertex> bufB = stackalloc UIVertex[8];
        bufA[0] = a; bufA[1] = b; bufA[2] = c;
        int n = 3;
        n = ClipEdge(bufA, n, bufB, 0, clip.X, keepAbove: true);
        n = ClipEdge(bufB, n, bufA, 0, clip.XMax, keepAbove: false);
        n = ClipEdge(bufA, n, bufB, 1, clip.Y, keepAbove: true);
        n = ClipEdge(bufB, n, bufA, 1, clip.YMax, keepAbove: false);
        if (n < 3) return;
        EnsureVertices(n);
        EnsureIndices((n - 2) * 3);
        int first = _vertexCount;
        for (int i = 0; i < n; i++) _vertices[_vertexCount++] = bufA[i];
        for (int i = 1; i + 1 < n; i++)
        {
            _indices[_indexCount++] = first;
            _indices[_indexCount++] = first + i;
            _indices[_indexCount++] = first + i + 1;
        }
    }

    private static int ClipEdge(Span<UIVertex> input, int count, Span<UIVertex> output, int axis, float bound, bool keepAbove)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            var next = input[(i + 1) % count];
            float dc = Side(cur.Position, axis, bound, keepAbove);
            float dn = Side(next.Position, axis, bound, keepAbove);
            if (dc >= 0f) output[n++] = cur;
            if ((dc >= 0f) != (dn >= 0f))
            {
                float t = dc / (dc - dn);
                output[n++] = Lerp(cur, next, t);
            }
        }
        return n;
    }

    private static float Side(Vector2 p, int axis, float bound, bool keepAbove)
    {
        float v = axis == 0 ? p.X : p.Y;
        return keepAbove ? v - bound : bound - v;
    }

    private static UIVertex Lerp(in UIVertex a, in UIVertex b, float t) => new(
        Vector2.Lerp(a.Position, b.Position, t),
        Vector2.Lerp(a.UV, b.UV, t),
        new Color(a.Color.R + (b.Color.R - a.Color.R) * t, a.Color.G + (b.Color.G - a.Color.G) * t,
            a.Color.B + (b.Color.B - a.Color.B) * t, a.Color.A + (b.Color.A - a.Color.A) * t));

    private ref UIDrawCommand NextCommand()
    {
        if (_commandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        return ref _commands[_commandCount++];
    }

    private void EnsureVertices(int more)
    {
        if (_vertexCount + more > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + more));
    }

    private void EnsureIndices(int more)
    {
        if (_indexCount + more > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + more));
    }
}
