namespace Lifeline.Game.Persistence;

/// <summary>
/// Every key the game keeps in the preference store. Most are presence flags: they are written with the value ""
/// and only their existence matters; a missing key means "not yet". The settings keys hold numbers.
/// </summary>
public static class PreferenceKeys
{
    // Presence flags.
    public const string NoAds = "NoAds";
    public const string Consent = "consent__";
    public const string MissionAlarmBackButton = "MissionAlarmBackButton";
    public const string MissionButtonPressed = "MissionButtonPressed";
    public const string MissionButtonVisibled = "MissionButtonVisibled";
    public const string SkinShopAlarm = "SkinShopAlarm";
    public const string ShowenSkinShopWindow = "ShowenSkinShopWindow";
    public const string RateMe = "RateMe";
    public const string RateMeButtonPressed = "RateMeButtonPressed";
    public const string TipHowToShowen = "TipHowToShowen";
    public const string TipHowToShowen_SecondTime = "TipHowToShowen_SecondTime";
    public const string TipHowToShowenForTooSlow = "TipHowToShowenForTooSlow";
    public const string TipHowToShowenForTooSlow_SecondTime = "TipHowToShowenForTooSlow_SecondTime";
    public const string FirstTimeShowenHowtoHint = "FirstTimeShowenHowtoHint";
    public const string FirstTimeShowenHowtoTip = "FirstTimeShowenHowtoTip";
    public const string Notifications = "Notifications";

    // Settings, written by the settings page.
    /// <summary>Float: the sound-effects slider value.</summary>
    public const string SFXVolume = "SFXVolume";
    /// <summary>Float: the music slider value.</summary>
    public const string MusicVolume = "MusicVolume";
    /// <summary>Int: index of the chosen quality level.</summary>
    public const string QualityLevel = "QualityLevel";
    /// <summary>Float: the brightness slider value (ambient grey).</summary>
    public const string BrightnessCoe = "BrightnessCoe";

    /// <summary>The value every presence flag is written with.</summary>
    public const string FlagValue = "";

    // Groups the debug keys of the save component delete together.

    /// <summary>The hint flags (debug key F2).</summary>
    public static readonly IReadOnlyList<string> HintFlags = new[]
    {
        TipHowToShowen, TipHowToShowenForTooSlow, TipHowToShowen_SecondTime,
        TipHowToShowenForTooSlow_SecondTime, FirstTimeShowenHowtoTip,
    };

    /// <summary>The rate-me flags (debug key F4).</summary>
    public static readonly IReadOnlyList<string> RateMeFlags = new[] { RateMe, RateMeButtonPressed };

    /// <summary>The skin-shop and mission flags deleted with the skin file (debug key F6).</summary>
    public static readonly IReadOnlyList<string> SkinShopFlags = new[]
    {
        SkinShopAlarm, ShowenSkinShopWindow, MissionButtonPressed, MissionButtonVisibled,
    };

    /// <summary>The flags the no-ads debug reset deletes.</summary>
    public static readonly IReadOnlyList<string> NoAdsResetFlags = new[] { RateMe, RateMeButtonPressed, NoAds };
}
