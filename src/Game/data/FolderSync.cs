using System.Runtime.InteropServices;

namespace Quorvane.Game;

/// <summary>
/// Flushes a folder's entries to disk, so that a rename done in it survives a power cut and not only a
/// crash of the game. Best effort: where the system offers no such call, or it fails, the rename still
/// stands once the system writes it out on its own.
/// </summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;

    /// <summary>True when the folder was flushed.</summary>
    public static bool Flush(string folder)
    {
        if (OperatingSystem.IsWindows()) return false; // there the file system writes the rename through
        try
        {
            int fd = Open(folder, ReadOnly);
            if (fd < 0) return false;
            bool flushed = Fsync(fd) == 0;
            _ = Close(fd);
            return flushed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "open", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
