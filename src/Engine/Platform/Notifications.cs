namespace Quorvane.Engine;

/// <summary>A scheduled local notification.</summary>
public sealed record ScheduledNotification(int Id, string Title, string Text, DateTime FireTime, TimeSpan? RepeatInterval, string ChannelId);

/// <summary>Status of a notification id with the service.</summary>
public enum NotificationStatus : byte { Unknown, Scheduled, Delivered }

/// <summary>Local notifications: channels, permission, scheduling by explicit id.</summary>
public interface INotificationService
{
    /// <summary>The platform's API level (the permission request exists from 33 on).</summary>
    int ApiLevel { get; }
    bool HasPermission { get; }
    void RequestPermission();
    void RegisterChannel(string id, string name, string description);
    NotificationStatus GetStatus(int id);
    void Schedule(ScheduledNotification notification);
}

public sealed class MemoryNotificationService : INotificationService
{
    public Dictionary<string, string> Channels { get; } = new();
    public Dictionary<int, ScheduledNotification> Scheduled { get; } = new();
    public int ApiLevel { get; set; } = 30;
    public bool HasPermission { get; set; } = true;
    public int PermissionRequests { get; private set; }

    public void RequestPermission() => PermissionRequests++;
    public void RegisterChannel(string id, string name, string description) => Channels[id] = name;
    public NotificationStatus GetStatus(int id) => Scheduled.ContainsKey(id) ? NotificationStatus.Scheduled : NotificationStatus.Unknown;
    public void Schedule(ScheduledNotification notification) => Scheduled[notification.Id] = notification;
}
