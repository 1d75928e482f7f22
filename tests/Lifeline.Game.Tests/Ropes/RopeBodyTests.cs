using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Scenes.Files;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Ropes;

namespace Lifeline.Game.Tests.Ropes;

/// <summary>The rope body built from the real templates: pieces, joints, masses, collisions and how it hangs.</summary>
public class RopeBodyTests
{
    /// <summary>A level with a rope manager whose time control is off, so tests choose the time scale.</summary>
    private static RopeWorld Level()
    {
        var world = RopeWorld.Boot("2-Hanging");
        world.Play("2");
        return world;
    }

    private static Connectable Pin(Vector2 at, RigidbodyType type = RigidbodyType.Static, Transform? parent = null)
    {
        var template = TemplateLibrary.Of(Runtime.Current).Get("AnchorPin");
        var pin = EngineObject.Instantiate(template, new Vector3(at, 0f), Quaternion.Identity, parent);
        var body = pin.GetComponent<Rigidbody>()!;
        body.BodyType = type;
        if (type != RigidbodyType.Static) body.GravityScale = 0f;
        return pin.GetComponentInChildren<Connectable>()!;
    }

    public static TheoryData<float, float, int, int> PieceCounts => new()
    {
        // distance, link length, extra pieces → pieces
        { 1.0f, 0.2f, 0, 5 },
        { 1.25f, 0.5f, 0, 2 },   // 2.5 links: an exact half rounds to the even 2
        { 1.75f, 0.5f, 0, 4 },   // 3.5 links rounds to the even 4
        { 1.0f, 0.2f, 3, 8 },
        { 0.05f, 0.2f, 0, 1 },   // closer than half a link: still one piece for the end joint to hold
        { 0f, 0.2f, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(PieceCounts))]
    public void Pieces_are_spaced_evenly_strictly_between_the_anchors(float distance, float link, int extra, int pieces)
    {
        using var world = Level();
        var start = Pin(new Vector2(-distance / 2, 6));
        var end = Pin(new Vector2(distance / 2, 6));
        world.Ropes.customLenOfEachLink = link;
        var rope = world.Ropes.createRope(start, end, true, extra)!;

        Assert.Equal(pieces, rope.ropePieces.Count);
        int segments = pieces + 1;
        for (int i = 0; i < pieces; i++)
        {
            var expected = new Vector2(-distance / 2 + distance * (i + 1) / segments, 6);
            Assert.True(Vector2.Distance(expected, rope.ropePieces[i].Rigid!.Position) < 1e-4f, $"piece {i + 1} at {rope.ropePieces[i].Rigid!.Position}");
            Assert.EndsWith("_" + (i + 1), rope.ropePieces[i].Name);
            Assert.Equal(rope.GameObject.Layer, rope.ropePieces[i].GameObject.Layer);
            var joint = rope.ropePieces[i].springeJoint_!;
            Assert.Equal(link, joint.Distance);
            Assert.Equal(i == 0 ? start.OwenerRigid : rope.ropePieces[i - 1].Rigid, joint.ConnectedBody);
        }
        // The end owner holds the last piece with a joint of its own.
        var endJoint = Assert.Single(end.OwenerRigid!.GameObject.GetComponents<SpringJoint>());
        Assert.Equal(rope.ropePieces[^1].Rigid, endJoint.ConnectedBody);
        Assert.Equal(link, endJoint.Distance);
        Assert.Same(rope, start.connectedRope);
        Assert.Same(rope, end.connectedRope);
        world.NoErrors();
    }

    [Theory]
    [InlineData(1f, 0f, 0, 2)]          // a link length of 0 from a broken setting: one piece, not endless ones
    [InlineData(1f, -0.2f, 0, 2)]
    [InlineData(1e9f, 0.2f, 0, Rope.MaxPieces + 1)]
    [InlineData(1f, 0.2f, -10, 2)]
    public void Broken_settings_still_give_a_rope_of_sane_size(float distance, float link, int extra, int segments) =>
        Assert.Equal(segments, Rope.SegmentCount(distance, link, extra));

