/*
 * Boots the cutting level with its physics, cuts ropes in it and checks the ropes, anchors and
 * joints left behind. Level gives each test a fresh world with the four premade ropes, and Swiping
 * builds on it by moving the game on to the phase where a pointer stroke cuts. Some tests call
 * Rope.Cut or Disconnect directly, while the later ones drive the pointer through the world helper
 * and count ropes afterwards. Ropes are looked up by the anchors they are tied to, so a test must
 * keep hold of a rope or anchor before a cut changes those ties.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;
using Lifeline.Game.Util;

namespace Lifeline.Game.Tests.Ropes;

/// <summary>Cutting ropes: what each cut leaves, who hears about it, the swipe rules and how the halves hang.</summary>
public class CuttingTests
{
    /// <summary>The cutting level with its premade ropes built and left to hang for a moment.</summary>
    private static RopeWorld Level()
    {
        var world = RopeWorld.Boot("3-Cutting");
        world.Play("3");
        // The rope counts in the tests start from these four: a cut that leaves both halves makes
        // it five.
        world.Until(() => RopeWorld.AllRopes().Length == 4, 2, "the premade ropes");
        return world;
    }

    /// <summary>
    /// Matches the start anchor only, so after a cut it finds the near half, which stays tied
    /// there. Single throws when no rope starts at the pin or when two do.
    /// </summary>
    private static Rope RopeAt(string startPin) => RopeWorld.AllRopes().Single(r => r.startCon == RopeWorld.Anchor(startPin));

    /// <summary>
    /// Reads the digits after the last underscore, so a name ending in "_7" gives 7. The number is
    /// the place in the rope as first built: after a cut at 5 the far half still counts from 6,
    /// which lets a test tell which pieces survived.
    /// </summary>
    private static int Number(RopePiece piece) => int.Parse(piece.Name[(piece.Name.LastIndexOf('_') + 1)..]);

    /// <summary>Writes down every connect and disconnect an anchor raises.</summary>
    private static List<string> Listen(Connectable con)
    {
        // The returned list is live: listeners go on adding to it in the order the events arrive.
        // It has to be attached before the cut, and an anchor that hears nothing leaves it empty.
        var heard = new List<string>();
        con.OnConnect.AddListener(rc => heard.Add(rc.CuttedRope ? "connect(cut)" : "connect"));
        con.OnDisconnect.AddListener(_ => heard.Add("disconnect"));
        return heard;
    }

    /// <summary>
    /// A hit list marks the ends of a run, not single pieces: with 3 and 7 hit, pieces 4 to 6 are
    /// in neither half because they go too. The start anchor hears nothing as long as piece 1
    /// survives, since its rope stays the same object, while the end anchor is handed to a new rope
    /// and so hears a connect marked as cut.
    /// </summary>
    public static TheoryData<int[], int[], int[], string, string> Topologies => new()
    {
        // pieces hit (numbered 1..10), pieces left on the near half, on the far half, what the start and end anchors hear
        { new[] { 1 }, new int[0], new[] { 2, 3, 4, 5, 6, 7, 8, 9, 10 }, "disconnect", "connect(cut)" },
        { new[] { 10 }, new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, new int[0], "", "disconnect" },
        { new[] { 5 }, new[] { 1, 2, 3, 4 }, new[] { 6, 7, 8, 9, 10 }, "", "connect(cut)" },
        { new[] { 7, 3 }, new[] { 1, 2 }, new[] { 8, 9, 10 }, "", "connect(cut)" },   // an explosion's scattered hits
    };

    [Theory]
    [MemberData(nameof(Topologies))]
    public void A_cut_removes_the_run_of_hit_pieces_and_leaves_two_loose_ropes_with_free_anchors(
        int[] hit, int[] near, int[] far, string startHears, string endHears)
    {
        using var world = Level();
        var rope = RopeAt("TenL");
        Assert.Equal(10, rope.ropePieces.Count);
        // Taken before the cut, because the near half's endCon becomes a free anchor and would no
        // longer lead to the original end.
        var start = rope.startCon!;
        var end = rope.endCon!;
        var startHeard = Listen(start);
        var endHeard = Listen(end);
        // Filtering the rope's own list puts the hits in rope order, so the row { 7, 3 } is passed
        // as 3, 7. ToList fixes the selection before the cut shortens ropePieces.
        var cutPieces = rope.ropePieces.Where(p => hit.Contains(Number(p))).ToList();

        rope.Cut(cutPieces);
        world.Frames();

        Assert.Equal(startHears, string.Join(",", startHeard));
        Assert.Equal(endHears, string.Join(",", endHeard));
        Assert.All(cutPieces, p => Assert.True(RopeWorld.Gone(p), "a cut piece leaves the level"));
        var free = RopeWorld.FreeAnchors();
        // One free anchor per surviving half: a hit on 5 leaves two, a hit on 1 or on 10 leaves
        // one.
        Assert.Equal((near.Length > 0 ? 1 : 0) + (far.Length > 0 ? 1 : 0), free.Length);
        Assert.All(free, f => Assert.True(f.UsedUp && f.isConnected()));

        // Keeps the level's other three ropes out of the checks. The near half is then known by
        // the original start and the far half by the original end.
        var ropes = RopeWorld.AllRopes().Where(r => r.startCon == start || r.endCon == end || free.Contains(r.startCon)).ToList();
        var nearRope = ropes.SingleOrDefault(r => r.startCon == start);
        if (near.Length == 0)
        {
            Assert.Null(nearRope);
            Assert.True(RopeWorld.Gone(rope), "a rope left without pieces leaves the level");
            Assert.False(start.isConnected());
        }
        else
        {
            // The near half is the old Rope object shortened in place, so references to it stay
            // valid; the far half must be a new object that takes over its pieces, their parent
            // and the end anchor.
            Assert.Same(rope, nearRope);
            Assert.Equal(near, rope.ropePieces.Select(Number));
            Assert.Contains(rope.endCon, free);
            Assert.Same(rope, start.connectedRope);
            Assert.Same(rope, rope.endCon!.connectedRope);
            Assert.All(rope.ropePieces, p => Assert.Equal(2.5f, p.Rigid!.Mass)); // 50 × the cut rope's 0.05
        }

        var farRope = ropes.SingleOrDefault(r => r.endCon == end);
        if (far.Length == 0)
        {
            Assert.Null(farRope);
            Assert.False(end.isConnected());
        }
        else
        {
            Assert.NotNull(farRope);
            Assert.NotSame(rope, farRope);
            Assert.Equal(far, farRope!.ropePieces.Select(Number));
            Assert.Contains(farRope.startCon, free);
            Assert.Same(farRope, end.connectedRope);
            Assert.All(farRope.ropePieces, p => Assert.Same(farRope, p.ParentRope));
            Assert.All(farRope.ropePieces, p => Assert.True(p.Transform.Parent == farRope.Transform));
            Assert.All(farRope.ropePieces, p => Assert.Equal(2.5f, p.Rigid!.Mass));
            // Each piece's joint points back towards the start, so the far half's first piece was
            // tied to a piece that is now gone and must be tied to the free anchor's body instead.
            Assert.Same(farRope.startCon!.OwenerRigid, farRope.ropePieces[0].springeJoint_!.ConnectedBody);
        }
        // A cut does not make an anchor available again: UsedUp stays set even on one that has
        // lost its rope.
        Assert.True(start.UsedUp && end.UsedUp);
        world.NoErrors();
    }

    /// <summary>
    /// With no piece on either side there is no half to hold, so both ends are plainly untied and
    /// neither hears a connect.
    /// </summary>
    [Fact]
    public void Cutting_the_only_piece_unties_both_anchors_and_makes_no_free_anchor()
    {
        using var world = Level();
        var rope = RopeAt("OneL");
        var piece = Assert.Single(rope.ropePieces);
        var startHeard = Listen(rope.startCon!);
        var endHeard = Listen(rope.endCon!);
        var (start, end) = (rope.startCon!, rope.endCon!);
        rope.Cut(new List<RopePiece> { piece });
        world.Frames();
        Assert.True(RopeWorld.Gone(rope));
        Assert.Empty(RopeWorld.FreeAnchors());
        Assert.Equal(new[] { "disconnect" }, startHeard);
        Assert.Equal(new[] { "disconnect" }, endHeard);
        Assert.False(start.isConnected() || end.isConnected());
        // The end pin held the piece with a joint; it goes with the piece.
        Assert.Empty(end.OwenerRigid!.GameObject.GetComponents<SpringJoint>());
    }

    [Fact]
    public void Cutting_the_last_piece_drops_the_body_it_held_instead_of_pinning_it_in_the_air()
    {
        using var world = Swiping();
        var rope = RopeAt("Hook");
        var person = RopeWorld.Object("Person").GetComponent<Rigidbody>()!;
        world.Host.AdvanceRealSeconds(1);
        // Measured after a second of hanging, so that the later drop is compared with a settled
        // height.
        float hangingAt = person.Position.Y;
        Assert.Single(person.GameObject.GetComponents<SpringJoint>());

        // The joint holding the last piece sits on the person's own body, not on the piece, so
        // removing the piece alone would leave that joint behind.
        rope.Cut(new List<RopePiece> { rope.ropePieces[^1] });
        world.Frames();
        Assert.Empty(person.GameObject.GetComponents<SpringJoint>());
        Assert.Equal(4, rope.ropePieces.Count); // the rest still hangs from the hook, with a free end

        world.Host.AdvanceRealSeconds(0.5); // at full speed: free fall drops it over a metre
        Assert.True(person.Position.Y < hangingAt - 1f, $"the body stayed at {person.Position.Y} (hung at {hangingAt})");
    }

    [Fact]
    public void The_far_half_keeps_the_level_s_custom_rope_so_a_second_cut_builds_the_same_joints()
    {
        using var world = RopeWorld.Boot("3-Cutting");
        world.Play("3");
        // Set before createRope, which takes its values from these fields. The same numbers are
        // then expected on the far half and on the joint made by the second cut.
        world.Ropes.customLenOfEachLink = 0.25f;
        world.Ropes.customRopeSpringPieceFreq = 12f;
        world.Ropes.customRopePieceLinearDrag = 0.7f;
        // A second rope between the two pins of the ten-piece one: 2 apart in links of 0.25, 8 pieces.
        var rope = world.Ropes.createRope(RopeWorld.Anchor("TenL"), RopeWorld.Anchor("TenR"), true, 0)!;
        Assert.Equal(8, rope.ropePieces.Count);

        rope.Cut(new List<RopePiece> { rope.ropePieces[2] });
        // A premade rope between the same pins would also end at TenR, so ropes starting at TenL
        // are left out.
        var far = RopeWorld.AllRopes().Single(r => r.endCon == RopeWorld.Anchor("TenR") && r != rope && r.startCon != RopeWorld.Anchor("TenL"));
        Assert.Equal((0.25f, 12f, 0.7f), (far.lengthOfEachLink, far.springJointFrequency, far.dragOfEachLink));

        // The far half holds pieces 4 to 8, so this removes piece 6. As the near side of this
        // second cut, far now ends at a new free anchor, and the joint read below is the one built
        // there from the values far carried over.
        far.Cut(new List<RopePiece> { far.ropePieces[2] });
        var joint = far.endCon!.OwenerRigid!.GameObject.GetComponents<SpringJoint>().Single();
        Assert.Equal((0.25f, 12f), (joint.Distance, joint.Frequency));
    }

    [Fact]
    public void The_halves_and_free_anchors_of_a_cut_belong_to_the_level_whichever_scene_is_active()
    {
        using var world = Level();
        var rope = RopeAt("TenL");
        var level = rope.GameObject.Scene!;
        // Makes another scene active than the rope's own, so anything the cut put into the active
        // scene would show up in the wrong place.
        Runtime.Current.Scenes.SetActiveScene(Runtime.Current.Scenes.GetByName(RopeWorld.MainScene)!);
        rope.Cut(new List<RopePiece> { rope.ropePieces[4] });
        var free = RopeWorld.FreeAnchors();
        Assert.Equal(2, free.Length);
        Assert.All(free, f => Assert.Same(level, f.GameObject.Scene));
        Assert.Same(level, RopeWorld.Anchor("TenR").connectedRope!.GameObject.Scene);
    }

    [Fact]
    public void Disconnect_without_a_rope_is_silent_and_with_cutRope_raises_the_cut_s_notice_then_the_given_one()
    {
        using var world = Level();
        var rope = RopeAt("TenL");
        var start = rope.startCon!;
        var records = new List<RopeDisconnectInfo>();
        start.OnDisconnect.AddListener(records.Add);

        var given = new RopeDisconnectInfo();
        // Cutting through the anchor takes away only the first piece, which leaves nine on the
        // rope to TenR. The listener stores the info objects themselves, so identity shows which
        // notice came first.
        start.Disconnect(true, given);
        Assert.Equal(2, records.Count);
        Assert.NotSame(given, records[0]);
        Assert.Same(given, records[1]);
        Assert.False(start.isConnected());
        world.Frames();
        Assert.Equal(9, RopeWorld.AllRopes().Single(r => r.endCon == RopeWorld.Anchor("TenR")).ropePieces.Count);

        start.Disconnect(true, new RopeDisconnectInfo());
        start.Disconnect(false, new RopeDisconnectInfo());
        Assert.Equal(2, records.Count);
    }

    [Fact]
    public void Cut_halves_hang_from_their_own_anchors_and_the_free_ends_fall_with_them()
    {
        using var world = Swiping();
        var rope = RopeAt("TenL");
        rope.Cut(new List<RopePiece> { rope.ropePieces[4] });
        world.Frames();
        var free = RopeWorld.FreeAnchors();
        world.Host.AdvanceRealSeconds(8);

        // Each half has swung down, the swing has died away, and it hangs straight below its pin.
        var left = RopeWorld.Anchor("TenL").Position2D;
        var right = RopeWorld.Anchor("TenR").Position2D;
        foreach (var f in free)
        {
            var p = f.OwenerRigid!.Position;
            // The two pins stand on either side of X = 0, so the sign tells which one this free
            // end hangs from.
            var pin = p.X < 0 ? left : right;
            Assert.InRange(p.X, pin.X - 0.05f, pin.X + 0.05f);
            // At 0.2 a link, the half with four pieces reaches about 1.0 below its pin and the one
            // with five about 1.2.
            Assert.InRange(pin.Y - p.Y, 0.8f, 1.3f);
        }
        // The near half has its free anchor at the end and the far half at the start, so both
        // sides are tested.
        var halves = RopeWorld.AllRopes().Where(r => free.Contains(r.startCon) || free.Contains(r.endCon)).ToList();
        Assert.Equal(2, halves.Count);
        Assert.All(halves.SelectMany(r => r.ropePieces), p => Assert.InRange(p.Rigid!.Velocity.Length(), 0f, 0.05f));
    }

    // ---- the swipe ----

    /// <summary>The cutting level at normal speed, in the phase where swipes cut.</summary>
    private static RopeWorld Swiping()
    {
        var world = Level();
        world.ToPlayerPhase();
        // Ending the turn is what leads from the player's phase to normal time. The second that
        // follows is real time, because the time scale itself is changing; the asserts then
        // confirm the phase before a test relies on it.
        world.Level.ThisTurnFinished();
        world.Host.AdvanceRealSeconds(1);
        Assert.Equal(LevelStates.PlayingNormalTime, world.Level.LevelState);
        Assert.Equal(1f, Time.Scale);
        return world;
    }

    /// <summary>
    /// Straight above and below the middle of the ten-piece rope, so a stroke from one to the other
    /// crosses it once.
    /// </summary>
    private static readonly Vector2 AboveTen = new(0, 8.6f), BelowTen = new(0, 7.2f);

    [Fact]
    public void A_swipe_cuts_on_the_first_frame_the_pointer_moves_not_on_the_touch_down_nor_while_it_stays_still()
    {
        using var world = Swiping();
        var rope = RopeAt("TenL");
        var onRope = rope.ropePieces[4].Rigid!.Position;
        world.Press(onRope);
        world.Frames(5);
        Assert.Equal(10, rope.ropePieces.Count);
        Assert.Equal(4, RopeWorld.AllRopes().Length);

        world.MoveTo(BelowTen);
        Assert.Equal(5, RopeWorld.AllRopes().Length);
        Assert.Contains("cut", world.RopeSounds());
        world.NoErrors();
    }

    [Fact]
    public void Lifting_the_pointer_and_touching_down_on_the_other_side_does_not_cut_along_the_jump()
    {
        using var world = Swiping();
        world.Swipe(AboveTen, AboveTen + new Vector2(0.5f, 0));
        world.Release(AboveTen + new Vector2(0.5f, 0));
        // If the last position outlived the release, the line from there to here would cross the
        // rope. The short move that follows is needed because a touch down alone cuts nothing.
        world.Press(BelowTen);
        world.MoveTo(BelowTen + new Vector2(0.5f, 0));
        world.Release(BelowTen + new Vector2(0.5f, 0));
        Assert.Equal(10, RopeAt("TenL").ropePieces.Count);
    }

    [Fact]
    public void A_swipe_that_starts_over_the_interface_only_records_its_first_position_off_it()
    {
        using var world = Swiping();
        // The hit test is static, so finally clears it even if the press throws; otherwise it
        // would reach into other tests. Only the touch down counts as over the interface.
        MyUtility.UiHitTest = _ => true;
        try { world.Press(AboveTen); }
        finally { MyUtility.UiHitTest = null; }
        world.MoveTo(BelowTen);                         // first frame off the interface: recorded only
        Assert.Equal(10, RopeAt("TenL").ropePieces.Count);
        world.MoveTo(AboveTen);                         // from there on it cuts
        Assert.Equal(5, RopeWorld.AllRopes().Length);
    }

    [Fact]
    public void No_swipe_cuts_while_the_player_is_drawing_a_rope()
    {
        using var world = Swiping();
        // A start anchor that is set is what marks a rope as being drawn. The stroke crosses the
        // rope twice, so it would cut if this did not hold it back.
        world.Ropes.startConnectable = RopeWorld.Anchor("VL");
        world.Swipe(AboveTen, BelowTen, AboveTen);
        Assert.Equal(10, RopeAt("TenL").ropePieces.Count);
        world.Ropes.startConnectable = null;
    }

    [Fact]
    public void A_swipe_across_both_arms_of_a_sagging_rope_cuts_it_at_each_crossing()
    {
        using var world = Swiping();
        var rope = RopeAt("VL");
        float low = rope.ropePieces.Min(p => p.Rigid!.Position.Y);
        // Guards the setup: the swipe at 4.5 meets both arms only if the bottom hangs below it.
        Assert.True(low < 3.8f, $"the V rope sags to {low}");
        float y = 4.5f; // across both arms, above the bottom of the V
        world.Swipe(new Vector2(-4, y), new Vector2(4, y));
        world.Release(new Vector2(4, y));

        // Three ropes where there was one: the left arm, the bottom of the V between two free anchors, the right arm.
        var pieces = rope.ropePieces.Count;
        // The bottom of the V touches neither pin any more, so it is known by having a free anchor
        // at both ends. Two crossings with two free anchors each give the four expected below.
        var vRopes = RopeWorld.AllRopes().Where(r => r.startCon == RopeWorld.Anchor("VL") || r.endCon == RopeWorld.Anchor("VR")
                                                  || (FreeAnchorsOf(r) == 2)).ToList();
        Assert.Equal(3, vRopes.Count);
        Assert.Equal(4, RopeWorld.FreeAnchors().Length);
        Assert.True(pieces > 0);
    }

    /// <summary>
    /// Gives 0 to 2, telling a free anchor by the component on its owner's object; a missing end
    /// counts as 0. An uncut rope gives 0, an arm of the V 1 and its bottom 2.
    /// </summary>
    private static int FreeAnchorsOf(Rope r) =>
        (r.startCon != null && r.startCon.OwenerRigid!.GetComponent<EmptyConnectableForRopeCut>() != null ? 1 : 0)
        + (r.endCon != null && r.endCon.OwenerRigid!.GetComponent<EmptyConnectableForRopeCut>() != null ? 1 : 0);
}
