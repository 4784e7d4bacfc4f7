namespace Quorvane.Engine;

/// <summary>
/// The services the game asks of the machine it runs on. The desktop host supplies real ones; the
/// headless host supplies in-memory fakes that tests can script.
/// </summary>
public sealed class PlatformServices
{
    public required IPreferencesStore Preferences { get; init; }
    public required IDataFolder DataFolder { get; init; }
    public required IHttpService Http { get; init; }
    public required INetworkReachability Reachability { get; init; }
    public required INotificationService Notifications { get; init; }
    public required IAnalyticsSink Analytics { get; init; }
    /// <summary>The game's sound output: the desktop plays its mix, headless runs mix into nothing.</summary>
    public required AudioMixer Audio { get; init; }
    public required IHapticsSwitch Haptics { get; init; }
    public required IDisplayService Display { get; init; }
    public required ISettings Settings { get; init; }
    public required IWallClock Clock { get; init; }

    /// <summary>Fakes for every service; the data folder is a fresh temporary folder.</summary>
    public static PlatformServices Headless(ISettings? settings = null, string? dataFolder = null) => new()
    {
        Preferences = new MemoryPreferencesStore(),
        DataFolder = new FixedDataFolder(dataFolder ?? Path.Combine(Path.GetTempPath(), "quorvane-headless-" + Guid.NewGuid().ToString("N"))),
        Http = new ScriptedHttpService(),
        Reachability = new FixedReachability(true),
        Notifications = new MemoryNotificationService(),
        Analytics = new MemoryAnalyticsSink(),
        Audio = new AudioMixer(),
        Haptics = new HapticsSwitch(),
        Display = new HeadlessDisplay(),
        Settings = settings ?? new DictionarySettings(),
        Clock = new FixedWallClock(new DateTime(2026, 1, 1, 9, 30, 0, DateTimeKind.Local)),
    };
}

/// <summary>Integer, float and text values under string keys. A missing key reads as the default.</summary>
public interface IPreferencesStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes pending changes to storage.</summary>
    void Save();
}

/// <summary>The folder where the game keeps its files (save, analytics, schedules, screenshots).</summary>
public interface IDataFolder
{
    string PersistentDataPath { get; }
}

/// <summary>A data folder at a fixed path, created the first time it is asked for.</summary>
public sealed class FixedDataFolder(string path) : IDataFolder
{
    private bool ensured;

    public string PersistentDataPath
    {
        get
        {
            if (!ensured)
            {
                ensured = true;
                try
                {
                    Directory.CreateDirectory(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error("Platform", $"The data folder '{path}' could not be created: {e.Message}");
                }
            }
            return path;
        }
    }
}

/// <summary>The outcome of an HTTP GET.</summary>
public sealed record HttpResult(bool Success, int StatusCode, string? Body, string? Error)
{
    public static HttpResult Ok(string body) => new(true, 200, body, null);
    public static HttpResult Failed(string error, int status = 0) => new(false, status, null, error);
}

/// <summary>HTTP GET of a text document, with a time-out and a limit on the size of the body.</summary>
public interface IHttpService
{
    Task<HttpResult> GetTextAsync(Uri url, TimeSpan timeout, long maxBytes, CancellationToken cancellation = default);
}

/// <summary>Answers requests from a table set by the test; unknown addresses fail.</summary>
public sealed class ScriptedHttpService : IHttpService
{
    private readonly Dictionary<string, HttpResult> answers = new(StringComparer.Ordinal);

    public List<Uri> Requests { get; } = new();

    public void Answer(string url, HttpResult result) => answers[url] = result;

    private readonly Dictionary<string, TaskCompletionSource<HttpResult>> deferred = new(StringComparer.Ordinal);

    /// <summary>Requests for <paramref name="url"/> stay pending until the test completes the returned
    /// source, so a routine waiting on the download can be stepped frame by frame.</summary>
    public TaskCompletionSource<HttpResult> AnswerLater(string url)
    {
        var source = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        deferred[url] = source;
        return source;
    }

