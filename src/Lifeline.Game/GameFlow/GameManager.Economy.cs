using Lifeline.Engine;
using Lifeline.Game.Services;
using Lifeline.Game.Util;

namespace Lifeline.Game.GameFlow;

// Coins, tips, chests and the daily reward, all held in the global record and saved after every change.
// Nothing here checks affordability: the pages that spend test the amounts first. Coins and tips stop at the ends
// of their range instead of wrapping round, so a rich player's next win never turns into a debt.
public sealed partial class GameManager
{
    public void AddMoney(int m)
    {
        OtherSaveInfo_.Money = Saturated(OtherSaveInfo_.Money, m);
        SaveOther();
    }

    internal static int Saturated(int value, int added) => (int)Math.Clamp((long)value + added, int.MinValue, int.MaxValue);

    public int GetCurrentMoney() => OtherSaveInfo_.Money;

    public void AddTip()
    {
        OtherSaveInfo_.TipCount = Saturated(OtherSaveInfo_.TipCount, 1);
        SaveOther();
    }

    public void UseTip()
    {
        CloudServices.SendEvent("Tip_Use", new Parameter(CloudServices.ParameterLevelName, CurrentLevelSceneName));
        OtherSaveInfo_.TipCount = Saturated(OtherSaveInfo_.TipCount, -1);
        SaveOther();
    }

    public int GetTipCount() => OtherSaveInfo_.TipCount;

    public int GetChestsAvailableCount() => OtherSaveInfo_.ChestsAvailable;

    public int GetChestsAlreadOpenedCount() => OtherSaveInfo_.ChestsAlreadyOpenedInUIChests;

    /// <summary>Adds (or with a negative amount opens) chests; each opening call counts once as opened.</summary>
    public void SetAddChestsAvailable(int added)
    {
        OtherSaveInfo_.ChestsAvailable += added;
        if (added < 0) OtherSaveInfo_.ChestsAlreadyOpenedInUIChests += 1;
        SaveOther();
    }

    /// <summary>Available again from local midnight: on any other calendar day than the one it was last taken.</summary>
    public bool IsDailyRewardAvailable()
    {
        DateTime last = OtherSaveInfo_.LastDailyReward, now = Time.LocalNow;
        return last.DayOfYear != now.DayOfYear || last.Year != now.Year;
    }

    /// <summary>The daily reward has never been taken.</summary>
    public bool IsFirstDay() => OtherSaveInfo_.LastDailyReward.Year == 2000;

    public void SetDailyReward()
    {
        OtherSaveInfo_.LastDailyReward = DateTime.SpecifyKind(Time.LocalNow, DateTimeKind.Local);
        SaveOther();
    }

    /// <summary>Shows the update notice to versions up to the remote maximum when a newer version exists.</summary>
    public void CheckUpdates()
    {
        var cloud = CloudServices.Instance;
        if (cloud == null || AppPlatform.IsIOS) return;
        try
        {
            if (MyUtility.VersionV1IsBiggerThanV2(cloud.Newversion, AppPlatform.Version)
                && MyUtility.VersionV1IsBiggerEqualThanV2(cloud.MaxVerToUpdate, AppPlatform.Version))
                GameLinks.UpdateNotice?.ShowHide(true);
        }
        catch (FormatException e)
        {
            Log.Error($"update check skipped: {e.Message}");
        }
    }
}
