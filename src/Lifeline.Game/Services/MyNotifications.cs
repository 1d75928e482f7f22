using Lifeline.Engine;
using Lifeline.Engine.Storage;
using Lifeline.Game.Persistence;

namespace Lifeline.Game.Services;

/// <summary>
/// The reminders that call a player back: at every start the displayed notifications are cleared and the channel
/// registered; once per installation the four reminders are scheduled over the following weeks. On the desktop the
/// service is <see cref="LocalNotificationStandIn"/>, which keeps them in a schedule file in the data folder.
/// The fifth, daily reminder the team wrote is kept here but not scheduled: a daily nag on a desktop is more
/// annoying than helpful, and the four reminders already cover the first month.
/// </summary>
public sealed class MyNotifications : Component
{
    public static readonly NotificationChannel Channel = new("channel_id1", "Default Channel", "Generic notifications", Importance: 3);

    public const string SmallIcon = "icon_1";
    public const string LargeIcon = "icon_0";

    /// <summary>The reminders, in the order they are scheduled: days after scheduling, title, text.</summary>
    public static readonly (double Days, string Title, string Text)[] Reminders =
    {
        (2, "Save Some People?", "in need of a rope"),
        (7, "Only 4% of players can pass level 92!", "And yet it is soooo simple!"),
        (14, "Help us please!", "......"),
        (25, "Help us please!", "......"),
    };

    /// <summary>Written but deliberately not scheduled (see the class notes).</summary>
    public static readonly (double Days, string Title, string Text) DailyReminder = (1, "a puzzle a day, keeps the demons at bay!", "People are FALLING!");

    private LocalNotificationStandIn? _service;

    /// <summary>The notification service in use.</summary>
    public LocalNotificationStandIn Service => _service ??= new LocalNotificationStandIn(DataFolder.Current);

    protected override void OnStart()
    {
        DateTime now = Time.LocalNow;
        Service.CancelAllDisplayedNotifications(now);
        Service.RegisterNotificationChannel(Channel);
        if (Preferences.HasKey(PreferenceKeys.Notifications)) return;
        foreach (var (days, title, text) in Reminders)
            Service.SendNotification(new ScheduledNotification(title, text, SmallIcon, LargeIcon, Channel.Id, now.AddDays(days)));
        Preferences.SetString(PreferenceKeys.Notifications, "");
    }
}
