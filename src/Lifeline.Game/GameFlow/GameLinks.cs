using Lifeline.Game.Persistence;

namespace Lifeline.Game.GameFlow;

// What the game flow tells the pages, sounds and services around it. Each of those registers itself here when it
// is created (and clears itself when it goes); while one is missing, the game flow simply skips telling it.

public interface IMainMenuLink
{
    void StartLevel();
    void ShowLoading(bool show);
    void ShowMainMenu();
}

public interface IGlobalBarLink
{
    void SetMoneyBar(int money, bool animate);
    void HidePurchaseButton();
}

/// <summary>The win page's chest bar: where it starts and where it ends for the win just booked.</summary>
public interface IWinScreenLink
{
    int LastTreasureChestPercent { get; set; }
    int NewTreasureChestPercent { get; set; }
}

public interface ITipLink
{
    /// <summary>Set just before a restart made to show the tip; such a restart shows no interstitial.</summary>
    bool justRestartedLevelToshowTip { get; set; }
}

public interface IBannerLink
{
    void HideBannerViewAd();
}

public interface IRopePreviewLink
{
    void ClearRededList();
}

public interface IGameHudLink
{
    void ShowGameHudStuff(bool show);
    void ShowTapToStartContainer(bool show);
}

public interface IEnvironmentLink
{
    void ShowGreenScreen(bool show);
    void ShowHellFire(HellFireState state);
}

public interface ISkinLink
{
    Skins CurrentSkin { get; }
    void SetCurrentSkinAndUse(Skins skin);
    void SetAllSkins();
}

public interface IUpdateNoticeLink
{
    void ShowHide(bool show);
}

/// <summary>The level's rope budget, kept by its rope manager.</summary>
public interface IRopeBudget
{
    int ropesLeft { get; set; }
}

public static class GameLinks
{
    public static IMainMenuLink? MainMenu { get; set; }
    public static IGlobalBarLink? GlobalBar { get; set; }
    public static IWinScreenLink? WinScreen { get; set; }
    public static ITipLink? Tips { get; set; }
    public static IBannerLink? Banner { get; set; }
    public static IRopePreviewLink? RopePreview { get; set; }
    public static IEnvironmentLink? Environment { get; set; }
    public static ISkinLink? Skins { get; set; }
    public static IUpdateNoticeLink? UpdateNotice { get; set; }

    public static bool JustRestartedLevelToShowTip => Tips?.justRestartedLevelToshowTip ?? false;

    public static void Clear()
    {
        MainMenu = null; GlobalBar = null; WinScreen = null; Tips = null;
        Banner = null; RopePreview = null; Environment = null; Skins = null; UpdateNotice = null;
    }
}
