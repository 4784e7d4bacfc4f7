using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>Where a setting's value came from; a later source overrides an earlier one.</summary>
public enum SettingSource : byte { File, Environment, CommandLine }

/// <summary>
/// Settings from quorvane.json, overridden by QUORVANE_* environment variables, overridden by the
/// command line. Keys are matched without regard to case, '-', '_' and '.'.
/// </summary>
public sealed class LayeredSettings : ISettings
{
    private readonly Dictionary<string, (string Key, string Value, SettingSource Source)> values = new(StringComparer.Ordinal);

    /// <summary>The value of a key, or null when no source sets it.</summary>
    public string? Get(string key) => values.TryGetValue(SettingKeys.Normalize(key), out var v) ? v.Value : null;

    /// <summary>Where the value of a key came from, or null when it is not set.</summary>
    public SettingSource? SourceOf(string key) => values.TryGetValue(SettingKeys.Normalize(key), out var v) ? v.Source : null;

    /// <summary>Sets a key from a source; a source earlier than the one that set the key does not override it.</summary>
    public void Set(string key, string value, SettingSource source)
    {
        string k = SettingKeys.Normalize(key);
        if (k.Length == 0) return;
        if (values.TryGetValue(k, out var existing) && existing.Source > source) return;
        values[k] = (key, value, source);
    }

    /// <summary>Every set key with its value (secrets masked) and source, for the log.</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var (key, value, source) in values.Values.OrderBy(v => v.Key, StringComparer.OrdinalIgnoreCase))
            yield return $"{key} = {(SettingKeys.IsSecret(key) ? "(hidden)" : value)} ({source})";
    }
}
