namespace Lifeline.Engine.Audio.Synthesis;

/// <summary>
/// A value over time: a constant, or breakpoints (seconds, value) joined by straight lines, or by exponential
/// segments for frequencies so that a sweep sounds even across octaves. Held flat before the first and after the last point.
/// </summary>
public sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public Curve(float constant) : this(new[] { 0f }, new[] { constant }) { }

    public Curve(float[] times, float[] values)
    {
        if (times.Length == 0 || times.Length != values.Length)
            throw new ArgumentException("a curve needs at least one point and one value per time");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("curve times must not decrease");
        _times = times;
        _values = values;
    }

    public bool IsConstant => _values.Length == 1;

    public int PointCount => _values.Length;

    public float Min => _values.Min();

    public float Max => _values.Max();

    public float Evaluate(float t, bool exponential = false)
    {
        if (_values.Length == 1 || t <= _times[0]) return _values[0];
        int last = _values.Length - 1;
        if (t >= _times[last]) return _values[last];
        int i = 1;
        while (_times[i] < t) i++;
        float t0 = _times[i - 1], t1 = _times[i];
        float v0 = _values[i - 1], v1 = _values[i];
        float x = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        if (exponential && v0 > 0f && v1 > 0f) return v0 * MathF.Pow(v1 / v0, x);
        return v0 + (v1 - v0) * x;
    }
}
