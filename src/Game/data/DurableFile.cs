using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quorvane.Game;

/// <summary>
/// Writes a whole file and flushes it to disk before returning, as the save's temporary file needs
/// before it is renamed over the save. On Linux it goes straight to the system with a name converted
/// once, so a save written every second makes no garbage; elsewhere through a file handle. Either way
/// the file is created or emptied, locked against other writers, written in full and flushed; a missing
/// folder throws <see cref="DirectoryNotFoundException"/>, a refused one <see cref="UnauthorizedAccessException"/>,
/// anything else <see cref="IOException"/>.
/// </summary>
internal static class DurableFile
{
    private const int WriteOnly = 0x1;
    private const int Create = 0x40;
    private const int CloseOnExec = 0x80000;
    private const int NewFileMode = 0x1B6; // rw for all, less the umask, as the runtime creates files
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;

    private const int NotPermitted = 1;
    private const int NoSuchEntry = 2;
    private const int Interrupted = 4;
    private const int AccessDenied = 13;
    private const int NotAFolder = 20;
    private const int ReadOnlyFileSystem = 30;

    /// <summary>The path as the system takes it (UTF-8, NUL-ended), to be kept and passed to
    /// <see cref="Write"/>; null where the direct path is not taken or the name cannot be one.</summary>
    public static byte[]? SystemPath(string path)
    {
        if (!OperatingSystem.IsLinux() || path.Contains('\0')) return null;
        byte[] bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>Writes <paramref name="text"/> as the whole of <paramref name="path"/> and flushes it to
    /// disk. <paramref name="systemPath"/> is <see cref="SystemPath"/> of the same path, or null.</summary>
    public static void Write(string path, byte[]? systemPath, ReadOnlySpan<byte> text)
    {
        if (systemPath is not null)
        {
            try
            {
                WriteDirect(path, systemPath, text);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // No such system library: the handle below does the same.
            }
        }
        using SafeFileHandle handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(handle, text, 0);
        RandomAccess.FlushToDisk(handle);
    }

    private static void WriteDirect(string path, byte[] systemPath, ReadOnlySpan<byte> text)
    {
        int fd;
        do fd = Open(systemPath, WriteOnly | Create | CloseOnExec, NewFileMode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), "create", path);
        try
        {
            // Locked before it is emptied, so a file another writer holds is left as it is.
            if (Flock(fd, LockExclusive | LockNoWait) != 0) throw Failure(Marshal.GetLastPInvokeError(), "lock", path);
            if (Ftruncate(fd, 0) != 0) throw Failure(Marshal.GetLastPInvokeError(), "empty", path);
            int done = 0;
            while (done < text.Length)
            {
                ReadOnlySpan<byte> rest = text[done..];
                nint n = WriteBytes(fd, ref MemoryMarshal.GetReference(rest), rest.Length);
                if (n < 0)
                {
                    int error = Marshal.GetLastPInvokeError();
                    if (error == Interrupted) continue;
                    throw Failure(error, "write", path);
                }
                if (n == 0) throw new IOException($"Could not write {path}: the system took no bytes");
                done += (int)n;
            }
            if (Fsync(fd) != 0) throw Failure(Marshal.GetLastPInvokeError(), "flush", path);
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private static Exception Failure(int error, string what, string path)
    {
        string message = $"Could not {what} {path}: {Marshal.GetPInvokeErrorMessage(error)}";
        return error switch
        {
            NoSuchEntry or NotAFolder => new DirectoryNotFoundException(message),
            AccessDenied or NotPermitted or ReadOnlyFileSystem => new UnauthorizedAccessException(message),
            _ => new IOException(message),
        };
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(byte[] path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "ftruncate", SetLastError = true)]
    private static extern int Ftruncate(int fd, long length);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern nint WriteBytes(int fd, ref byte buffer, nint count);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
