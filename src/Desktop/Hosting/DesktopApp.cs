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

    /// <summary>Exit code when another copy of the game holds the data folder.</summary>
    public const int AlreadyRunningExitCode = 4;

    /// <summary>
    /// Runs the program. <paramref name="registerGame"/> registers the game's levels (and anything else it
    /// needs of the world) before the first level is chosen. Whatever happens, the player sees at most
    /// one line per problem, never a stack trace: the trace goes to the log file.
    /// </summary>
    public static int Run(string[] args, Action<World>? registerGame)
    {
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try
        {
            return RunGuarded(args, registerGame);
        }
        catch (Exception e)
        {
            // Before the log file is open there is nowhere else for the details.
            Console.Error.WriteLine($"quorvane: stopped by an internal error: {OneLine(e.Message)}");
            return 1;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    private static RotatingFileLogSink? openLog;
    private static ILogSink? crashLog;

    // A fault on a background thread ends the process; it still ends with one line, not a trace.
    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        string text = args.ExceptionObject is Exception e ? e.ToString() : "unknown error";
        try { crashLog?.Write(LogLevel.Error, "Host", "Stopped by an internal error on a background thread: " + text); }
        catch (Exception) { }
        Console.Error.WriteLine($"quorvane: stopped by an internal error{(openLog is null ? "" : "; details in " + openLog.FilePath)}");
        Environment.Exit(1);
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").TrimEnd('.');

    private static int RunGuarded(string[] args, Action<World>? registerGame)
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
        foreach ((string what, string folder) in new[] { ("data", options.DataDir), ("config", options.ConfigDir), ("log", options.LogDir) })
        {
            if (Directory.Exists(folder) || !Quorvane.Game.RegularFile.Exists(folder)) continue;
            Console.Error.WriteLine(RedactingLogSink.Redact($"quorvane: the {what} folder {folder} is a file, not a folder; move it away or choose another folder (--help lists the options).", options.Settings.SecretValues()));
            return LaunchResult.BadInputExitCode;
        }

        IReadOnlyList<string> secrets = options.Settings.SecretValues();
        string Redact(string text) => RedactingLogSink.Redact(text, secrets);
        using var file = new RotatingFileLogSink(options.LogDir);
        // Lines meant for the file alone, redacted like all the others.
        var fileOnly = new RedactingLogSink(file, secrets);
        ILogSink previous = Log.Sink;
        Log.Sink = new RedactingLogSink(new TeeLogSink(file, new ConsoleLogSink { MinimumLevel = LogLevel.Warning }), secrets);
        openLog = file;
        crashLog = fileOnly;
        try
        {
            Log.Info("Host", $"quorvane {LaunchParser.Version} starting; data {options.DataDir}, config {options.ConfigDir}, log {options.LogDir}");
            foreach (string warning in options.Warnings) Log.Warn("Settings", warning);
            foreach (string line in options.Settings.Describe(LaunchParser.KnownKeys)) Log.Info("Settings", line);

            using DataFolderLock? held = DataFolderLock.TryTake(options.DataDir, out string? lockProblem);
            if (held is null)
            {
                fileOnly.Write(LogLevel.Error, "Host", lockProblem!);
                Console.Error.WriteLine("quorvane: " + Redact(lockProblem!));
                return AlreadyRunningExitCode;
            }

            var display = new DesktopDisplay { TargetFrameRate = options.TargetFps, FixedFrameRate = options.FpsFixed ? options.TargetFps : null };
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
            fileOnly.Write(LogLevel.Error, "Host", "Stopped by an internal error: " + e);
            Console.Error.WriteLine(Redact($"quorvane: stopped by an internal error ({OneLine(e.Message)}); details in {file.FilePath}"));
            return 1;
        }
        finally
        {
            openLog = null;
            crashLog = null;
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
        world.FindComponent<Quorvane.Game.VornManagers>()?.OnApplicationQuit();
        Log.Info("Host", $"Headless run of '{level}' ended after {world.Time.FrameCount} frames.");
        Console.WriteLine($"quorvane: ran {world.Time.FrameCount} frames of '{level}' headless");
        return 0;
    }
}
