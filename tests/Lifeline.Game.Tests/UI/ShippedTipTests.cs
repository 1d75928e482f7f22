/*
 * Follows the price of a tip in level 2: one test pays from the wallet and then loses the level,
 * the other earns the tip from an advert. Using a tip restarts the level, so the tests wait with
 * UntilLevelStarted, handing it the old level, and then read menu.Level again. The tip count is
 * compared after each step to show when a tip is charged and when it is not.
 */
using Lifeline.Engine;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Ropes;
using Lifeline.Game.Tests.GameFlow;

namespace Lifeline.Game.Tests.UI;

/// <summary>Tips in the real HUD template and the real level 2.</summary>
public class ShippedTipTests
{
    /// <summary>
    /// Finds the preview lines now in the scene; an empty array means that no hint is drawn.
    /// </summary>
    private static TipPreviewLineRope[] HintLines() => GameObject.FindObjectsOfType<TipPreviewLineRope>();

    [Fact]
    public void A_paid_tip_survives_a_loss_the_restart_shows_the_hint_lines_again_for_free()
    {
        using var menu = MenuWorld.Boot(w =>
        {
            w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 1).Append(new LevelSaveInfo { Number = 2, Prefix = LevelNames.MainPrefix }));
            w.SeedOther(new OtherSaveInfo { TipCount = 3 });
        }, levels: new[] { "2-High Road" }, realLevels: true);
        var level = menu.Play("2");
        menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        menu.Tap("GameHud/HudStuff/Tip");
        menu.Tap("GameHud/TipPage/Card/Use");
        menu.UntilLevelStarted(level, "the restart with the tip");
        // The restart brings a new level object, so the earlier reference must not be used for the
        // steps that follow.
        var tipped = menu.Level;
        menu.Until(() => HintLines().Length > 0, 10, "the hint lines");
        // Three tips were seeded and one is spent, which leaves 2.
        Assert.Equal(2, menu.Game.GetTipCount());

        // No rope: the player lets the turn go, the level is lost and restarts by itself.
        menu.Until(() => tipped.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        tipped.ThisTurnFinished();
        menu.Until(() => menu.Game.GameState == GameStates.Lose, 40, "the loss");
        // Waits for a level other than the lost one; otherwise the checks below could still look
        // at the level that has just ended.
        menu.UntilLevelStarted(tipped, "the restart after the loss");
        var again = menu.Level;
        menu.Until(() => again.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        Assert.NotEmpty(HintLines());
        // A second charge on the restart would leave 1 here.
        Assert.Equal(2, menu.Game.GetTipCount());

        // The bulb of a paid level never opens the page to sell the tip again.
        menu.Tap("GameHud/HudStuff/Tip");
        // Gives the page time to open, as a check right after the tap could pass too early.
        menu.Frames(5);
        Assert.False(MenuWorld.IsVisible("GameHud/TipPage/Card"));
        Assert.Equal(2, menu.Game.GetTipCount());
        menu.NoErrors();
    }

    [Fact]
    public void The_advertisement_for_a_tip_says_it_grants_one_tip_and_grants_one()
    {
        using var menu = MenuWorld.Boot(w =>
        {
            w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 1).Append(new LevelSaveInfo { Number = 2, Prefix = LevelNames.MainPrefix }));
            w.SeedOther(new OtherSaveInfo { TipCount = 0 });
        }, levels: new[] { "2-High Road" }, realLevels: true);
        var level = menu.Play("2");
        // The advert loads in the background, and Watch needs one that is ready.
        menu.Until(() => menu.Ads.Sdk.Rewarded.IsReady(menu.Ads.RewardedAdUnitId), 10, "the rewarded advertisement to load");
        menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        menu.Tap("GameHud/HudStuff/Tip");
        menu.Tap("GameHud/TipPage/Card/Watch");
        var card = menu.Ads.Sdk.View!;
        Assert.True(card.IsOpen);
        Assert.Contains("1 tip", card.message!.Text);
        // The earned text is checked only after the countdown, and the card is closed after that,
        // as a viewer who stays to the end would do.
        menu.Until(() => card.CountdownDone, 20, "the countdown");
        menu.Frames(2);
        Assert.Contains("+1 tip earned!", card.countdown!.Text);
        // The text must name the amount really granted, one tip and not five.
        Assert.DoesNotContain("+5", card.countdown.Text);
        menu.Tap(card.closeButton!);
        menu.UntilLevelStarted(level, "the restart with the tip");
        Assert.Equal(0, menu.Game.GetTipCount());       // one granted, one spent on this level
        // With the count back at 0, this record is what shows that the tip was granted and used,
        // and not simply missing.
        Assert.True(menu.Game.HasAlreadyBoughtTip(LevelNames.MainPrefix, 2));
    }
}