    [Fact]
    public void New_pieces_start_with_the_owners_velocities_blended_along_the_rope()
    {
        using var world = Level();
        var start = Pin(new Vector2(-0.4f, 6), RigidbodyType.Kinematic);
        var end = Pin(new Vector2(0.4f, 6));
        start.OwenerRigid!.Velocity = new Vector2(4, 0);
        world.Ropes.speedAdjust = 0.5f;
        var rope = world.Ropes.createRope(start, end, true, 0)!; // 0.8 apart: 4 pieces, 5 segments

        var speeds = rope.ropePieces.Select(p => p.Rigid!.Velocity.X).ToArray();
        Assert.Equal(new[] { 2f, 4f / 3f, 2f / 3f, 0f }, speeds, new Close(1e-4f));
        Assert.All(rope.ropePieces, p => Assert.Equal(0f, p.Rigid!.Velocity.Y));
    }

    [Theory]
    [InlineData(1, 2, 0.5f, 0f)]      // a one-piece rope never moves with its owners
    [InlineData(1, 5, 0.5f, 2f)]      // the first piece moves with the start body (4 × 0.5)
    [InlineData(4, 5, 0.5f, 1f)]      // the last with the end body (2 × 0.5)
    [InlineData(2, 5, 0f, 0f)]        // no speed adjust: all still
    [InlineData(1, 3, 1f, 4f)]        // two pieces: one with each body
    [InlineData(2, 3, 1f, 2f)]
    public void The_speed_blend_table(int piece, int segments, float adjust, float expected)
    {
        var v = Rope.BlendedVelocity(piece, segments, new Vector2(4, 0), new Vector2(2, 0), adjust);
        Assert.Equal(expected, v.X, 4);
    }

    [Theory]
    [InlineData(RigidbodyType.Static, RigidbodyType.Static, 250f)]
    [InlineData(RigidbodyType.Static, RigidbodyType.Dynamic, 50f)]
    [InlineData(RigidbodyType.Kinematic, RigidbodyType.Static, 50f)]
    public void Pieces_between_two_static_owners_are_five_times_heavier(RigidbodyType a, RigidbodyType b, float mass)
    {
        using var world = Level();
        var rope = world.Ropes.createRope(Pin(new Vector2(-1, 6), a), Pin(new Vector2(1, 6), b), true, 0)!;
        Assert.All(rope.ropePieces, p => Assert.Equal(mass, p.Rigid!.Mass));
    }

    [Fact]
    public void Custom_values_of_minus_one_keep_the_template_and_others_replace_it()
    {
        using var world = Level();
        var ropes = world.Ropes;
        var plain = ropes.createRope(Pin(new Vector2(-1, 6)), Pin(new Vector2(1, 6), RigidbodyType.Dynamic), true, 0)!;
        Assert.Equal((50f, 2f, 40f, 0.2f), (plain.massOfEachLink, plain.dragOfEachLink, plain.springJointFrequency, plain.lengthOfEachLink));

        ropes.customRopePieceMass = 7;
        ropes.customRopePieceLinearDrag = 0.5f;
        ropes.customRopeSpringPieceFreq = 12;
        ropes.customLenOfEachLink = 0.4f;
        var custom = ropes.createRope(Pin(new Vector2(-1, 3)), Pin(new Vector2(1, 3), RigidbodyType.Dynamic), true, 0)!;
        Assert.Equal(5, custom.ropePieces.Count);
        var piece = custom.ropePieces[2];
        Assert.Equal((7f, 0.5f), (piece.Rigid!.Mass, piece.Rigid.Drag));
        Assert.Equal((12f, 0.4f), (piece.springeJoint_!.Frequency, piece.springeJoint_.Distance));
    }

