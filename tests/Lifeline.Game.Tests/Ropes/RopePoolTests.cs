/*
 * Checks that ropes and their pieces go back to the pool and come out again without new ones being
 * made. A test boots a real game world, reads the pool's MadeNew count, sends ropes through a cut
 * or a level exit, then compares the count and the object identities. Pins and the pool are found
 * through the running game's globals, so a world must be booted before either helper is used.
 * MadeNew has to be read before the step under test, because an unchanged count is the proof of
 * reuse. The first test also compares physics, since a reused piece could carry old state without
 * raising the count.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.Levels;

namespace Lifeline.Game.Tests.Ropes;

/// <summary>The game's rope pool: ropes and pieces taken, given back by cuts and level ends, and reused as new.</summary>
public class RopePoolTests
{
    /// <summary>
    /// Puts an AnchorPin at the point with no parent and returns the Connectable found on it or
    /// below it, which is what createRope takes as a rope end.
    /// </summary>
    private static Connectable Pin(Vector2 at)
    {
        var template = TemplateLibrary.Of(Runtime.Current).Get("AnchorPin");
        var pin = EngineObject.Instantiate(template, new Vector3(at, 0f), Quaternion.Identity, null);
        return pin.GetComponentInChildren<Connectable>()!;
    }

    private static RopePool Pool => GameManager.Instance!.GetComponent<RopePool>()!;

    /// <summary>Each piece's place relative to the rope's start and its speed, after the rope has hung a while.</summary>
    private static List<(Vector2 At, Vector2 Speed)> Hang(Rope rope, Vector2 start) =>
        rope.ropePieces.Select(p => (p.Rigid!.Position - start, p.Rigid.Velocity)).ToList();

    /// <summary>
    /// Dirties one rope's pieces, cuts them free, then builds two equal ropes side by side, one
    /// from the used pieces and one from unused ones, so that the second serves as the reference
    /// for the first.
    /// </summary>
    [Fact]
    public void A_rope_cut_away_gives_its_pieces_back_and_the_next_rope_made_of_them_hangs_like_one_of_new_pieces()
    {
        using var world = RopeWorld.Boot("2-Hanging");
        world.Play("2");
        var ropes = world.Ropes;
        int madeNew = Pool.MadeNew;

        // A first rope between two pins, swung about, then cut away whole.
        var oldStart = Pin(new Vector2(-1f, 6f));
        var oldEnd = Pin(new Vector2(1f, 6f));
        var first = ropes.createRope(oldStart, oldEnd, true, 0)!;
        // A copy is needed because the same Rope object is handed out again below, and its own
        // list then describes the new rope.
        var firstPieces = first.ropePieces.ToList();
        first.ropePieces[2].Rigid!.Velocity = new Vector2(3f, 5f);
        world.Frames(30);
        first.Cut(first.ropePieces.ToList());
        world.Frames();
        Assert.All(firstPieces, p => Assert.True(RopeWorld.Gone(p), "a cut piece leaves the level"));
        Assert.True(RopeWorld.Gone(first));

        // The next rope takes those pieces again; a twin far away is made of pieces never used.
        var start = Pin(new Vector2(-8f, 2f));
        var end = Pin(new Vector2(-6f, 2f));
        var again = ropes.createRope(start, end, true, 0)!;
        Assert.Same(first, again);
        Assert.Equal(firstPieces.Count, again.ropePieces.Count);
        // Intersect ignores order, so together with the equal counts this says the new rope holds
        // exactly the old pieces, in whatever order they were taken.
        Assert.Equal(firstPieces.Count, again.ropePieces.Intersect(firstPieces).Count());
        var twinStart = Pin(new Vector2(6f, 2f));
        var twinEnd = Pin(new Vector2(8f, 2f));
        var twin = ropes.createRope(twinStart, twinEnd, true, 0)!;
        Assert.Empty(twin.ropePieces.Intersect(firstPieces));
        // Neither the reused rope nor its twin raised the count, so the twin's unused pieces were
        // already in stock when the level began.
        Assert.Equal(madeNew, Pool.MadeNew);

        // Reused pieces come back clean: their rope, names, settings and joints as new, and they collide again
        // with the bodies the first rope was tied to.
        for (int i = 0; i < again.ropePieces.Count; i++)
        {
            var piece = again.ropePieces[i];
            var fresh = twin.ropePieces[i];
            Assert.Same(again, piece.ParentRope);
            Assert.Same(again.Transform, piece.Transform.Parent);
            Assert.Equal(fresh.Name, piece.Name);
            Assert.Equal(fresh.Rigid!.Mass, piece.Rigid!.Mass);
            Assert.Equal(fresh.Rigid.Drag, piece.Rigid.Drag);
            Assert.Equal(fresh.Rigid.AngularVelocity, piece.Rigid.AngularVelocity);
            Assert.Equal(fresh.capsuleCollider_!.Size, piece.capsuleCollider_!.Size);
            // A joint left over from the first rope would show here as a second one.
            Assert.Single(piece.GameObject.GetComponents<SpringJoint>());
            Assert.Equal(fresh.springeJoint_!.Distance, piece.springeJoint_!.Distance);
            Assert.Equal(fresh.springeJoint_.ConnectedAnchor, piece.springeJoint_.ConnectedAnchor);
            // The joints form a chain: piece 0 hangs on the start pin's body, and piece i on piece
            // i - 1.
            Assert.Same(i == 0 ? start.OwenerRigid : again.ropePieces[i - 1].Rigid, piece.springeJoint_.ConnectedBody);
            foreach (var pin in new[] { oldStart, oldEnd })
                foreach (var c in pin.OwenerRigid!.GetComponentsInChildren<Collider>())
                    Assert.False(Physics.GetIgnoreCollision(piece.capsuleCollider_, c), "a reused piece still ignores the first rope's pins");
            // Contacts between the rope and its own start pin must be ignored; switched-off
            // colliders are left out of the check.
            foreach (var c in start.OwenerRigid!.GetComponentsInChildren<Collider>())
                if (c.IsActiveAndEnabled) Assert.True(Physics.GetIgnoreCollision(piece.capsuleCollider_, c));
        }

        // Both ropes are knocked the same way and hang alike.
        again.ropePieces[1].Rigid!.Velocity = new Vector2(0f, 2f);
        twin.ropePieces[1].Rigid!.Velocity = new Vector2(0f, 2f);
        world.Frames(60);
        // Positions are taken relative to each start pin, so ropes 14 units apart can be compared:
        // a piece at (-7.5, 1.5) and its twin at (6.5, 1.5) both give (0.5, -0.5).
        var reused = Hang(again, start.Position2D);
        var made = Hang(twin, twinStart.Position2D);
        for (int i = 0; i < reused.Count; i++)
        {
            Assert.True(Vector2.Distance(made[i].At, reused[i].At) < 1e-3f, $"piece {i + 1}: {reused[i].At} against {made[i].At}");
            Assert.True(Vector2.Distance(made[i].Speed, reused[i].Speed) < 1e-2f, $"piece {i + 1} speed: {reused[i].Speed} against {made[i].Speed}");
        }
        world.NoErrors();
    }

    [Fact]
    public void A_rope_cut_in_two_makes_its_far_half_from_a_kept_rope_and_leaving_the_level_gives_everything_back()
    {
        using var world = RopeWorld.Boot("3-Cutting");
        var level = world.Play("3");
        world.Until(() => RopeWorld.AllRopes().Length == 4, 2, "the premade ropes");
        var pool = Pool;
        int madeNew = pool.MadeNew;
        // The longest rope is chosen so that removing its middle piece leaves pieces on both
        // sides; with 7 pieces, index 3 goes and 3 remain at each end.
        var rope = RopeWorld.AllRopes().OrderByDescending(r => r.ropePieces.Count).First();
        var pieces = rope.ropePieces.ToList();
        rope.Cut(new List<RopePiece> { pieces[pieces.Count / 2] });
        world.Frames();
        Assert.Equal(5, RopeWorld.AllRopes().Length);
        // The last piece lies beyond the cut, so its ParentRope is the rope that took over the far
        // half.
        var far = pieces[^1].ParentRope!;
        Assert.NotSame(rope, far);
        // A pooled rope is in no scene, so it has to be moved into the level's scene when taken,
        // or it would not belong to the level.
        Assert.Same(level.GameObject.Scene, far.GameObject.Scene);
        Assert.Equal(madeNew, pool.MadeNew);

        world.Game.ExitLevel(false);
        world.Until(() => LevelManager.Instance == null && !world.Game.IsUnloadingLevel, 5, "the menu");
        // Gone is also true for a destroyed part, so IsDestroyed is checked separately to tell
        // pooling from destruction.
        Assert.All(pieces, p => Assert.True(RopeWorld.Gone(p) && !p.IsDestroyed, "a piece is kept when its level goes"));
        Assert.True(!rope.IsDestroyed && !far.IsDestroyed && RopeWorld.Gone(rope) && RopeWorld.Gone(far));

        // The level again: its premade ropes are made of the kept parts.
        world.Play("3");
        world.Until(() => RopeWorld.AllRopes().Length == 4, 2, "the premade ropes again");
        Assert.Equal(madeNew, pool.MadeNew);
        Assert.Contains(RopeWorld.AllRopes(), r => r.ropePieces.Intersect(pieces).Any());
        world.NoErrors();
    }

    [Fact]
    public void A_level_played_again_after_leaving_it_gives_the_same_verdict_with_ropes_of_kept_parts()
    {
        using var session = new LevelSession();
        Assert.Equal(LevelVerdict.Win, session.Play("1", RopePlan.HintRopes));
        var pool = Pool;
        // Read after the first win, so it includes whatever that play had to make; the second play
        // must then add nothing.
        int madeNew = pool.MadeNew;
        session.Leave();
        Assert.Equal(LevelVerdict.Win, session.Play("1", RopePlan.HintRopes));
        Assert.Equal(madeNew, pool.MadeNew);
    }
}
