using System.Numerics;

namespace Lifeline.Engine.Rendering;

/// <summary>A value that is either constant (<see cref="Min"/> = <see cref="Max"/>) or random between two ends.</summary>
public struct MinMax
{
    public float Min;
    public float Max;

    public MinMax(float value) { Min = value; Max = value; }
    public MinMax(float min, float max) { Min = min; Max = max; }

    public static implicit operator MinMax(float value) => new(value);

    public readonly float Sample(ref ParticleRandom random) => Min == Max ? Min : random.Range(Min, Max);

    public override readonly string ToString() => Min == Max ? $"{Min}" : $"{Min}..{Max}";
}

/// <summary>A colour that is constant or random between two colours.</summary>
public struct MinMaxColor
{
    public Color Min;
    public Color Max;

    public MinMaxColor(Color value) { Min = value; Max = value; }
    public MinMaxColor(Color min, Color max) { Min = min; Max = max; }

    public static implicit operator MinMaxColor(Color value) => new(value);

    public readonly Color Sample(ref ParticleRandom random) => Min == Max ? Min : Color.Lerp(Min, Max, random.Next01());
}

public enum ParticleShapeType
{
    /// <summary>Particles start at the emitter and fly in random directions.</summary>
    Point = 0,
    /// <summary>Inside a circle (or on its rim) and fly outwards.</summary>
    Circle = 1,
    /// <summary>From a base segment of width 2 × radius, fanning out up to <see cref="ParticleShape.Angle"/> from the axis.</summary>
    Cone = 2,
    /// <summary>Anywhere inside a box, flying along the axis.</summary>
    Box = 3,
    /// <summary>Anywhere along a segment of <see cref="ParticleShape.Length"/> on the x axis, flying along the axis.</summary>
    Edge = 4,
}

/// <summary>
/// Where particles start and which way they fly. The axis is +y turned by <see cref="Rotation"/> (degrees about z),
/// the whole shape is offset by <see cref="Position"/>, both in the emitter's local space.
/// </summary>
public struct ParticleShape
{
    public ParticleShapeType Type;
    public float Radius;
    /// <summary>Cone half-angle in degrees.</summary>
    public float Angle;
    /// <summary>Part of the circle used, in degrees, starting at the x axis.</summary>
    public float Arc;
    public bool EmitFromEdge;
    public Vector2 BoxSize;
    public float Length;
    public float Rotation;
    public Vector2 Position;
    /// <summary>0 keeps the shape's direction, 1 makes every direction random.</summary>
    public float RandomDirection;

    public static ParticleShape Default => new()
    {
        Type = ParticleShapeType.Cone, Radius = 1f, Angle = 25f, Arc = 360f, BoxSize = new Vector2(1, 1), Length = 1f,
    };
}

/// <summary>A burst: <see cref="Count"/> particles at <see cref="Time"/> seconds into each emission cycle,
/// repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public struct ParticleBurst
{
    public float Time;
    public MinMax Count;
    public int Cycles;
    public float Interval;

    public ParticleBurst(float time, float count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }
}

/// <summary>One live particle. Position and velocity are in world space, or local space for local simulation.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    public Color Color;

    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>A small seeded generator, one per particle system, so effects never disturb the game's random source.</summary>
public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        // xorshift32
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Next01() => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    public float Range(float min, float max) => min + (max - min) * Next01();

    public Vector2 InsideUnitCircle()
    {
        float angle = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(Next01());
        return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }
}

public enum ParticleSimulationSpace
{
    Local = 0,
    World = 1,
}

public enum ParticleStopAction
{
    None = 0,
    /// <summary>Destroy the object once the system has stopped and its last particle died.</summary>
    Destroy = 1,
    Disable = 2,
}

public enum ForceFieldFilter
{
    /// <summary>Every active force field acts.</summary>
    All = 0,
    /// <summary>Only the fields in the system's influence list act.</summary>
    List = 1,
}