    public Task<HttpResult> GetTextAsync(Uri url, TimeSpan timeout, long maxBytes, CancellationToken cancellation = default)
    {
        Requests.Add(url);
        if (cancellation.IsCancellationRequested) return Task.FromCanceled<HttpResult>(cancellation);
        string key = url.ToString();
        if (deferred.TryGetValue(key, out TaskCompletionSource<HttpResult>? pending)) return pending.Task;
        if (!answers.TryGetValue(key, out HttpResult? r)) return Task.FromResult(HttpResult.Failed("no answer scripted for " + url));
        // The limit holds here as it does for the real client, so callers see what an oversized body gives.
        if (r.Body is not null && r.Body.Length > maxBytes) return Task.FromResult(HttpResult.Failed($"the body is larger than {maxBytes} bytes"));
        return Task.FromResult(r);
    }
}

/// <summary>Whether the machine has a network connection that could reach the internet.</summary>
public interface INetworkReachability
{
    /// <summary>True when the machine reports a usable network to the outside.</summary>
    bool IsReachable { get; }

    /// <summary>True when <paramref name="address"/> can be tried; by default whenever <see cref="IsReachable"/>.
    /// A host may answer true for an address on the machine itself, which needs no network.</summary>
    bool IsReachableFor(Uri address) => IsReachable;
}

public sealed class FixedReachability(bool reachable) : INetworkReachability
{
    public bool IsReachable { get; set; } = reachable;
}

/// <summary>The publisher's analytics: initialisation and structured events.</summary>
public interface IAnalyticsSink
{
    bool IsInitialized { get; }

    /// <summary>Raised once, on the thread that initialised the sink, when <see cref="IsInitialized"/> becomes true.</summary>
    event Action? Initialized { add { } remove { } }

    void Initialize();
    void LevelStarted(int level);
    void Checkpoint(string name);
    void Event(string name);
}

public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    public List<string> Events { get; } = new();
    public bool IsInitialized { get; private set; }

    public event Action? Initialized;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Events.Add("initialized");
        Initialized?.Invoke();
    }

    public void LevelStarted(int level) => Events.Add("level_start:" + level);
    public void Checkpoint(string name) => Events.Add("checkpoint:" + name);
    public void Event(string name) => Events.Add(name);
}

/// <summary>Global audio pause.</summary>
public interface IAudioSwitch
{
    bool Paused { get; set; }
}

/// <summary>Vibration on or off.</summary>
public interface IHapticsSwitch
{
    bool Enabled { get; set; }
}

public sealed class HapticsSwitch : IHapticsSwitch
{
    public bool Enabled { get; set; } = true;
}

/// <summary>Screen sleep and the frame-rate target the host aims for.</summary>
public interface IDisplayService
{
    /// <summary>True: the screen never sleeps while the game runs; false: the system setting applies.</summary>
    bool KeepScreenAwake { get; set; }
    int TargetFrameRate { get; set; }
}

public sealed class HeadlessDisplay : IDisplayService
{
    public bool KeepScreenAwake { get; set; }
    public int TargetFrameRate { get; set; } = 60;
}

/// <summary>Configured values (settings file, environment, command line, already layered).</summary>
public interface ISettings
{
    string? Get(string key);
}

public sealed class DictionarySettings(IReadOnlyDictionary<string, string>? values = null) : ISettings
{
    private readonly Dictionary<string, string> values = values is null ? new(StringComparer.OrdinalIgnoreCase) : new(values, StringComparer.OrdinalIgnoreCase);

    public string? Get(string key) => values.TryGetValue(key, out string? v) ? v : null;

    public void Set(string key, string value) => values[key] = value;
}

/// <summary>Wall-clock time (local), for schedules.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}

public sealed class FixedWallClock(DateTime now) : IWallClock
{
    public DateTime Now { get; set; } = now;
}
