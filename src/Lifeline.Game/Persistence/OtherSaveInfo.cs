namespace Lifeline.Game.Persistence;

/// <summary>The global record: money, tips, chests and the daily reward. Field order is the order in the save file.</summary>
public sealed class OtherSaveInfo
{
    /// <summary>The daily-reward date of a player who has never taken it: the year 2000 means never.</summary>
    public static readonly DateTime NeverTakenDailyReward = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Reserved; never changed.</summary>
    public bool ShowAds;

    /// <summary>Coins.</summary>
    public int Money;

    /// <summary>Tips (hints) owned; a new player starts with one.</summary>
    public int TipCount = 1;

    /// <summary>Progress of the treasure-chest bar, in percent.</summary>
    public int TreasureChestPercent;

    /// <summary>Unopened chests.</summary>
    public int ChestsAvailable;

    /// <summary>Chests opened so far.</summary>
    public int ChestsAlreadyOpenedInUIChests;

    /// <summary>When the daily reward was last taken, kept with its kind (taken from the local clock: local).</summary>
    public DateTime LastDailyReward = NeverTakenDailyReward;
}
