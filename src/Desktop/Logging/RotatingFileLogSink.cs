using System.Globalization;
using System.Text;
using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>
/// Writes log lines to quorvane.log in a folder, moving it to quorvane.log.1 (and older ones one
/// further, up to <see cref="KeepFiles"/>) when it grows past <see cref="MaxBytes"/>. A folder that
/// cannot be written turns the sink off with one line on standard error; the game runs on.
/// </summary>
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    public const string FileName = "quorvane.log";
    private readonly object gate = new();
    private readonly string folder;
    private StreamWriter? writer;
    private long written;
    private bool failed;

    public RotatingFileLogSink(string folder, long maxBytes = 1 << 20, int keepFiles = 3, LogLevel minimumLevel = LogLevel.Info)
    {
        this.folder = folder;
        MaxBytes = Math.Max(maxBytes, 1024);
        KeepFiles = Math.Max(keepFiles, 1);
        MinimumLevel = minimumLevel;
    }

    public long MaxBytes { get; }

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public int KeepFiles { get; }

    public LogLevel MinimumLevel { get; }

    public string FilePath => Path.Combine(folder, FileName);

    public void Write(LogLevel level, string category, string message)
    {
        if (level < MinimumLevel) return;
        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {category}: {message}\n");
        lock (gate)
        {
            if (failed) return;
            try
            {
                if (writer is null) Open();
                if (written > 0 && written + line.Length > MaxBytes)
                {
                    writer!.Dispose();
                    writer = null;
                    Rotate();
                    Open();
                }
                writer!.Write(line);
                writer.Flush();
                written += Encoding.UTF8.GetByteCount(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed = true;
                writer?.Dispose();
                writer = null;
                Console.Error.WriteLine($"quorvane: cannot write the log in {folder} ({e.Message}); logging to the terminal only.");
            }
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(folder);
        // A pipe in place of the log would block the game until someone reads it.
        if (Quorvane.Game.RegularFile.IsSpecial(FilePath)) throw new IOException($"{FilePath} is not a regular file");
        if (File.Exists(FilePath) && new FileInfo(FilePath).Length >= MaxBytes) Rotate();
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        written = stream.Length;
        writer = new StreamWriter(stream, new UTF8Encoding(false));
    }

    private void Rotate()
    {
        string Numbered(int n) => FilePath + "." + n.ToString(CultureInfo.InvariantCulture);
        if (File.Exists(Numbered(KeepFiles))) File.Delete(Numbered(KeepFiles));
        for (int n = KeepFiles - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1));
        }
        if (File.Exists(FilePath)) File.Move(FilePath, Numbered(1));
        written = 0;
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}

/// <summary>Sends every line to several sinks (the log file and the terminal).</summary>
public sealed class TeeLogSink(params ILogSink[] sinks) : ILogSink
{
    public void Write(LogLevel level, string category, string message)
    {
        foreach (ILogSink s in sinks)
        {
            try { s.Write(level, category, message); }
            catch (Exception) { /* one failing sink does not silence the others */ }
        }
    }
}
