/*
 * Plays the chests page, the daily reward card, the advertisement chest and the chest bar of the
 * win screen. A test seeds the save, boots the main scene, sets the clock where the date matters,
 * launches and then taps controls by their scene path. Results are read from several sides: the
 * money and chest count in the game, the saved file, the captions on screen and the logged events.
 * Seeding and setting the clock must come before the launch, since that is when the daily reward
 * is decided.
 */
using Lifeline.Engine;
using Lifeline.Engine.UI;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

/// <summary>The chests page of the shipped main scene, used through the pointer.</summary>
public class ChestsTests
{
    private const string Card = "UI/Chests/Card";

    /// <summary>The daily reward already taken today, so the page opens only when asked.</summary>
    private static MenuWorld OpenChests(int waiting, int opened = 0, int money = 0)
    {
        // Launching is held back so that the clock can be set first. The saved reward date and the
        // game's clock then fall on the same day, and the daily card does not cover the page.
        var menu = MenuWorld.Boot(w => w.SeedOther(new OtherSaveInfo
        {
            Money = money, ChestsAvailable = waiting, ChestsAlreadyOpenedInUIChests = opened,
            LastDailyReward = DateTime.SpecifyKind(DateTime.Now, DateTimeKind.Local),
        }), launch: false);
        menu.Host.SetLocalNow(DateTime.Now);
        menu.Launch();
        menu.Tap("UI/GlobalBar/ChestsButton");
        Assert.True(MenuWorld.IsVisible("UI/Chests"));
        return menu;
    }

    /// <summary>Chests opened since installation, beyond the one that shows the comic.</summary>
    private const int ChestsPastTheComic = 3;

    private static string Chest(int n) => $"{Card}/Grid/Chest{n}";

    [Fact]
    public void With_no_chest_waiting_a_tap_does_nothing_and_sends_no_event()
    {
        using var menu = OpenChests(0);
        // TextOf returns the caption with its markup, so the size tag is part of the expected
        // text.
        Assert.Equal("Rewards Left: <size=120%>0", MenuWorld.TextOf($"{Card}/Count"));
        menu.Tap(Chest(1));
        Assert.Equal(0, menu.Game.GetCurrentMoney());
        Assert.False(MenuWorld.IsVisible(Chest(1) + "/Opened"));
        Assert.True(MenuWorld.IsVisible(Chest(1) + "/Disabled"));
        Assert.DoesNotContain("Open_RewardBox", menu.World.EventNames());
    }

    [Fact]
    public void A_chest_pays_300_or_400_coins_with_a_floating_number_and_the_count_goes_down()
    {
        using var menu = OpenChests(2, opened: ChestsPastTheComic);
        Assert.Equal("Rewards Left: <size=120%>2", MenuWorld.TextOf($"{Card}/Count"));
        menu.Tap(Chest(1));
        // The amount is drawn at random, so it is read once and the save, the pop-up and the
        // caption are compared with it.
        int paid = menu.Game.GetCurrentMoney();
        Assert.Contains(paid, new[] { 300, 400 });
        // The money is saved with the tap itself, not when the animation ends.
        Assert.Equal(paid, menu.World.SavedOther().Money);
        Assert.Equal("Rewards Left: <size=120%>1", MenuWorld.TextOf($"{Card}/Count"));
        Assert.True(MenuWorld.IsVisible(Chest(1) + "/Opened"));
        var popUp = GameObject.FindObjectsOfType<UIChestPopUp>().Single();
        Assert.Equal("+" + paid, popUp.text!.Text);
        // The balance is paid at once, but the caption has caught up only after 2.3 s, and the
        // floating number is gone by 2.9 s.
        menu.RealSeconds(2.3);
        Assert.Equal(paid.ToString(), MenuWorld.TextOf($"{Card}/Coins/Amount"));
        menu.RealSeconds(0.6);
        Assert.Empty(GameObject.FindObjectsOfType<UIChestPopUp>());
        // The same chest opens once per showing of the page.
        menu.Tap(Chest(1));
        Assert.Equal(paid, menu.Game.GetCurrentMoney());
        Assert.Single(menu.World.EventNames(), n => n == "Open_RewardBox");
    }

