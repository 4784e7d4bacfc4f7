using Quorvane.Engine;

namespace Quorvane.Desktop.Platform;

/// <summary>
/// The real desktop services of this folder, for the host to put into its <see cref="PlatformServices"/>:
/// HTTP, reachability, analytics and notifications, all keeping their files in the data folder.
/// </summary>
public sealed class RealPlatformServices : IDisposable
{
    /// <summary>How often due reminders are looked for while the game runs.</summary>
    public static readonly TimeSpan ReminderCheck = TimeSpan.FromSeconds(30);

    private RealPlatformServices(string dataFolder, IWallClock clock)
    {
        Http = new HttpTextService();
        Reachability = new NetworkInterfaceReachability();
        Analytics = new JsonlAnalyticsSink(dataFolder);
        Notifications = new DesktopNotificationService(dataFolder, clock);
    }

    public HttpTextService Http { get; }
    public NetworkInterfaceReachability Reachability { get; }
    public JsonlAnalyticsSink Analytics { get; }
    public DesktopNotificationService Notifications { get; }

    /// <summary>Creates the services and starts the reminder timer.</summary>
    public static RealPlatformServices Create(string dataFolder, IWallClock clock)
    {
        var services = new RealPlatformServices(dataFolder, clock);
        services.Notifications.Start(ReminderCheck);
        return services;
    }

    public void Dispose()
    {
        Notifications.Dispose();
        Http.Dispose();
    }
}
