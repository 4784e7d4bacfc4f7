namespace Quorvane.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel : byte { Debug, Info, Warning, Error }

/// <summary>Where log lines go; the desktop host writes a rotating file, tests collect them.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string category, string message);
}

/// <summary>
/// Process-wide log. Infrastructure reports here; game logic stays silent. The sink is swapped by the
/// host (file, console, or a test collector); the default writes warnings and errors to stderr.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> OnceKeys = new(StringComparer.Ordinal);
    private static ILogSink sink = new ConsoleLogSink();

    public static ILogSink Sink
    {
        get => sink;
        set => sink = value ?? new ConsoleLogSink();
    }

    public static void Debug(string category, string message) => Write(LogLevel.Debug, category, message);
    public static void Info(string category, string message) => Write(LogLevel.Info, category, message);
    public static void Warn(string category, string message) => Write(LogLevel.Warning, category, message);
    public static void Error(string category, string message) => Write(LogLevel.Error, category, message);

    /// <summary>Writes the message only the first time <paramref name="key"/> is seen, so a bad object
    /// queried every frame is named once rather than flooding the log.</summary>
    public static void WarnOnce(string key, string category, string message)
    {
        lock (Gate)
        {
            if (!OnceKeys.Add(key)) return;
        }
        Write(LogLevel.Warning, category, message);
    }

    [ThreadStatic] private static LogCapture? capture;

    public static void Write(LogLevel level, string category, string message)
    {
        try
        {
            for (LogCapture? c = capture; c is not null; c = c.Previous) c.Sink.Write(level, category, message);
            sink.Write(level, category, message);
        }
        catch (Exception)
        {
            // A failing sink must never take the frame loop down with it.
        }
    }

    /// <summary>
    /// Collects, besides the sink, every line written on this thread until the scope is disposed: a
    /// test sees its own world's lines without swapping the process-wide sink under tests running in
    /// parallel. Scopes nest; a line reaches every scope open on the thread.
    /// </summary>
    public static LogCapture Capture()
    {
        var scope = new LogCapture(capture);
        capture = scope;
        return scope;
    }

    internal static void EndCapture(LogCapture scope)
    {
        // Disposed out of order (or twice): drop the scope from the chain without losing the others.
        if (ReferenceEquals(capture, scope))
        {
            capture = scope.Previous;
            return;
        }
        for (LogCapture? c = capture; c is not null; c = c.Previous)
        {
            if (ReferenceEquals(c.Previous, scope))
            {
                c.Previous = scope.Previous;
                return;
            }
        }
    }

    /// <summary>Forgets the keys of <see cref="WarnOnce"/>; for tests.</summary>
    public static void ResetOnce()
    {
        lock (Gate) OnceKeys.Clear();
    }
}

/// <summary>The lines written on one thread while it is open; see <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    internal LogCapture(LogCapture? previous) => Previous = previous;

    internal LogCapture? Previous { get; set; }

    public MemoryLogSink Sink { get; } = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Message)> Lines => Sink.Lines;

    /// <summary>True when a captured line contains <paramref name="fragment"/> (ignoring case).</summary>
    public bool Contains(string fragment) => Sink.Contains(fragment);

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>Writes warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Warning;

    public void Write(LogLevel level, string category, string message)
    {
        if (level < MinimumLevel) return;
        Console.Error.WriteLine($"[{level}] {category}: {message}");
    }
}

/// <summary>Keeps every line in memory; for tests that assert what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Category, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Category, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public void Write(LogLevel level, string category, string message)
    {
        lock (lines) lines.Add((level, category, message));
    }

    public bool Contains(string fragment)
    {
        lock (lines) return lines.Exists(l => l.Message.Contains(fragment, StringComparison.OrdinalIgnoreCase));
    }
}
