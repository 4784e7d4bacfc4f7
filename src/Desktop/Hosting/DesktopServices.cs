using Quorvane.Desktop.Platform;
using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>The frame-rate target and screen-awake wish; the window applies the target when it changes.</summary>
public sealed class DesktopDisplay : IDisplayService
{
    private int targetFrameRate = 60;
    private bool keepScreenAwake;
    private bool toldScreenAwake;

    /// <summary>Called with the new target when the game changes it.</summary>
    public Action<int>? TargetChanged { get; set; }

    /// <summary>A rate set by the player (--fps): it stands whatever the game asks for, so that the log
    /// can show what a frame really costs.</summary>
    public int? FixedFrameRate { get; init; }

    /// <summary>The game's wish to keep the screen awake while it plays. The window library has no way
    /// to hold off the screen saver, so the wish is logged once and the system's settings stand.</summary>
    public bool KeepScreenAwake
    {
        get => keepScreenAwake;
        set
        {
            keepScreenAwake = value;
            if (!value || toldScreenAwake) return;
            toldScreenAwake = true;
            Log.Info("Host", "The window library cannot hold off the screen saver; it follows the system's settings while the game runs.");
        }
    }

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            int v = FixedFrameRate ?? Math.Clamp(value <= 0 ? 60 : value, 1, 1000);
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
            Log.Warn("Files", $"Cannot create the data folder {folder} ({e.Message.TrimEnd('.')}); saving will fail until it exists.");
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
            Log.Warn("Files", "Could not save the preferences: " + e.Message.TrimEnd('.'));
        }
        notifications.Dispose();
        http.Dispose();
    }
}
