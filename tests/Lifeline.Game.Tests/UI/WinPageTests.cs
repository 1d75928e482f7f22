/*
 * Follows the win page from the moment a win is booked to the buttons of its second phase, and
 * checks money, chests, advertisements and where the next buttons lead. Seed writes the save,
 * WinLevel12 plays until the game state is Win, and UntilWinPhase2 then brings the card with its
 * buttons. Between these two points rewards can already be booked while the card is still
 * inactive, so a test has to choose which moment it looks at. Amounts are compared in the running
 * game and, where they must survive, in the saved records.
 */
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

public class WinPageTests
{
    private const string Card = "UI/WinPage/Phase2/Card";

    /// <summary>
    /// The letter before the number picks the wording, a bare number gives the plain form, and the
    /// text after the dash is left out.
    /// </summary>
    [Theory]
    [InlineData("12-Start", "Level 12 Completed")]
    [InlineData("R4-Bridge", "Merge Level 4 Completed")]
    [InlineData("W2-Pool", "Water Level 2 Completed")]
    [InlineData("M1-Tower", "Challenge 1 Completed")]
    [InlineData("140-Last", "Level 140 Completed")]
    public void The_title_names_the_level_and_its_mode(string scene, string title) => Assert.Equal(title, UIWinLose.TitleFor(scene));

    /// <summary>
    /// Levels 1 to 11 are finished. The replay flag becomes level 12's Finished value, so false
    /// makes the coming win a first one and true a repeated one. M1 and R4 are added as open
    /// levels.
    /// </summary>
    private static void Seed(GameWorld w, bool replay, int chestPercent = 0)
    {
        var records = GameWorld.Finished(LevelNames.MainPrefix, 1, 11).ToList();
        records.Add(new LevelSaveInfo { Number = 12, Prefix = LevelNames.MainPrefix, Finished = replay });
        records.Add(new LevelSaveInfo { Number = 1, Prefix = 'M' });
        records.Add(new LevelSaveInfo { Number = 4, Prefix = 'R' });
        w.SeedLevels(records);
        w.SeedOther(new OtherSaveInfo { TreasureChestPercent = chestPercent });
        // Eleven levels in, the player has met the skin shop that opens by itself after a win.
        Preferences.SetString(PreferenceKeys.ShowenSkinShopWindow, PreferenceKeys.FlagValue);
    }

    /// <summary>
    /// Returns as soon as the win is booked, while the second phase is still inactive. Callers that
    /// read the card must wait for UntilWinPhase2 themselves.
    /// </summary>
    private static MenuWorld WinLevel12(bool replay, int chestPercent = 0)
    {
        var menu = MenuWorld.Boot(w => Seed(w, replay, chestPercent));
        menu.Play("12");
        menu.Until(() => menu.Game.GameState == GameStates.Win, 15, "the win");
        return menu;
    }

    /// <summary>Taps the advertisement's close button once its countdown has run.</summary>
    private static void WatchToTheEnd(MenuWorld menu)
    {
        var view = menu.Ads.Sdk.View!;
        menu.Until(() => view.CountdownDone, 20, "the advertisement's countdown");
        menu.Tap(view.closeButton!);
        menu.Frames(2);
    }

