using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Registers the game's notification channel and schedules its daily reminders before its first frame.
/// A reminder whose id is already scheduled keeps its schedule, so starting the game twice in a day
/// schedules each id once.
/// </summary>
public sealed class NotificationController : Component
{
    public const string ChannelId = "quorvane";
    public const string ChannelName = "Quorvane";
    public const string ChannelDescription = "Quorvane";

    /// <summary>The API level from which a notification permission must be requested.</summary>
    public const int PermissionApiLevel = 33;

    public NotificationSettings[] notificationSettings =
    [
        new(101, "Your trucks are waiting", "Deliveries are stacking up. Come back and keep the fleet rolling!", 12, 30),
        new(102, "Evening rush on the highways", "Cargo pays best when trucks are moving. Check in on your company!", 19, 0),
        new(103, "New roads to open", "A neighbouring state could be yours today. Expand your routes!", 10, 0),
    ];

    protected override void OnStart()
    {
        INotificationService service = W.Services.Notifications;
        if (AndroidVersion() >= PermissionApiLevel && !service.HasPermission) service.RequestPermission();
        service.RegisterChannel(ChannelId, ChannelName, ChannelDescription);
        NotificationSettings[] entries = notificationSettings ?? [];
        for (int i = 0; i < entries.Length; i++)
        {
            NotificationSettings n = entries[i];
            ScheduleNotificationIfNotExists(n.notificationId, n.title ?? "", n.message ?? "", GetNextFireTime(n.sendingTime.x, n.sendingTime.y));
        }
    }

    /// <summary>The platform's API level.</summary>
    public int AndroidVersion() => W.Services.Notifications.ApiLevel;

    /// <summary>The next local time at <paramref name="hour"/>:<paramref name="minute"/>: today, or
    /// tomorrow when that time has passed (a time equal to now stays today).</summary>
    public DateTime GetNextFireTime(int hour, int minute) => GetNextFireTime(W.Services.Clock.Now, hour, minute);

    /// <inheritdoc cref="GetNextFireTime(int, int)"/>
    public static DateTime GetNextFireTime(DateTime now, int hour, int minute)
    {
        DateTime at = now.Date.AddHours(hour).AddMinutes(minute);
        return now > at ? at.AddDays(1) : at;
    }

    /// <summary>Schedules a daily notification on the game's channel unless its id is already scheduled.</summary>
    public void ScheduleNotificationIfNotExists(int id, string title, string message, DateTime fireTime)
    {
        INotificationService service = W.Services.Notifications;
        if (service.GetStatus(id) == NotificationStatus.Scheduled) return;
        service.Schedule(new ScheduledNotification(id, title, message, fireTime, TimeSpan.FromDays(1), ChannelId));
    }
}
