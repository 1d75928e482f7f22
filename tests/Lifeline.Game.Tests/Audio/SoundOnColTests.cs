/*
 * Checks when a collision makes a sound, depending on material, speed, what was hit and whose limb
 * it is. Two tests call OnImpact directly on objects from Scene, which also replaces the static
 * SoundContext hooks that recognise rope pieces and limb owners; they reset the hooks when done.
 * The crate test lets the physics cause the impact instead. Results are read from Playing or from
 * the manager's history.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.Audio;
using Lifeline.Game.Characters;

namespace Lifeline.Game.Tests.Audio;

public class SoundOnColTests
{
    /// <summary>
    /// Names what is hit, since attribute arguments must be constants and cannot hold game objects;
    /// the test maps each value to an object from Scene.
    /// </summary>
    public enum Other { Wall, RopePiece, OwnLimb, OtherPersonsLimb }

    /// <summary>
    /// A null kind means silence. The first two rows place the speed limit above 2.9 and no higher
    /// than 5, and the jelly row shows that speed alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(SoundMaterials.WoodOrBrickOrMetal, 5f, Other.Wall, true, true, SoundTypes.ObjectImpact)]
    [InlineData(SoundMaterials.WoodOrBrickOrMetal, 2.9f, Other.Wall, true, true, null)]           // too slow
    [InlineData(SoundMaterials.WoodOrBrickOrMetal, 5f, Other.RopePiece, true, true, null)]        // ropes never knock
    [InlineData(SoundMaterials.RagdollPart, 5f, Other.Wall, true, true, SoundTypes.RagdollPartBoyImpact)]
    [InlineData(SoundMaterials.RagdollPart, 5f, Other.Wall, false, true, SoundTypes.RagdollPartGirlImpact)]
    [InlineData(SoundMaterials.RagdollPart, 5f, Other.OwnLimb, true, true, null)]                 // own limbs knocking together
    [InlineData(SoundMaterials.RagdollPart, 5f, Other.OtherPersonsLimb, true, true, SoundTypes.RagdollPartBoyImpact)]
    [InlineData(SoundMaterials.RagdollPart, 5f, Other.Wall, true, false, null)]                   // the dead are silent
    [InlineData(SoundMaterials.Jelly, 50f, Other.Wall, true, true, null)]
    public void An_impact_makes_the_sound_of_its_material(SoundMaterials material, float speed, Other other, bool isBoy,
        bool alive, SoundTypes? expected)
    {
        var f = new SoundFixture(clipSeconds: 5f);
        var (body, wall, rope, ownLimb, otherLimb) = Scene(f, isBoy, alive);
        body.soundMat = material;

        int before = f.Playing;
        body.OnImpact(other switch
        {
            Other.Wall => wall,
            Other.RopePiece => rope,
            Other.OwnLimb => ownLimb,
            _ => otherLimb,
        }, speed);

        if (expected == null)
        {
            Assert.Equal(before, f.Playing);
        }
        else
        {
            Assert.Equal(before + 1, f.Playing);
            Assert.Equal(expected, f.Manager.spHistory[^1].SoundType);
        }
        SoundContext.Reset();
    }

    [Fact]
    public void A_limb_against_a_wall_thuds_at_most_once_per_two_seconds()
    {
        // The clip is shorter than the 0.25 s between impacts, so an earlier thud has ended before
        // the next count.
        var f = new SoundFixture(clipSeconds: 0.2f);
        var (body, wall, _, ownLimb, _) = Scene(f, isBoy: true, alive: true);
        body.soundMat = SoundMaterials.RagdollPart;
        int played = 0;
        float t0 = Time.Now;
        // Thirty turns cover 7.25 s, more than three full limits. If refused requests did not
        // renew the block, about four thuds would be heard, near 0, 2, 4 and 6 s.
        for (int i = 0; i < 30; i++)
        {
            f.RunToScaledTime(t0 + i * 0.25f);
            int before = f.Playing;
            body.OnImpact(ownLimb, 8f);
            body.OnImpact(wall, 8f);
            if (f.Playing > before) played++;
        }
        // The stream keeps renewing the 2 s block, so only the first thud of the bout is heard.
        Assert.Equal(1, played);
        SoundContext.Reset();
    }

    [Theory]
    [InlineData(3f, 1)]     // falls fast enough to knock
    [InlineData(0.05f, 0)]  // set down gently: silent
    public void A_crate_dropped_on_the_floor_knocks_once_when_it_lands_hard(float dropHeight, int knocks)
    {
        var f = new SoundFixture(clipSeconds: 0.1f);
        var floor = new GameObject("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector2(20f, 1f);

        var crate = new GameObject("crate");
        // The floor's top is at 0.5 and the crate's half height is 0.5, so dropHeight is the clear
        // gap beneath it. Landing speed grows with the square root of the gap, so the 3 unit drop
        // lands nearly eight times as fast as the 0.05 one.
        crate.Transform.Position = new Vector3(0f, 0.5f + 0.5f + dropHeight, 0f);
        var body = crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>().Size = new Vector2(1f, 1f);
        crate.AddComponent<SoundOnCol>().soundMat = SoundMaterials.WoodOrBrickOrMetal;
        f.Host.Step();

        f.Host.AdvanceRealSeconds(2);
        // Counted from the history, because a 0.1 s clip is long over by now.
        Assert.Equal(knocks, f.Manager.spHistory.Count(h => h.SoundType == SoundTypes.ObjectImpact));
        Assert.True(body.Velocity.Length() < 0.5f, "the crate came to rest on the floor");
    }

    /// <summary>
    /// Builds a person whose arm carries the SoundOnCol, plus the things it can hit. The leg has
    /// the same owner as the arm, the other limb belongs to a stranger, and wall and rope belong to
    /// nobody.
    /// </summary>
    private static (SoundOnCol Body, GameObject Wall, GameObject Rope, GameObject OwnLimb, GameObject OtherLimb) Scene(
        SoundFixture f, bool isBoy, bool alive)
    {
        var person = new GameObject("person").AddComponent<CharacterC>();
        person.IsBoy = isBoy;
        var health = person.GameObject.AddComponent<Health>();
        health.isAlive = alive;
        person.Health_ = health;
        var stranger = new GameObject("stranger").AddComponent<CharacterC>();

        var limb = new GameObject("arm");
        var body = limb.AddComponent<SoundOnCol>();
        body.RagdollPartCharacter = person;
        var ownLimb = new GameObject("leg");
        var otherLimb = new GameObject("stranger's arm");
        var wall = new GameObject("wall");
        var rope = new GameObject("rope piece");

        // The fixture's constructor resets these hooks, so Scene must run after it. They compare
        // against the objects made here, so they fit only this scene.
        SoundContext.IsRopePiece = go => go == rope;
        SoundContext.CharacterOfLimb = go => go == limb || go == ownLimb ? person : go == otherLimb ? stranger : null;
        f.Host.Step();
        return (body, wall, rope, ownLimb, otherLimb);
    }
}
