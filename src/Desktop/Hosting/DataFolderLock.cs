using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>
/// An exclusive lock on the data folder for as long as the game runs: a second copy of the game on the
/// same folder would write the same save through the same temporary file, and the last writer would win.
/// The lock is the system's (released when the process ends, however it ends), so a crash leaves no
/// stale lock behind; the lock file itself stays.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quorvane.lock";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>Takes the lock, or returns null with the reason (another copy holds it).</summary>
    public static DataFolderLock? TryTake(string folder, out string? problem)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            problem = null;
            return new DataFolderLock(stream);
        }
        catch (IOException) when (File.Exists(path))
        {
            problem = $"Quorvane is already running with this data folder ({folder}); close it first, or give this copy another folder with --data-dir.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a writable folder nothing can be saved anyway; the save reports that itself.
            Log.Warn("Host", $"Cannot lock the data folder {folder} ({e.Message.TrimEnd('.')}); running without the lock.");
            problem = null;
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => stream?.Dispose();
}
