/*
 * Exercises reminders, the review request, the update notice and the test revenue record on a
 * booted menu world. Input files are written in the boot callback, so the services find them when
 * they start, and results are read from the services, the log or the files they write. Tests that
 * count errors take the count before the action and compare it afterwards, so earlier errors do
 * not matter.
 */
using Lifeline.Engine;
using Lifeline.Engine.Scenes.Files.Json;
using Lifeline.Engine.Storage;
using Lifeline.Game.GameFlow;
using Lifeline.Game.Persistence;
using Lifeline.Game.Services;
using Lifeline.Game.Tests.GameFlow;
using Lifeline.Game.Tests.UI;

namespace Lifeline.Game.Tests.Services;

/// <summary>Reminders, review, the update notice and ad revenue, on the shipped main scene and a real data folder.</summary>
public class ServiceStandInTests
{
    /// <summary>
    /// A fixed start lets fire times be checked as whole days from it.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 24, 9, 30, 0);

    /// <summary>
    /// Reads the schedule from the data folder, so the checks cover what was stored and not just
    /// what the service holds in memory.
    /// </summary>
    private static JsonObject ScheduleFile(MenuWorld menu) =>
        (JsonObject)JsoncReader.Parse(menu.World.Folder.ReadAllText(LocalNotificationStandIn.FileName));

    [Fact]
    public void The_first_start_schedules_the_four_reminders_once_and_a_later_start_only_clears_the_fired_ones()
    {
        using var menu = MenuWorld.Boot(w => w.Host.SetLocalNow(Start));
        Assert.True(Preferences.HasKey(PreferenceKeys.Notifications));
        var file = ScheduleFile(menu);
        file.TryGet("channels", out var channels);
        var channel = (JsonObject)((JsonArray)channels)[0];
        Assert.Equal(1, ((JsonArray)channels).Count);
        channel.TryGet("id", out var id);
        Assert.Equal("channel_id1", ((JsonString)id).Value);
        file.TryGet("scheduled", out var scheduledNode);
        var scheduled = ((JsonArray)scheduledNode).Items.Cast<JsonObject>().Select(o =>
        {
            o.TryGet("title", out var t);
            o.TryGet("fireTime", out var f);
            return (Title: ((JsonString)t).Value, Fire: DateTime.Parse(((JsonString)f).Value, System.Globalization.CultureInfo.InvariantCulture));
        }).ToList();
        Assert.Equal(new[] { "Save Some People?", "Only 4% of players can pass level 92!", "Help us please!", "Help us please!" }, scheduled.Select(s => s.Title));
        // Fire times count from the moment of scheduling (the local clock has moved a frame or two since Start).
        Assert.Equal(new[] { 2.0, 7, 14, 25 }, scheduled.Select(s => Math.Round((s.Fire - Start).TotalDays, 3)));

        // A later start, three days on: the first reminder has fired and is cleared; nothing new is scheduled.
        menu.Host.SetLocalNow(Start.AddDays(3));
        // A second component plays the part of the next start. The Notifications key is already
        // stored, so it schedules nothing new.
        var again = new GameObject("NextStart").AddComponent<MyNotifications>();
        menu.Frames();
        // On day 3 the reminder due on day 2 is cleared, and those due on days 7, 14 and 25
        // remain: 4 - 1 = 3.
        Assert.Equal(3, again.Service.Scheduled.Count);
        Assert.Single(again.Service.Channels);
        Assert.DoesNotContain(again.Service.Scheduled, n => n.Title == "Save Some People?");
    }

    /// <summary>
    /// The rows fail at different depths: text that does not parse, a number where a list belongs,
    /// and an entry whose fire time is no date.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"channels\": 5}")]
    [InlineData("{\"scheduled\": [{\"title\": \"x\", \"fireTime\": \"someday\"}]}")]
    public void A_damaged_schedule_file_is_reported_in_one_line_and_the_reminders_start_afresh(string content)
    {
        // Booting without launching leaves room to read the error count before the damaged file is
        // loaded.
        using var menu = MenuWorld.Boot(w => w.Folder.WriteAllText(LocalNotificationStandIn.FileName, content), launch: false);
        int errors = Log.ErrorCount;
        menu.Launch();
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Contains(Log.Lines, l => l.Contains(LocalNotificationStandIn.FileName + ": cannot be read"));
        ScheduleFile(menu).TryGet("scheduled", out var scheduled);
        // The damaged file has been replaced by one with the usual four reminders, so the next
        // start can read it.
        Assert.Equal(4, ((JsonArray)scheduled).Count);
    }

