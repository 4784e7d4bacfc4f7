/*
 * Holds each value as text in one dictionary, so typed setters format and typed getters parse,
 * both in the invariant culture to keep the machine's locale out of the result. Save only counts
 * its calls.
 */
using System.Globalization;

namespace Quorvane.Engine;

/// <summary>Preferences kept in memory only; for tests and headless runs.</summary>
public sealed class MemoryPreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    /// <summary>
    /// The text decides, not the setter used: a float 2 is stored as "2" and reads as 2 here, while
    /// 1.5 does not parse and gives the default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out string? v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out string? v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out string? v) ? v : defaultValue;

    public void SetInt(string key, int value) => values[key] = value.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// "R" writes enough digits for GetFloat to parse back the same float.
    /// </summary>
    public void SetFloat(string key, float value) => values[key] = value.ToString("R", CultureInfo.InvariantCulture);
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() => SaveCount++;
}
