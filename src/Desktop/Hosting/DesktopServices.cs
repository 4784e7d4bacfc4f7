using Quorvane.Desktop.Platform;
using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>The frame-rate target and screen-awake wish; the window applies the target when it changes.</summary>
public sealed class DesktopDisplay : IDisplayService
{
    private int targetFrameRate = 60;

    /// <summary>Called with the new target when the game changes it.</summary>
    public Action<int>? TargetChanged { get; set; }

    /// <summary>Kept for the game to read; a desktop window does not hold the screen awake.</summary>
    public bool KeepScreenAwake { get; set; }

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            int v = Math.Clamp(value <= 0 ? 60 : value, 1, 1000);
            if (v == targetFrameRate) return;
            targetFrameRate = v;
            TargetChanged?.Invoke(v);
        }
    }
}

/// <summary>The real platform services of a desktop run, built from its settings; disposing stops
/// the reminder timer and the HTTP client.</summary>
public sealed class DesktopServices : IDisposable
{
    private readonly HttpTextService http;
    private readonly DesktopNotificationService notifications;

    public DesktopServices(LaunchOptions options, DesktopDisplay display)
    {
        TryCreate(options.DataDir);
        var clock = new SystemWallClock();
        http = new HttpTextService();
        notifications = new DesktopNotificationService(options.DataDir, clock);
        Services = new PlatformServices
        {
            Preferences = new JsonFilePreferencesStore(options.ConfigDir, readFile: static path => Quorvane.Game.RegularFile.ReadAllBytes(path, JsonFilePreferencesStore.MaxFileBytes)),
            DataFolder = new FixedDataFolder(options.DataDir),
            Http = http,
            Reachability = new NetworkInterfaceReachability(),
            Notifications = notifications,
            Analytics = new JsonlAnalyticsSink(options.DataDir),
            Audio = new AudioMixer(),
            Haptics = new HapticsSwitch(),
            Display = display,
            Settings = options.Settings,
            Clock = clock,
        };
    }

    public PlatformServices Services { get; }

    /// <summary>Shows due reminders once a minute while the window is open.</summary>
    public void StartReminders() => notifications.Start(TimeSpan.FromMinutes(1));

    private static void TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Files", $"Cannot create the data folder {folder} ({e.Message}); saving will fail until it exists.");
        }
    }

    public void Dispose()
    {
        try
        {
            Services.Preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Files", "Could not save the preferences: " + e.Message);
        }
        notifications.Dispose();
        http.Dispose();
    }
}
