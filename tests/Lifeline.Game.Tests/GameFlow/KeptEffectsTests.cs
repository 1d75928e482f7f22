using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.Characters;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Tests.Levels;

namespace Lifeline.Game.Tests.GameFlow;

/// <summary>
/// Effects a level shows again instead of copying them on the frame of a death or a merge: in a shipped merge level,
/// with its real puff and blood templates, each showing plays in full, also twice in a row and two at once.
/// </summary>
public sealed class KeptEffectsTests : IDisposable
{
    private readonly LevelContent _content = LevelContent.Repository();
    private readonly GameSession _session;
    private readonly LevelManager _level;

    public KeptEffectsTests()
    {
        _session = GameSession.Start(1, _content.Root);
        GameManager.Instance!.LoadLevel("R4");
        Assert.True(_session.Host.RunUntil(() => LevelManager.Instance is { physicFrameCount: > 0 }, 10));
        _level = LevelManager.Instance!;
    }

    public void Dispose()
    {
        _session.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void A_puff_shown_again_after_it_played_out_is_the_same_copy_and_plays_in_full_again()
    {
        var template = _level.puffTemplate!;
        var first = _level.Effects.Show(template, new Vector3(1f, 2f, -0.5f), Quaternion.Identity);
        first.Transform.LocalScale *= 3f;
        var alongside = _level.Effects.Show(template, new Vector3(-1f, 2f, -0.5f), Quaternion.Identity);
        Assert.NotSame(first, alongside); // the first still plays
        _session.Host.Step();
        int particles = first.GetComponent<ParticleSystem>()!.ParticleCount;
        Assert.True(particles > 0);

        _session.Host.AdvanceRealSeconds(2); // the puff runs on real time and lasts 1.3 s at most
        Assert.False(first.ActiveSelf);
        Assert.False(alongside.ActiveSelf);
        Assert.NotNull(first.Transform); // switched off, not destroyed

        var again = _level.Effects.Show(template, new Vector3(4f, 0f, -0.5f), Quaternion.Identity);
        Assert.True(ReferenceEquals(again, first) || ReferenceEquals(again, alongside));
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(4f, 0f, -0.5f), again.Transform.Position);
        Assert.Equal(template.Transform.LocalScale, again.Transform.LocalScale); // not the earlier showing's scale
        _session.Host.Step();
        Assert.Equal(particles, again.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void The_blood_pool_hands_out_a_spray_again_once_it_has_played_out_and_a_new_one_while_it_plays()
    {
        var pool = _level.ObjectPoolBlood!;
        var limb = GameObject.FindObjectsOfType<RagdollPart>()[0].Transform;
        var first = Spray(pool, limb);
        var second = Spray(pool, limb);
        Assert.NotSame(first, second); // the first still plays
        Assert.True(_session.Host.RunUntil(() => !first.ActiveSelf && !second.ActiveSelf, 10));

        var third = Spray(pool, limb);
        Assert.True(ReferenceEquals(third, first) || ReferenceEquals(third, second));
        _session.Host.Step();
        Assert.True(third.GetComponent<ParticleSystem>()!.ParticleCount > 0);
    }

    [Fact]
    public void Every_hit_on_a_person_still_bleeds_from_the_hit_limb_with_sprays_shown_again()
    {
        // The demon: his death loses nothing, and the level's slide into slow time is held off.
        _level.AutoTimeSlow = false;
        var person = GameObject.FindObjectsOfType<CharacterC>().First(p => p.IsBadGuy);
        var health = person.Health_!;
        var limb = person.Ragdoll_!.Pelvis!.GetComponent<RagdollPart>()!;
        for (int hit = 0; hit < 3; hit++)
        {
            var p = limb.Transform.Position;
            health.Die(new DeathInfo { DeathType = DeathTypes.Cut, RagdollPart_ = limb, Point = new Vector2(p.X + 0.2f, p.Y) });
            _session.Host.Step();
            var sprays = limb.GetComponentsInChildren<ParticleSystem>().Where(b => b.GameObject.Name == "Blood").ToList();
            Assert.Contains(sprays, b => b.ParticleCount > 0);
            // Played out, the spray switches itself off (it is not destroyed).
            Assert.True(_session.Host.RunUntil(() => sprays.All(b => !b.GameObject.ActiveSelf), 10));
        }
        Assert.Equal(3, health.currentBloodParticle);
    }

    private static GameObject Spray(Lifeline.Game.Util.ObjectPool pool, Transform limb)
    {
        var blood = pool.Pull()!;
        blood.Transform.SetParent(limb, worldPositionStays: false);
        blood.SetActive(true);
        return blood;
    }
}
