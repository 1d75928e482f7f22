/*
 * Drives the piranha template against a person in a booted world and checks its stages: turning,
 * waiting, swimming, backing off, biting and being dead. Each test places the person and lets
 * physics run some steps before it places the fish, so a target is already there in the fish's
 * first frames. Results are read straight from the fish's fields and its rigid body.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.Characters;
using Lifeline.Game.Hazards;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>The piranha from the game's template hunting a real person.</summary>
public class PiranhaTests
{
    /// <summary>
    /// Runs two frames after placing the fish, so its components have started before a test reads
    /// or changes their fields.
    /// </summary>
    private static Piranha Fish(PeopleWorld w, Vector2 at)
    {
        var fish = PeopleWorld.Place("hazards/Piranha", at).GetComponent<Piranha>()!;
        w.Frames(2);
        return fish;
    }

    /// <summary>
    /// The body is static, so the fish pushing against it cannot shift it.
    /// </summary>
    private static void Wall(Vector2 at, Vector2 size)
    {
        var go = new GameObject("Wall") { Layer = 10 };
        go.Transform.Position = new Vector3(at, 0f);
        go.AddComponent<Rigidbody>().BodyType = RigidbodyType.Static;
        go.AddComponent<BoxCollider>().Size = size;
    }

    [Theory]
    [InlineData(-4f, true)]   // the person lies to the left: the fish flips to face left
    [InlineData(4f, false)]
    public void A_piranha_turns_to_a_limb_at_once_and_sets_off_only_after_three_seconds(float personX, bool facesLeft)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(personX, -6f));
        w.Steps(60);
        var fish = Fish(w, new Vector2(0f, -2f));
        // Taken before the fish has had time to move; both distance checks below measure from this
        // point.
        var start = fish.rigid!.Position;
        w.Steps(2);

        Assert.NotNull(fish.target);
        Assert.Same(boy, fish.target!.Character_);
        Assert.Equal(facesLeft, fish.visual!.LocalScale.Y < 0f);

        // Stops short of the three-second delay even with the few frames and steps already run;
        // the further 0.6 s below carries the total to about 3.3 s, past it.
        w.Host.AdvanceRealSeconds(2.7);
        Assert.True(Vector2.Distance(start, fish.rigid.Position) < 0.01f, "still waiting");
        Assert.False(fish.swimming);

        w.Host.AdvanceRealSeconds(0.6);
        Assert.True(fish.swimming);
        Assert.True(Vector2.Distance(start, fish.rigid.Position) > 0.2f, "swimming at the limb");
    }

    [Fact]
    public void A_piranha_stuck_against_a_wall_backs_off_for_a_fifth_to_a_third_of_a_second_then_tries_again()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        w.Person("people/Boy", new Vector2(4f, -6f));
        // Puts a barrier between the fish at x 0 and the person at x 4, tall enough to block the
        // straight way at the fish's height.
        Wall(new Vector2(1.2f, -3f), new Vector2(0.4f, 10f));
        w.Steps(40);
        var fish = Fish(w, new Vector2(0f, -3f));

        var backoffs = new List<float>();
        // A negative value means no back-off is being timed; otherwise it holds the game time at
        // which the current one was first seen.
        float since = -1f;
        w.Host.FrameSeconds = 0.01;
        // Frames of 0.01 s make the timing fine enough to measure, and 900 of them cap the wait at
        // about 9 s if the fish never backs off twice.
        for (int i = 0; i < 900 && backoffs.Count < 2; i++)
        {
            w.Frames(1);
            if (fish.backthefuckup && since < 0f) since = Time.Now;
            else if (!fish.backthefuckup && since >= 0f) { backoffs.Add(Time.Now - since); since = -1f; }
        }

        Assert.Equal(2, backoffs.Count);
        // The flag is only sampled once a frame, so a measured length can differ slightly from the
        // real one; the range is a little wider than 0.2 to 0.333 for that reason.
        Assert.All(backoffs, d => Assert.InRange(d, 0.19f, 0.37f));
        Assert.True(fish.rigid!.Position.X < 1.2f, "the wall held it");
        Assert.False(fish.alreadyBitten);
    }

    [Fact]
    public void A_bite_kills_makes_the_limb_sink_fourteen_times_as_heavy_and_leaves_the_fish_still()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(2f, -6f));
        w.Steps(60);
        var fish = Fish(w, new Vector2(-1f, -5.5f));
        fish.firstTargetDelay = 0f;
        // Recorded before the bite, keyed by body, so the test can check both the bitten limb's
        // factor and that the other limbs kept their own value.
        var gravity = boy.Ragdoll_!.BodyRigids.ToDictionary(b => b, b => b.GravityScale);

        w.Until(() => fish.alreadyBitten, 10, "the bite");
        Assert.False(boy.IsAlive);
        var bitten = fish.target!.ThisRigid!;
        Assert.Equal(gravity[bitten] * 14f, bitten.GravityScale, 4);
        Assert.Equal(1, boy.Ragdoll_.BodyRigids.Count(b => b.GravityScale != gravity[b]));
        Assert.False(fish.mouth!.IsOn);
        Assert.Equal(1, w.SoundCount("piranha bite"));

        var at = fish.rigid!.Position;
        w.Steps(100);
        Assert.True(Vector2.Distance(at, fish.rigid.Position) < 0.3f, "it swims no more");
        Assert.Equal(1, w.SoundCount("piranha bite"));
    }

    [Fact]
    public void A_dead_piranha_neither_swims_nor_bites_and_closes_its_eyes()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var boy = w.Person("people/Boy", new Vector2(2f, -6f));
        w.Steps(40);
        var fish = Fish(w, new Vector2(-1f, -5.5f));
        // With no initial delay, staying still for the 150 steps below can only come from being
        // dead, not from waiting.
        fish.firstTargetDelay = 0f;
        fish.health!.Die(new DeathInfo { DeathType = DeathTypes.Cut, Point = new Vector2(-1f, -5.5f) });
        var at = fish.rigid!.Position;

        w.Steps(150);

        Assert.True(fish.isDead);
        Assert.True(boy.IsAlive);
        Assert.True(Vector2.Distance(at, fish.rigid.Position) < 0.05f);
        Assert.False(fish.eye!.aliveEye!.ActiveSelf);
        Assert.True(fish.eye.deadEye!.ActiveSelf);
        Assert.True(fish.bloodparticle!.GameObject.ActiveSelf);
    }
}
