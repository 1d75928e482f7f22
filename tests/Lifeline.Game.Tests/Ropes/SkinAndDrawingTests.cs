/*
 * Checks how ropes are drawn and how rope skins are chosen, bought and saved, in a booted world
 * with a real save folder. The tests that look at ropes play level 3 and wait until its four
 * premade ropes exist before reading a line renderer. A skin change goes through RopeSkinManager,
 * and a frame is stepped before the renderers are compared with it. What was saved is read back
 * from the world's folder through a new SaveFiles.
 */
using System.Numerics;
using Lifeline.Engine;
using Lifeline.Game.Persistence;
using Lifeline.Game.Ropes;
using Lifeline.Game.Skinning;

namespace Lifeline.Game.Tests.Ropes;

/// <summary>How a rope is drawn: one line through its anchors and pieces, in the rope skin in use.</summary>
public class SkinAndDrawingTests
{
    [Fact]
    public void A_rope_is_drawn_as_one_line_from_anchor_to_anchor_through_every_piece()
    {
        using var world = RopeWorld.Boot("3-Cutting");
        world.Play("3");
        world.Until(() => RopeWorld.AllRopes().Length == 4, 2, "the premade ropes");
        world.Frames(10);
        var rope = RopeWorld.AllRopes().Single(r => r.startCon == RopeWorld.Anchor("TenL"));
        var line = rope.lineRnderer!;
        Assert.True(line.Enabled);
        // Twelve points are two anchors plus ten pieces: the anchors take points 0 and 11, and
        // piece i takes point i + 1, so piece 9 is point 10.
        Assert.Equal(12, line.PositionCount);
        Assert.Equal(new Vector3(-1, 8, 0), line.GetPosition(0));
        Assert.Equal(new Vector3(1, 8, 0), line.GetPosition(11));
        for (int i = 0; i < 10; i++)
        {
            var p = rope.ropePieces[i].Transform.Position;
            // Depth comes from the rope object and not from the piece, which keeps the line in one
            // plane.
            Assert.Equal(new Vector3(p.X, p.Y, rope.Transform.Position.Z), line.GetPosition(i + 1));
        }
        Assert.Same(RopeSkinManager.Instance!.GetCurrenRopeSkin()!.Material_, line.Material);
        Assert.NotNull(line.Material!.Texture);
    }

    [Fact]
    public void Choosing_another_rope_skin_re_materials_existing_ropes_on_the_next_frame_and_is_saved()
    {
        using var world = RopeWorld.Boot("3-Cutting");
        world.Play("3");
        world.Until(() => RopeWorld.AllRopes().Length == 4, 2, "the premade ropes");
        world.Frames();
        var skins = RopeSkinManager.Instance!;
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, skins.ropeSkins.Select(s => s.ID));
        var gold = skins.ropeSkins.Single(s => s.ID == 3).Material_;

        skins.SetCurrentRopeSkinAndUse(3);
        world.Frames();
        Assert.All(RopeWorld.AllRopes(), r => Assert.Same(gold, r.lineRnderer!.Material));

        var saved = new RopeSkinSaveInfo();
        new SaveFiles(world.World.Folder).LoadClass(ref saved);
        Assert.Equal(3, saved.currentID);
    }

    [Fact]
    public void A_saved_rope_skin_that_is_no_longer_in_the_catalogue_falls_back_to_skin_0()
    {
        using var world = RopeWorld.Boot(
            w => new SaveFiles(w.Folder).SaveClass(new RopeSkinSaveInfo { AlreadBoughtIDs = new() { 0, 9 }, currentID = 9 }),
            "3-Cutting");
        world.Play("3");
        world.Until(() => RopeWorld.AllRopes().Length == 4, 2, "the premade ropes");
        world.Frames();
        var skins = RopeSkinManager.Instance!;
        // The fallback happens in the lookup: CurrentID stays 9 and skin 9 stays owned, while the
        // ropes get the material of skin 0.
        Assert.Equal(9, skins.CurrentID);
        var fallback = skins.GetCurrenRopeSkin()!;
        Assert.Equal(0, fallback.ID);
        Assert.All(RopeWorld.AllRopes(), r => Assert.Same(fallback.Material_, r.lineRnderer!.Material));
        Assert.True(skins.HasRopeSkin(9));
        Assert.Contains(Log.Lines, l => l.Contains("rope skin 9 is not in the catalogue"));
    }

    [Fact]
    public void Buying_a_rope_skin_records_it_takes_the_coins_once_and_puts_it_in_use()
    {
        using var world = RopeWorld.Boot("3-Cutting");
        var skins = RopeSkinManager.Instance!;
        world.Game.AddMoney(500);
        skins.BuyRopeSkinAndUse(2, 300);
        skins.BuyRopeSkinAndUse(2, 300); // owned: no second charge
        Assert.Equal(200, world.Game.GetCurrentMoney());
        Assert.Equal(2, skins.CurrentID);
        var saved = new RopeSkinSaveInfo();
        new SaveFiles(world.World.Folder).LoadClass(ref saved);
        // Skin 0 is in the list without being bought here, and a second entry for 2 would break
        // the equality.
        Assert.Equal(new[] { 0, 2 }, saved.AlreadBoughtIDs);
        Assert.Equal(2, saved.currentID);
    }
}
