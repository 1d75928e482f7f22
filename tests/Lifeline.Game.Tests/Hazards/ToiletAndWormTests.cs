/*
 * Covers two hazards built from templates: the toilet, which bursts people and flushes its head on
 * a win, and the worm, whose pieces are joined by drawn lines while one of them is driven. The
 * toilet tests drop people in or set the game's verdict by hand, then read the toilet and its
 * head. The worm tests run until a drive is chosen, or build worms by hand for the smallest sizes.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Engine.Physics;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Hazards;
using Lifeline.Game.Tests.Characters;

namespace Lifeline.Game.Tests.Hazards;

/// <summary>The toilet and the worm from the game's templates.</summary>
public class ToiletAndWormTests
{
    /// <summary>
    /// Runs two frames so that the head and its animator are ready before a test looks at them.
    /// </summary>
    private static Toilet PlaceToilet(PeopleWorld w, Vector2 at)
    {
        var toilet = PeopleWorld.Place("hazards/Toilet", at).GetComponent<Toilet>()!;
        w.Frames(2);
        return toilet;
    }

    [Fact]
    public void Two_people_in_a_toilet_make_two_bursts_of_blood_and_send_the_head_wild_once()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var toilet = PlaceToilet(w, new Vector2(0f, -6.2f));
        var head = toilet.head!;
        Assert.Contains(head.AnimatorHead!.CurrentStateName, ToiletHead.IdleStates);

        var boy = w.Person("people/Boy", new Vector2(0f, -3f));
        // Gives the first person time to fall in and burst before the second is dropped, so the
        // two bursts are separate events.
        w.Steps(80);
        var girl = w.Person("people/Girl", new Vector2(0.1f, -2f));
        w.Steps(80);

        Assert.False(boy.IsAlive);
        Assert.False(girl.IsAlive);
        Assert.Equal(2, toilet.Bursts);
        Assert.Equal(2, toilet.chars.Count);
        // The second burst must not start the wild state again, although it adds a burst and a
        // character.
        Assert.Equal(1, head.GoCrazyCount);
        Assert.Equal(Toilet.GoCrazyState, head.AnimatorHead.CurrentStateName);
        Assert.False(head.flushed);
    }

    [Theory]
    [InlineData(GameStates.Win, true)]
    [InlineData(GameStates.Lose, false)]
    public void A_toilet_flushes_its_head_away_on_a_win_only_and_only_once(GameStates verdict, bool flushed)
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        // Two toilets, so the sound count of 2 below means one flush each.
        var toilets = new[] { PlaceToilet(w, new Vector2(-2f, -6.2f)), PlaceToilet(w, new Vector2(2f, -6.2f)) };
        w.Steps(20);
        // Sets the verdict directly, with nobody dead or saved, so the flush depends on the game
        // state alone.
        w.Game.gameState = verdict;
        w.Host.AdvanceRealSeconds(3.2);

        foreach (var toilet in toilets)
        {
            var head = toilet.head!;
            Assert.Equal(flushed, head.flushed);
            // A flushed head has shrunk to nothing in x and y, while z keeps its 1.
            if (flushed) Assert.Equal(new Vector3(0f, 0f, 1f), head.Transform.LocalScale);
            else Assert.True(head.Transform.LocalScale.X > 0.9f, "the head is still there");
            Assert.Equal(!flushed, head.AnimatorHead!.Enabled);
        }
        Assert.Equal(flushed ? 2 : 0, w.SoundCount("toilet flush"));
        // Another second with the verdict unchanged: a flush that repeated while the game stays
        // won would raise the count here.
        w.Host.AdvanceRealSeconds(1);
        Assert.Equal(flushed ? 2 : 0, w.SoundCount("toilet flush"));
    }

    [Fact]
    public void A_driven_worm_end_moves_at_exactly_five_units_a_second_sideways_and_the_links_follow_the_pieces()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var worm = PeopleWorld.Place("hazards/Worm", new Vector2(0f, -6.6f)).GetComponent<Worm>()!;
        w.Frames(2);
        Assert.Equal(6, worm.pieces.Count);
        // Which piece is driven, and which way, is chosen while the game runs, so the test waits
        // for a drive with a sideways part instead of assuming one.
        w.Until(() => worm.driven != null && worm.drive.X != 0f, 30, "a sideways drive");

        w.Frames(1);
        // The velocity has to equal the drive exactly, with no vertical part left over from
        // gravity or contacts.
        Assert.Equal(new Vector2(worm.drive.X, 0f), worm.driven!.Velocity);
        Assert.Equal(Worm.DriveSpeed, MathF.Abs(worm.drive.X));

        w.Frames(1);
        // Starts at 1 because each line begins at the piece before it, and the first piece has
        // none.
        for (int i = 1; i < worm.pieces.Count; i++)
        {
            var line = worm.pieces[i].linerenderer!;
            Assert.Equal(2, line.PositionCount);
            // The line is drawn at depth 0 whatever the depth of the piece it starts from.
            Assert.Equal(worm.pieces[i - 1].Transform.Position with { Z = 0f }, line.GetPosition(0));
            Assert.Equal(worm.color, line.StartColor);
        }
        w.NoErrors();
    }

    [Fact]
    public void A_worm_of_one_piece_draws_no_line_and_a_worm_of_none_stands_still()
    {
        using var w = PeopleWorld.Boot();
        w.Play();
        var one = new GameObject("OnePiece");
        var piece = new GameObject("Piece");
        // The piece is made a child before the Worm is added; the test never fills the worm's
        // list, so the worm must collect it itself.
        piece.Transform.SetParent(one.Transform);
        var line = piece.AddComponent<LineRenderer>();
        var body = piece.AddComponent<Rigidbody>();
        piece.AddComponent<CircleCollider>().Radius = 0.2f;
        var wp = piece.AddComponent<WormPiece>();
        wp.rigid = body;
        wp.linerenderer = line;
        var single = one.AddComponent<Worm>();

        var empty = new GameObject("NoPieces").AddComponent<Worm>();
        // Long enough for the worms to try to pick a drive, which must raise no error with one
        // piece or with none.
        w.Host.AdvanceRealSeconds(9);

        Assert.Single(single.pieces);
        Assert.Equal(0, line.PositionCount);
        Assert.Empty(empty.pieces);
        Assert.Null(empty.driven);
        w.NoErrors();
    }
}
