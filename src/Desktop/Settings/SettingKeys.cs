using System.Text;

namespace Quorvane.Desktop;

/// <summary>
/// One spelling-tolerant form of a setting's name, so that "dataDir" in quorvane.json,
/// QUORVANE_DATA_DIR in the environment and --data-dir on the command line are the same setting.
/// </summary>
internal static class SettingKeys
{
    public const string EnvironmentPrefix = "QUORVANE_";

    /// <summary>Lower case without '-', '_' and '.': "data-dir", "DATA_DIR" and "dataDir" all give "datadir".</summary>
    public static string Normalize(string key)
    {
        var sb = new StringBuilder(key.Length);
        foreach (char c in key)
        {
            if (c is '-' or '_' or '.' || char.IsWhiteSpace(c)) continue;
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>"dataDir" gives QUORVANE_DATA_DIR.</summary>
    public static string EnvironmentName(string key)
    {
        var sb = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + key.Length + 4);
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c is '-' or '.') { sb.Append('_'); continue; }
            if (char.IsUpper(c) && i > 0 && char.IsLower(key[i - 1])) sb.Append('_');
            sb.Append(char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Names whose values are secrets: never printed or logged.</summary>
    public static bool IsSecret(string key)
    {
        string k = Normalize(key);
        return k.Contains("key", StringComparison.Ordinal) || k.Contains("secret", StringComparison.Ordinal)
            || k.Contains("password", StringComparison.Ordinal) || k.Contains("token", StringComparison.Ordinal);
    }
}
