using System.Runtime.InteropServices;

namespace Quorvane.Desktop;

/// <summary>
/// Hands what has been drawn so far to the driver without waiting for it. A software rasteriser bins
/// a whole frame before its worker threads start on the pixels; flushing after the scene lets them
/// paint it while this thread prepares the interface. Does nothing where no GL library is found.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = (delegate* unmanaged<void>)Find("glFlush");

    /// <summary>Submits the queued GL commands (glFlush) on the window's thread; returns at once.</summary>
    public static void Submit()
    {
        if (Flush != null) Flush();
    }

    /// <summary>The address of GL function <paramref name="function"/> of the first version (exported by
    /// every GL library), or null.</summary>
    internal static void* Find(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out IntPtr lib) && NativeLibrary.TryGetExport(lib, function, out IntPtr f))
                return (void*)f;
        }
        return null;
    }
}
