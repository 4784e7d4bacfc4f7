namespace Quorvane.Game;

/// <summary>One daily reminder: its explicit id, its texts, and its local time of day (x hour, y minute).</summary>
public struct NotificationSettings
{
    public int notificationId;
    public string title;
    public string message;
    public (int x, int y) sendingTime;

    public NotificationSettings(int notificationId, string title, string message, int hour, int minute)
    {
        this.notificationId = notificationId;
        this.title = title;
        this.message = message;
        sendingTime = (hour, minute);
    }
}
