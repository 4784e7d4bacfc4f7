using System.Buffers;
using System.Text.Json;
using Quorvane.Engine;

namespace Quorvane.Desktop.Platform;

/// <summary>
/// The publisher's analytics on the desktop: structured events appended to <c>analytics.jsonl</c> in the
/// data folder, one JSON object a line, each with its UTC timestamp. A failing disk loses events (and
/// says so once), never the game.
/// </summary>
public sealed class JsonlAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    private readonly object gate = new();
    private readonly Func<DateTime> utcNow;

    public JsonlAnalyticsSink(string dataFolder, Func<DateTime>? utcNow = null)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; }

    public bool IsInitialized { get; private set; }

    public event Action? Initialized;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Append("initialized", null, null);
        Initialized?.Invoke();
    }

    public void LevelStarted(int level) => Append("level_start", "level", level);

    public void Checkpoint(string name) => Append("checkpoint", "name", name);

    public void Event(string name) => Append("event", "name", name);

    private void Append(string kind, string? field, object? value)
    {
        var line = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(line))
        {
            writer.WriteStartObject();
            writer.WriteString("time", utcNow().ToUniversalTime());
            writer.WriteString("event", kind);
            if (field is not null)
            {
                if (value is int i) writer.WriteNumber(field, i);
                else writer.WriteString(field, value as string ?? "");
            }
            writer.WriteEndObject();
        }
        line.Write("\n"u8);

        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                // A pipe in place of the file would block the game until someone reads it.
                if (Quorvane.Game.RegularFile.IsSpecial(FilePath)) throw new IOException($"{FilePath} is not a regular file");
                using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file.Write(line.WrittenSpan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.WarnOnce("analytics-write", "Analytics", $"Events cannot be written to {FilePath}: {e.Message}");
            }
        }
    }
}
