using System.Numerics;
using Lifeline.Engine;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Hazards;

namespace Lifeline.Game.Tests.Characters;

/// <summary>A bad guy left alive in a lost level: whom he shoots at, how many fireballs and how far apart.</summary>
public class FireballVolleyTests
{
    /// <summary>
    /// Runs one physics step per frame and notes, for every new fireball, the step it appeared in and how well it
    /// is aimed at <paramref name="target"/> (the cosine between its flight and the way to the target's pelvis).
    /// A lost level restarts itself after four seconds, so a watch stays shorter than that.
    /// </summary>
    private static List<(long Step, float Aim)> WatchFireballs(PeopleWorld w, int steps, CharacterC? target = null)
    {
        w.Host.FrameSeconds = 0.02;
        var seen = new List<FireBall>();
        var shots = new List<(long, float)>();
        for (int i = 0; i < steps; i++)
        {
            w.Frames(1);
            foreach (var ball in GameObject.FindObjectsOfType<FireBall>())
            {
                if (seen.Contains(ball)) continue;
                seen.Add(ball);
                var at = ball.Transform.Position;
                float aim = target == null ? 0f
                    : Vector2.Dot(Vector2.Normalize(ball.dir), Vector2.Normalize(target.PelvisPosition - new Vector2(at.X, at.Y)));
                shots.Add((w.Runtime.Physics.StepCount, aim));
            }
        }
        return shots;
    }

    private static CharacterC Standing(PeopleWorld w, string template, float x)
    {
        var person = w.Person(template, new Vector2(x, -6f));
        return person;
    }

    [Fact]
    public void The_bad_guy_fires_ten_fireballs_ten_to_nineteen_steps_apart_at_the_nearest_good_person()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var bad = Standing(w, "people/BadGuy", 3f);
        var near = Standing(w, "people/Boy", 0.5f);
        var far = Standing(w, "people/Girl", -3.5f);
        // Nobody dies in this volley, so all ten fireballs fly.
        near.Health_ = null;
        far.Health_ = null;

        bad.shootFireBall();
        var shots = WatchFireballs(w, 260, near);

        Assert.Equal(CharacterC.FireballsPerVolley, shots.Count);
        for (int i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i].Step - shots[i - 1].Step, CharacterC.MinStepsBetweenFireballs, CharacterC.MaxStepsBetweenFireballs);
        Assert.Same(near.EyeTarget_, bad.faceManager!.LookAtThisTargetPlease);
        Assert.All(shots, s => Assert.True(s.Aim > 0.999f, $"aim {s.Aim}"));
        Assert.Equal(CharacterC.FireballsPerVolley, w.SoundCount("fireball"));
    }

    [Fact]
    public void The_volley_stops_once_its_target_is_dead_and_the_dead_target_was_cut()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var bad = Standing(w, "people/BadGuy", 3f);
        var boy = Standing(w, "people/Boy", 0f);
        DeathInfo? death = null;
        boy.Health_!.OnDie.AddListener(d => death = d);

        // Lost for another reason while the boy still lives (the verdict found the bad guy alive).
        w.Game.Lose();
        var shots = WatchFireballs(w, 150);

        Assert.False(boy.IsAlive);
        Assert.Equal(DeathTypes.Cut, death!.DeathType);
        Assert.NotNull(death.RagdollPart_);
        Assert.True(shots.Count is >= 1 and < CharacterC.FireballsPerVolley, $"{shots.Count} fireballs");
        Assert.True(w.SoundCount("fireball impact") >= 1);
    }

    [Fact]
    public void A_bad_guy_does_not_shoot_when_a_good_person_in_play_is_dead_nor_when_he_is_dead_himself()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var bad = Standing(w, "people/BadGuy", 3f);
        var deadBad = Standing(w, "people/BadGuy", 1.5f);
        var boy = Standing(w, "people/Boy", -1f);
        var girl = Standing(w, "people/Girl", -3f);
        deadBad.Health_!.Die(new DeathInfo { DeathType = DeathTypes.Burning });

        girl.Health_!.Die(new DeathInfo { DeathType = DeathTypes.Burning });   // loses the level
        Assert.Equal(GameStates.Lose, w.Game.GameState);
        Assert.Empty(WatchFireballs(w, 150));
        Assert.True(boy.IsAlive);
        Assert.False(bad.onetime, "he looked once and chose not to shoot");
    }

    [Fact]
    public void People_hidden_by_a_merge_neither_stop_the_shooting_nor_are_shot_at()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var bad = Standing(w, "people/BadGuy", 3f);
        var hiddenDead = Standing(w, "people/Girl", 2f);
        var hiddenAlive = Standing(w, "people/Boy", 2.2f);
        var boy = Standing(w, "people/Boy", -2f);
        boy.Health_ = null;
        hiddenDead.Health_!.isAlive = false;
        hiddenDead.GameObject.SetActive(false);
        hiddenAlive.GameObject.SetActive(false);

        w.Game.Lose();
        var shots = WatchFireballs(w, 60);

        Assert.NotEmpty(shots);
        Assert.Same(boy.EyeTarget_, bad.faceManager!.LookAtThisTargetPlease);
    }
}
