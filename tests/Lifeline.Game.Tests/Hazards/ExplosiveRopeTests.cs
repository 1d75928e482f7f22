/*
 * Checks how an Explosive cuts a rope, both when hits on pieces are handed to it directly and when
 * it really explodes. Each test boots a world, strings a rope between two pins, floats a bomb
 * below it and copies the rope's pieces into an array before anything is cut. That array fixes the
 * numbering, because a cut shortens the rope's own list and moves the far half to another rope. A
 * frame or two must run after the cut or blast before the outcome is read.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Game.Hazards;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.Characters;
using static Lifeline.Game.Tests.Hazards.HazardWorld;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>How a blast cuts the ropes that pass through it.</summary>
public class ExplosiveRopeTests
{
    /// <summary>
    /// Counts from 1 by the rope's present list; a piece that has left the list gives 0, since
    /// IndexOf returns -1.
    /// </summary>
    private static int Number(Rope rope, RopePiece piece) => rope.ropePieces.IndexOf(piece) + 1;

    [Fact]
    public void Gathered_hits_on_pieces_3_and_7_of_a_ten_piece_rope_remove_3_to_7_in_one_cut()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var rope = Rope(w, new Vector2(-1f, 5f), new Vector2(1f, 5f));
        Assert.Equal(10, rope.ropePieces.Count);
        var pieces = rope.ropePieces.ToArray();
        var bomb = Floating("hazards/Bomb", new Vector2(0f, 2f)).GetComponent<Explosive>()!;
        w.Frames(2);
        int cuts = 0;
        rope.startCon!.OnDisconnect.AddListener(_ => cuts++);
        rope.endCon!.OnDisconnect.AddListener(_ => cuts++);

        // Indexes 2 and 6 are pieces 3 and 7; the pieces between them are never reported, yet must
        // go as well.
        bomb.HitRopePiece(pieces[2], Vector2.Zero);
        bomb.HitRopePiece(pieces[6], Vector2.Zero);
        Assert.Single(bomb.RopeCuttedPieces_);
        Assert.Equal(10, rope.ropePieces.Count);   // nothing is cut while the blast gathers
        bomb.CutGathered();
        w.Frames(1);

        Assert.Equal(new[] { 1, 2 }, rope.ropePieces.Select(p => Array.IndexOf(pieces, p) + 1));
        for (int i = 2; i < 7; i++) Assert.True(Ropes.RopeWorld.Gone(pieces[i]), $"piece {i + 1} is removed");
        // Piece 8 is the first survivor past the gap, so its parent is the rope that took over the
        // far half.
        var far = pieces[7].ParentRope!;
        Assert.Equal(new[] { 8, 9, 10 }, far.ropePieces.Select(p => Array.IndexOf(pieces, p) + 1));
    }

    [Fact]
    public void A_real_blast_in_nearest_piece_mode_cuts_each_rope_once_at_its_piece_nearest_the_bomb()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var rope = Rope(w, new Vector2(-1f, 5f), new Vector2(1f, 5f));
        var pieces = rope.ropePieces.ToArray();
        w.Frames(120); // the fresh rope settles into its sag
        var bomb = Floating("hazards/Bomb", new Vector2(0.5f, 3.4f)).GetComponent<Explosive>()!;
        bomb.ropeCutType = ExplosionRopeCutTypes.CutOnlyNearestPiece;
        bomb.timeSlowOnExplosion = false;
        bomb.explodeOnCollision = false;
        w.Frames(2);
        var bombAt = Flat(bomb.Transform.Position);
        // Measured just before the blast, after the rope has sagged and the bomb has had its
        // frames, so the expected piece matches the positions the blast will see.
        var nearest = pieces.OrderBy(p => Vector2.Distance(Flat(p.Transform.Position), bombAt)).First();
        int nearestNumber = Array.IndexOf(pieces, nearest) + 1;

        bomb.Explode(0f);
        w.Frames(2);

        Assert.True(Ropes.RopeWorld.Gone(nearest), $"nearest {nearestNumber}; left {string.Join(",", pieces.Select(p => Ropes.RopeWorld.Gone(p) ? "x" : "o"))}; all {bomb.allpieces.Count}");
        Assert.Equal(9, pieces.Count(p => !Ropes.RopeWorld.Gone(p)));
        Assert.Equal(pieces.Length, bomb.allpieces.Count);
        // The original rope keeps the pieces before the cut: if piece 7 is nearest, the expected
        // numbers are 1 to 6.
        Assert.Equal(Enumerable.Range(1, nearestNumber - 1), rope.ropePieces.Select(p => Array.IndexOf(pieces, p) + 1));
    }

    [Fact]
    public void A_real_blast_in_all_pieces_mode_takes_out_the_run_within_reach_and_throws_the_halves_apart()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var rope = Rope(w, new Vector2(-2f, 5f), new Vector2(2f, 5f));
        var pieces = rope.ropePieces.ToArray();
        var bomb = Floating("hazards/Bomb", new Vector2(0f, 4f)).GetComponent<Explosive>()!;
        bomb.radius = 1.4f;
        bomb.timeSlowOnExplosion = false;
        bomb.explodeOnCollision = false;
        w.Frames(2);
        var bombAt = Flat(bomb.Transform.Position);
        // The limit of 1.3 stays a little inside the blast radius of 1.4, so a piece right at the
        // edge cannot decide the result.
        var inReach = pieces.Where(p => Vector2.Distance(Flat(p.Transform.Position), bombAt) < 1.3f).ToArray();
        Assert.True(inReach.Length >= 3);

        bomb.Explode(0f);
        w.Frames(2);

        Assert.All(inReach, p => Assert.True(Ropes.RopeWorld.Gone(p)));
        var survivors = pieces.Where(p => !Ropes.RopeWorld.Gone(p)).ToArray();
        Assert.NotEmpty(survivors);
        Assert.All(survivors.Where(p => Vector2.Distance(Flat(p.Transform.Position), bombAt) < 2.8f),
            p => Assert.True(p.Rigid!.Velocity.Length() > 3f, "a piece near the blast is thrown"));
    }
}
