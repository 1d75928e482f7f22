using System.Numerics;

namespace Lifeline.Engine.Rendering;

/// <summary>
/// Leaves a fading ribbon behind a moving object: every frame it records the object's position when it has
/// moved at least <see cref="MinVertexDistance"/>, and forgets points older than <see cref="Time"/> seconds of
/// scaled time. <see cref="Time"/> may change at any moment (fast bodies get shorter trails). Width and colour run
/// from the head (newest, start) to the tail (oldest, end).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] _points = new Vector3[32];
    private float[] _times = new float[32];
    private int _head; // index of the oldest point in the ring
    private int _count;

    public float Time = 5f;
    public float MinVertexDistance = 0.1f;
    public float StartWidth = 0.2f;
    public float EndWidth = 0f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    public Material? Material;
    public bool Emitting = true;

    /// <summary>Number of recorded points, the live head excluded.</summary>
    public int PositionCount => _count;

    /// <summary>Recorded point i, oldest first.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[(_head + index) % _points.Length];
    }

    /// <summary>Scaled time at which point i was recorded, oldest first.</summary>
    public float GetPointTime(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _times[(_head + index) % _times.Length];
    }

    /// <summary>Seconds of scaled time between the oldest point and now (0 with no points).</summary>
    public float Span => _count == 0 ? 0f : Lifeline.Engine.Time.Now - GetPointTime(0);

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    protected override void Registered() => Clear();

    protected internal override void OnLateUpdate()
    {
        float now = Lifeline.Engine.Time.Now;
        float keep = Math.Max(0f, Time);
        while (_count > 0 && now - _times[_head] > keep)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;

        var position = Transform.Position;
        if (_count > 0)
        {
            var last = _points[(_head + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last, position) < MinVertexDistance * MinVertexDistance) return;
        }
        if (_count == _points.Length) Grow();
        int slot = (_head + _count) % _points.Length;
        _points[slot] = position;
        _times[slot] = now;
        _count++;
    }

    private void Grow()
    {
        var points = new Vector3[_points.Length * 2];
        var times = new float[_points.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            int from = (_head + i) % _points.Length;
            points[i] = _points[from];
            times[i] = _times[from];
        }
        _points = points;
        _times = times;
        _head = 0;
    }

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        _points = new Vector3[32];
        _times = new float[32];
        Clear();
    }
}