    [Fact]
    public void The_third_chest_ever_shows_the_comic_instead_of_coins_and_the_fourth_pays_again()
    {
        // Two chests already opened make the next one the third, which is the one that shows the
        // comic.
        using var menu = OpenChests(2, opened: 2);
        menu.Tap(Chest(1));
        Assert.Equal(0, menu.Game.GetCurrentMoney());
        Assert.False(MenuWorld.IsVisible("UI/Chests/Comic"));
        // The comic opens with a delay: it is still hidden at 0.2 s and visible by 0.6 s.
        menu.RealSeconds(0.2);
        Assert.False(MenuWorld.IsVisible("UI/Chests/Comic"));
        menu.RealSeconds(0.4);
        Assert.True(MenuWorld.IsVisible("UI/Chests/Comic"));
        var picture = MenuWorld.Find("UI/Chests/Comic/Picture").GetComponent<UIImage>()!;
        // The close button appears once the picture is completely filled, so waiting for it covers
        // the whole reveal.
        menu.Until(() => MenuWorld.IsVisible("UI/Chests/Comic/Close"), 10, "the whole comic");
        Assert.Equal(1f, picture.FillAmount);
        menu.Tap("UI/Chests/Comic/Close");
        Assert.False(MenuWorld.IsVisible("UI/Chests/Comic"));

        menu.Tap(Chest(2));
        Assert.Contains(menu.Game.GetCurrentMoney(), new[] { 300, 400 });
        // The comic chest logs the opening event as well, although it pays nothing.
        Assert.Equal(2, menu.World.EventNames().Count(n => n == "Open_RewardBox"));
    }

    [Fact]
    public void Both_amounts_come_up_and_nothing_else()
    {
        using var menu = MenuWorld.Boot();
        var seen = new HashSet<int>();
        // The draw is random. If both amounts are equally likely, 60 draws miss one of them with a
        // chance of only 2 in 2 to the power of 60.
        for (int i = 0; i < 60; i++) seen.Add(UIChests.DrawChestCoins());
        Assert.Equal(new[] { 300, 400 }, seen.Order());
    }

    [Fact]
    public void Chests_opened_before_the_page_was_hidden_can_be_opened_again_when_it_is_shown()
    {
        // Eight waiting chests less the six on the page leave 2, and one more after reopening
        // leaves 1. Starting past the comic keeps it from opening during the taps.
        using var menu = OpenChests(8, opened: ChestsPastTheComic);
        for (int n = 1; n <= 6; n++) menu.Tap(Chest(n));
        Assert.Equal(2, menu.Game.GetChestsAvailableCount());
        menu.Tap($"{Card}/Close");
        menu.Tap("UI/GlobalBar/ChestsButton");
        Assert.True(MenuWorld.IsVisible(Chest(1) + "/Ready"));
        menu.Tap(Chest(1));
        Assert.Equal(1, menu.Game.GetChestsAvailableCount());
    }

