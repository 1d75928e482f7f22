/*
 * Plays level 5 inside a booted menu world and checks what a tip costs, what is saved and which
 * hint lines stand in the level afterwards. Two inputs decide the cases, both seeded before boot
 * by InLevel5: whether the level's tip is already paid and how many tips the wallet holds. Using a
 * tip restarts the level, so each test keeps the current LevelManager first, triggers the tip, and
 * then waits in UntilRestarted before it reads wallet, save or hint lines.
 */
using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

public class TipTests
{
    private const string TipButton = "Hud/HudStuff/Tip";
    private const string Page = "Hud/TipPage";

    /// <summary>
    /// Levels 1 to 4 count as finished and level 5 is open, with its paid flag taken from the
    /// argument. The caller owns the returned world and disposes it.
    /// </summary>
    private static MenuWorld InLevel5(bool paid, int tips)
    {
        var menu = MenuWorld.Boot(w =>
        {
            w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 4)
                .Append(new LevelSaveInfo { Number = 5, Prefix = LevelNames.MainPrefix, AlreadBoughtTip = paid }));
            w.SeedOther(new OtherSaveInfo { TipCount = tips });
        });
        menu.Play("5");
        return menu;
    }

    private static TipPreviewLineRope[] HintLines() => GameObject.FindObjectsOfType<TipPreviewLineRope>();

    /// <summary>
    /// The manager passed in must be read before the restart is triggered, because menu.Level gives
    /// the new one afterwards.
    /// </summary>
    private static void UntilRestarted(MenuWorld menu, LevelManager before) => menu.UntilLevelStarted(before, "the restarted level");

    [Fact]
    public void Opening_the_tips_of_a_paid_level_restarts_it_with_hint_lines_and_charges_nothing()
    {
        using var menu = InLevel5(paid: true, tips: 1);
        var before = menu.Level;
        menu.Tap(TipButton);
        UntilRestarted(menu, before);
        Assert.False(MenuWorld.IsVisible(Page));
        Assert.Equal(1, menu.Game.GetTipCount());
        Assert.True(menu.Tips.showingtip);
        Assert.Equal(2, HintLines().Length);
        // Compared by reference, so the lines must belong to this level's own first turn and not
        // to one left from before the restart.
        Assert.All(HintLines(), l => Assert.Same(menu.Level.turns[0], l.thiscurrentturn));

        // The next turn's hint lines replace the first turn's once its player's phase begins.
        menu.Until(() => menu.Level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        menu.Ropes.DrawRope();
        menu.Ropes.DrawRope();
        // The state alone would already be true before the ropes are drawn. The count of three is
        // what tells the second turn from the first, which had two lines.
        menu.Until(() => menu.Level.LevelState == LevelStates.PlayingSuperSlowTime && HintLines().Length == 3, 10, "the second turn's hints");
        Assert.All(HintLines(), l => Assert.Same(menu.Level.turns[1], l.thiscurrentturn));
        Assert.False(UITip.justRestartedLevelToshowTip);
        Assert.Equal(menu.Tips.UsedButtonColor, menu.Tips.buttonImage!.Color);
        menu.NoErrors();
    }

    [Fact]
    public void The_first_use_in_a_level_takes_exactly_one_tip_even_when_use_is_pressed_twice()
    {
        using var menu = InLevel5(paid: false, tips: 3);
        var before = menu.Level;
        menu.Tap(TipButton);
        menu.Frames(10);
        Assert.True(MenuWorld.IsVisible(Page));
        Assert.Equal("3", MenuWorld.TextOf($"{Page}/Card/Count/Number"));
        // Both calls come without a frame between them, so the second arrives before the restart
        // is through. Starting from 3 tips, 2 must remain, not 1.
        menu.Tips.UseaTip();
        menu.Tips.UseaTip();
        UntilRestarted(menu, before);
        // The extra second gives a doubled restart time to show up as a second loaded level scene.
        menu.RealSeconds(1);
        Assert.Equal(1, menu.LoadedLevelScenes());
        Assert.Equal(2, menu.Game.GetTipCount());
        Assert.Equal(2, menu.World.SavedOther().TipCount);
        Assert.True(menu.World.SavedLevels().Single(r => r.Number == 5 && r.Prefix == LevelNames.MainPrefix).AlreadBoughtTip);
        Assert.Equal(2, HintLines().Length);
        Assert.Single(menu.World.EventNames(), n => n == "Tip_Use");
    }

    [Fact]
    public void A_tip_earned_by_advertisement_leaves_the_wallet_alone_and_marks_the_level_paid()
    {
        using var menu = InLevel5(paid: false, tips: 0);
        var before = menu.Level;
        menu.Tap(TipButton);
        menu.Frames(5);
        Assert.False(menu.Tips.buttonUse!.Interactable);
        // The advertisement loads over time, so Watch is tapped only after it is ready.
        menu.Until(() => menu.Ads.Sdk.Rewarded.IsReady(menu.Ads.RewardedAdUnitId), 10, "a rewarded advertisement");
        menu.Tap($"{Page}/Card/Watch");
        var view = menu.Ads.Sdk.View!;
        Assert.True(view.IsOpen);
        menu.Until(() => view.CountdownDone, 20, "the countdown");
        menu.Tap(view.closeButton!);
        UntilRestarted(menu, before);
        // The count is 0 before and after: the earned tip goes straight to this level, which is
        // then recorded as bought.
        Assert.Equal(0, menu.Game.GetTipCount());
        Assert.True(menu.Game.HasAlreadyBoughtTip(LevelNames.MainPrefix, 5));
        Assert.Equal(2, HintLines().Length);
        Assert.Contains("Recieved_Hints", menu.World.EventNames());
    }

    [Fact]
    public void A_tip_pressed_while_the_level_unloads_does_nothing_and_leaves_later_tips_working()
    {
        using var menu = InLevel5(paid: false, tips: 2);
        var before = menu.Level;
        menu.Game.ResetLevel();
        // The level is already unloading when ResetLevel returns, so the tip call below falls
        // inside that window.
        Assert.True(menu.Game.IsUnloadingLevel);
        menu.Tips.UseaTip();
        Assert.False(UITip.justRestartedLevelToshowTip);
        UntilRestarted(menu, before);
        Assert.Empty(HintLines());
        Assert.Equal(2, menu.Game.GetTipCount());

        // Read again, since the earlier reset has replaced the manager. This time the tip counts:
        // 2 tips become 1.
        before = menu.Level;
        menu.Tap(TipButton);
        menu.Frames(5);
        menu.Tap($"{Page}/Card/Use");
        UntilRestarted(menu, before);
        Assert.Equal(1, menu.Game.GetTipCount());
        Assert.Equal(2, HintLines().Length);
    }
}
