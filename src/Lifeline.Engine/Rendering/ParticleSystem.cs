using System.Numerics;

namespace Lifeline.Engine.Rendering;

/// <summary>
/// A particle effect simulated by the engine in scaled time (or real time with <see cref="UseUnscaledTime"/>), the
/// same with or without a window. Particles live in a pooled array that grows up to <see cref="MaxParticles"/> and
/// is then reused, so a running effect allocates nothing. Each system draws its random numbers from its own seeded
/// generator (<see cref="Seed"/>, or one derived from the game's seed), so effects never disturb the game's random
/// source and a seeded run replays them exactly.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>
    /// Scratch list of ForFamily, one per thread. It is created on first use because a field
    /// initialiser would run for one thread only.
    /// </summary>
    [ThreadStatic] private static List<ParticleSystem>? _family;

    // Main module.
    public float Duration = 5f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    /// <summary>
    /// Sampled once per Play; a negative sample counts as no delay.
    /// </summary>
    public MinMax StartDelay = 0f;
    public MinMax StartLifetime = 5f;
    public MinMax StartSpeed = 5f;
    public MinMax StartSize = 1f;
    /// <summary>Degrees.</summary>
    public MinMax StartRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public MinMax AngularVelocity = 0f;
    public MinMaxColor StartColor = Color.White;
    /// <summary>Multiplies the physics world's gravity.</summary>
    public float GravityModifier;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    /// <summary>
    /// Once this many are alive, EmitOne drops new particles rather than replacing old ones.
    /// </summary>
    public int MaxParticles = 1000;
    public bool UseUnscaledTime;
    public ParticleStopAction StopAction = ParticleStopAction.None;
    /// <summary>Seed of this system's generator; 0 derives one from the game's seed.</summary>
    public uint Seed;

    // Emission.
    public bool EmissionEnabled = true;
    /// <summary>Particles per second.</summary>
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();

    public ParticleShape Shape = ParticleShape.Default;

    // Over lifetime: multipliers from birth to death.
    public Color ColorOverLifetimeStart = Color.White;
    public Color ColorOverLifetimeEnd = Color.White;
    public float SizeOverLifetimeStart = 1f;
    public float SizeOverLifetimeEnd = 1f;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;

    // External forces.
    public bool ExternalForcesEnabled;
    public float ExternalForcesMultiplier = 1f;
    public ForceFieldFilter ForceFieldFilter = ForceFieldFilter.All;
    public List<ForceField> ForceFieldInfluences = new();

    /// <summary>Texture and blending of the particles; none draws soft round dots.</summary>
    public Material? Material;

    private Particle[] _particles = Array.Empty<Particle>();
    /// <summary>
    /// Live particles occupy indices 0 to _alive - 1; entries past that are stale and get
    /// overwritten.
    /// </summary>
    private int _alive;
    private ParticleRandom _random;
    private bool _seeded;
    private bool _playing;
    /// <summary>
    /// Turns false when a non-looping run ends, while _playing stays true until the last particle
    /// has died.
    /// </summary>
    private bool _emitting;
    private float _time;           // seconds since Play, start delay included
    private float _delay = float.NaN; // sampled at the first update after Play
    /// <summary>
    /// The fraction of a particle the rate still owes, kept between steps and across cycles.
    /// </summary>
    private float _rateCarry;
    private int _cycle;
    /// <summary>
    /// How often each burst has fired in the current cycle, by its index in Bursts.
    /// </summary>
    private int[] _burstFired = Array.Empty<int>();

    public bool IsPlaying => _playing;
    /// <summary>
    /// Also true during the start delay, since Play sets both flags at once.
    /// </summary>
    public bool IsEmitting => _playing && _emitting;
    public bool IsStopped => !_playing && _alive == 0;
    /// <summary>Playing, or particles still alive after a stop.</summary>
    public bool IsAlive => _playing || _alive > 0;
    public int ParticleCount => _alive;
    /// <summary>Seconds into the current emission cycle (after the start delay).</summary>
    public float Time => Math.Max(0f, _time - (float.IsNaN(_delay) ? 0f : _delay)) - _cycle * Duration;

    /// <summary>
    /// A view straight onto the pool. Simulate moves entries and emission can replace the array, so
    /// fetch it anew after each step instead of keeping it.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _alive);

    protected override void Registered()
    {
        // Children are left out because each system starts itself here according to its own
        // PlayOnAwake.
        if (PlayOnAwake && !_playing) Play(withChildren: false);
    }

    public void Play(bool withChildren = true)
    {
        if (withChildren) { ForFamily(static p => p.Play(false)); return; }
        // A playing system is not restarted. That includes a non-looping one that has finished
        // emitting but still has live particles.
        if (_playing) return;
        EnsureSeeded();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _delay = float.NaN;
        _rateCarry = 0f;
        _cycle = 0;
        ResetBursts();
        Reserve(EstimatedPeak());
    }

    /// <summary>
    /// How many particles can be alive at once as configured: the steady rate over a lifetime plus every burst that
    /// can overlap it. Reserved when the system starts, so emitting does not grow the pool frame after frame.
    /// </summary>
    private int EstimatedPeak()
    {
        // With a rate of 10, a lifetime of 5, a looping duration of 5 and one burst of 20, the
        // rate gives 50, the burst can overlap ceil(5 / 5) + 1 = 2 cycles and gives 40, and the
        // result is 91.
        float life = Math.Max(0f, Math.Max(StartLifetime.Min, StartLifetime.Max));
        float peak = EmissionEnabled ? Math.Max(0f, RateOverTime) * life : 0f;
        float duration = Math.Max(1e-3f, Duration);
        float overlapping = Looping ? MathF.Ceiling(life / duration) + 1f : 1f;
        for (int i = 0; i < Bursts.Count; i++)
        {
            var burst = Bursts[i];
            peak += Math.Max(0f, Math.Max(burst.Count.Min, burst.Count.Max)) * Math.Max(1, burst.Cycles) * overlapping;
        }
        // An infinite lifetime or rate gives infinity or NaN, which must not reach the cast to
        // int.
        if (!float.IsFinite(peak)) return MaxParticles;
        return (int)Math.Min(Math.Max(MaxParticles, 1), MathF.Ceiling(peak) + 1f);
    }

    private void Reserve(int count)
    {
        // The pool only grows here; a smaller request leaves the array alone.
        count = Math.Min(count, Math.Max(MaxParticles, 1));
        if (count > _particles.Length) Array.Resize(ref _particles, count);
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren) { ForFamily(clear ? static p => p.Stop(false, true) : static p => p.Stop(false, false)); return; }
        _emitting = false;
        _playing = false;
        if (clear) _alive = 0;
        // With particles still alive, Finished waits until Advance sees the last one die.
        if (_alive == 0) Finished();
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) { ForFamily(static p => p.Clear(false)); return; }
        // The playing flags stay as they are, so a running system goes on emitting into the
        // emptied pool.
        _alive = 0;
    }

    /// <summary>Emits particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        EnsureSeeded();
        // Grows the pool once for the whole batch; whatever exceeds MaxParticles is dropped by
        // EmitOne.
        Reserve(_alive + count);
        for (int i = 0; i < count; i++) EmitOne();
    }

    protected internal override void OnUpdate()
    {
        // The full name is needed because this class's own Time property hides the engine's Time.
        float dt = UseUnscaledTime ? Lifeline.Engine.Time.UnscaledDelta : Lifeline.Engine.Time.Delta;
        Advance(dt);
    }

    /// <summary>Moves the effect on by <paramref name="dt"/> seconds: live particles first, then new ones.</summary>
    public void Advance(float dt)
    {
        // A zero step moves nothing, but it still reaches EmitFor, so a burst at time 0 can fire
        // on it.
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        if (!_playing && _alive == 0) return;
        // Runs before emission so that new particles are first seen at age 0, where they were
        // born.
        Simulate(dt);
        if (_playing && _emitting) EmitFor(dt);
        if (!_emitting && _playing && _alive == 0) _playing = false;
        if (!_playing && _alive == 0) Finished();
    }

    private void EmitFor(float dt)
    {
        // Waiting until the first update lets StartDelay still be changed after Play.
        if (float.IsNaN(_delay)) _delay = Math.Max(0f, StartDelay.Sample(ref _random));
        float before = _time - _delay;
        _time += dt;
        float after = _time - _delay;
        if (after < 0f) return;
        // Drops the part of the step spent waiting: with a delay of 1, a step from 0.9 to 1.1
        // emits for 0.1 seconds.
        before = Math.Max(0f, before);
        float duration = Math.Max(1e-3f, Duration);

        // Walk the elapsed span cycle by cycle so bursts and the rate restart at every loop.
        while (true)
        {
            float cycleStart = _cycle * duration;
            float cycleEnd = cycleStart + duration;
            float from = Math.Max(before, cycleStart);
            float to = Math.Min(after, cycleEnd);
            // The second test admits an empty span at the very start of a cycle, so bursts at time
            // 0 fire even when the step is zero or ends exactly on the cycle border.
            if (to > from || (to == from && from == cycleStart))
                EmitSpan(from - cycleStart, to - cycleStart, to - from);
            // With a duration of 5, a step from 4.9 to 5.2 emits 0.1 seconds in the old cycle,
            // fails this test, and then emits 0.2 seconds in the next.
            if (after < cycleEnd) break;
            if (!Looping)
            {
                _emitting = false;
                break;
            }
            _cycle++;
            ResetBursts();
        }
    }

    private void EmitSpan(float cycleFrom, float cycleTo, float length)
    {
        if (!EmissionEnabled) return;
        // At 10 per second and 60 steps per second each step adds about 0.17, so a particle comes
        // out roughly every sixth step instead of being rounded away.
        _rateCarry += Math.Max(0f, RateOverTime) * length;
        int n = (int)_rateCarry;
        _rateCarry -= n;
        for (int i = 0; i < n; i++) EmitOne();

        // Bursts may have been added or removed while playing; the counters must match the list
        // before they are indexed.
        if (_burstFired.Length != Bursts.Count) ResetBursts();
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            int cycles = Math.Max(1, burst.Cycles);
            // A loop, since one long step can cover several repeats: time 0, interval 0.5 and 3
            // cycles fire at 0, 0.5 and 1. The counter keeps a repeat from firing twice.
            while (_burstFired[b] < cycles && burst.Time + _burstFired[b] * burst.Interval <= cycleTo)
            {
                int count = (int)MathF.Round(burst.Count.Sample(ref _random));
                for (int i = 0; i < count; i++) EmitOne();
                _burstFired[b]++;
            }
        }
    }

    private void ResetBursts()
    {
        if (_burstFired.Length != Bursts.Count) _burstFired = new int[Bursts.Count];
        else Array.Clear(_burstFired);
    }

    private void EmitOne()
    {
        if (_alive >= MaxParticles) return;
        // Doubles the pool from at least 16 up to the limit. The check above ensures there is room
        // left to grow.
        if (_alive == _particles.Length)
            Array.Resize(ref _particles, Math.Min(Math.Max(MaxParticles, 1), Math.Max(16, _particles.Length * 2)));

        // The order of the draws from here on decides which random number each property gets, so
        // reordering them changes what a seeded run looks like.
        SampleShape(out var position, out var direction);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var world = Transform.TransformPoint(new Vector3(position, 0f));
            var d3 = Transform.TransformDirection(new Vector3(direction, 0f));
            position = new Vector2(world.X, world.Y);
            // The tiny x keeps a direction with no x or y part from normalising to NaN.
            direction = Vector2.Normalize(new Vector2(d3.X, d3.Y) + new Vector2(1e-9f, 0f));
        }

        // The slot may hold a dead particle's data, so every field has to be set below.
        ref var p = ref _particles[_alive++];
        float z = SimulationSpace == ParticleSimulationSpace.World ? Transform.Position.Z : 0f;
        p.Position = new Vector3(position, z);
        p.Velocity = direction * StartSpeed.Sample(ref _random);
        p.Age = 0f;
        // The lower limit keeps the division by Lifetime in Simulate away from zero.
        p.Lifetime = Math.Max(1e-3f, StartLifetime.Sample(ref _random));
        p.StartSize = StartSize.Sample(ref _random);
        p.Size = p.StartSize * SizeOverLifetimeStart;
        p.Rotation = StartRotation.Sample(ref _random);
        p.AngularVelocity = AngularVelocity.Sample(ref _random);
        p.StartColor = StartColor.Sample(ref _random);
        p.Color = p.StartColor * ColorOverLifetimeStart;
    }

    private void SampleShape(out Vector2 position, out Vector2 direction)
    {
        ref var s = ref Shape;
        switch (s.Type)
        {
            case ParticleShapeType.Circle:
            {
                float angle = _random.Range(0f, Math.Clamp(s.Arc, 0f, 360f)) * (MathF.PI / 180f);
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                // The square root spreads particles evenly over the area: a draw of 0.25 lands at
                // half the radius, which encloses a quarter of the disc.
                float r = s.EmitFromEdge ? s.Radius : s.Radius * MathF.Sqrt(_random.Next01());
                position = dir * r;
                direction = dir;
                break;
            }
            case ParticleShapeType.Cone:
            {
                // One draw sets both place and tilt, so particles fan out without crossing: 1
                // starts at +Radius leaning fully towards +x, 0 goes straight up from the middle.
                float u = _random.Range(-1f, 1f);
                float angle = u * s.Angle * (MathF.PI / 180f);
                position = new Vector2(u * s.Radius, 0f);
                direction = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
                break;
            }
            case ParticleShapeType.Box:
                position = new Vector2(_random.Range(-0.5f, 0.5f) * s.BoxSize.X, _random.Range(-0.5f, 0.5f) * s.BoxSize.Y);
                direction = Vector2.UnitY;
                break;
            case ParticleShapeType.Edge:
                position = new Vector2(_random.Range(-0.5f, 0.5f) * s.Length, 0f);
                direction = Vector2.UnitY;
                break;
            default:
            {
                float angle = _random.Range(0f, MathF.Tau);
                position = Vector2.Zero;
                direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                break;
            }
        }

        if (s.RandomDirection > 0f)
        {
            float angle = _random.Range(0f, MathF.Tau);
            var random = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var mixed = Vector2.Lerp(direction, random, Math.Clamp(s.RandomDirection, 0f, 1f));
            // Opposite directions can cancel out in the mix, and a near-zero vector has no usable
            // direction.
            direction = mixed.LengthSquared() > 1e-8f ? Vector2.Normalize(mixed) : random;
        }

        // Turns the shape about its own origin before the offset is added, so Position itself is
        // not rotated. At 90 degrees, +y becomes -x.
        if (s.Rotation != 0f)
        {
            float rad = s.Rotation * (MathF.PI / 180f);
            float c = MathF.Cos(rad), sn = MathF.Sin(rad);
            position = new Vector2(position.X * c - position.Y * sn, position.X * sn + position.Y * c);
            direction = new Vector2(direction.X * c - direction.Y * sn, direction.X * sn + direction.Y * c);
        }
        position += s.Position;
    }

    private void Simulate(float dt)
    {
        if (_alive == 0 || dt == 0f) return;
        var gravity = GravityModifier == 0f ? Vector2.Zero : GameObject.Runtime.Physics.Gravity * GravityModifier;
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        if (local && gravity != Vector2.Zero)
        {
            // Local particles store velocity in the emitter's space, so gravity is turned into it
            // to keep pulling the same way in the world.
            var g3 = Transform.InverseTransformDirection(new Vector3(gravity, 0f));
            gravity = new Vector2(g3.X, g3.Y);
        }
        bool forces = ExternalForcesEnabled && ExternalForcesMultiplier != 0f;
        var fields = RenderWorld.Of(GameObject.Runtime).ForceFields;
        // Drag 2 over 0.1 seconds keeps 0.8 of the speed. The clamp stops a long step from
        // reversing the velocity.
        float drag = Math.Clamp(1f - Drag * dt, 0f, 1f);

        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Fills the gap with the last live particle, so removal is cheap but order is not
                // kept. Stepping i back makes the moved particle get its own update.
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            var acceleration = gravity;
            if (forces) acceleration += ExternalAcceleration(ref p, fields, local);
            p.Velocity = (p.Velocity + acceleration * dt) * drag;
            p.Position += new Vector3(p.Velocity * dt, 0f);
            p.Rotation += p.AngularVelocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * t);
            p.Color = p.StartColor * Color.Lerp(ColorOverLifetimeStart, ColorOverLifetimeEnd, t);
        }
    }

    private Vector2 ExternalAcceleration(ref Particle p, List<ForceField> all, bool local)
    {
        var position = new Vector2(p.Position.X, p.Position.Y);
        var velocity = p.Velocity;
        // Force fields measure distance in world units, so a local position is converted first and
        // the summed force is turned back below.
        if (local)
        {
            var w = Transform.TransformPoint(p.Position);
            position = new Vector2(w.X, w.Y);
        }
        var sum = Vector2.Zero;
        var fields = ForceFieldFilter == ForceFieldFilter.List ? ForceFieldInfluences : all;
        for (int f = 0; f < fields.Count; f++)
        {
            var field = fields[f];
            // Empty entries are expected, because SetInfluence pads the list with null.
            if (field == null || !field.IsActiveAndEnabled) continue;
            sum += field.AccelerationAt(position, velocity);
        }
        sum *= ExternalForcesMultiplier;
        if (local && sum != Vector2.Zero)
        {
            var l = Transform.InverseTransformDirection(new Vector3(sum, 0f));
            sum = new Vector2(l.X, l.Y);
        }
        return sum;
    }

    /// <summary>Puts <paramref name="field"/> at <paramref name="index"/> of the influence list (growing it as needed).</summary>
    public void SetInfluence(int index, ForceField field)
    {
        while (ForceFieldInfluences.Count <= index) ForceFieldInfluences.Add(null!);
        ForceFieldInfluences[index] = field;
    }

    private void Finished()
    {
        // Stop may reach this on an object already going away, which must not be destroyed or
        // disabled again.
        if (IsDestroyed || IsDestroyPending) return;
        switch (StopAction)
        {
            case ParticleStopAction.Destroy:
                EngineObject.Destroy(GameObject);
                break;
            case ParticleStopAction.Disable:
                GameObject.SetActive(false);
                break;
        }
    }

    private void EnsureSeeded()
    {
        // Seeds once, so a later Play continues the random sequence, and changing Seed after the
        // first Play or Emit has no effect.
        if (_seeded) return;
        _seeded = true;
        uint seed = Seed;
        if (seed == 0)
        {
            // Deterministic for a given game seed and creation order.
            uint game = (uint)GameObject.Runtime.Random.Seed;
            // Mixing in Serial gives systems under the same game seed different sequences.
            seed = game * 0x9E3779B1u ^ (uint)(Serial + 1) * 0x85EBCA6Bu;
        }
        _random = new ParticleRandom(seed);
    }

    private void ForFamily(Action<ParticleSystem> action)
    {
        var family = _family ??= new List<ParticleSystem>();
        GameObject.GetComponentsInChildren(family, includeInactive: false);
        // The action must not call ForFamily itself, as that would refill and clear this shared
        // list during the loop; callers therefore pass false for withChildren.
        if (family.Count == 0) action(this); // an inactive object still obeys for itself
        for (int i = 0; i < family.Count; i++) action(family[i]);
        family.Clear();
    }

    protected internal override void CopyFrom(Component source, Cloning.CloneMap map)
    {
        var other = (ParticleSystem)source;
        Bursts = new List<ParticleBurst>(other.Bursts);
        ForceFieldInfluences = new List<ForceField>(other.ForceFieldInfluences.Count);
        foreach (var f in other.ForceFieldInfluences) ForceFieldInfluences.Add(map.Remap(f)!);
        // A copy is made with the scene (or the pool) it belongs to: a one-shot effect's particles are reserved then,
        // so one that first plays in the middle of a level (a blast, a splash, blood) allocates nothing on that
        // frame. Looping effects (weather, fire) start with their object, mostly with the level, and reserve then;
        // Play still grows the pool if the configuration was changed to need more.
        _particles = Array.Empty<Particle>();
        if (!Looping) Reserve(EstimatedPeak());
        _burstFired = new int[Bursts.Count];
        _alive = 0;
        _seeded = false;
        _playing = false;
    }
}
