using System.Numerics;

namespace Lifeline.Engine.Rendering;

public enum KeyInterpolation
{
    Linear = 0,
    /// <summary>Holds each key's value until the next key.</summary>
    Constant = 1,
    /// <summary>Eases in and out between keys.</summary>
    Smooth = 2,
}

/// <summary>One key of a track. Values always have four slots; a float property reads X, a Vector2 X and Y, a colour all four.</summary>
public struct Keyframe
{
    public float Time;
    public Vector4 Value;

    public Keyframe(float time, float value) { Time = time; Value = new Vector4(value, 0, 0, 0); }
    public Keyframe(float time, Vector2 value) { Time = time; Value = new Vector4(value, 0, 0); }
    public Keyframe(float time, Vector3 value) { Time = time; Value = new Vector4(value, 0); }
    public Keyframe(float time, Color value) { Time = time; Value = new Vector4(value.R, value.G, value.B, value.A); }
}

/// <summary>
/// Keyframes of one property of one component: <see cref="Path"/> names the object ("" for the animator's own,
/// else child names joined by '/'), <see cref="Component"/> the component type by name ("Transform",
/// "SpriteRenderer", a game component…), <see cref="Property"/> a public field or property of type float, int,
/// bool, Vector2, Vector3 or Color, optionally with one part (".x", ".y", ".z", ".r", ".g", ".b", ".a") to animate alone.
/// </summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public string Component = "Transform";
    public string Property = "LocalPosition";
    public KeyInterpolation Interpolation = KeyInterpolation.Linear;
    public List<Keyframe> Keys = new();

    public float EndTime => Keys.Count == 0 ? 0f : Keys[^1].Time;

    public Vector4 Evaluate(float time)
    {
        int n = Keys.Count;
        if (n == 0) return default;
        if (time <= Keys[0].Time) return Keys[0].Value;
        if (time >= Keys[n - 1].Time) return Keys[n - 1].Value;
        int hi = 1;
        while (Keys[hi].Time < time) hi++;
        var a = Keys[hi - 1];
        var b = Keys[hi];
        float span = b.Time - a.Time;
        float t = span > 0f ? (time - a.Time) / span : 1f;
        switch (Interpolation)
        {
            case KeyInterpolation.Constant: return a.Value;
            case KeyInterpolation.Smooth: t = t * t * (3f - 2f * t); break;
        }
        return Vector4.Lerp(a.Value, b.Value, t);
    }
}

/// <summary>At <see cref="Time"/> seconds into its state, calls the public method <see cref="Function"/> on every
/// component of the animator's object that has one (no parameter, or one string, float, int parameter).</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Function = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;
}

/// <summary>A named animation state: tracks of keyframed properties and events, optionally looping.</summary>
public sealed class AnimationClip
{
    public string Name = "State";
    /// <summary>Length in seconds; 0 takes the last key or event.</summary>
    public float Length;
    public bool Loop;
    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();

    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float end = 0f;
            foreach (var t in Tracks) end = Math.Max(end, t.EndTime);
            foreach (var e in Events) end = Math.Max(end, e.Time);
            return end;
        }
    }
}
