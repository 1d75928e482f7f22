/*
 * Runs particle effects in a headless host and checks emission, lifetime, shapes, forces,
 * repeatability and memory use. Make builds each effect on an inactive object, applies the test's
 * settings and then activates it, so the effect starts fully configured. The tests then advance
 * the host's clock and read the particle count or single particles. Lifetimes are long and the
 * rate is zero unless a test changes them, so the count normally equals the number emitted.
 */
using System.Numerics;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Rendering;

namespace Lifeline.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The configure callback runs after the defaults and can override them. The 100-second
    /// lifetime keeps particles from expiring within a test, and the zero rate leaves bursts as the
    /// only source unless a test sets a rate.
    /// </summary>
    private static (HeadlessHost Host, ParticleSystem System) Make(Action<ParticleSystem> configure, int seed = 1)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        var go = new GameObject("effect");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.StartLifetime = 100f;
        ps.RateOverTime = 0f;
        configure(ps);
        go.SetActive(true);
        return (host, ps);
    }

    /// <summary>
    /// The last case gives 3 * 2.5 = 7.5 and expects 7: a particle appears only once a whole one is
    /// due.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.5, 15)]
    [InlineData(10f, 0.5, 5)]
    [InlineData(60f, 1.0, 60)]
    [InlineData(3f, 2.5, 7)]
    public void The_rate_emits_that_many_particles_per_second_of_game_time(float rate, double seconds, int expected)
    {
        var (host, ps) = Make(p => { p.RateOverTime = rate; p.Duration = 100f; });
        // The extra millisecond carries the clock just past the moment when the last particle is
        // due, so rounding cannot leave it out.
        host.AdvanceRealSeconds(seconds + 1e-3);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Rate_follows_scaled_time_and_stops_when_time_stops()
    {
        var (host, ps) = Make(p => { p.RateOverTime = 10f; p.Duration = 100f; });
        host.Runtime.Time.Scale = 0.5f;
        // At half scale this is 1.0005 seconds of game time, enough for 10 particles at 10 per
        // second.
        host.AdvanceRealSeconds(2.001);
        Assert.Equal(10, ps.ParticleCount);
        host.Runtime.Time.Scale = 0f;
        host.AdvanceRealSeconds(1);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_again_every_loop()
    {
        var (host, ps) = Make(p =>
        {
            p.Duration = 1f;
            p.Looping = true;
            p.Bursts.Add(new ParticleBurst(0f, 30f));
            p.Bursts.Add(new ParticleBurst(0.5f, 5f, cycles: 2, interval: 0.2f));
        });
        // One step is enough for the burst at time 0.
        host.Step();
        Assert.Equal(30, ps.ParticleCount);
        // Just past 0.5, the second burst has fired its first cycle: 30 + 5 = 35.
        host.AdvanceRealSeconds(0.55);
        Assert.Equal(35, ps.ParticleCount);
        // The second cycle is due at 0.5 + 0.2 = 0.7, which adds another 5.
        host.AdvanceRealSeconds(0.2);
        Assert.Equal(40, ps.ParticleCount);
        host.AdvanceRealSeconds(0.3); // into the second cycle: the burst at 0 again
        Assert.Equal(70, ps.ParticleCount);
    }

    [Fact]
    public void Start_delay_holds_emission_back()
    {
        var (host, ps) = Make(p => { p.StartDelay = 1f; p.Bursts.Add(new ParticleBurst(0f, 8f)); });
        // 0.9 seconds is still inside the delay; the next advance reaches 1.1, and the burst set
        // for time 0 fires. Burst times therefore count from the end of the delay.
        host.AdvanceRealSeconds(0.9);
        Assert.Equal(0, ps.ParticleCount);
        host.AdvanceRealSeconds(0.2);
        Assert.Equal(8, ps.ParticleCount);
    }

    [Fact]
    public void A_finished_one_shot_effect_with_the_destroy_action_removes_its_object()
    {
        var (host, ps) = Make(p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            // A lifetime shorter than the duration opens a gap, from 0.3 to 0.5, in which no
            // particle is left but the effect is still playing.
            p.StartLifetime = 0.3f;
            p.Bursts.Add(new ParticleBurst(0f, 12f));
            p.StopAction = ParticleStopAction.Destroy;
        });
        var go = ps.GameObject;
        host.Step();
        Assert.Equal(12, ps.ParticleCount);
        host.AdvanceRealSeconds(0.4);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying, "still inside its duration");
        host.AdvanceRealSeconds(0.2);
        Assert.False(ps.IsPlaying);
        // The stop action gets one more frame to take effect before the object is checked.
        host.Step();
        // The local variable still holds a reference; the comparison is true because the engine's
        // equality treats a destroyed object as null.
        Assert.True(go == null, "the object is destroyed once the effect is over");
    }

    [Fact]
    public void Stop_ends_emission_but_lets_live_particles_finish_and_clear_removes_them()
    {
        var (host, ps) = Make(p => { p.RateOverTime = 20f; p.StartLifetime = 1f; });
        host.AdvanceRealSeconds(0.5);
        int before = ps.ParticleCount;
        // 20 per second for half a second is 10, or 9 if the last one falls just after the final
        // frame.
        Assert.InRange(before, 9, 10);
        ps.Stop();
        Assert.False(ps.IsEmitting);
        host.AdvanceRealSeconds(0.2);
        Assert.Equal(before, ps.ParticleCount);
        // IsAlive stays true after Stop while particles remain, whereas IsEmitting is already
        // false.
        Assert.True(ps.IsAlive);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Play resumes emission after Stop. As Clear has emptied the system, the count is that of
        // the new run: 20 * 0.25 = 5, or 4 at a frame edge.
        ps.Play();
        host.AdvanceRealSeconds(0.25);
        Assert.InRange(ps.ParticleCount, 4, 5);
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles_and_another_seed_differs()
    {
        // Make gives the host the same seed each time, so only the system's own seed varies. The
        // circle shape and the speed range both need random values, which makes a different
        // sequence show in the positions.
        Vector3[] Run(uint seed)
        {
            var (host, ps) = Make(p =>
            {
                p.Seed = seed;
                p.Shape = ParticleShape.Default with { Type = ParticleShapeType.Circle, Radius = 2f };
                p.StartSpeed = new MinMax(1f, 3f);
                p.Bursts.Add(new ParticleBurst(0f, 20f));
            });
            host.AdvanceRealSeconds(0.5);
            return ps.Particles.ToArray().Select(x => x.Position).ToArray();
        }
        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }

    [Fact]
    public void Particles_keep_within_max_and_emission_shapes_stay_inside_their_bounds()
    {
        var (host, ps) = Make(p =>
        {
            p.MaxParticles = 50;
            // With no speed the particles stay where they were emitted, so their positions show
            // the shape alone.
            p.StartSpeed = 0f;
            p.Shape = ParticleShape.Default with { Type = ParticleShapeType.Box, BoxSize = new Vector2(2, 1), Rotation = 90f, Position = new Vector2(3, 0) };
            // The burst asks for 200, four times the limit; the surplus is dropped and the count
            // stops at 50.
            p.Bursts.Add(new ParticleBurst(0f, 200f));
        });
        host.Step();
        Assert.Equal(50, ps.ParticleCount);
        foreach (var particle in ps.Particles)
        {
            // A 2×1 box turned a quarter and moved 3 along x: x in 2.5..3.5, y in -1..1.
            Assert.InRange(particle.Position.X, 2.5f - 1e-4f, 3.5f + 1e-4f);
            Assert.InRange(particle.Position.Y, -1f - 1e-4f, 1f + 1e-4f);
        }
    }

    [Fact]
    public void Cone_particles_fly_within_its_angle_around_the_turned_axis()
    {
        var (host, ps) = Make(p =>
        {
            p.Shape = ParticleShape.Default with { Type = ParticleShapeType.Cone, Angle = 20f, Radius = 0f, Rotation = -90f };
            p.Bursts.Add(new ParticleBurst(0f, 100f));
        });
        host.Step();
        foreach (var particle in ps.Particles)
        {
            // The angle is that of the velocity, not the position. It may reach 20 degrees on
            // either side, so Angle is measured from the axis and is not the full opening.
            float degrees = MathF.Atan2(particle.Velocity.Y, particle.Velocity.X) * 180f / MathF.PI;
            Assert.InRange(degrees, -20.01f, 20.01f); // the axis +y turned -90° points along +x
        }
    }

    [Fact]
    public void Gravity_modifier_and_force_fields_bend_the_paths()
    {
        var (host, ps) = Make(p =>
        {
            p.StartSpeed = 0f;
            p.Shape = ParticleShape.Default with { Type = ParticleShapeType.Point };
            p.GravityModifier = 0.5f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.Bursts.Add(new ParticleBurst(0f, 1f));
        });
        host.Step();
        host.AdvanceRealSeconds(1.0);
        var v = ps.Particles[0].Velocity;
        // Half gravity for one second gives -4.905; the 3 percent either way absorbs the frame
        // steps.
        Assert.InRange(v.Y, -9.81f * 0.5f * 1.03f, -9.81f * 0.5f * 0.97f);

        var fieldObject = new GameObject("field");
        fieldObject.Transform.Position = new Vector3(5, 0, 0);
        var field = fieldObject.AddComponent<ForceField>();
        field.EndRange = 100f;
        field.Gravity = 10f;
        // With gravity off, any later change of velocity can only come from the field.
        ps.GravityModifier = 0f;
        ps.ExternalForcesEnabled = true;
        ps.ForceFieldFilter = ForceFieldFilter.List;
        host.AdvanceRealSeconds(0.5);
        Assert.InRange(ps.Particles[0].Velocity.X, v.X - 1e-4f, v.X + 1e-4f); // a field outside the influence list does nothing
        // Under the List filter a field acts only once it is in the influence list; the same half
        // second now has an effect.
        ps.SetInfluence(0, field);
        host.AdvanceRealSeconds(0.5);
        // The particle has fallen several units below the field by now, so the pull is slanted and
        // only part of it shows in X.
        Assert.True(ps.Particles[0].Velocity.X > 1.5f, "pulled towards the field at +x");
    }

    [Fact]
    public void Colour_and_size_run_over_the_particle_life()
    {
        var (host, ps) = Make(p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartColor = new Color(1, 0.5f, 0.25f, 1);
            p.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
            p.SizeOverLifetimeEnd = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 1f));
        });
        host.Step();
        host.AdvanceRealSeconds(0.5);
        var particle = ps.Particles[0];
        Assert.InRange(particle.NormalizedAge, 0.48f, 0.52f);
        Assert.InRange(particle.Size, 0.96f, 1.04f);
        Assert.InRange(particle.Color.A, 0.48f, 0.52f);
        // The end colour multiplies the start colour: green stays 0.5 * 1 = 0.5. A blend from
        // start to end would give 0.75 at half life.
        Assert.InRange(particle.Color.G, 0.499f, 0.501f);
    }

    [Fact]
    public void A_running_effect_allocates_nothing_per_frame()
    {
        // About 200 * 0.5 = 100 particles are alive at a time, well below the limit of 500, so
        // emission and expiry both go on during the measurement.
        var (host, ps) = Make(p => { p.RateOverTime = 200f; p.StartLifetime = 0.5f; p.MaxParticles = 500; p.Bursts.Add(new ParticleBurst(0.1f, 20f)); });
        host.AdvanceRealSeconds(1.0); // warm up: the pool has grown to its working size
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Advances the system directly, so the host's own allocations are not counted.
        for (int i = 0; i < 120; i++) ps.Advance(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a hollow pass: an effect that had stopped would allocate nothing either.
        Assert.True(ps.ParticleCount > 50);
    }
}
