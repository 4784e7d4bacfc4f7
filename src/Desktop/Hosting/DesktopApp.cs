using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>
/// The program: reads the settings, opens the log, builds the world with its services and levels, then
/// runs it in a window or, with --headless, through the headless host.
/// </summary>
public static class DesktopApp
{
    /// <summary>The level loaded first when the game registers it and no --level is given.</summary>
    public const string StartupLevel = "Startup";

    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>
    /// Runs the program. <paramref name="registerGame"/> registers the game's levels (and anything else it
    /// needs of the world) before the first level is chosen.
    /// </summary>
    public static int Run(string[] args, Action<World>? registerGame)
    {
        LaunchResult launch = LaunchParser.Parse(args);
        switch (launch.Action)
        {
            case LaunchAction.Help:
            case LaunchAction.Version:
                Console.WriteLine(launch.Message);
                return 0;
            case LaunchAction.Fail:
                Console.Error.WriteLine("quorvane: " + launch.Message);
                return launch.ExitCode;
        }
        LaunchOptions options = launch.Options!;

        using var file = new RotatingFileLogSink(options.LogDir);
        ILogSink previous = Log.Sink;
        Log.Sink = new TeeLogSink(file, new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        try
        {
            Log.Info("Host", $"quorvane {LaunchParser.Version} starting; data {options.DataDir}, config {options.ConfigDir}, log {options.LogDir}");
            foreach (string warning in options.Warnings) Log.Warn("Settings", warning);
            foreach (string line in options.Settings.Describe()) Log.Info("Settings", line);

            var display = new DesktopDisplay { TargetFrameRate = options.TargetFps };
            using var services = new DesktopServices(options, display);
            var world = new World(services.Services);
            world.Time.TargetFrameRate = options.TargetFps;
            world.Screen.Width = options.Width;
            world.Screen.Height = options.Height;
            DemoLevel.Register(world);
            try
            {
                registerGame?.Invoke(world);
            }
            catch (Exception e)
            {
                Log.Error("Host", "Registering the game failed: " + e);
            }

            string level = ChooseLevel(world, options.Level);
            if (options.Headless) return RunHeadless(world, level, options);
            services.StartReminders();
            return new WindowHost(world, options, display).Run(level);
        }
        catch (Exception e)
        {
            // A fault of ours: the whole trace goes to the log file, one line to the terminal.
            file.Write(LogLevel.Error, "Host", "Stopped by an internal error: " + e);
            Console.Error.WriteLine($"quorvane: stopped by an internal error ({e.GetType().Name}: {e.Message}); details in {file.FilePath}");
            return 1;
        }
        finally
        {
            Log.Sink = previous;
        }
    }

    /// <summary>The asked level when it exists, else the game's start-up level, else the demo.</summary>
    public static string ChooseLevel(World world, string? requested)
    {
        if (requested is not null)
        {
            if (world.Levels.Contains(requested)) return requested;
            Log.Warn("Host", $"No level named '{requested}'; starting the default one.");
        }
        return world.Levels.Contains(StartupLevel) ? StartupLevel : DemoLevel.Name;
    }

    private static int RunHeadless(World world, string level, LaunchOptions options)
    {
        var host = new HeadlessHost(world, 1f / options.TargetFps);
        world.LoadLevel(level);
        host.Run(options.Frames ?? 60);
        Log.Info("Host", $"Headless run of '{level}' ended after {world.Time.FrameCount} frames.");
        Console.WriteLine($"quorvane: ran {world.Time.FrameCount} frames of '{level}' headless");
        return 0;
    }
}
