using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Tests.GameFlow;

namespace Lifeline.Game.Tests.UI;

/// <summary>The win page of the real main scene over real levels: it shows what the win really paid.</summary>
public class ShippedWinPageTests
{
    private const string Card = "UI/WinPage/Phase2/Card";

    private static void WinNow(MenuWorld menu, string id)
    {
        var level = menu.Play(id);
        menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        // The turns are let go (time back to normal) and the verdict comes at once, as if the level were solved.
        menu.Until(() =>
        {
            if (level.LevelState == LevelStates.PlayingSuperSlowTime) level.ThisTurnFinished();
            return level.LevelState == LevelStates.PlayingNormalTime;
        }, 30, "the last turn");
        menu.Game.Win(level.MoneyReward, level.TipReward__);
        menu.UntilWinPhase2();
        menu.RealSeconds(3);   // the counters have counted up
    }

    [Fact]
    public void A_level_opened_without_a_record_pays_nothing_and_its_win_page_promises_nothing()
    {
        using var menu = MenuWorld.Boot(levels: new[] { "20-Grand Finale" }, realLevels: true);
        int coins = menu.Game.GetCurrentMoney(), tips = menu.Game.GetTipCount();
        WinNow(menu, "20");
        Assert.Equal(coins, menu.Game.GetCurrentMoney());
        Assert.Equal(tips, menu.Game.GetTipCount());
        Assert.False(MenuWorld.IsVisible(Card + "/Coins"));
        Assert.False(MenuWorld.IsVisible(Card + "/Tips"));
        Assert.False(MenuWorld.IsVisible(Card + "/Multiply"));
        Assert.True(MenuWorld.IsVisible(Card + "/Next") || MenuWorld.IsVisible(Card + "/NextSmall"));
    }

    [Fact]
    public void A_first_win_shows_the_coins_and_tips_the_wallet_received()
    {
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 4)
            .Append(new LevelSaveInfo { Number = 5, Prefix = LevelNames.MainPrefix })), levels: new[] { "5-The Wall" }, realLevels: true);
        int coins = menu.Game.GetCurrentMoney(), tips = menu.Game.GetTipCount();
        WinNow(menu, "5");
        Assert.Equal((menu.Game.GetCurrentMoney() - coins).ToString(), MenuWorld.TextOf(Card + "/Coins/Amount"));
        Assert.Equal((menu.Game.GetTipCount() - tips).ToString(), MenuWorld.TextOf(Card + "/Tips/Amount"));
        Assert.True(MenuWorld.IsVisible(Card + "/Tips"));
        menu.NoErrors();
    }
}
