using System.Runtime.InteropServices;
using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop;

/// <summary>
/// The native window: runs the world's frames with the measured frame time, draws them, handles F11
/// (fullscreen), F12 (a screenshot into the data folder) and F3 (the frame-budget overlay, shown from
/// the start with --stats), and exits when the window closes or after --frames frames (writing
/// --screenshot first).
/// </summary>
internal sealed class WindowHost(World world, LaunchOptions options, DesktopDisplay display)
{
    private volatile bool stopRequested;

    public int Run(string level)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("quorvane: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); run with --headless to play without one.");
            return DesktopApp.NoDisplayExitCode;
        }

        RaylibLog.Install(options.Verbose);
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        bool msaa = options.Msaa ?? !LikelySoftwareGl();
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Log.Info("Host", $"Multi-sample anti-aliasing {(msaa ? "asked for" : "off")}{(options.Msaa is null ? " (decided by the machine)" : "")}.");
        Raylib.SetConfigFlags(flags);
        string scratch = StartInScratchFolder(out string? previousFolder);
        Raylib.InitWindow(options.Width, options.Height, "Quorvane");
        if (previousFolder is not null) TrySetCurrentDirectory(previousFolder);
        if (!Raylib.IsWindowReady())
        {
            TryDelete(scratch);
            Console.Error.WriteLine("quorvane: could not open a window (no usable display or OpenGL 3.3); run with --headless to play without one.");
            return DesktopApp.NoDisplayExitCode;
        }

        int exit = 0;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            FitToScreen();
            Raylib.SetTargetFPS(display.TargetFrameRate);
            display.TargetChanged = Raylib.SetTargetFPS;
            if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

            using var renderer = new SceneRenderer(FontLocator.FindChecked(options.FontPath, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
            // The kept picture is single-sampled: with multi-sampling (a GPU, where drawing the map costs
            // little anyway) it would lose its smoothing, and the screen would refuse the copy.
            renderer.CacheStatic = options.StaticLayer && !msaa;
            var input = new WindowInput();
            using var audio = DesktopAudio.Open(world.Audio);
            world.Screen.Width = Raylib.GetScreenWidth();
            world.Screen.Height = Raylib.GetScreenHeight();
            world.LoadLevel(level);

            // Ctrl+C and a polite kill close the window the same way the close button does: the loop
            // ends, the preferences are written and the window is released.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

            // The game is told when the window goes out of sight or loses the keyboard, and when it is back.
            void TellGame(bool paused) => world.FindComponent<Quorvane.Game.VornManagers>()?.OnApplicationPause(paused);
            var focus = new FocusWatch(TellGame);
            // A level loaded while the window is in the background starts as if in front: it is told.
            Action<string> afterLoad = _ => { if (focus.Paused) TellGame(true); };
            world.LevelLoaded += afterLoad;

            int frames = 0;
            var frameTimes = new double[600];
            var stats = new FrameStats { Visible = options.Stats };
            long last = System.Diagnostics.Stopwatch.GetTimestamp();
            while (!stopRequested && !Raylib.WindowShouldClose())
            {
                world.Screen.Width = Math.Max(Raylib.GetScreenWidth(), 1);
                world.Screen.Height = Math.Max(Raylib.GetScreenHeight(), 1);
                input.Poll(world.Input, world.Screen.Height);
                focus.Update(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) stats.Visible = !stats.Visible;
                bool shoot = Raylib.IsKeyPressed(KeyboardKey.F12);

                long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                world.Frame(Raylib.GetFrameTime());
                long stepped = System.Diagnostics.Stopwatch.GetTimestamp();
                audio.Pump();
                frames++;
                bool lastFrame = options.Frames is int n && frames >= n;

                Raylib.BeginDrawing();
                renderer.Draw(world);
                if (stats.Visible) renderer.DrawStats(stats, world.Screen.Height);
                long drawn = System.Diagnostics.Stopwatch.GetTimestamp();
                if (shoot) Screenshot.Save(Screenshot.NextPath(options.DataDir));
                if (lastFrame && options.ScreenshotPath is not null && !Screenshot.Save(options.ScreenshotPath)) exit = 1;
                Raylib.EndDrawing();
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                stats.Record(frameStart, stepped, drawn, now, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, renderer);
                frameTimes[frames % frameTimes.Length] = System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
                if (lastFrame) break;
            }
            world.LevelLoaded -= afterLoad;
            world.FindComponent<Quorvane.Game.VornManagers>()?.OnApplicationQuit();
            Log.Info("Host", $"Window closed after {frames} frames; {FrameTimeSummary(frameTimes, frames)}.");
        }
        finally
        {
            display.TargetChanged = null;
            Raylib.CloseWindow();
            TryDelete(scratch);
        }
        return exit;
    }

    /// <summary>A window asked larger than the screen is refused at that size: it is made to fit, with one
    /// line naming the screen's size.</summary>
    private void FitToScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenWidth <= 0 || screenHeight <= 0) return;
        int width = options.Width, height = options.Height;
        if (width > screenWidth)
        {
            Log.Warn("Host", $"--width {width} is wider than the screen ({screenWidth} pixels); the window is made {screenWidth} wide.");
            width = screenWidth;
        }
        if (height > screenHeight)
        {
            Log.Warn("Host", $"--height {height} is taller than the screen ({screenHeight} pixels); the window is made {screenHeight} high.");
            height = screenHeight;
        }
        if (width != options.Width || height != options.Height) Raylib.SetWindowSize(width, height);
    }

    /// <summary>
    /// The library takes its own F12 screenshot into the folder it started in, named screenshot000.png
    /// from 0 again each run. So it starts in a scratch folder of ours, removed when the window
    /// closes; F12 pictures are ours, kept under the data folder with the time in their names.
    /// </summary>
    private static string StartInScratchFolder(out string? previousFolder)
    {
        string scratch = Path.Combine(Path.GetTempPath(), $"quorvane-window-{Environment.ProcessId}");
        previousFolder = null;
        try
        {
            Directory.CreateDirectory(scratch);
            previousFolder = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Host", $"Cannot use {scratch} as the window's start folder ({e.Message.TrimEnd('.')}); F12 may also leave screenshot files in the working folder.");
        }
        return scratch;
    }

    private static void TrySetCurrentDirectory(string folder)
    {
        try { Directory.SetCurrentDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("Host", $"Cannot return to {folder}: {e.Message.TrimEnd('.')}"); }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Host", $"Cannot remove {folder}: {e.Message.TrimEnd('.')}");
        }
    }

    private void RequestStop(PosixSignalContext context)
    {
        context.Cancel = true;
        stopRequested = true;
    }

    /// <summary>Median and 99th percentile of the last (up to 600) frame times, for the log.</summary>
    internal static string FrameTimeSummary(double[] ring, int frames)
    {
        int n = Math.Min(frames, ring.Length);
        if (n == 0) return "no frames";
        double[] sorted = ring[..n];
        Array.Sort(sorted);
        return $"frame time over the last {n}: median {sorted[n / 2]:0.0} ms, 99th percentile {sorted[Math.Min(n - 1, (int)(n * 0.99))]:0.0} ms";
    }

    /// <summary>True where OpenGL will be a software rasteriser: no GPU device nodes, or software
    /// rendering forced. Such a rasteriser shades every sample, so anti-aliasing would cost the frame rate.</summary>
    internal static bool LikelySoftwareGl()
    {
        string? forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true") return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
