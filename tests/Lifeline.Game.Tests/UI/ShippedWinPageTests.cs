/*
 * Compares the win page with what the win did to the wallet, and checks its button pulse and its
 * coin effect. WinNow takes a real level to its last turn, declares the win and waits for the
 * second phase of the page. Tests about payment read the balances before calling it and compare
 * them afterwards. The save decides what a win pays, so most tests here seed the earlier levels as
 * finished and give the played level its own record.
 */
using Lifeline.Engine;
using Lifeline.Engine.Rendering;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Tests.GameFlow;

namespace Lifeline.Game.Tests.UI;

/// <summary>The win page of the real main scene over real levels: it shows what the win really paid.</summary>
public class ShippedWinPageTests
{
    private const string Card = "UI/WinPage/Phase2/Card";

    /// <summary>
    /// Wins a level without solving it. The settle time is how long the page is left alone before
    /// the caller looks: 3 seconds lets the counters finish, and a shorter time catches effects
    /// still running.
    /// </summary>
    private static void WinNow(MenuWorld menu, string id, double settle = 3)
    {
        var level = menu.Play(id);
        menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime, 10, "the player's phase");
        // The turns are let go (time back to normal) and the verdict comes at once, as if the level were solved.
        menu.Until(() =>
        {
            // The condition also acts: it is checked again and again and lets go of a turn
            // whenever the player's phase is on, so levels with several turns get through. It ends
            // once the level plays in normal time.
            if (level.LevelState == LevelStates.PlayingSuperSlowTime) level.ThisTurnFinished();
            return level.LevelState == LevelStates.PlayingNormalTime;
        }, 30, "the last turn");
        // Passes the level's own rewards, as offered; what really reaches the wallet is left to
        // the game.
        menu.Game.Win(level.MoneyReward, level.TipReward__);
        menu.UntilWinPhase2();
        menu.RealSeconds(settle);   // the counters have counted up
    }

    [Fact]
    public void A_level_opened_without_a_record_pays_nothing_and_its_win_page_promises_nothing()
    {
        // No levels are seeded, so level 20 is played without a record.
        using var menu = MenuWorld.Boot(levels: new[] { "20-Grand Finale" }, realLevels: true);
        int coins = menu.Game.GetCurrentMoney(), tips = menu.Game.GetTipCount();
        WinNow(menu, "20");
        Assert.Equal(coins, menu.Game.GetCurrentMoney());
        Assert.Equal(tips, menu.Game.GetTipCount());
        // The coin and tip rows must be hidden altogether and not show a zero, and there is
        // nothing to multiply either.
        Assert.False(MenuWorld.IsVisible(Card + "/Coins"));
        Assert.False(MenuWorld.IsVisible(Card + "/Tips"));
        Assert.False(MenuWorld.IsVisible(Card + "/Multiply"));
        // Either form of the next button will do, but the player must have a way on.
        Assert.True(MenuWorld.IsVisible(Card + "/Next") || MenuWorld.IsVisible(Card + "/NextSmall"));
    }

    [Fact]
    public void A_first_win_shows_the_coins_and_tips_the_wallet_received()
    {
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 4)
            .Append(new LevelSaveInfo { Number = 5, Prefix = LevelNames.MainPrefix })), levels: new[] { "5-The Wall" }, realLevels: true);
        int coins = menu.Game.GetCurrentMoney(), tips = menu.Game.GetTipCount();
        WinNow(menu, "5");
        // The expected text is the change in the wallet and not the reward set in the level: going
        // from 100 to 150 coins must show "50".
        Assert.Equal((menu.Game.GetCurrentMoney() - coins).ToString(), MenuWorld.TextOf(Card + "/Coins/Amount"));
        Assert.Equal((menu.Game.GetTipCount() - tips).ToString(), MenuWorld.TextOf(Card + "/Tips/Amount"));
        Assert.True(MenuWorld.IsVisible(Card + "/Tips"));
        menu.NoErrors();
    }

    [Theory]
    [InlineData(2, false)]   // the first levels need no push
    [InlineData(3, true)]
    public void The_next_button_pulses_for_attention_and_the_coins_fly_into_the_coin_icon(int number, bool pulses)
    {
        string scene = number == 2 ? "2-High Road" : "3-Two Friends";
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, number - 1)
            .Append(new LevelSaveInfo { Number = number, Prefix = LevelNames.MainPrefix })), levels: new[] { scene }, realLevels: true);
        // Looks a tenth of a second after the second phase opens, while the coin burst is still
        // there to be examined.
        WinNow(menu, number.ToString(), settle: 0.1);
        var attention = MenuWorld.Find(Card + "/Next").GetComponent<Animator>()!;
        Assert.Equal(pulses, attention.Enabled);
        if (pulses) Assert.Equal("Attention", attention.CurrentStateName);

        // Single throws when there is no coin burst or more than one, so a doubled effect fails
        // here.
        var burst = GameObject.FindObjectsOfType<ParticleSystem>().Single(p => p.GameObject.Name.StartsWith("CoinBurst"));
        // The coins fly over the card, and the shop button's badge is placed but kept hidden.
        Assert.True(burst.DrawOverScreen);
        Assert.Same(MenuWorld.Find("UI/WinPage/Phase2/ShopButton/Badge"), menu.WinPage.shopalarm);
        Assert.False(menu.WinPage.shopalarm!.ActiveSelf);
        var field = MenuWorld.Find("CoinsForceField").GetComponent<ForceField>()!;
        Assert.True(burst.ExternalForcesEnabled);
        var icon = MenuWorld.Find(Card + "/Coins/Icon").Transform.Position;
        // The icon's position is in screen coordinates while the force field lies in the world, so
        // it is converted through the level's camera before the two are compared.
        var iconInWorld = menu.Level.Camera_!.ScreenToWorldPoint(new System.Numerics.Vector3(icon.X, icon.Y, 0f));
        Assert.Equal(iconInWorld.X, field.Transform.Position.X, 2);
        Assert.Equal(iconInWorld.Y, field.Transform.Position.Y, 2);
        // Probes 2 units to the right of the icon; a negative X means a pull to the left, towards
        // it.
        var pull = field.AccelerationAt(new System.Numerics.Vector2(iconInWorld.X + 2f, iconInWorld.Y), System.Numerics.Vector2.Zero);
        Assert.True(pull.X < 0f, "a coin to the right of the icon is pulled towards it");
        menu.NoErrors();
    }
}
