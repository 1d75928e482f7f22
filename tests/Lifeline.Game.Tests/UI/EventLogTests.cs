/*
 * Plays a short session of a win, a tip paid for with an advertisement and the restart that
 * follows, then checks the event log it leaves in the world's folder. The log holds one JSON
 * object per line, which Lines turns into tuples of name, parameters and service. Entries without
 * a service are the analytics events, whose full order is compared; the others belong to a named
 * service.
 */
using System.Text.Json;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.Tests.GameFlow;

namespace Lifeline.Game.Tests.UI;

public class EventLogTests
{
    /// <summary>
    /// The last line break leaves an empty piece, which the split drops. The parameters are cloned
    /// so that they do not depend on the document they were parsed from.
    /// </summary>
    private static List<(string Name, JsonElement Parameters, string? Service)> Lines(MenuWorld menu)
    {
        var lines = new List<(string, JsonElement, string?)>();
        foreach (string line in menu.World.Folder.ReadAllText(CloudServices.EventLogFileName).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var root = JsonDocument.Parse(line).RootElement;
            string? service = root.TryGetProperty("service", out var s) ? s.GetString() : null;
            lines.Add((root.GetProperty("name").GetString()!, root.GetProperty("parameters").Clone(), service));
        }
        return lines;
    }

    [Fact]
    public void A_first_win_a_tip_bought_by_advertisement_and_a_level_start_are_logged_in_order()
    {
        using var menu = MenuWorld.Boot(w =>
        {
            w.SeedLevels(GameWorld.Finished(LevelNames.MainPrefix, 1, 11)
                .Append(new LevelSaveInfo { Number = 12, Prefix = LevelNames.MainPrefix })
                .Append(new LevelSaveInfo { Number = 5, Prefix = LevelNames.MainPrefix, Finished = true }));
            // With no tips left, the tip button leads to the page that offers one for watching an
            // advertisement.
            w.SeedOther(new OtherSaveInfo { TipCount = 0 });
        });
        menu.Play("12");
        menu.UntilWinPhase2();
        var level = menu.Play("5");
        menu.Until(() => menu.Ads.Sdk.Rewarded.IsReady(menu.Ads.RewardedAdUnitId), 10, "a rewarded advertisement");
        menu.Tap("Hud/HudStuff/Tip");
        menu.Tap("Hud/TipPage/Card/Watch");
        var view = menu.Ads.Sdk.View!;
        menu.Until(() => view.CountdownDone, 20, "the countdown");
        menu.Tap(view.closeButton!);
        // The reward starts the level anew with the tip, which is why Lv_5_s is expected twice.
        menu.UntilLevelStarted(level, "the restart with the tip");

        var lines = Lines(menu);
        var analytics = lines.Where(l => l.Service == null).Select(l => l.Name).ToList();
        // The whole list is compared, so an extra, missing or reordered analytics event fails the
        // test.
        Assert.Equal(new[]
        {
            "Lv_12_s", "Lv_w",
            "Lv_5_s",
            "Pressed_GetMoreHints_Button", "Ads_RewardAd_Displayed", "Recieved_Hints", "ad_impression",
            "Lv_5_s", "Tip_Use",
        }, analytics);
        var win = lines.Single(l => l.Name == "Lv_w").Parameters;
        Assert.Equal("12-Fixture Rewards", win.GetProperty(CloudServices.ParameterLevelName).GetString());
        // The level name takes two forms: the button on the tip page logs the bare number, while
        // the win and the tip use log the full scene name.
        Assert.Equal("5", lines.Single(l => l.Name == "Pressed_GetMoreHints_Button").Parameters.GetProperty(CloudServices.ParameterLevelName).GetString());
        Assert.Equal("5-Fixture Turns", lines.Single(l => l.Name == "Tip_Use").Parameters.GetProperty(CloudServices.ParameterLevelName).GetString());
        var impression = lines.Single(l => l.Name == "ad_impression").Parameters;
        // Properties are enumerated in the order they were written, so their order is checked
        // along with their names.
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" },
            impression.EnumerateObject().Select(p => p.Name));
        Assert.Equal("REWARDED", impression.GetProperty("ad_format").GetString());
        Assert.Equal(menu.Ads.RewardedAdUnitId, impression.GetProperty("ad_unit_name").GetString());

        // The attribution service's side of the same story.
        var attribution = lines.Where(l => l.Service == CloudServices.AttributionService).Select(l => l.Name).ToList();
        Assert.Contains("af_rewarded_ad_eligible", attribution);
        // IndexOf gives -1 for a missing name, which would pass this comparison; the check above
        // rules that out for the first event.
        Assert.True(attribution.IndexOf("af_rewarded_ad_eligible") < attribution.IndexOf("af_rewarded_ad_displayed"));
        var revenue = lines.Single(l => l.Name == "ad_revenue").Parameters;
        Assert.Equal("encrypt", revenue.GetProperty("ecpm_payload").GetString());
        Assert.Equal("USD", revenue.GetProperty("currency").GetString());
    }
}
