using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvane.Engine;

namespace Quorvane.Desktop.Platform;

/// <summary>Shows one notification on the desktop; false when it could not.</summary>
public interface INotificationPresenter
{
    bool Show(string title, string text);
}

/// <summary>
/// Local notifications on the desktop. The schedule lives in <c>notifications.json</c> in the data folder,
/// so an id scheduled in an earlier run is still reported as scheduled. There is no permission to ask
/// for (the reported API level is below the one that introduced it). While the game runs, a timer shows
/// every reminder that has fallen due and moves a repeating one on to its next time.
/// </summary>
public sealed class DesktopNotificationService : INotificationService, IDisposable
{
    public const string FileName = "notifications.json";

    /// <summary>Below 33, the level from which a notification permission must be requested.</summary>
    public const int DesktopApiLevel = 32;

    // The longest repeat a stored reminder may have; the game's are daily.
    private const double MaxRepeatSeconds = 366 * 24 * 3600;

    private readonly object gate = new();
    private readonly IWallClock clock;
    private readonly INotificationPresenter presenter;
    private readonly ScheduleFile state;
    private Timer? timer;

    public DesktopNotificationService(string dataFolder, IWallClock clock, INotificationPresenter? presenter = null)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        this.clock = clock;
        this.presenter = presenter ?? new NotifySendPresenter();
        state = Load(FilePath);
    }

    public string FilePath { get; }

    public int ApiLevel => DesktopApiLevel;

    public bool HasPermission => true;

    public void RequestPermission()
    {
    }

    public void RegisterChannel(string id, string name, string description)
    {
        lock (gate)
        {
            state.channels.RemoveAll(c => c.id == id);
            state.channels.Add(new ChannelEntry { id = id, name = name, description = description });
            Save();
        }
    }

    public NotificationStatus GetStatus(int id)
    {
        lock (gate) return state.notifications.Exists(n => n.id == id) ? NotificationStatus.Scheduled : NotificationStatus.Unknown;
    }

    /// <summary>Schedules (or reschedules) the notification with its id.</summary>
    public void Schedule(ScheduledNotification notification)
    {
        lock (gate)
        {
            state.notifications.RemoveAll(n => n.id == notification.Id);
            state.notifications.Add(new NotificationEntry
            {
                id = notification.Id,
                title = notification.Title,
                text = notification.Text,
                fireTime = DateTime.SpecifyKind(notification.FireTime, DateTimeKind.Unspecified),
                repeatSeconds = notification.RepeatInterval is { } r ? r.TotalSeconds : 0,
                channelId = notification.ChannelId,
            });
            Save();
        }
    }

    /// <summary>The scheduled notifications as stored, in scheduling order.</summary>
    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get
        {
            lock (gate)
            {
                return state.notifications.Select(n => new ScheduledNotification(n.id, n.title, n.text, n.fireTime,
                    n.repeatSeconds > 0 ? TimeSpan.FromSeconds(n.repeatSeconds) : null, n.channelId)).ToList();
            }
        }
    }

    /// <summary>Checks for due reminders every <paramref name="period"/> until disposed.</summary>
    public void Start(TimeSpan period)
    {
        timer?.Dispose();
        timer = new Timer(_ => ShowDueOnTimer(), null, TimeSpan.Zero, period);
    }

    // An exception on the timer's thread would end the whole game; here it ends one look only.
    private void ShowDueOnTimer()
    {
        try
        {
            ShowDue();
        }
        catch (Exception e)
        {
            Log.WarnOnce("notifications-timer", "Notifications", $"Looking for due reminders failed: {e.Message}");
        }
    }

    /// <summary>
    /// Shows each reminder whose time has come, once even if several of its times were missed while the
    /// game was closed; a repeating one moves to its first time after now, a one-off is dropped.
    /// Returns how many were shown.
    /// </summary>
    public int ShowDue()
    {
        var due = new List<NotificationEntry>();
        lock (gate)
        {
            DateTime now = clock.Now;
            bool changed = false;
            for (int i = state.notifications.Count - 1; i >= 0; i--)
            {
                NotificationEntry n = state.notifications[i];
                if (n.fireTime > now) continue;
                due.Add(n);
                changed = true;
                if (n.repeatSeconds <= 0)
                {
                    state.notifications.RemoveAt(i);
                    continue;
                }
                var step = TimeSpan.FromSeconds(n.repeatSeconds);
                long missed = (now - n.fireTime).Ticks / step.Ticks + 1;
                n.fireTime += TimeSpan.FromTicks(step.Ticks * missed);
            }
            if (changed) Save();
        }
        int shown = 0;
        for (int i = due.Count - 1; i >= 0; i--)
        {
            if (presenter.Show(due[i].title, due[i].text)) shown++;
        }
        return shown;
    }

    public void Dispose()
    {
        timer?.Dispose();
        timer = null;
    }

    private void Save()
    {
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(state, ScheduleJsonContext.Default.ScheduleFile));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Notifications", $"The notification schedule could not be written to {FilePath}: {e.Message}");
        }
    }

    private const int MaxScheduleBytes = 1024 * 1024;

    private static ScheduleFile Load(string path)
    {
        if (!Quorvane.Game.RegularFile.Exists(path)) return new ScheduleFile();
        try
        {
            // Read as a regular file of bounded size: a pipe or a device here must not hold up the start.
            ScheduleFile? loaded = JsonSerializer.Deserialize(Quorvane.Game.RegularFile.ReadAllBytes(path, MaxScheduleBytes), ScheduleJsonContext.Default.ScheduleFile);
            if (loaded is not null)
            {
                loaded.channels ??= new();
                loaded.notifications ??= new();
                loaded.channels.RemoveAll(c => c is null);
                // A repeat that is no usable interval (from a file edited by hand) drops its reminder,
                // which the game then schedules afresh.
                loaded.notifications.RemoveAll(n => n is null || n.title is null || n.text is null
                    || !(n.repeatSeconds == 0 || n.repeatSeconds >= 1 && n.repeatSeconds <= MaxRepeatSeconds));
                return loaded;
            }
        }
        catch (Exception e)
        {
            Log.Warn("Notifications", $"The notification schedule {path} could not be read ({e.Message.TrimEnd('.')}); reminders are scheduled again.");
        }
        return new ScheduleFile();
    }

    internal sealed class ScheduleFile
    {
        public List<ChannelEntry> channels = new();
        public List<NotificationEntry> notifications = new();
    }

    internal sealed class ChannelEntry
    {
        public string id = "";
        public string name = "";
        public string description = "";
    }

    internal sealed class NotificationEntry
    {
        public int id;
        public string title = "";
        public string text = "";
        public DateTime fireTime;
        public double repeatSeconds;
        public string channelId = "";
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, MaxDepth = 8)]
[JsonSerializable(typeof(DesktopNotificationService.ScheduleFile))]
internal sealed partial class ScheduleJsonContext : JsonSerializerContext
{
}

