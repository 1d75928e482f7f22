/*
 * Checks how settings for the outside services are read, from the shipped services file and from a
 * local file that overrides remote settings. In both, a bad value is logged as an error naming its
 * key and the default stays in place. The services tests call Load or Parse directly and clear the
 * shared log first, because they assert on what it holds. The remote settings test boots whole
 * menu worlds, since there the file is read during the boot.
 */
using Lifeline.Engine;
using Lifeline.Game.Services;

namespace Lifeline.Game.Tests.UI.Ads;

public class ServicesSettingsTests
{
    /// <summary>
    /// The compiler fills in the path of this source file. Four steps up from its folder lead
    /// through UI, the test project and tests to the repository root, so moving the file to another
    /// depth breaks the path.
    /// </summary>
    private static string RepositoryContent([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "..", "content"));

    [Fact]
    public void The_shipped_settings_file_holds_identifiers_of_the_right_form()
    {
        Log.Clear();
        var settings = ServicesSettings.Load(Path.Combine(RepositoryContent(), "settings", ServicesSettings.FileName));
        Assert.Equal(0, Log.ErrorCount);
        Assert.True(ServicesSettings.IsSdkKey(settings.SdkKey));
        Assert.True(ServicesSettings.IsAdUnitId(settings.InterstitialAdUnitId));
        Assert.True(ServicesSettings.IsAdUnitId(settings.RewardedAdUnitId));
        Assert.True(ServicesSettings.IsAdUnitId(settings.BannerAdUnitId));
        // Falling back to the defaults would show up here, so this proves that the identifier came
        // from the file.
        Assert.NotEqual(ServicesSettings.Defaults.InterstitialAdUnitId, settings.InterstitialAdUnitId);
        Assert.StartsWith("https://", settings.PrivacyPolicyUrl);
    }

    /// <summary>
    /// Each row supplies one bad member and leaves out the rest; missing members take their
    /// defaults.
    /// </summary>
    [Theory]
    [InlineData("\"sdkKey\": \"short\"", "sdkKey")]
    [InlineData("\"rewardedAdUnitId\": \"XYZ0000000000000\"", "rewardedAdUnitId")]
    [InlineData("\"privacyPolicyUrl\": \"javascript:alert(1)\"", "privacyPolicyUrl")]
    [InlineData("\"countryCode\": 12", "countryCode")]
    public void A_value_of_the_wrong_form_is_reported_and_replaced_by_the_placeholder(string member, string key)
    {
        Log.Clear();
        var settings = ServicesSettings.Parse("{ " + member + " }", "services.jsonc");
        Assert.Contains(Log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains(key));
        Assert.Equal(ServicesSettings.Defaults, settings);
    }

    [Fact]
    public void A_broken_file_leaves_the_placeholders()
    {
        Log.Clear();
        Assert.Equal(ServicesSettings.Defaults, ServicesSettings.Parse("{ \"sdkKey\": ", "services.jsonc"));
        // The text ends in the middle of a member, which must give one error for the whole file,
        // not one per key.
        Assert.Equal(1, Log.ErrorCount);
    }
}

public class RemoteSettingsTests
{
    [Fact]
    public void A_local_file_overrides_remote_settings_key_by_key_and_a_run_without_it_is_back_to_the_defaults()
    {
        // The file is written before the game starts, because the settings are read during the
        // boot. Its comment and trailing comma must be accepted.
        using (var menu = MenuWorld.Boot(w => w.Folder.WriteAllText(CloudServices.RemoteSettingsFileName, """
            // pacing to try by hand
            {
                "inter_ad_delay_android": 10,
                "min_win_to_show_ads_android": 3,
                "new_ver_info_text": "Ten new levels!",
                "new_ver": "one point two",
                "not_a_setting": true,
            }
            """)))
        {
            Assert.Equal((10f, 3), (CloudServices.interAdsDelayAndroid, CloudServices.minWinToshowAdsAndroid));
            Assert.Equal("Ten new levels!", CloudServices.Instance!.NewVerTextInfo);
            // The text is not a version number, so this key keeps its default while its neighbours
            // are overridden.
            Assert.Equal("1.0.22", CloudServices.Instance.Newversion);
            Assert.Contains(Log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("new_ver"));
            Assert.Contains(Log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("not_a_setting"));

            // The update notice shows the overridden text.
            Lifeline.Game.UI.UIGameUpdate.Instance!.ShowHide(true);
            Assert.Equal("Ten new levels!", MenuWorld.TextOf("UI/GameUpdate/Card/Info"));
        }

        using var plain = MenuWorld.Boot();
        // The settings are static and still held 10 and 3 from the first world; the second boot
        // has to set them back.
        Assert.Equal((25f, 1), (CloudServices.interAdsDelayAndroid, CloudServices.minWinToshowAdsAndroid));
        Assert.Equal("New levels available.", CloudServices.Instance!.NewVerTextInfo);
    }
}