    [Fact]
    public void A_hostile_remote_settings_file_is_reported_and_the_defaults_stand()
    {
        // The content is valid JSON but an array rather than an object, so it parses and still
        // cannot supply settings.
        using var menu = MenuWorld.Boot(w => w.Folder.WriteAllText(CloudServices.RemoteSettingsFileName, "[\"rm -rf /\"]"), launch: false);
        int errors = Log.ErrorCount;
        menu.Launch();
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.True(CloudServices.ShowAOAAfterSplash);
        Assert.False(CloudServices.showNewConsent);
        Assert.Equal("1.0.22", CloudServices.Instance!.Newversion);
    }

    /// <summary>
    /// With an error the request is still counted but no launch follows, and the log gains no
    /// error.
    /// </summary>
    [Theory]
    [InlineData(ReviewStandIn.NoError, 1)]
    [InlineData(-3, 0)]
    public void The_review_flow_launches_with_its_ticket_or_stops_quietly_on_an_error(int requestError, int launches)
    {
        using var menu = MenuWorld.Boot();
        var review = InAppReview.Instance!;
        review.Service.RequestError = requestError;
        int errors = Log.ErrorCount;
        Lifeline.Game.UI.UILinks.Review!.AskForInAppReview();
        menu.Frames(3);
        Assert.Equal(1, review.Service.Requests);
        Assert.Equal(launches, review.Service.Launches);
        Assert.Equal(errors, Log.ErrorCount);
    }

    /// <summary>
    /// An empty string means no settings file is written, so the built-in values apply. The other
    /// rows both offer 1.0.30 and differ in max_ver_to_update, so 1.0.25 against 1.0.20 decides
    /// whether the notice shows.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("{\"new_ver\": \"1.0.30\", \"max_ver_to_update\": \"1.0.25\"}", true)]
    [InlineData("{\"new_ver\": \"1.0.30\", \"max_ver_to_update\": \"1.0.20\"}", false)]
    public void The_update_notice_appears_over_the_menu_once_the_remote_settings_say_a_newer_version_exists(string remote, bool shown)
    {
        using var menu = MenuWorld.Boot(w =>
        {
            if (remote.Length > 0) w.Folder.WriteAllText(CloudServices.RemoteSettingsFileName, remote);
        });
        menu.RealSeconds(0.5);
        // The visibility test comes first, so UIGameUpdate.Instance is read when the notice is on
        // screen and skipped otherwise.
        Assert.Equal(shown, MenuWorld.IsVisible("UI/GameUpdate") && Lifeline.Game.UI.UIGameUpdate.Instance!.IsShowen());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void In_the_editor_one_test_revenue_record_is_logged_ten_seconds_after_start(bool editor, int records)
    {
        // The platform flag is set in the boot callback, before the connector starts and its delay
        // begins.
        using var menu = MenuWorld.Boot(_ => AppPlatform.IsEditor = editor);
        Assert.True(CloudServices.AdRevenueModuleStarted);
        // Half a second beyond the delay leaves room for the record to reach the log.
        menu.RealSeconds(AdRevenueConnector.TestRecordDelay + 0.5);
        var revenue = menu.World.Events().Where(e => e.Name == "ad_revenue").ToList();
        Assert.Equal(records, revenue.Count);
        // Outside the editor there is no record, so the parameter checks below would have nothing
        // to index.
        if (records == 0) return;
        Assert.Equal("1", revenue[0].Parameters["network"].GetString());
        Assert.Equal(2, revenue[0].Parameters["revenue"].GetDouble());
        Assert.Equal("encrypt", revenue[0].Parameters["ecpm_payload"].GetString());
        Assert.Contains(Log.Lines, l => l.Contains("8888888"));
    }
}