/// <summary>
/// Shows a notification through the desktop's notify-send program, found in a fixed system folder and
/// started directly with its arguments (never through a shell, so no text can become a command).
/// Without the program the reminder is only logged.
/// </summary>
public sealed class NotifySendPresenter : INotificationPresenter
{
    private static readonly string[] Folders = ["/usr/bin", "/usr/local/bin", "/bin"];

    /// <summary>Uses the installed program, if any.</summary>
    public NotifySendPresenter() : this(Find()) { }

    /// <summary>Uses exactly <paramref name="programPath"/>; null shows nothing.</summary>
    public NotifySendPresenter(string? programPath) => ProgramPath = programPath;

    /// <summary>The program used, or null when none is installed.</summary>
    public string? ProgramPath { get; }

    public static string? Find()
    {
        foreach (string folder in Folders)
        {
            string candidate = Path.Combine(folder, "notify-send");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>How the program is started: its path, and the title and text as separate arguments after
    /// "--", so a text that starts with a dash is not read as an option.</summary>
    public static ProcessStartInfo StartInfo(string programPath, string title, string text)
    {
        var info = new ProcessStartInfo(programPath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("--app-name=Quorvane");
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(title);
        info.ArgumentList.Add(text);
        return info;
    }

    public bool Show(string title, string text)
    {
        if (ProgramPath is null)
        {
            Log.Info("Notifications", $"Reminder due (no notification program installed): {title}");
            return false;
        }
        try
        {
            using Process? process = Process.Start(StartInfo(ProgramPath, title, text));
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warn("Notifications", $"{ProgramPath} could not show a reminder: {e.Message}");
            return false;
        }
    }
}
