using System.Numerics;

namespace Lifeline.Engine.Rendering;

/// <summary>
/// A small triangle mesh whose vertices are rewritten in place every step (the water surface). Vertices are in
/// the object's local space; triangles index them three at a time. The arrays are owned by the mesh: write into
/// <see cref="Vertices"/> and friends, never replace them per frame.
/// </summary>
public sealed class DynamicMesh : Renderer
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector2[] Uv = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours; empty means <see cref="Color"/> everywhere.</summary>
    public Color[] Colors = Array.Empty<Color>();
    public int[] Triangles = Array.Empty<int>();
    public Color Color = Color.White;
    public Material? Material;

    /// <summary>Bumped by <see cref="MarkChanged"/>; lets a host cache anything derived from the vertices.</summary>
    public int Version { get; private set; }

    /// <summary>Sizes the arrays once (keeping nothing) and clears the triangles.</summary>
    public void Allocate(int vertexCount, int indexCount, bool perVertexColors = false)
    {
        Vertices = new Vector3[vertexCount];
        Uv = new Vector2[vertexCount];
        Colors = perVertexColors ? new Color[vertexCount] : Array.Empty<Color>();
        Triangles = new int[indexCount];
        Version++;
    }

    public void MarkChanged() => Version++;

    /// <summary>Checks that every triangle index points at a vertex; a broken mesh is not drawn.</summary>
    public bool IsValid
    {
        get
        {
            if (Triangles.Length % 3 != 0) return false;
            if (Uv.Length != 0 && Uv.Length != Vertices.Length) return false;
            if (Colors.Length != 0 && Colors.Length != Vertices.Length) return false;
            foreach (int i in Triangles)
                if ((uint)i >= (uint)Vertices.Length) return false;
            return true;
        }
    }

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        var other = (DynamicMesh)source;
        Vertices = (Vector3[])other.Vertices.Clone();
        Uv = (Vector2[])other.Uv.Clone();
        Colors = (Color[])other.Colors.Clone();
        Triangles = (int[])other.Triangles.Clone();
    }
}
