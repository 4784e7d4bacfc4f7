using Quorvane.Engine;

namespace Quorvane.Desktop;

/// <summary>What the program was asked to do.</summary>
public enum LaunchAction : byte { Run, Help, Version, Fail }

/// <summary>The settings of one run of the program, after every layer was applied.</summary>
public sealed class LaunchOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    /// <summary>Multi-sample anti-aliasing: on or off as set, or null to decide by the machine (on with
    /// a GPU, off on a software rasteriser, where it would cost the frame rate).</summary>
    public bool? Msaa { get; init; }

    /// <summary>Keep the picture of the static map between frames (see the renderer's static layer).</summary>
    public bool StaticLayer { get; init; } = true;
    public int TargetFps { get; init; } = 60;

    /// <summary>True when the frame rate was set (--fps, the file or the environment): it then wins over
    /// the rate the game fixes.</summary>
    public bool FpsFixed { get; init; }

    /// <summary>Also log the window library's information lines.</summary>
    public bool Verbose { get; init; }

    /// <summary>Show the frame-budget overlay from the start (F3 switches it).</summary>
    public bool Stats { get; init; }
    public required string DataDir { get; init; }
    public required string ConfigDir { get; init; }
    public required string LogDir { get; init; }

    /// <summary>A font file chosen by the user; null to look one up.</summary>
    public string? FontPath { get; init; }

    /// <summary>The level to load first; null for the default choice.</summary>
    public string? Level { get; init; }

    /// <summary>Full path of the PNG to write after <see cref="Frames"/> frames; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before exiting; null to run until the window closes.</summary>
    public int? Frames { get; init; }

    public bool Headless { get; init; }

    /// <summary>Every setting, for the game (<see cref="ISettings"/>).</summary>
    public required LayeredSettings Settings { get; init; }

    /// <summary>Problems that did not stop the run (a bad settings file, a bad value), one line each.</summary>
    public required IReadOnlyList<string> Warnings { get; init; }

    public string SettingsFile => Path.Combine(ConfigDir, LaunchParser.SettingsFileName);
}

/// <summary>The outcome of reading the command line: run with options, print text, or fail with a message.</summary>
public sealed record LaunchResult(LaunchAction Action, LaunchOptions? Options, string Message)
{
    /// <summary>Exit code for input the program cannot run with (an option, a value, a folder).</summary>
    public const int BadInputExitCode = 2;

    /// <summary>The process exit code for an outcome that ends the program at once.</summary>
    public int ExitCode => Action == LaunchAction.Fail ? BadInputExitCode : 0;
}
