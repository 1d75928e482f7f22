/*
 * Measures the pull of a GravitySource as an acceleration and compares it with 30 divided by the
 * distance, up to a reach of 5. Stage builds a world with one source at (0, 2), crates without
 * gravity serve as targets, and Acceleration times a single physics step. A source only pulls
 * bodies it has listed, and it refreshes that list at intervals, so most tests run 12 steps before
 * they measure.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Hazards;
using Lifeline.Game.Tests.Characters;
using static Lifeline.Game.Tests.Hazards.HazardWorld;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>The pull of a gravity source on the bodies around it.</summary>
public class GravitySourceTests
{
    /// <summary>
    /// The world is handed over undisposed, so each caller must take it into a using of its own.
    /// </summary>
    private static (PeopleWorld w, GravitySource source) Stage(float scale = 1f)
    {
        var w = PeopleWorld.Boot();
        w.Play();
        if (scale != 1f) w.HoldTimeScale(scale);
        var go = new GameObject("Source");
        go.Transform.Position = new Vector3(0f, 2f, 0f);
        var source = go.AddComponent<GravitySource>();
        w.Frames(2);
        return (w, source);
    }

    /// <summary>The acceleration (units/s² of scaled time) the body gets over the next physics step.</summary>
    private static Vector2 Acceleration(PeopleWorld w, Rigidbody body, Vector2 at)
    {
        // Back where it was placed and at rest: the steps before drew it a little closer.
        body.Position = at;
        // With the velocity at zero, whatever the body has after one step is the gain of that step
        // alone, not speed gathered while waiting for the refresh.
        body.Velocity = Vector2.Zero;
        var before = body.Velocity;
        w.Steps(1);
        return (body.Velocity - before) / Time.FixedDelta;
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 1f, 30f)]
    [InlineData(1f, 7f, 30f)]
    [InlineData(5f, 1f, 6f)]
    [InlineData(5f, 20f, 6f)]
    [InlineData(5.01f, 1f, 0f)]
    public void The_pull_accelerates_a_body_by_strength_over_distance_whatever_its_mass(float distance, float mass, float expected)
    {
        var (w, _) = Stage();
        using var _w = w;
        // The offset (0.6, -0.8) has length 1, so the body sits exactly the given distance from
        // the source. For 5 that is (3, -2), which expects 30 / 5 = 6; 5.01 is just out of reach,
        // and 0 must give no pull instead of a division by zero.
        var at = new Vector2(0.6f * distance, 2f - 0.8f * distance);
        var body = Crate(at, mass);
        w.Steps(12); // listed at the first refresh after it was made
        var a = Acceleration(w, body, at);
        // Compared to one decimal place; the masses 1, 7 and 20 share the same expected values, so
        // the force has to grow with the mass.
        Assert.Equal(expected, a.Length(), 1);
        if (expected > 0f) Assert.True(Vector2.Dot(Vector2.Normalize(a), new Vector2(-0.6f, 0.8f)) > 0.999f, "towards the centre");
    }

    [Theory]
    [InlineData(true, 0.5f, 7.5f)]
    [InlineData(true, 2f, 30f)]
    [InlineData(false, 1f, 0f)]
    public void A_body_with_its_own_settings_is_pulled_by_its_factor_or_not_at_all(bool affected, float coe, float expected)
    {
        var (w, _) = Stage();
        using var _w = w;
        var body = Crate(new Vector2(2f, 2f));
        // The crate is 2 units away and would get 15 without settings; ForceCoe scales that to 7.5
        // or 30.
        var settings = body.GameObject.AddComponent<GSTargetSettings>();
        settings.EffectedByGravitySource = affected;
        settings.ForceCoe = coe;
        w.Steps(12);
        Assert.Equal(expected, Acceleration(w, body, new Vector2(2f, 2f)).Length(), 1);
    }

    [Fact]
    public void A_body_made_during_the_level_is_pulled_from_the_next_refresh_at_most_eleven_steps_later()
    {
        var (w, source) = Stage();
        using var _w = w;
        w.Steps(5);
        var body = Crate(new Vector2(2f, 2f));
        int steps = 0;
        // Counts steps until the first sign of movement; the cap of 20 ends the loop if the body
        // is never listed, and the range check then fails.
        while (body.Velocity == Vector2.Zero && steps < 20)
        {
            w.Steps(1);
            steps++;
        }
        Assert.InRange(steps, 1, GravitySource.StepsBetweenRefreshes + 1);
        Assert.Contains(source.allTargets, t => t.Rigid_ == body);
    }

    [Fact]
    public void Static_kinematic_and_switched_off_bodies_are_left_alone_and_two_sources_add_up()
    {
        var (w, _) = Stage();
        using var _w = w;
        var fixedBody = Crate(new Vector2(1f, 2f));
        fixedBody.BodyType = RigidbodyType.Kinematic;
        var hidden = Crate(new Vector2(-1f, 2f));
        hidden.GameObject.SetActive(false);
        var second = new GameObject("Second");
        second.Transform.Position = new Vector3(0f, 6f, 0f);
        second.AddComponent<GravitySource>();
        var between = Crate(new Vector2(3f, 4f));
        w.Steps(12);

        Assert.Equal(Vector2.Zero, fixedBody.Velocity);
        hidden.GameObject.SetActive(true);
        // One step of pull from both sources gives this crate about 0.65, just under the limit of
        // 0.7; twelve stored steps would give more than ten times that.
        w.Frames(1);
        Assert.True(hidden.Velocity.Length() < 0.7f, "no pull stored up while it was switched off");
        // Each source is sqrt(13) away and pulls at 30 / sqrt(13); their sideways parts cancel.
        var a = Acceleration(w, between, new Vector2(3f, 4f));
        // Only the sideways share, 3 / sqrt(13), of each pull remains, so the sum is 2 * 30 * 3 /
        // 13, about 13.8.
        Assert.Equal(2f * 30f / MathF.Sqrt(13f) * (3f / MathF.Sqrt(13f)), a.Length(), 1);
        Assert.True(MathF.Abs(a.Y) < 0.05f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.005f)]
    public void The_pull_acts_the_same_in_scaled_time_at_any_time_scale(float scale)
    {
        var (w, _) = Stage(scale);
        using var _w = w;
        var body = Crate(new Vector2(2f, 2f));
        w.Steps(12);
        // The distance is 2, so 30 / 2 = 15 at either scale; the step is shorter in slow motion,
        // and the velocity gained in it must shrink to match.
        Assert.Equal(15f, Acceleration(w, body, new Vector2(2f, 2f)).Length(), 1);
    }

    [Fact]
    public void The_planet_sizes_its_rings_to_its_reach()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var planet = PeopleWorld.Place("hazards/Planet", new Vector2(0f, 0f)).GetComponent<GravitySource>()!;
        w.Frames(2);
        Assert.All(planet.rings, r => Assert.Equal(2f * planet.radius, r.StartSize.Max));
        // Assert.All passes on an empty collection, so this keeps the size check from succeeding
        // with no rings.
        Assert.NotEmpty(planet.rings);
    }
}
