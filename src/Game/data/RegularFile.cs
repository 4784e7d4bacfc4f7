using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorvane.Game;

/// <summary>
/// Reads files that come from outside the game (saves, settings, preferences, fonts) without trusting
/// them: only a regular file is opened, a named pipe never blocks the start, and the size limit is
/// counted while reading, so a device that reports no length (/dev/zero) cannot fill the memory.
/// </summary>
public static class RegularFile
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint WantType = 0x1;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;
    private const int NoSuchFile = 2;
    private const int AccessDenied = 13;

    /// <summary>
    /// The whole content of <paramref name="path"/>. Throws <see cref="FileNotFoundException"/> when it
    /// is missing, <see cref="UnauthorizedAccessException"/> when it may not be read, and
    /// <see cref="IOException"/> when it is not a regular file or holds more than
    /// <paramref name="maxBytes"/> bytes.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        using SafeFileHandle handle = Open(path);
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        if (!stream.CanSeek) throw new IOException(NotRegular);
        var buffer = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > maxBytes) throw new IOException($"it is larger than {maxBytes} bytes");
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    /// <summary>True when a pipe, device or socket stands at <paramref name="path"/>, where opening it to
    /// write could block or write into something that is no file. False for a regular file, a folder,
    /// nothing at all, or where the system cannot say.</summary>
    public static bool IsSpecial(string path)
    {
        if (!OperatingSystem.IsLinux() || !Exists(path) || Directory.Exists(path)) return false;
        try
        {
            using SafeFileHandle handle = Open(path);
            return false;
        }
        catch (IOException e) when (e is not FileNotFoundException)
        {
            return e.Message == NotRegular;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private const string NotRegular = "it is not a regular file";

    /// <summary>True when something other than a folder stands at <paramref name="path"/> (a file, a pipe,
    /// a device or a link, even a broken one).</summary>
    public static bool Exists(string path)
    {
        // Whatever it finds, a file or a link, stands; only a folder or a link to one needs a closer look.
        // It makes nothing, and the save asks on every write.
        if (File.Exists(path)) return true;
        try
        {
            var info = new FileInfo(path);
            return info.Exists || info.LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static SafeFileHandle Open(string path)
    {
        if (path.Contains('\0')) throw new IOException("the path holds a NUL character");
        if (!OperatingSystem.IsLinux()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        // Opened without blocking, so a pipe put in place of the file answers at once; the type is then
        // read from the opened file itself, not from its name, which could change in between.
        int fd;
        try
        {
            fd = OpenFile(path, ReadOnly | NonBlocking | CloseOnExec);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            throw error switch
            {
                NoSuchFile => new FileNotFoundException("it does not exist", path),
                AccessDenied => new UnauthorizedAccessException("it may not be read"),
                _ => new IOException($"it cannot be opened (error {error})"),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (TypeOf(fd) is int mode && (mode & TypeMask) != RegularType)
        {
            handle.Dispose();
            throw new IOException((mode & TypeMask) == 0x4000 ? "it is a folder" : NotRegular);
        }
        return handle;
    }

    /// <summary>The file's type and mode bits, or null where the system cannot say (the stream's
    /// seekability then stands in for the check).</summary>
    private static int? TypeOf(int fd)
    {
        try
        {
            var buffer = new byte[256];
            if (StatX(fd, "", EmptyPath, WantType, buffer) != 0) return null;
            // stx_mode, a 16-bit field at the same place on every architecture.
            return BitConverter.ToUInt16(buffer, 28);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int StatX(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
