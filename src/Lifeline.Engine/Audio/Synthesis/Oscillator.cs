namespace Lifeline.Engine.Audio.Synthesis;

internal enum Waveform { Sine, Square, Saw, Triangle, White, Pink, Brown, Crackle }

/// <summary>
/// One source of a layer: a band-limited oscillator (poly-BLEP edges keep square and saw from aliasing into hiss)
/// or a coloured noise. Noise is drawn from the recipe's own seeded generator so renders repeat exactly.
/// </summary>
internal struct Oscillator
{
    private readonly Waveform _wave;
    private readonly float _duty;
    private readonly float _popChance;
    private readonly float _popDecay;
    private double _phase;
    private float _triangle;
    private uint _rng;
    private float _p0, _p1, _p2, _p3, _p4, _p5, _p6; // pink noise filter state
    private float _brown;
    private float _pop;

    public Oscillator(Waveform wave, float duty, float density, int sampleRate, uint seed)
    {
        _wave = wave;
        _duty = Math.Clamp(duty, 0.05f, 0.95f);
        _popChance = density / sampleRate;
        _popDecay = MathF.Exp(-1f / (0.0015f * sampleRate));
        _rng = seed == 0 ? 0x9E3779B9u : seed;
        _phase = 0;
        _triangle = -1f; // the square starts high, so the ramp starts at the bottom and stays centred
        _p0 = _p1 = _p2 = _p3 = _p4 = _p5 = _p6 = 0; _brown = 0; _pop = 0;
    }

    public static bool IsNoise(Waveform w) => w >= Waveform.White;

    /// <summary>Next sample at the given frequency (Hz); noise ignores it.</summary>
    public float Next(float frequency, int sampleRate)
    {
        float dt = MathF.Min(MathF.Abs(frequency) / sampleRate, 0.5f);
        float phase = (float)_phase;
        float y;
        switch (_wave)
        {
            case Waveform.Sine:
                y = MathF.Sin(2f * MathF.PI * phase);
                break;
            case Waveform.Saw:
                y = 2f * phase - 1f - PolyBlep(phase, dt);
                break;
            case Waveform.Square:
                y = Square(phase, dt);
                break;
            case Waveform.Triangle:
                // Integrated band-limited square: a leaky integrator keeps it centred.
                _triangle = 0.999f * _triangle + 4f * dt * Square(phase, dt);
                y = _triangle;
                break;
            case Waveform.White:
                y = White();
                break;
            case Waveform.Pink:
                y = Pink();
                break;
            case Waveform.Brown:
                _brown = (_brown + 0.02f * White()) * 0.998f;
                y = _brown * 3.5f;
                break;
            default:
                y = Crackle();
                break;
        }
        _phase += dt;
        if (_phase >= 1.0) _phase -= 1.0;
        return y;
    }

    private float Square(float phase, float dt)
    {
        // Centred: a pulse narrower than half has a DC part that would push the speaker off its rest point.
        float y = (phase < _duty ? 1f : -1f) - (2f * _duty - 1f);
        y += PolyBlep(phase, dt);
        float shifted = phase - _duty;
        if (shifted < 0f) shifted += 1f;
        y -= PolyBlep(shifted, dt);
        return y;
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    private float White()
    {
        // xorshift32: plenty for noise, and the same everywhere.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (2f / 16777215f) - 1f;
    }

    private float Pink()
    {
        float w = White();
        _p0 = 0.99886f * _p0 + w * 0.0555179f;
        _p1 = 0.99332f * _p1 + w * 0.0750759f;
        _p2 = 0.96900f * _p2 + w * 0.1538520f;
        _p3 = 0.86650f * _p3 + w * 0.3104856f;
        _p4 = 0.55000f * _p4 + w * 0.5329522f;
        _p5 = -0.7616f * _p5 - w * 0.0168980f;
        float y = _p0 + _p1 + _p2 + _p3 + _p4 + _p5 + _p6 + w * 0.5362f;
        _p6 = w * 0.115926f;
        return y * 0.11f;
    }

    private float Crackle()
    {
        // Sparse pops, each a short burst of noise that dies in a millisecond or two.
        float chance = (White() + 1f) * 0.5f;
        if (chance < _popChance) _pop = 0.3f + 0.7f * (White() + 1f) * 0.5f;
        else _pop *= _popDecay;
        return _pop * White();
    }
}