    [Fact]
    public void Pieces_never_collide_with_the_owners_or_their_child_colliders_but_do_with_other_bodies()
    {
        using var world = Level();
        var start = Pin(new Vector2(-1.5f, 6));
        var end = Pin(new Vector2(1.5f, 6));
        // A wide box under the end owner's object hangs right where the rope sags.
        var skirt = new GameObject("Skirt");
        skirt.Transform.SetParent(end.OwenerRigid!.Transform, worldPositionStays: false);
        skirt.Transform.LocalPosition = new Vector3(-1.5f, -0.5f, 0);
        skirt.AddComponent<BoxCollider>().Size = new Vector2(3, 0.4f);
        var stranger = new GameObject("Stranger");
        stranger.Transform.Position = new Vector3(0, 3, 0);
        stranger.AddComponent<Rigidbody>().BodyType = RigidbodyType.Static;
        var strangerBox = stranger.AddComponent<BoxCollider>();
        strangerBox.Size = new Vector2(4, 0.2f);

        var rope = world.Ropes.createRope(start, end, true, 4)!;
        var ownerColliders = start.OwenerRigid!.GetComponentsInChildren<Collider>().Concat(end.OwenerRigid.GetComponentsInChildren<Collider>()).ToArray();
        Assert.Contains(ownerColliders, c => c.Name == "Skirt");
        foreach (var piece in rope.ropePieces)
            foreach (var c in ownerColliders)
            {
                Assert.True(Physics.GetIgnoreCollision(piece.capsuleCollider_!, c), $"{piece.Name} capsule and {c.Name}");
                Assert.True(Physics.GetIgnoreCollision(piece.edgeCollider!, c), $"{piece.Name} edge and {c.Name}");
            }

        // Left to hang for two seconds: it sags through the skirt as if it were not there, and rests on the stranger.
        world.Host.AdvanceRealSeconds(2);
        float lowest = rope.ropePieces.Min(p => p.Rigid!.Position.Y);
        Assert.InRange(lowest, 3.1f, 5.6f);
        Assert.Contains(rope.ropePieces, p => p.Rigid!.Position.Y < 5.4f && MathF.Abs(p.Rigid.Position.X) < 1.4f);
        Assert.False(Physics.GetIgnoreCollision(rope.ropePieces[3].capsuleCollider_!, strangerBox));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.005f)]
    public void A_rope_holds_a_person_without_stretching_beyond_its_springs_and_settles_without_jitter(float scale)
    {
        using var world = Level();
        var time = TimeManager.Instance!;
        time.SetBaseTime(scale == 1f ? TimeTypes.Normal : TimeTypes.SuperSlow, 0f, true);
        world.Host.FrameSeconds = scale == 1f ? 0.02 : 0.16; // eight physics steps per frame in slow time
        world.Frames();
        Assert.Equal(scale, Time.Scale);

        var rope = Assert.Single(RopeWorld.AllRopes());
        var person = RopeWorld.Object("Person").GetComponent<Rigidbody>()!;
        Assert.Equal(100f, person.Mass); // held: the mass changer made it ten times heavier
        Assert.Equal(8, rope.ropePieces.Count); // 1.5 apart in links of 0.2: 7.5 rounds to 8
        float rest = (rope.ropePieces.Count + 1) * rope.lengthOfEachLink;

        // The body drops into the rope's slack (a link of it) and is caught; then it simply hangs.
        float catchStretch = 0f, holdStretch = 0f, restlessness = 0f;
        float start = Time.Now, end = start + 10f;
        while (Time.Now < end)
        {
            world.Frames();
            Assert.All(rope.ropePieces, p => Assert.True(float.IsFinite(p.Rigid!.Position.X) && float.IsFinite(p.Rigid.Position.Y)));
            float stretch = LongestSegment(rope) / rope.lengthOfEachLink;
            if (Time.Now < start + 1.5f) catchStretch = MathF.Max(catchStretch, stretch);
            else holdStretch = MathF.Max(holdStretch, stretch);
            if (Time.Now > end - 2f)
                restlessness = MathF.Max(restlessness, rope.ropePieces.Max(p => p.Rigid!.Velocity.Length()) + person.Velocity.Length());
        }

        // 40 Hz springs give a little as they catch the fall and stretch under 3 % while they hold the weight.
        Assert.InRange(catchStretch, 1f, 1.25f);
        Assert.InRange(holdStretch, 1f, 1.03f);
        Assert.InRange(restlessness, 0f, 0.01f);
        // It hangs straight below the pin at the rope's full length.
        var anchor = RopeWorld.Anchor("Person/Anchor").Position2D;
        Assert.InRange(anchor.X, -0.01f, 0.01f);
        Assert.InRange(4f - anchor.Y, rest * 0.98f, rest * 1.03f);
    }

    [Fact]
    public void A_rope_made_in_slow_motion_keeps_its_hold_when_time_returns_to_full_speed()
    {
        using var world = Level();
        var time = TimeManager.Instance!;
        time.SetBaseTime(TimeTypes.SuperSlow, 0f, true);
        world.Host.FrameSeconds = 0.16;
        world.Host.AdvanceRealSeconds(20);                  // the player's phase and then some
        time.SetBaseTime(TimeTypes.Normal, 0.5f, false);     // back to full speed as a finished turn does
        world.Host.FrameSeconds = 0.02;
        var rope = Assert.Single(RopeWorld.AllRopes());
        float worst = 0f;
        float end = Time.RealNow + 6f;
        while (Time.RealNow < end)
        {
            world.Frames();
            worst = MathF.Max(worst, LongestSegment(rope) / rope.lengthOfEachLink);
        }
        Assert.Equal(1f, Time.Scale);
        Assert.InRange(worst, 1f, 1.25f);
        Assert.InRange(rope.ropePieces.Max(p => p.Rigid!.Velocity.Length()), 0f, 0.01f);
        Assert.InRange(4f - RopeWorld.Anchor("Person/Anchor").Position2D.Y, 1.75f, 1.86f);
    }

    [Fact]
    public void A_hinged_rope_keeps_the_spacing_it_was_built_with()
    {
        using var world = RopeWorld.Boot("1-Anchors");
        world.Play("1");
        var ropes = world.Ropes;
        ropes.ropeTemplate!.JointType = JointTypes.Hinge; // the level's template, for this run only
        var top = Pin(new Vector2(0, -4));
        var weight = Pin(new Vector2(0, -5.5f), RigidbodyType.Dynamic);
        weight.OwenerRigid!.GravityScale = 1f;
        weight.OwenerRigid.Mass = 20f;
        var rope = ropes.createRope(top, weight, true, 0)!;
        Assert.All(rope.ropePieces, p => Assert.NotNull(p.hingeJoint_));
        Assert.All(rope.ropePieces, p => Assert.Null(p.springeJoint_));
        Assert.Single(weight.OwenerRigid.GameObject.GetComponents<HingeJoint>());

        world.Host.AdvanceRealSeconds(3);
        float built = 1.5f / (rope.ropePieces.Count + 1);
        Assert.InRange(LongestSegment(rope), built * 0.98f, built * 1.03f);
        Assert.InRange(weight.Position2D.Y, -5.55f, -5.45f);
    }

    private static float LongestSegment(Rope rope)
    {
        float longest = 0f;
        var previous = rope.startCon!.Position2D;
        foreach (var piece in rope.ropePieces)
        {
            longest = MathF.Max(longest, Vector2.Distance(previous, piece.Rigid!.Position));
            previous = piece.Rigid.Position;
        }
        return MathF.Max(longest, Vector2.Distance(previous, rope.endCon!.Position2D));
    }

    private sealed class Close(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        public int GetHashCode(float f) => 0;
    }
}
