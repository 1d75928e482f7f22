/*
 * Flies the template's fireball through stepped physics and checks its speed, its rest state and
 * what it hits. Each test boots its own PeopleWorld, starts play, places a ball through Ball and
 * advances the world by frames, steps or real seconds before asserting. The ball moves only after
 * Shoot, so the tests place it first and then fire it.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Characters;
using Lifeline.Game.Hazards;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>The bad guy's fireball from the game's template, flying through real physics.</summary>
public class FireBallTests
{
    private static FireBall Ball(Vector2 at) => PeopleWorld.Place("hazards/FireBall", at).GetComponent<FireBall>()!;

    [Theory]
    [InlineData(1f)]
    [InlineData(0.005f)]
    public void A_fireball_covers_the_same_distance_per_second_of_real_time_in_slow_motion(float timeScale)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        w.HoldTimeScale(timeScale);
        var ball = Ball(new Vector2(-4f, 4f));
        w.Frames(1);
        ball.Shoot(new Vector2(3f, 0f));
        float start = ball.Transform.Position.X;
        // Half a real second is 25 steps, so the ball should cover 17.5 units; the margin of 0.71
        // allows for one step more or less.
        w.Host.AdvanceRealSeconds(0.5);
        float travelled = ball.Transform.Position.X - start;
        // 0.7 units per physics step, 50 steps per second of real time at any speed of time.
        Assert.InRange(travelled, 0.7f * 25 - 0.71f, 0.7f * 25 + 0.71f);
        Assert.Equal(4f, ball.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_fireball_never_shot_stays_where_it_was_made()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var ball = Ball(new Vector2(1f, 2f));
        w.Steps(30);
        Assert.Equal(new Vector3(1f, 2f, 0f), ball.Transform.Position);
    }

    [Fact]
    public void A_fireball_passes_through_a_bad_guy_and_cuts_down_the_good_person_behind_him()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var bad = w.Person("people/BadGuy", new Vector2(0f, -6f));
        var girl = w.Person("people/Girl", new Vector2(2.5f, -6f));
        w.Steps(40);
        DeathInfo? death = null;
        girl.Health_!.OnDie.AddListener(d => death = d);
        // The boy's height is read after the 40 settling steps, so the ball's path runs through
        // the bad guy before it reaches the girl.
        var ball = Ball(new Vector2(-4f, bad.PelvisPosition.Y));
        w.Frames(1);
        ball.Shoot(new Vector2(1f, 0f));
        w.Steps(20);

        Assert.True(bad.IsAlive);
        Assert.False(girl.IsAlive);
        Assert.Equal(DeathTypes.Cut, death!.DeathType);
        Assert.Same(ball.Transform, death.Killer);
        // Twenty steps of 0.7 carry the ball 14 units, from -4 to about 10, well beyond the girl
        // near 2.5.
        Assert.True(ball.Transform.Position.X > girl.PelvisPosition.X + 2f, "it flew on");
        Assert.Contains(GameObject.FindObjectsOfType<ParticleSystem>(), p => p.Name == "Blood");
        // A zero count shows that the bad guy took no hit at all, which is stronger than his
        // having survived one.
        Assert.Equal(0, bad.Health_!.currentBloodParticle);
    }
}
