using System.Runtime.InteropServices;

namespace Quorvane.Desktop;

/// <summary>
/// Hands what has been drawn so far to the driver without waiting for it. A software rasteriser bins
/// a whole frame before its worker threads start on the pixels; flushing after the scene lets them
/// paint it while this thread prepares the interface. Does nothing where no GL library is found.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    /// <summary>Submits the queued GL commands (glFlush) on the window's thread; returns at once.</summary>
    public static void Submit()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, "glFlush", out IntPtr f))
                return (delegate* unmanaged<void>)f;
        }
        return null;
    }
}
