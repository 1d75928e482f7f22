/*
 * Keeps notification channels and pending notifications in two in-memory lists and mirrors both to
 * one JSON file. The constructor loads that file once; from then on the lists are the authority,
 * and each change rewrites the whole file through Write and Serialize. A channel has to be
 * registered before a notification names it, because SendNotification drops one whose channel is
 * unknown. No timer runs here: a fired entry stays listed until a caller passes the present time
 * to CancelAllDisplayedNotifications.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lifeline.Engine;
using Lifeline.Engine.Scenes.Files.Json;
using Lifeline.Engine.Storage;

namespace Lifeline.Game.Services;

/// <summary>
/// Id is the key: registering another channel with the same Id replaces the first, and
/// ScheduledNotification.Channel refers to it by exact, case-sensitive match.
/// </summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>
/// DateTime comparison ignores Kind, so FireTime and the time given to
/// CancelAllDisplayedNotifications must both be local or both UTC.
/// </summary>
public sealed record ScheduledNotification(string Title, string Text, string SmallIcon, string LargeIcon, string Channel, DateTime FireTime);

/// <summary>
/// The desktop stand-in for the local-notification service. There is nothing to pop up on the desktop, so the
/// registered channels and the notifications waiting to fire are kept in <see cref="FileName"/> in the player's
/// data folder, written atomically after every change. A notification whose fire time has passed counts as
/// displayed. The file is read with the game's own JSON reader; one that cannot be read is reported in one log
/// line and the service starts empty.
/// </summary>
public sealed class LocalNotificationStandIn
{
    public const string FileName = "notifications.json";

    /// <summary>
    /// Null means nothing is stored: Read and Write return at once and the lists live only in
    /// memory.
    /// </summary>
    private readonly DataFolder? _folder;
    private readonly List<NotificationChannel> _channels = new();
    private readonly List<ScheduledNotification> _scheduled = new();

    public LocalNotificationStandIn(DataFolder? folder)
    {
        _folder = folder;
        Read();
    }

    /// <summary>
    /// Channels and Scheduled expose the live lists, not copies, so a later call changes what a
    /// holder sees.
    /// </summary>
    public IReadOnlyList<NotificationChannel> Channels => _channels;
    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    /// <summary>Drops every notification that has already fired (the ones a phone would be showing now).</summary>
    public void CancelAllDisplayedNotifications(DateTime now)
    {
        // The bound is inclusive: with now at 12:00, entries for 11:59 and 12:00 go and one for
        // 12:01 stays. The file is rewritten only if something went.
        if (_scheduled.RemoveAll(n => n.FireTime <= now) > 0) Write();
    }

    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        // Removing first keeps one channel per Id when the same one is registered again; the new
        // entry goes to the end of the list.
        _channels.RemoveAll(c => c.Id == channel.Id);
        _channels.Add(channel);
        Write();
    }

    public void SendNotification(ScheduledNotification notification)
    {
        if (!_channels.Exists(c => c.Id == notification.Channel))
        {
            Log.Warning($"notification \"{notification.Title}\" is for the unknown channel {notification.Channel}; not scheduled");
            return;
        }
        _scheduled.Add(notification);
        Write();
    }

    private void Read()
    {
        if (_folder == null || !_folder.Exists(FileName)) return;
        try
        {
            var root = JsoncReader.Parse(_folder.ReadAllText(FileName)) as JsonObject ?? throw new FormatException("it is not an object");
            // Entries are gathered in local lists and copied to the fields only after the whole
            // file has parsed, so an error in the last notification leaves both fields empty, not
            // half filled.
            var channels = new List<NotificationChannel>();
            var scheduled = new List<ScheduledNotification>();
            foreach (var node in Array(root, "channels"))
            {
                var o = node as JsonObject ?? throw new FormatException("a channel is not an object");
                // Number has already limited the value to the int range, so the cast cannot
                // overflow; it cuts a fraction, so 3.7 becomes 3.
                channels.Add(new NotificationChannel(Text(o, "id"), Text(o, "name"), Text(o, "description"), (int)Number(o, "importance")));
            }
            foreach (var node in Array(root, "scheduled"))
            {
                var o = node as JsonObject ?? throw new FormatException("a notification is not an object");
                // RoundtripKind restores the Kind that the "o" format wrote in Serialize: a
                // trailing Z comes back as UTC, no suffix as Unspecified.
                if (!DateTime.TryParse(Text(o, "fireTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var fire))
                    throw new FormatException("a fire time is not a date");
                scheduled.Add(new ScheduledNotification(Text(o, "title"), Text(o, "text"), Text(o, "smallIcon"), Text(o, "largeIcon"), Text(o, "channel"), fire));
            }
            _channels.AddRange(channels);
            _scheduled.AddRange(scheduled);
        }
        catch (Exception e) when (e is JsoncSyntaxException or FormatException or IOException or UnauthorizedAccessException)
        {
            // The file is left as it is here; the next change that is written replaces it.
            Log.Error($"{FileName}: cannot be read ({e.Message}); notifications start afresh");
        }
    }

    private static IEnumerable<JsonNode> Array(JsonObject o, string key)
    {
        // A missing key counts as an empty list, while a key holding anything else rejects the
        // file. System.Array is spelled out because this method's name hides it.
        if (!o.TryGet(key, out var node)) return System.Array.Empty<JsonNode>();
        return node is JsonArray a ? a.Items : throw new FormatException($"\"{key}\" is not a list");
    }

    private static string Text(JsonObject o, string key) =>
        o.TryGet(key, out var n) && n is JsonString s ? s.Value : throw new FormatException($"\"{key}\" is missing or not a text");

    private static double Number(JsonObject o, string key) =>
        o.TryGet(key, out var n) && n is JsonNumber x && double.IsFinite(x.Value) && x.Value is >= int.MinValue and <= int.MaxValue
            ? x.Value
            : throw new FormatException($"\"{key}\" is missing or not a number");

    private void Write()
    {
        if (_folder == null) return;
        try
        {
            _folder.WriteAllText(FileName, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lists keep the change after a failed write, and the next change writes them in
            // full again.
            Log.Warning($"could not write {FileName}: {e.Message}");
        }
    }

    /// <summary>
    /// The keys written here must match those Read asks for: Text and Number throw on a missing
    /// one, which discards the whole file.
    /// </summary>
    private string Serialize()
    {
        using var buffer = new MemoryStream();
        // This block must end before the buffer is read, since disposing the writer flushes its
        // pending text into the stream.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartArray("channels");
            foreach (var c in _channels)
            {
                json.WriteStartObject();
                json.WriteString("id", c.Id);
                json.WriteString("name", c.Name);
                json.WriteString("description", c.Description);
                json.WriteNumber("importance", c.Importance);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("scheduled");
            foreach (var n in _scheduled)
            {
                json.WriteStartObject();
                json.WriteString("title", n.Title);
                json.WriteString("text", n.Text);
                json.WriteString("smallIcon", n.SmallIcon);
                json.WriteString("largeIcon", n.LargeIcon);
                json.WriteString("channel", n.Channel);
                json.WriteString("fireTime", n.FireTime.ToString("o", CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
