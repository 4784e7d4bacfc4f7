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

    /// <summary>Every set key with its value and source, for the log. The value is hidden for a secret,
    /// for a name that is not a setting of the game (a misspelt secret name must not show the secret), and
    /// wherever it equals a secret's value.</summary>
    public IEnumerable<string> Describe(IEnumerable<string>? knownKeys = null)
    {
        HashSet<string>? known = knownKeys?.Select(SettingKeys.Normalize).ToHashSet(StringComparer.Ordinal);
        foreach (var (key, value, source) in values.Values.OrderBy(v => v.Key, StringComparer.OrdinalIgnoreCase))
        {
            bool show = !SettingKeys.IsSecret(key) && (known is null || known.Contains(SettingKeys.Normalize(key)));
            yield return $"{key} = {(show ? Mask(value) : Hidden)} ({source})";
        }
    }

    private const string Hidden = "(hidden)";

    /// <summary><paramref name="text"/> as it may be printed: hidden when it is, or holds, the value of a
    /// secret setting.</summary>
    public string Mask(string text)
    {
        foreach (var (key, value, _) in values.Values)
        {
            if (value.Length > 0 && SettingKeys.IsSecret(key) && text.Contains(value, StringComparison.Ordinal)) return Hidden;
        }
        return text;
    }

    /// <summary>The values of the secret settings that are set, for <see cref="RedactingLogSink"/>.</summary>
    public IReadOnlyList<string> SecretValues() =>
        values.Values.Where(v => SettingKeys.IsSecret(v.Key) && v.Value.Length > 0).Select(v => v.Value).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>The keys set that are not among <paramref name="knownKeys"/>, with their sources.</summary>
    public IEnumerable<(string Key, SettingSource Source)> UnknownKeys(IEnumerable<string> knownKeys)
    {
        var known = knownKeys.Select(SettingKeys.Normalize).ToHashSet(StringComparer.Ordinal);
        foreach (var (normal, (key, _, source)) in values.OrderBy(v => v.Value.Key, StringComparer.OrdinalIgnoreCase))
        {
            if (!known.Contains(normal)) yield return (key, source);
        }
    }
}
