using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop;

/// <summary>Routes the window library's own log lines into <see cref="Log"/> (category "Raylib"). Its
/// information lines (one per uploaded mesh, hundreds a start) come only with --verbose.</summary>
internal static unsafe partial class RaylibLog
{
    public static void Install(bool verbose)
    {
        Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // The lines are formatted with the C library's vsnprintf, which is only bound on Unix systems.
        if (OperatingSystem.IsWindows()) return;
        Raylib.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int Size = 1024;
            byte* buffer = stackalloc byte[Size];
            int n = VsnPrintf(buffer, Size, format, args);
            string text = n < 0 ? new string(format) : Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1));
            Log.Write(Map((TraceLogLevel)level), "Raylib", text);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    internal static LogLevel Map(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Debug,
        TraceLogLevel.Info => LogLevel.Info,
        TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    };

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