    /// <summary>
    /// Calendar dates are compared, not elapsed time: one minute across midnight counts, almost 16
    /// hours within one day does not. The row with the same day a year later catches a comparison
    /// that ignores the year.
    /// </summary>
    [Theory]
    [InlineData("2026-03-05 23:59", "2026-03-06 00:00", 1, true)]
    [InlineData("2026-03-05 08:00", "2026-03-05 23:59", 1, false)]
    [InlineData("2025-03-05 12:00", "2026-03-05 12:00", 1, true)]
    [InlineData("2000-01-01 00:00", "2026-06-01 09:00", 1, true)]
    [InlineData("2000-01-01 00:00", "2026-06-01 09:00", 0, false)] // a new player goes straight to the first level
    public void The_daily_reward_card_opens_on_launch_on_a_new_calendar_day(string taken, string now, int finished, bool shown)
    {
        using var menu = MenuWorld.Boot(w =>
        {
            w.SeedOther(new OtherSaveInfo
            {
                LastDailyReward = taken.StartsWith("2000") ? new DateTime(2000, 1, 1) : DateTime.SpecifyKind(DateTime.Parse(taken), DateTimeKind.Local),
            });
            // The finished levels are followed by the next one, still open; with 0 finished that
            // is level 1, the save of a new player.
            w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, finished).Append(new LevelSaveInfo { Number = finished + 1, Prefix = LevelNames.MainPrefix }));
        }, launch: false);
        menu.Host.SetLocalNow(DateTime.Parse(now));
        menu.LaunchWithDailyReward();
        Assert.Equal(shown, MenuWorld.IsVisible("UI/Chests/Daily"));
        Assert.Equal(shown, MenuWorld.IsVisible("UI/Chests"));
        if (!shown) return;
        Assert.Equal("Get", MenuWorld.TextOf("UI/Chests/Daily/Card/Get/Caption"));
        menu.Tap("UI/Chests/Daily/Card/Get");
        Assert.False(MenuWorld.IsVisible("UI/Chests/Daily"));
        Assert.True(MenuWorld.IsVisible("UI/Chests"));
        Assert.Equal(1, menu.Game.GetChestsAvailableCount());
        // The stored date comes from the game's clock, which was set to the row's time, not from
        // the machine's.
        Assert.Equal(DateTime.Parse(now).Date, menu.World.SavedOther().LastDailyReward.Date);
        // A second press the same day gives nothing more.
        UIChests.Instance!.GetDailyRewardButton();
        // The handler was called directly because the card with its button is already hidden; the
        // count must stay at 1.
        Assert.Equal(1, menu.Game.GetChestsAvailableCount());
    }

    [Fact]
    public void The_advertisement_chest_waits_for_the_first_daily_reward_and_pays_only_a_completed_view()
    {
        // One level played, no daily reward taken, no chest opened yet.
        using var menu = MenuWorld.Boot(w => w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 1)), launch: false);
        menu.LaunchWithDailyReward();
        var more = MenuWorld.Find($"{Card}/More").GetComponent<UIButton>()!;
        // The button for more chests stays locked until the first daily reward has been taken.
        Assert.False(more.Interactable);
        menu.Tap("UI/Chests/Daily/Card/Get");
        Assert.True(more.Interactable);

        menu.Until(() => menu.Ads.Sdk.Rewarded.IsReady(menu.Ads.RewardedAdUnitId), 10, "a rewarded advertisement to load");
        menu.Tap($"{Card}/More");
        Assert.True(menu.Ads.IsShowingRewardAd);
        Assert.Contains("Pressed_RewardAdForChest", menu.World.EventNames());
        // The completion event is raised by hand instead of waiting out the view. An amount of 1
        // adds no chest, while the 5 of a completed view raises the count from 1 to 2.
        menu.Ads.OnRewardAdCompleted.Invoke(1);
        Assert.Equal(1, menu.Game.GetChestsAvailableCount());
        menu.Ads.OnRewardAdCompleted.Invoke(5);
        Assert.Equal(2, menu.Game.GetChestsAvailableCount());
        Assert.Equal("Rewards Left: <size=120%>2", MenuWorld.TextOf($"{Card}/Count"));
        Assert.Contains("Recieved_RewardAdForChest", menu.World.EventNames());
    }

    /// <summary>
    /// Both rows add 7 percent, so the duration depends on reaching 100 and not on the distance.
    /// </summary>
    [Theory]
    [InlineData(93, 100, 0.4, true)]
    [InlineData(40, 47, 2.5, false)]
    public void The_chest_bar_fills_quickly_to_a_full_chest_and_slowly_otherwise(int from, int to, double seconds, bool opens)
    {
        using var menu = MenuWorld.Boot();
        var bar = UIWinLose.Instance!.treasureChest!;
        UIWinLose.Instance.ShowHide(true);
        // No level is won here, so the second phase of the win screen is switched on by hand.
        UIWinLose.Instance.winPhase2!.SetActive(true);
        bar.SetPercent(from, to);
        // The end of the fill is bracketed by 0.1 s on each side: for 0.4 s the text must not be
        // final at 0.3 s and must be at 0.5 s.
        menu.RealSeconds(seconds - 0.1);
        Assert.NotEqual(to + "%", bar.text_!.Text);
        menu.RealSeconds(0.2);
        Assert.Equal(to + "%", bar.text_.Text);
        Assert.Equal(to / 100f, bar.imageFill_!.FillAmount, 3);
        Assert.Equal(opens, bar.imageOpen!.ActiveSelf);
    }
}
