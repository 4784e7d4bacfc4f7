using System.Globalization;
using System.Text.Json;

namespace Quorvane.Engine;

/// <summary>
/// Preferences kept as one JSON object in a file of a config folder. Values live in memory;
/// <see cref="Save"/> writes them through a temporary file in the same folder and a rename, so the file
/// is always either the old or the new content. A file that cannot be read or parsed, for whatever
/// reason, is moved aside (one log line names both files) and the store starts from defaults; a
/// byte-order mark in front is accepted. Main thread only.
/// </summary>
public sealed class JsonFilePreferencesStore : IPreferencesStore
{
    public const string DefaultFileName = "preferences.json";

    /// <summary>A preferences file holds a handful of numbers; anything larger is not one.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    private readonly Func<string, byte[]> readFile;

    /// <summary>Opens (or starts) the store at <paramref name="folder"/>/<paramref name="fileName"/>; reads
    /// the file now if it exists. <paramref name="readFile"/> reads a whole file, throwing
    /// <see cref="FileNotFoundException"/> when it is missing; the host may give one that also refuses
    /// pipes and devices. The default reads at most <see cref="MaxFileBytes"/>.</summary>
    public JsonFilePreferencesStore(string folder, string fileName = DefaultFileName, Func<string, byte[]>? readFile = null)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, fileName);
        this.readFile = readFile ?? ReadBounded;
        Load();
    }

    private static byte[] ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var copy = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (copy.Length + n > MaxFileBytes) throw new IOException($"it is larger than {MaxFileBytes} bytes");
            copy.Write(buffer, 0, n);
        }
        return copy.ToArray();
    }

    /// <summary>The user's config folder for the game: <c>$XDG_CONFIG_HOME/quorvane</c> (or the platform's
    /// application-data folder).</summary>
    public static string UserConfigFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(root, "quorvane");
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved on opening; null when there was none.</summary>
    public string? SetAsidePath { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out object? v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out object? v) switch
    {
        true when v is float f => f,
        true when v is int i => i,
        _ => defaultValue,
    };

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out object? v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Put(key, value);

    /// <summary>Stores a finite float; NaN and infinities have no JSON form and are refused (logged).</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warn("Preferences", $"'{key}' was given {value.ToString(CultureInfo.InvariantCulture)}, which cannot be stored; the previous value stays.");
            return;
        }
        Put(key, value);
    }

    public void SetString(string key, string value) => Put(key, value ?? string.Empty);

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => dirty |= values.Remove(key);

    public void DeleteAll()
    {
        dirty |= values.Count > 0;
        values.Clear();
    }

    /// <summary>Writes the values if anything changed since the last write. A failure is logged and the
    /// values stay in memory for the next attempt; the previous file is left as it was.</summary>
    public void Save()
    {
        if (!dirty) return;
        string temp = Path.Combine(Folder, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (KeyValuePair<string, object> pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        switch (pair.Value)
                        {
                            case int i: writer.WriteNumber(pair.Key, i); break;
                            case float f: writer.WriteNumber(pair.Key, f); break;
                            case string s: writer.WriteString(pair.Key, s); break;
                        }
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("Preferences", $"Could not write '{FilePath}': {e.Message.TrimEnd('.')}. The settings are kept in memory and written at the next save.");
            TryDelete(temp);
        }
    }

    private void Put(string key, object value)
    {
        if (values.TryGetValue(key, out object? old) && old.Equals(value)) return;
        values[key] = value;
        dirty = true;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = readFile(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e)
        {
            // Kept aside rather than left in place: the next save would write over it.
            SetAside("it cannot be read: " + e.Message.TrimEnd('.'));
            return;
        }

        try
        {
            ReadOnlySpan<byte> json = bytes;
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            using JsonDocument document = JsonDocument.Parse(json.ToArray());
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold a JSON object");
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                JsonElement v = property.Value;
                if (v.ValueKind == JsonValueKind.Number)
                {
                    if (v.TryGetInt32(out int i)) values[property.Name] = i;
                    else if (v.TryGetSingle(out float f) && float.IsFinite(f)) values[property.Name] = f;
                }
                else if (v.ValueKind == JsonValueKind.String)
                {
                    values[property.Name] = v.GetString()!;
                }
                // Other kinds were never written by this store; they read as missing.
            }
        }
        catch (Exception e)
        {
            // Not only bad JSON: a key or text that is not UTF-8 throws from the reader's getters.
            values.Clear();
            SetAside("it is not a valid preferences file: " + e.Message.TrimEnd('.'));
        }
    }

    private void SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = FilePath + ".unreadable-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = FilePath + ".unreadable-" + stamp + "-" + n;
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            Log.Warn("Preferences", $"'{FilePath}' was set aside as '{aside}' ({reason}); the settings start from their defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preferences", $"'{FilePath}' is unusable ({reason}) and could not be moved aside ({e.Message.TrimEnd('.')}); the settings start from their defaults and the next save replaces it.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Preferences", $"Could not remove the temporary file '{path}': {e.Message.TrimEnd('.')}");
        }
    }
}
