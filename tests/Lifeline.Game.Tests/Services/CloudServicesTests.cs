/*
 * Drives the game's event sending and remote settings through a launched GameWorld and reads the
 * results back from the event log in the world's data folder. Events sent before Launch are held
 * in memory, and the first event sent after it writes them out ahead of itself. From then on each
 * event becomes one line of JSON. Most tests use a world's own folder, while the test of two
 * successive games passes the same directory to both and deletes it at the end.
 */
using System.Text.Json;
using Lifeline.Engine;
using Lifeline.Engine.Hosting;
using Lifeline.Engine.Storage;
using Lifeline.Game.Services;
using Lifeline.Game.Tests.GameFlow;

namespace Lifeline.Game.Tests.Services;

public class CloudServicesTests
{
    [Fact]
    public void Events_before_the_door_opens_wait_and_go_out_in_order_before_the_next_one()
    {
        using var world = new GameWorld();
        CloudServices.SendEvent("early_1");
        CloudServices.SendEvent("early_2", new Parameter("n", 2));
        Assert.Empty(world.EventNames());

        world.Launch();
        // Launching alone does not write the waiting events; the next SendEvent does, which is why
        // the log is still empty here.
        Assert.Empty(world.EventNames());
        CloudServices.SendEvent("after");
        Assert.Equal(new[] { "early_1", "early_2", "after" }, world.EventNames());
        // Index 1 is early_2, so this shows that parameters survive the wait along with the name.
        Assert.Equal(2, world.Events()[1].Parameters["n"].GetInt64());
    }

    [Fact]
    public void Each_event_is_one_JSON_line_with_time_name_and_parameters()
    {
        using var world = new GameWorld().Launch();
        // The clock is set before sending so that the start of the time text is known; only the
        // part up to the seconds is compared.
        world.Host.SetLocalNow(new DateTime(2026, 7, 1, 10, 30, 0));
        CloudServices.SendEvent("ad_impression",
            new Parameter("ad_source", "stand-in"), new Parameter("value", 0.25), new Parameter("count", 3));
        CloudServices.SendEvent("ShowLevelsList");

        string[] lines = world.Folder.ReadAllText(CloudServices.EventLogFileName).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal(new[] { "time", "name", "parameters" }, root.EnumerateObject().Select(p => p.Name));
        Assert.StartsWith("2026-07-01T10:30:00", root.GetProperty("time").GetString());
        Assert.Equal("stand-in", root.GetProperty("parameters").GetProperty("ad_source").GetString());
        Assert.Equal(0.25, root.GetProperty("parameters").GetProperty("value").GetDouble());
        Assert.Equal(3, root.GetProperty("parameters").GetProperty("count").GetInt32());
        using var second = JsonDocument.Parse(lines[1]);
        // An event sent without parameters still carries a parameters object, an empty one, so a
        // reader can rely on the property being there.
        Assert.Empty(second.RootElement.GetProperty("parameters").EnumerateObject());
    }

    /// <summary>
    /// The directory takes the log's name, so opening the log as a file fails. SendEvent must
    /// swallow that failure and leave a warning that names the lost event.
    /// </summary>
    [Fact]
    public void An_event_log_that_cannot_be_written_never_stops_the_game()
    {
        using var world = new GameWorld().Launch();
        Directory.CreateDirectory(world.Folder.PathOf(CloudServices.EventLogFileName)); // a folder where the log should be
        CloudServices.SendEvent("lost");
        Assert.Contains(Log.Lines, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains("lost"));
    }

    [Fact]
    public void The_remote_settings_hold_their_built_in_defaults()
    {
        using var world = new GameWorld().Launch();
        var cloud = CloudServices.Instance!;
        Assert.Equal(("1.0.22", "1.0.19", "New levels available."), (cloud.Newversion, cloud.MaxVerToUpdate, cloud.NewVerTextInfo));
        Assert.Equal((36f, 2, 25f, 1), (CloudServices.interAdsDelayIOS, CloudServices.minWinToshowAdsIOS,
            CloudServices.interAdsDelayAndroid, CloudServices.minWinToshowAdsAndroid));
        Assert.True(CloudServices.ShowAOAAfterPause && CloudServices.ShowAOAAfterSplash);
        // Asserting the whole "or" as false requires both settings to be off.
        Assert.False(CloudServices.ShowBannerInLevels || CloudServices.showNewConsent);
    }

    [Fact]
    public void Each_line_is_on_the_disk_as_it_is_sent_and_the_next_game_adds_to_the_same_log()
    {
        // A fresh GUID keeps this run's log apart from others, so the exact count of 20 lines
        // holds.
        string dir = Path.Combine(Path.GetTempPath(), "lifeline-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var world = new GameWorld(dir).Launch())
            {
                for (int i = 0; i < 20; i++) CloudServices.SendEvent("first_game", new Parameter("i", i));
                // The game keeps the log open; another reader sees every line already, nothing waits in the game.
                Assert.Equal(20, LinesOf(world.Folder.PathOf(CloudServices.EventLogFileName)).Count(l => l.Contains("first_game")));
            }
            using (var world = new GameWorld(dir).Launch())
            {
                CloudServices.SendEvent("second_game");
                var lines = LinesOf(world.Folder.PathOf(CloudServices.EventLogFileName));
                // Still finding 20 lines from the first game shows that the second one appended
                // and did not start the file over.
                Assert.Equal(20, lines.Count(l => l.Contains("first_game")));
                Assert.Contains("second_game", lines[^1]);
                // Parse throws on a broken line, so this also catches a line cut short or joined
                // to its neighbour where one game ended and the next began.
                Assert.All(lines, l => JsonDocument.Parse(l).Dispose());
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The game may still have the log open for writing, so the reader must share both read and
    /// write access; a plain File.ReadAllText could be refused on Windows.
    /// </summary>
    private static string[] LinesOf(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
