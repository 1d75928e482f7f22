using System.Numerics;

namespace Lifeline.Engine.Rendering;

/// <summary>
/// A polyline of N points drawn as a strip whose width and colour run from start to end. Points are in world
/// space, or in the object's local space when <see cref="UseWorldSpace"/> is false. The point array is kept and
/// reused; changing <see cref="PositionCount"/> keeps the points that remain.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[2];
    private int _count;

    public bool UseWorldSpace = true;
    public bool Loop;
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public float WidthMultiplier = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    public Material? Material;
    public LineTextureMode TextureMode = LineTextureMode.Stretch;

    /// <summary>Extra vertices that round sharp corners (0 = plain mitred joints).</summary>
    public int CornerVertices = 2;

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line cannot have fewer than 0 points");
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = default;
            _count = value;
        }
    }

    /// <summary>All points at once (scene files write a line's points here). Reading makes a copy.</summary>
    public Vector3[] Positions
    {
        get => Points.ToArray();
        set => SetPositions(value ?? Array.Empty<Vector3>());
    }

    /// <summary>The live points (first <see cref="PositionCount"/>), for drawing without copies.</summary>
    public ReadOnlySpan<Vector3> Points => new(_points, 0, _count);

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line point {index} of {_count}");
        return _points[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line point {index} of {_count}");
        _points[index] = position;
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    public int GetPositions(Span<Vector3> destination)
    {
        int n = Math.Min(destination.Length, _count);
        new ReadOnlySpan<Vector3>(_points, 0, n).CopyTo(destination);
        return n;
    }

    /// <summary>Width at a fraction 0..1 of the line's length.</summary>
    public float WidthAt(float t) => (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier;

    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? _points[index] : Transform.TransformPoint(_points[index]);

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        var other = (LineRenderer)source;
        _points = (Vector3[])other._points.Clone();
        _count = other._count;
    }
}
