using Quorvane.Engine;
using Raylib_cs;

namespace Quorvane.Desktop;

/// <summary>
/// The native window: runs the world's frames with the measured frame time, draws them, handles F11
/// (fullscreen) and F12 (a screenshot into the data folder), and exits when the window closes or after
/// --frames frames (writing --screenshot first).
/// </summary>
internal sealed class WindowHost(World world, LaunchOptions options, DesktopDisplay display)
{
    public int Run(string level)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("quorvane: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are unset); run with --headless to play without one.");
            return DesktopApp.NoDisplayExitCode;
        }

        RaylibLog.Install();
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        bool msaa = options.Msaa ?? !LikelySoftwareGl();
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Log.Info("Host", $"Multi-sample anti-aliasing {(msaa ? "asked for" : "off")}{(options.Msaa is null ? " (decided by the machine)" : "")}.");
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Quorvane");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("quorvane: could not open a window (no usable display or OpenGL 3.3); run with --headless to play without one.");
            return DesktopApp.NoDisplayExitCode;
        }

        int exit = 0;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(display.TargetFrameRate);
            display.TargetChanged = Raylib.SetTargetFPS;
            if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

            using var renderer = new SceneRenderer(FontLocator.Find(options.FontPath, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
            var input = new WindowInput();
            world.Screen.Width = Raylib.GetScreenWidth();
            world.Screen.Height = Raylib.GetScreenHeight();
            world.LoadLevel(level);

            int frames = 0;
            while (!Raylib.WindowShouldClose())
            {
                world.Screen.Width = Math.Max(Raylib.GetScreenWidth(), 1);
                world.Screen.Height = Math.Max(Raylib.GetScreenHeight(), 1);
                input.Poll(world.Input, world.Screen.Height);
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                bool shoot = Raylib.IsKeyPressed(KeyboardKey.F12);

                world.Frame(Raylib.GetFrameTime());
                frames++;
                bool last = options.Frames is int n && frames >= n;

                Raylib.BeginDrawing();
                renderer.Draw(world);
                if (shoot) Screenshot.Save(Screenshot.NextPath(options.DataDir));
                if (last && options.ScreenshotPath is not null && !Screenshot.Save(options.ScreenshotPath)) exit = 1;
                Raylib.EndDrawing();
                if (last) break;
            }
            Log.Info("Host", $"Window closed after {frames} frames.");
        }
        finally
        {
            display.TargetChanged = null;
            Raylib.CloseWindow();
        }
        return exit;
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
