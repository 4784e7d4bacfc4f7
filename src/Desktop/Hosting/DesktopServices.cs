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

/// <summary>Builds the platform services of a desktop run from its settings.</summary>
public static class DesktopServices
{
    public static PlatformServices Create(LaunchOptions options, DesktopDisplay display)
    {
        TryCreate(options.DataDir);
        return new PlatformServices
        {
            Preferences = new MemoryPreferencesStore(),
            DataFolder = new FixedDataFolder(options.DataDir),
            Http = new ScriptedHttpService(),
            Reachability = new FixedReachability(true),
            Notifications = new MemoryNotificationService(),
            Analytics = new MemoryAnalyticsSink(),
            Audio = new AudioSwitch(),
            Haptics = new HapticsSwitch(),
            Display = display,
            Settings = options.Settings,
            Clock = new SystemWallClock(),
        };
    }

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
}