    /// <summary>
    /// The caption shows what the advertisement pays beyond the reward: 100 less 25 gives +75, and
    /// 80 less 2 gives +78. The full amount comes on top of the reward already in the wallet, so
    /// the totals are 125 and 82.
    /// </summary>
    [Theory]
    [InlineData(false, 25, "+75", 100)]
    [InlineData(true, 2, "+78", 80)]
    public void The_multiplier_offers_three_times_the_reward_and_the_advertisement_pays_four_times_it(bool replay, int reward, string offer, int paid)
    {
        using var menu = WinLevel12(replay);
        menu.UntilWinPhase2();
        Assert.Equal("Level 12 Completed", MenuWorld.TextOf("UI/WinPage/Title"));
        Assert.Equal(reward, menu.WinPage.MoneyReward);
        Assert.Equal(offer, MenuWorld.TextOf($"{Card}/Multiply/Caption"));
        // The tips part of the card shows only on a first win.
        Assert.Equal(!replay, MenuWorld.IsVisible($"{Card}/Tips"));
        // The counter runs up to the reward over time, so its text is waited for and not read at
        // once.
        menu.Until(() => MenuWorld.TextOf($"{Card}/Coins/Amount") == reward.ToString(), 5, "the coin counter");
        int wallet = menu.Game.GetCurrentMoney();
        Assert.Equal(reward, wallet);

        menu.Until(() => menu.Ads.Sdk.Rewarded.IsReady(menu.Ads.RewardedAdUnitId), 10, "a rewarded advertisement to load");
        menu.Tap($"{Card}/Multiply");
        Assert.True(menu.Ads.IsShowingRewardAd);
        WatchToTheEnd(menu);

        // The wallet and the save hold the full sum as soon as the advertisement is closed; the
        // labels get there later, hence the wait before they are read.
        Assert.Equal(wallet + paid, menu.Game.GetCurrentMoney());
        Assert.Equal(wallet + paid, menu.World.SavedOther().Money);
        menu.RealSeconds(2.2);
        Assert.Equal(paid.ToString(), MenuWorld.TextOf($"{Card}/Coins/Amount"));
        Assert.Equal((wallet + paid).ToString(), MenuWorld.TextOf("UI/GlobalBar/Coins/Amount"));
        Assert.False(MenuWorld.IsVisible($"{Card}/Multiply"));
        Assert.True(MenuWorld.IsVisible($"{Card}/Next"));
        Assert.Contains("Recieved_X3", menu.World.EventNames());
        menu.NoErrors();
    }

    [Fact]
    public void A_reward_amount_other_than_zero_or_five_changes_nothing()
    {
        using var menu = WinLevel12(replay: false);
        menu.UntilWinPhase2();
        int wallet = menu.Game.GetCurrentMoney();
        menu.WinPage.rewardAdFinishedX2(1);
        // An amount of 1 pays nothing and also leaves the offer open, so the button can still be
        // used.
        Assert.Equal(wallet, menu.Game.GetCurrentMoney());
        Assert.True(MenuWorld.IsVisible($"{Card}/Multiply"));
    }

    [Fact]
    public void An_interstitial_on_screen_holds_the_second_phase_back_until_it_closes()
    {
        using var menu = MenuWorld.Boot(w => Seed(w, replay: false));
        // The first interstitial of a run after a win needs the pacing gap counted from the launch.
        menu.RealSeconds(CloudServices.interAdsDelayAndroid + 1);
        // An interstitial must be loaded before the win, or there would be none to show when the
        // page opens.
        Assert.True(menu.Ads.Sdk.Interstitial.IsReady(menu.Ads.InterstitialAdUnitId));
        menu.Play("12");
        menu.Until(() => menu.Ads.IsShowingInterstitialAd, 20, "the interstitial");
        Assert.True(MenuWorld.IsVisible("UI/WinPage/Phase1"));
        // Time for the second phase to come up if the open advertisement did not hold it back.
        menu.RealSeconds(3);
        Assert.False(menu.WinPage.winPhase2!.ActiveSelf);

        WatchToTheEnd(menu);
        Assert.False(menu.Ads.IsShowingInterstitialAd);
        menu.UntilWinPhase2();
        Assert.True(MenuWorld.IsVisible($"{Card}/Multiply"));
    }

    [Fact]
    public void A_full_chest_bar_opens_the_chests_page_over_the_win_page_and_it_closes_with_the_level()
    {
        using var menu = WinLevel12(replay: false, chestPercent: 96);
        menu.UntilWinPhase2();
        // The chests page is not there the moment the second phase begins; it follows within 2
        // seconds.
        Assert.False(MenuWorld.IsVisible("UI/Chests"));
        menu.Until(() => MenuWorld.IsVisible("UI/Chests"), 2, "the chests page");
        Assert.Equal("Rewards Left: <size=120%>2", MenuWorld.TextOf("UI/Chests/Card/Count"));
        menu.Game.ExitLevel(true);
        menu.Frames(5);
        Assert.False(MenuWorld.IsVisible("UI/Chests"));
    }

