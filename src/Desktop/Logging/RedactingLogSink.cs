using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>
/// Hides the values of secret settings (the save key) in every line before it reaches the log file or
/// the terminal, whatever wrote the line and under whatever name the value turned up: a level name, an
/// address or a path that happens to hold it.
/// </summary>
public sealed class RedactingLogSink(ILogSink inner, IReadOnlyList<string> secrets) : ILogSink
{
    public const string Hidden = "(hidden)";

    public void Write(LogLevel level, string category, string message) => inner.Write(level, category, Redact(message, secrets));

    /// <summary><paramref name="text"/> with every occurrence of a secret replaced.</summary>
    public static string Redact(string text, IReadOnlyList<string> secrets)
    {
        for (int i = 0; i < secrets.Count; i++)
        {
            string secret = secrets[i];
            if (secret.Length > 0 && text.Contains(secret, StringComparison.Ordinal)) text = text.Replace(secret, Hidden, StringComparison.Ordinal);
        }
        return text;
    }
}
