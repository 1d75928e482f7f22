/*
 * Exercises the water and sea floor templates by dropping bodies on them, or by calling Splash
 * directly, and reading back the resulting state. A test boots a PeopleWorld, calls Play, places
 * its water through Pool and only then sets a time scale or adds bodies. Crate supplies plain
 * falling bodies where a ragdoll is not needed. Splashes and dust are found by particle system
 * name among the live objects, so those counts depend on the names "WaterSplash" and "SeaDust".
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Hazards;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>The water, its slow fall, its splash sound and the sea floor, from the game's templates in real physics.</summary>
public class WaterTests
{
    /// <summary>
    /// The position is the pool's top left corner: the surface runs right from it by the width, so
    /// a pool at -2 of width 4 ends at x = 2.
    /// </summary>
    private static Water Pool(PeopleWorld w, Vector2 topLeft, float width = 4f, float depth = 4f)
    {
        var go = EngineObject.Instantiate(Templates.Get("hazards/Water"), new Vector3(topLeft, 0f), Quaternion.Identity);
        var water = go.GetComponent<Water>()!;
        water.Width = width;
        water.Bottom = depth;
        // The size is set before these frames run, so the surface the tests read has the requested
        // width and not the template's.
        w.Frames(2);
        return water;
    }

    private static Rigidbody Crate(Vector2 at, float mass = 1f)
    {
        var go = new GameObject("Crate") { Layer = 11 }; // Ground
        go.Transform.Position = new Vector3(at, 0f);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        go.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        return body;
    }

    /// <summary>
    /// The width is rounded to a whole number, halves to even, then multiplied by five: 3.5 becomes
    /// 4 and gives 20, 2.5 becomes 2 and gives 10. A width of 0.3 rounds to 0, where the minimum of
    /// one segment applies.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 20)]
    [InlineData(2.5f, 10)]
    [InlineData(6f, 30)]
    [InlineData(0.3f, 1)]
    public void A_surface_has_five_segments_per_whole_unit_and_never_none(float width, int segments)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var water = Pool(w, new Vector2(-1f, 0f), width);

        Assert.Equal(segments, water.SegmentCount);
        // Segments lie between neighbouring nodes, so the line needs one point more than there are
        // segments.
        Assert.Equal(segments + 1, water.Body!.PositionCount);
        Assert.Equal(segments, water.colliders.Length);
        Assert.All(water.meshes, m => Assert.True(m != null && m.IsValid));
        Assert.Equal(-1f + width, water.xpositions[^1], 4);

        // Even the narrowest pool takes a splash anywhere across it.
        water.Splash(-1f + width / 2f, -3f);
        // The wave gets a few steps to travel, so a division gone wrong on a one-segment surface
        // would show as a non-finite height.
        w.Steps(5);
        Assert.All(water.ypositions, y => Assert.True(float.IsFinite(y)));
        w.NoErrors();
    }

    [Fact]
    public void A_played_out_splash_is_shown_again_for_the_next_body_instead_of_a_new_copy()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var water = Pool(w, new Vector2(-2f, 0f));
        w.HoldTimeScale(1f);
        // Counting with and without inactive objects tells a splash that was put away from one
        // that was destroyed.
        int Splashes(bool includeInactive = false) =>
            GameObject.FindObjectsOfType<ParticleSystem>(includeInactive).Count(p => p.Name == "WaterSplash");

        water.Splash(-1f, -2f);
        water.Splash(1f, -2f); // while the first still plays: a second one
        Assert.Equal(2, Splashes());
        w.Steps(150); // three seconds of game time: both have played out and are put away
        Assert.Equal(0, Splashes());
        Assert.Equal(2, Splashes(includeInactive: true));

        water.Splash(0f, -2f);
        Assert.Equal(1, Splashes());
        // The total staying at two proves reuse; a fresh copy would make it three.
        Assert.Equal(2, Splashes(includeInactive: true));
        var shown = GameObject.FindObjectsOfType<ParticleSystem>().Single(p => p.Name == "WaterSplash");
        // Twenty segments over 4 units are 0.2 wide, so node 10 stands at -2 + 10 * 0.2 = 0, the x
        // of this splash.
        Assert.Equal(water.xpositions[10], shown.Transform.Position.X, 4); // where this body fell in
        Assert.True(shown.IsPlaying);
        w.NoErrors();
    }

    /// <summary>
    /// Nodes are 0.2 apart from -2 on, so x = -1.5 is 2.5 segments in and goes to node 2, and 0.5
    /// is 12.5 in and goes to node 12. A node of -1 matches no index, so the loop then expects zero
    /// everywhere.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0)]        // the left edge
    [InlineData(2f, 20)]        // the right edge: the last node
    [InlineData(-2.01f, -1)]    // just outside
    [InlineData(2.01f, -1)]
    [InlineData(-1.5f, 2)]      // the centre of segment 2: halves go to the even node
    [InlineData(0.5f, 12)]      // the centre of segment 12: to the even node
    public void A_splash_disturbs_the_nearest_node_and_nothing_outside_the_surface(float x, int node)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var water = Pool(w, new Vector2(-2f, 0f));
        // With game time stopped the surface cannot advance, so the velocities read below are
        // exactly what Splash wrote.
        w.HoldTimeScale(0f);

        water.Splash(x, -2f);

        for (int i = 0; i < water.velocities.Length; i++)
            Assert.Equal(i == node ? -2f : 0f, water.velocities[i]);
        int splashes = GameObject.FindObjectsOfType<ParticleSystem>().Count(p => p.Name == "WaterSplash");
        Assert.Equal(node >= 0 ? 1 : 0, splashes);
    }

    [Theory]
    [InlineData(1f, 40, 40)]
    [InlineData(0.5f, 40, 20)]
    public void The_surface_steps_once_per_fiftieth_of_a_second_of_game_time(float scale, int steps, int surfaceSteps)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var water = Pool(w, new Vector2(-2f, 0f));
        w.HoldTimeScale(scale);
        // One step runs under the new scale before the count is read, so the difference covers
        // only steps at that scale.
        w.Steps(1);
        int before = water.SurfaceSteps;
        w.Steps(steps);
        // One step of leeway either way allows for a fraction of a surface step left over at the
        // start or end of the count.
        Assert.InRange(water.SurfaceSteps - before, surfaceSteps - 1, surfaceSteps + 1);
    }

    [Fact]
    public void A_falling_crate_is_braked_once_makes_a_wave_and_one_splash_and_stays_light()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var water = Pool(w, new Vector2(-3f, -1f), 6f, 5f);
        var crate = Crate(new Vector2(0f, 4f));
        // The surface is at -1 and the crate reaches 0.25 from its centre to each side, so at -1.6
        // it is wholly under.
        w.Until(() => crate.Position.Y < -1.6f, 5, "the crate in the water");

        Assert.Equal(0.025f, crate.GravityScale, 5);
        Assert.True(crate.Velocity.Length() < 1.8f, $"braked, {crate.Velocity}");
        Assert.Contains(water.ypositions, y => MathF.Abs(y - water.baseheight) > 0.01f);
        Assert.Equal(1, w.SoundCount("splash"));

        // Out and in again: no second braking, no second sound.
        crate.Position = new Vector2(0f, 3f);
        // The crate keeps its tiny gravity scale and would barely speed up by itself, so it is
        // thrown down at 8, well above the 1.8 that separates braked from unbraked.
        crate.Velocity = new Vector2(0f, -8f);
        w.Until(() => crate.Position.Y < -1.6f, 5, "the crate back in the water");
        w.Steps(2);
        Assert.Equal(0.025f, crate.GravityScale, 5);
        Assert.True(crate.Velocity.Length() > 1.8f, "not braked again");
        Assert.Equal(1, w.SoundCount("splash"));
    }

    [Fact]
    public void A_body_with_no_splash_mass_makes_no_wave_but_still_a_spray()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var water = Pool(w, new Vector2(-3f, -1f), 6f, 5f);
        var crate = Crate(new Vector2(0f, 3f));
        var options = crate.GameObject.AddComponent<WaterReactionOptions>();
        // The custom mass of zero counts only with this flag on, so both are set before the crate
        // reaches the water.
        options.WaterCustomMassActive = true;
        options.WaterCustomMass = 0f;
        bool sprayed = false;
        // The spray check stands left of the && so it runs on each poll, and |= remembers a spray
        // that ends before the crate is deep enough.
        w.Until(() => (sprayed |= GameObject.FindObjectsOfType<ParticleSystem>().Any(p => p.Name == "WaterSplash")) && crate.Position.Y < -1.6f, 5);
        Assert.All(water.velocities, v => Assert.Equal(0f, v));
        Assert.True(sprayed);
    }

    [Fact]
    public void A_person_falling_in_makes_one_splash_sound_however_many_limbs_enter()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        Pool(w, new Vector2(-3f, -1f), 6f, 5f);
        var boy = w.Person("people/Boy", new Vector2(0f, 3f));
        w.Until(() => boy.PelvisPosition.Y < -3f, 8, "the boy under water");
        // The pelvis is already two units under; the extra steps let trailing limbs enter too,
        // each a chance for a second sound.
        w.Steps(20);
        Assert.Equal(1, w.SoundCount("splash"));
        Assert.All(boy.Ragdoll_!.BodyRigids, b => Assert.True(b.GravityScale < 0.1f, $"{b.Name} sinks slowly"));
    }

    [Fact]
    public void Dust_from_the_sea_floor_settles_and_is_gone_so_it_never_piles_up()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        EngineObject.Instantiate(Templates.Get("hazards/SeaFloor"), new Vector3(0f, -4f, 0f), Quaternion.Identity);
        w.Frames(1);
        // Each crate starts 0.8 higher and one unit further right than the last, so they land
        // apart and at different times.
        var crates = Enumerable.Range(0, 6).Select(i => Crate(new Vector2(-2.5f + i, 0f + i * 0.8f))).ToList();
        int most = 0;
        for (int i = 0; i < 100; i++)
        {
            w.Steps(3);
            // Dust is short-lived, so the peak is sampled every three steps; a single count at the
            // end could miss it.
            most = Math.Max(most, GameObject.FindObjectsOfType<ParticleSystem>().Count(p => p.Name == "SeaDust"));
        }
        Assert.True(most > 0, "landing raised dust");
        // Without this wait the last landing's dust could still be in the air when the count is
        // taken.
        w.Host.AdvanceRealSeconds(2);
        Assert.Equal(0, GameObject.FindObjectsOfType<ParticleSystem>().Count(p => p.Name == "SeaDust"));
    }
}