    [Fact]
    public void A_full_chest_bar_pays_two_chests_when_the_win_is_booked_even_if_the_player_leaves_at_once()
    {
        using var menu = WinLevel12(replay: false, chestPercent: 96);
        // Read right after the win is booked, before the second phase, so the chests cannot depend
        // on the page running on.
        Assert.True(menu.WinPage.NewTreasureChestPercent >= 100);
        Assert.Equal(2, menu.Game.GetChestsAvailableCount());
        Assert.False(menu.WinPage.winPhase2!.ActiveSelf);

        // Gone during the first phase: the chests stay.
        menu.Game.ExitLevel(true);
        menu.Frames(5);
        // Read from the save, so the chests are kept and not merely held in memory.
        Assert.Equal(2, menu.World.SavedOther().ChestsAvailable);

        // The next first win starts the bar again from 0 and pays no more chests.
        menu.World.SeedLevels(menu.World.SavedLevels());
        menu.Play("M1");
        menu.Until(() => menu.Game.GameState == GameStates.Win, 15, "the next win");
        Assert.Equal(0, menu.WinPage.LastTreasureChestPercent);
        // M1 is also a first win and adds between 1 and 9 to an empty bar, far from full, so the
        // chest count must stay at 2.
        Assert.InRange(menu.WinPage.NewTreasureChestPercent, 1, 9);
        menu.UntilWinPhase2();
        Assert.Equal(2, menu.Game.GetChestsAvailableCount());
    }

    [Fact]
    public void A_full_bar_is_paid_once_when_the_page_runs_to_its_second_phase()
    {
        using var menu = WinLevel12(replay: false, chestPercent: 99);
        menu.UntilWinPhase2();
        menu.RealSeconds(1);
        // A second payment when the bar is shown would make it 4. The extra second leaves time for
        // that to happen.
        Assert.Equal(2, menu.Game.GetChestsAvailableCount());
    }

    [Fact]
    public void Early_main_levels_get_only_the_big_next_button_which_goes_on_to_the_next_level()
    {
        // Only level 1 is on record and it is open, so this is a new player's first win.
        using var menu = MenuWorld.Boot(w => w.SeedLevels(new[] { new LevelSaveInfo { Number = 1, Prefix = LevelNames.MainPrefix } }));
        var level = menu.Play("1");
        menu.UntilWinPhase2();
        Assert.True(MenuWorld.IsVisible($"{Card}/Next"));
        Assert.False(MenuWorld.IsVisible($"{Card}/Multiply"));
        Assert.False(MenuWorld.IsVisible($"{Card}/NextSmall"));
        menu.Tap($"{Card}/Next");
        // The manager returned by Play marks the old level, so the wait ends only with the one
        // that follows.
        menu.UntilLevelStarted(level, "level 2");
        Assert.Equal("2-Fixture Second", GameManager.CurrentLevelSceneName);
        Assert.False(MenuWorld.IsVisible("UI/WinPage"));
    }

    [Fact]
    public void The_next_button_of_a_challenge_returns_to_the_main_menu()
    {
        using var menu = MenuWorld.Boot(w => Seed(w, replay: false));
        menu.Play("M1");
        menu.UntilWinPhase2();
        Assert.Equal("Challenge 1 Completed", MenuWorld.TextOf("UI/WinPage/Title"));
        // A challenge offers the small next button here, and it ends in the lobby with no level
        // manager left instead of starting another level.
        menu.Tap($"{Card}/NextSmall");
        menu.Frames(5);
        Assert.Null(LevelManager.Instance);
        Assert.True(MenuWorld.IsVisible("UI/GlobalBar/Lobby"));
    }
}
