/*
 * Uses the skin shop as a player does and checks the wallet, the owned skins, the logged events
 * and the saved files after each purchase. OpenShop boots the menu with a chosen balance and
 * optional saves, RopeTab switches to the ropes, and ItemName reads which item an event named. An
 * advert's result is fed in by invoking OnRewardAdCompleted, so no advert has to be watched.
 * PlayTheSolution solves a real level for the test where the shop opens by itself after a win.
 * SkinManager, RopeSkinManager and UIShop are reached through static instances that exist once a
 * world has booted.
 */
using System.Text.Json;
using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Levels;
using Lifeline.Game.Ropes;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.Skinning;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.UI;

namespace Lifeline.Game.Tests.UI;

/// <summary>The skin shop of the shipped main scene, opened and used through the pointer.</summary>
public class ShopTests
{
    /// <summary>
    /// Completed by the name of the skin's enum value, such as CaptainKiwi, while the rope path
    /// below takes the rope's number.
    /// </summary>
    private const string Skins_ = "UI/Shop/Card/SkinList/Content/Skin_";
    private const string Ropes_ = "UI/Shop/Card/RopeList/Content/Rope_";

    /// <summary>
    /// Boots with the given coins and leaves the shop open; the caller disposes the world. A null
    /// save writes no file, so the game starts with its own defaults for it.
    /// </summary>
    private static MenuWorld OpenShop(int money, SkinSaveInfo? skins = null, RopeSkinSaveInfo? ropes = null)
    {
        var menu = MenuWorld.Boot(w =>
        {
            w.SeedOther(new OtherSaveInfo { Money = money });
            // The saves go into the world's folder during booting, so that the game can read them
            // when it starts.
            if (skins != null) new SaveFiles(w.Folder).SaveClass(skins);
            if (ropes != null) new SaveFiles(w.Folder).SaveClass(ropes);
        });
        menu.Tap("UI/GlobalBar/ShopButton");
        Assert.True(MenuWorld.IsVisible("UI/Shop"));
        return menu;
    }

    /// <summary>
    /// Call it with the shop open. Seeing rope 0 proves that the tab really changed.
    /// </summary>
    private static void RopeTab(MenuWorld menu)
    {
        menu.Tap("UI/Shop/Card/Tabs/TabRopes");
        menu.Frames();
        Assert.True(MenuWorld.IsVisible(Ropes_ + "0"));
    }

    /// <summary>
    /// Gives the item named by the latest event of that name, or null when none was sent, so one
    /// assert can cover both the sent and the unsent case.
    /// </summary>
    private static string? ItemName(MenuWorld menu, string eventName)
    {
        var e = menu.World.Events().LastOrDefault(x => x.Name == eventName);
        // Without a match LastOrDefault gives a default value whose Name is null.
        if (e.Name == null) return null;
        var value = e.Parameters[CloudServices.ParameterItemName];
        // Rope events carry a number and skin events a text. GetString throws on a JSON number, so
        // the kind is checked first and both come back as text.
        return value.ValueKind == JsonValueKind.Number ? value.GetInt64().ToString() : value.GetString();
    }

    [Fact]
    public void The_menu_button_opens_the_shop_on_the_people_tab_with_formatted_prices()
    {
        using var menu = OpenShop(0);
        Assert.Contains("SkinShop_Opened", menu.World.EventNames());
        Assert.True(MenuWorld.IsVisible(Skins_ + "Default"));
        Assert.False(MenuWorld.IsVisible(Ropes_ + "0"));
        // A price of a thousand is written with a separator; a bare "1000" would fail.
        Assert.Equal("1,000", MenuWorld.TextOf(Skins_ + "CaptainKiwi/Get/Price"));
        Assert.Equal("Captain Kiwi", MenuWorld.TextOf(Skins_ + "CaptainKiwi/Name"));
        Assert.Equal("In use", MenuWorld.TextOf(Skins_ + "Default/InUse/Caption"));
        Assert.False(MenuWorld.IsVisible(Skins_ + "CaptainKiwi/InUse"));
        menu.Tap("UI/Shop/Card/Close");
        Assert.False(MenuWorld.IsVisible("UI/Shop"));
        menu.NoErrors();
    }

    [Fact]
    public void Pressing_the_skin_in_use_or_an_owned_skin_sends_no_event_and_takes_no_coins()
    {
        // Bought earlier but not in use, which is the case between the skin in use and one still
        // for sale.
        var owned = new SkinSaveInfo { SkinsBought = { Skins.BlackCharacter } };
        using var menu = OpenShop(700, owned);
        menu.Tap(Skins_ + "Default");
        Assert.Equal(Skins.Default, SkinManager.Instance!.CurrentSkin);
        menu.Tap(Skins_ + "BlackCharacter");
        Assert.Equal(Skins.BlackCharacter, SkinManager.Instance.CurrentSkin);
        // Both taps together must leave the balance at 700: changing to an owned skin is free.
        Assert.Equal(700, menu.Game.GetCurrentMoney());
        Assert.DoesNotContain(menu.World.Events(), e => e.Name.Contains("Skin_"));
        Assert.Equal("In use", MenuWorld.TextOf(Skins_ + "BlackCharacter/InUse/Caption"));
        // The caption has moved: the default skin is still owned but now offers to be used.
        Assert.Equal("Use", MenuWorld.TextOf(Skins_ + "Default/InUse/Caption"));
    }

    /// <summary>
    /// The skin costs 300. With 300 the purchase leaves 0; with 250 it is refused and all 250
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(250, false)]
    [InlineData(300, true)]
    public void A_skin_is_bought_with_exactly_its_price_and_not_with_less(int money, bool bought)
    {
        using var menu = OpenShop(money);
        menu.Tap(Skins_ + "WhiteCharacter");
        Assert.Equal(bought, SkinManager.Instance!.HasSkin(Skins.WhiteCharacter));
        Assert.Equal(bought ? Skins.WhiteCharacter : Skins.Default, SkinManager.Instance.CurrentSkin);
        Assert.Equal(bought ? 0 : 250, menu.Game.GetCurrentMoney());
        // The saved file must agree with the balance in memory, or the coins would come back at
        // the next start.
        Assert.Equal(bought ? 0 : 250, menu.World.SavedOther().Money);
        Assert.Equal(!bought, MenuWorld.IsVisible("UI/NotEnoughMoney"));
        Assert.Equal(bought ? "WhiteCharacter" : null, ItemName(menu, "Buy_Skin_ByCoin"));
        if (!bought) return;
        // The counters take a moment to run down to the new balance, so their texts are read only
        // after 2.2 seconds.
        menu.RealSeconds(2.2);
        Assert.Equal("0", MenuWorld.TextOf("UI/Shop/Card/Coins/Amount"));
        Assert.Equal("0", MenuWorld.TextOf("UI/GlobalBar/Coins/Amount"));
        // An owned skin no longer shows its price.
        Assert.False(MenuWorld.IsVisible(Skins_ + "WhiteCharacter/Get"));
    }

    /// <summary>
    /// The number is what the advert reports on closing: 5 and 0 grant the skin, while 1 and -1
    /// grant nothing. Zero is thus a completed view, and a test for "greater than zero" would break
    /// two of the rows.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    public void A_skin_for_an_advertisement_is_granted_only_for_a_completed_view(int amount, bool granted)
    {
        using var menu = OpenShop(0);
        menu.Until(() => menu.Ads.Sdk.Rewarded.IsReady(menu.Ads.RewardedAdUnitId), 10, "a rewarded advertisement to load");
        menu.Tap(Skins_ + "BlueGuy");
        Assert.True(menu.Ads.IsShowingRewardAd);
        // Pressing the button is logged for all four rows, before it is known whether the view
        // will be completed.
        Assert.Equal("BlueGuy", ItemName(menu, "Pressed_GetSkinByRewardAd"));
        // What the advertisement reports when it closes.
        menu.Ads.OnRewardAdCompleted.Invoke(amount);
        Assert.Equal(granted, SkinManager.Instance!.HasSkin(Skins.BlueGuy));
        Assert.Equal(granted ? Skins.BlueGuy : Skins.Default, SkinManager.Instance.CurrentSkin);
        Assert.Equal(granted ? "BlueGuy" : null, ItemName(menu, "Recieved_Skin_ByRewardAd"));
        // The balance was 0 and stays 0, so the advert gives the skin and no coins.
        Assert.Equal(0, menu.Game.GetCurrentMoney());
    }

    [Fact]
    public void A_rope_skin_bought_for_coins_or_earned_by_an_advertisement_is_saved_and_put_in_use()
    {
        // Exactly the price of rope 4, so the balance must be 0 after the purchase and rope 6 can
        // come only from the advert.
        using var menu = OpenShop(500);
        RopeTab(menu);
        Assert.False(MenuWorld.IsVisible(Skins_ + "Default"));
        menu.Tap(Ropes_ + "4");
        Assert.Equal(4, RopeSkinManager.Instance!.CurrentID);
        Assert.Equal(0, menu.Game.GetCurrentMoney());
        Assert.Equal("4", ItemName(menu, "Buy_RopeSkin_ByCoin"));
        // The material shows that the rope's look has changed and not just the stored number.
        Assert.Equal("rope_chain", RopeSkinManager.Instance.GetCurrenRopeSkin()!.Material_!.Name);

        menu.Until(() => menu.Ads.Sdk.Rewarded.IsReady(menu.Ads.RewardedAdUnitId), 10, "a rewarded advertisement to load");
        menu.Tap(Ropes_ + "6");
        Assert.Equal("6", ItemName(menu, "Pressed_GetRopeSkinByRewardAd"));
        // Reports a completed view, as the row with 5 does for the character skins.
        menu.Ads.OnRewardAdCompleted.Invoke(5);
        Assert.Equal("6", ItemName(menu, "Recieved_RopeSkin_ByRewardAd"));

        // Loads the file into a fresh object, so the check does not depend on what the running
        // game holds in memory.
        var saved = new RopeSkinSaveInfo();
        new SaveFiles(menu.World.Folder).LoadClass(ref saved);
        // Rope 0 is in the list without having been bought here; 4 and 6 follow in the order they
        // were gained.
        Assert.Equal(new[] { 0, 4, 6 }, saved.AlreadBoughtIDs);
        Assert.Equal(6, saved.currentID);
        menu.NoErrors();
    }

    [Fact]
    public void Unknown_saved_skins_are_safe_and_the_hemp_rope_shows_in_use()
    {
        // C# allows the cast of any number to an enum, so 42 can be loaded although the shop has
        // no such skin; rope 99 does the same for the ropes.
        using var menu = OpenShop(100, new SkinSaveInfo { CurrentSkin = (Skins)42 }, new RopeSkinSaveInfo { AlreadBoughtIDs = { 99 }, currentID = 99 });
        Assert.Equal("In use", MenuWorld.TextOf(Skins_ + "Default/InUse/Caption"));
        RopeTab(menu);
        Assert.Equal("In use", MenuWorld.TextOf(Ropes_ + "0/InUse/Caption"));
        // The saved number was 99, yet the rope handed out is number 0, so callers still get a
        // usable rope.
        Assert.Equal(0, RopeSkinManager.Instance!.GetCurrenRopeSkin()!.ID);
        menu.Tap(Ropes_ + "0");
        // Rope 0 counts as owned although the save lists only 99: a tap on it takes no coins and
        // sends no purchase event.
        Assert.Equal(100, menu.Game.GetCurrentMoney());
        Assert.DoesNotContain(menu.World.Events(), e => e.Name.StartsWith("Buy_"));
    }

    [Theory]
    [InlineData("R4", false)]
    [InlineData("3", true)]
    public void In_a_mode_without_character_skins_only_the_rope_tab_is_offered(string level, bool people)
    {
        // Both levels get a record, so the two rows differ only in the level they play.
        using var menu = MenuWorld.Boot(w => w.SeedLevels(new[]
        {
            new LevelSaveInfo { Number = 3, Prefix = LevelNames.MainPrefix },
            new LevelSaveInfo { Number = 4, Prefix = 'R' },
        }));
        menu.Play(level);
        UIShop.Instance!.ShowHide(true);
        // The people tab is asked for in both rows. In the R level the shop must refuse it and
        // show the ropes instead.
        UIShop.Instance.ShowSkinTab();
        menu.Frames(2);
        Assert.Equal(people, MenuWorld.IsVisible("UI/Shop/Card/Tabs/TabSkins"));
        Assert.Equal(people, MenuWorld.IsVisible(Skins_ + "Default"));
        Assert.Equal(!people, MenuWorld.IsVisible(Ropes_ + "0"));
    }

    [Fact]
    public void The_win_page_buttons_open_the_shop_and_the_chests_page()
    {
        using var menu = MenuWorld.Boot(w =>
        {
            w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 11).Append(new LevelSaveInfo { Number = 12, Prefix = LevelNames.MainPrefix }));
            // Marks the shop window as already shown, so that it does not open by itself and the
            // button below is what opens it.
            Preferences.SetString(PreferenceKeys.ShowenSkinShopWindow, PreferenceKeys.FlagValue);
        });
        menu.Play("12");
        menu.Until(() => menu.Game.GameState == GameStates.Win, 15, "the win");
        menu.UntilWinPhase2();
        Assert.False(MenuWorld.IsVisible("UI/Shop"));
        menu.Tap("UI/WinPage/Phase2/ShopButton");
        Assert.True(MenuWorld.IsVisible("UI/Shop"));
        // Opening the shop from the win page is remembered under this key.
        Assert.True(Preferences.HasKey(PreferenceKeys.SkinShopAlarm));
        menu.Tap("UI/Shop/Card/Close");
        menu.Tap("UI/WinPage/Phase2/ChestsButton");
        Assert.True(MenuWorld.IsVisible("UI/Chests"));
        menu.NoErrors();
    }

    /// <summary>Draws the level's hint ropes and makes its solution cut through the pointer, as a player does.</summary>
    private static void PlayTheSolution(MenuWorld menu)
    {
        var level = menu.Level;
        var ropes = (RopeManager)level.CurrentRopeManager!;
        for (int t = 0; t < level.turns.Count; t++)
        {
            // A lambda captures the loop's t itself, which all passes share, so it is given a copy
            // that belongs to this pass.
            int turn = t;
            // The turn number is checked as well as the state: straight after a turn's last rope
            // the state could still be that of the old turn, and the next ropes would be drawn too
            // early.
            menu.Until(() => level.LevelState == LevelStates.PlayingSuperSlowTime && level.CurrentTurnIndex() == turn, 20, "the player's phase");
            foreach (var hint in level.turns[t].TipRopes)
                Assert.Null(new HintRopeDrawer(menu.Host).Draw(level, ropes, (Connectable)hint.StartCon!, (Connectable)hint.EndCon!, "a hint rope"));
        }
        // The cuts are timed from here, the moment the last rope was drawn.
        float ropesDone = Time.Now;
        foreach (var cut in LevelRunner.TipCuts(level))
        {
            // Each delay counts from ropesDone and not from the cut before: with ropes done at
            // 12.0 and a delay of 1.5, the cut comes at 13.5. A level without cuts skips the loop.
            menu.Until(() => Time.Now >= ropesDone + cut.Delay, 20, "the moment of the cut");
            Assert.Null(new TipCutSwiper(menu.Host).Cut(level, cut, "the cut"));
        }
        menu.Until(() => menu.Game.GameState == GameStates.Win, 20, "the win");
    }

    [Fact]
    public void Winning_level_eight_opens_the_shop_on_its_rope_tab()
    {
        // Level 9 is in the list as well, because the test goes on to it after the shop. The 400
        // coins are there to pay for rope 1.
        using var menu = MenuWorld.Boot(w =>
        {
            w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 7).Append(new LevelSaveInfo { Number = 8, Prefix = LevelNames.MainPrefix }));
            w.SeedOther(new OtherSaveInfo { Money = 400 });
        }, levels: new[] { "8-Let Go", "9-Hand in Hand" }, realLevels: true);
        menu.Play("8");
        PlayTheSolution(menu);
        menu.UntilWinPhase2();
        // No button is tapped for this: the win of level 8 opens the shop within 5 seconds,
        // already on the ropes.
        menu.Until(() => MenuWorld.IsVisible("UI/Shop"), 5, "the shop to open by itself");
        Assert.True(MenuWorld.IsVisible(Ropes_ + "1"));
        menu.Tap(Ropes_ + "1");
        Assert.Equal(1, RopeSkinManager.Instance!.CurrentID);
        menu.Tap("UI/Shop/Card/Close");
        menu.Tap("UI/WinPage/Phase2/Card/NextSmall");
        // Waits until only one level scene is loaded, so that the search for ropes below cannot
        // find one from level 8.
        menu.Until(() => menu.LoadedLevelScenes() == 1 && LevelManager.Instance != null && GameManager.CurrentLevelSceneName.StartsWith("9-"), 10, "level 9");
        menu.Frames(5);
        var line = GameObject.FindObjectsOfType<Rope>().First().GetComponent<Lifeline.Engine.Rendering.LineRenderer>();
        // The rope in the next level wears the bought skin, which shows that the choice outlives
        // the change of level.
        Assert.Equal("rope_striped", line!.Material!.Name);
    }
}
