/*
 * Runs the built program as a separate process and checks what a user or a script sees: the exit
 * code, the terminal lines and the log file. Tests first place files in the runner's folders where
 * they need them, then start the program with the display variables removed. Problems the program
 * can work around give a warning and exit code 0. Those that stop it give one line on stderr and a
 * code: 2 for a bad option or folder, 3 for no display, 4 for a data folder in use.
 */
namespace Quorvane.Desktop.Tests;

/// <summary>The executable's answers to bad input and headless runs: no display is needed for any of these.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly ProgramRunner runner = new();

    public void Dispose() => runner.Dispose();

    /// <summary>
    /// Null tells the runner to remove the variable from the child's environment, so a desktop
    /// session on the test machine does not lend the run a display.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private static void AssertNoStackTrace(string text)
    {
        // .NET starts each frame of a stack trace with three spaces and the word at, so this
        // catches a trace even where no exception is named.
        Assert.DoesNotContain("   at ", text);
        Assert.DoesNotContain("Exception", text);
    }

    [Fact]
    public void Headless_runs_the_frames_without_any_display_and_logs_to_the_state_folder()
    {
        ProgramRunner.Outcome r = runner.Run(["--headless", "--frames", "30"], NoDisplay);

        // With the game's levels registered, a run starts at the start-up screen.
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("ran 30 frames of 'Startup' headless", r.Stdout);
        AssertNoStackTrace(r.Stderr);
        Assert.Contains("Headless run of 'Startup' ended after 30 frames", File.ReadAllText(runner.LogFile));
    }

    [Fact]
    public void Without_a_display_the_window_fails_with_one_line_and_a_non_zero_code()
    {
        ProgramRunner.Outcome r = runner.Run(["--frames", "1"], NoDisplay);

        Assert.Equal(3, r.ExitCode);
        // RemoveEmptyEntries drops the piece after the final line end, so one message with its
        // line end counts as one line.
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--width=lots")]
    public void A_bad_command_line_fails_with_one_line_and_exit_code_two(string arg)
    {
        ProgramRunner.Outcome r = runner.Run([arg], NoDisplay);

        Assert.Equal(2, r.ExitCode);
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("quorvane: ", line);
        AssertNoStackTrace(r.Stderr);
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_a_warning_and_the_run_goes_on()
    {
        // The runner creates only its root, so the config folder has to be made before a file can
        // go in.
        Directory.CreateDirectory(runner.ConfigDir);
        File.WriteAllText(Path.Combine(runner.ConfigDir, "quorvane.json"), "{ width: nope");

        ProgramRunner.Outcome r = runner.Run(["--headless", "--frames", "2"], NoDisplay);

        Assert.Equal(0, r.ExitCode);
        string warning = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("quorvane.json: not valid JSON", warning);
        AssertNoStackTrace(r.Stderr);
    }

    [Fact]
    public void Help_and_version_print_and_exit_zero()
    {
        ProgramRunner.Outcome help = runner.Run(["--help"], NoDisplay);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--screenshot FILE", help.Stdout);
        Assert.Contains("QUORVANE_DATA_DIR", help.Stdout);

        ProgramRunner.Outcome version = runner.Run(["--version"], NoDisplay);
        Assert.Equal(0, version.ExitCode);
        Assert.StartsWith("quorvane ", version.Stdout);
    }

    private string DataDir => Path.Combine(runner.Root, "data");

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--log-dir")]
    [InlineData("--config-dir")]
    public void An_empty_folder_on_the_command_line_is_one_line_and_exit_code_two(string option)
    {
        // The runner passes arguments as a list and not as one joined line, so the empty path
        // reaches the program as an argument of its own instead of vanishing.
        ProgramRunner.Outcome r = runner.Run([option, "", "--headless", "--frames", "1"], NoDisplay);

        Assert.Equal(2, r.ExitCode);
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(option + " needs a path", line);
        AssertNoStackTrace(r.Stderr);
    }

    [Fact]
    public void An_empty_folder_from_the_environment_or_the_file_is_a_warning_and_the_run_goes_on()
    {
        Directory.CreateDirectory(runner.ConfigDir);
        File.WriteAllText(Path.Combine(runner.ConfigDir, "quorvane.json"), """{ "logDir": "" }""");
        // These entries are applied after the runner's defaults. The empty data folder therefore
        // replaces the usual one, and the null removes the log folder's variable so that it does
        // not stand in for the file's logDir.
        var env = new Dictionary<string, string?>(NoDisplay) { ["QUORVANE_DATA_DIR"] = "", ["QUORVANE_LOG_DIR"] = null };

        ProgramRunner.Outcome r = runner.Run(["--headless", "--frames", "2"], env);

        Assert.Equal(0, r.ExitCode);
        // Two lines for two faulty settings: the variable for the data folder and the logDir in
        // the file.
        Assert.Equal(2, r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("QUORVANE_DATA_DIR is set but empty", r.Stderr);
        AssertNoStackTrace(r.Stderr);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_one_line()
    {
        File.WriteAllText(DataDir, "not a folder");

        ProgramRunner.Outcome r = runner.Run(["--headless", "--frames", "2"], NoDisplay);

        Assert.Equal(2, r.ExitCode);
        string line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is a file, not a folder", line);
        // The refusal must leave the user's file as it was, neither replaced nor emptied.
        Assert.Equal("not a folder", File.ReadAllText(DataDir));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_stops_with_exit_code_four()
    {
        using DataFolderLock? first = DataFolderLock.TryTake(DataDir, out string? problem);
        // The test process holds the lock itself, on the same path that the runner passes as
        // QUORVANE_DATA_DIR, so the child is the second copy.
        Assert.NotNull(first);
        Assert.Null(problem);

        ProgramRunner.Outcome second = runner.Run(["--headless", "--frames", "2"], NoDisplay);

        Assert.Equal(4, second.ExitCode);
        string line = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("already running with this data folder", line);

        // Another folder is no conflict, and the lock goes with its holder.
        first!.Dispose();
        // This run uses the same data folder, so the lock must be released first or it would end
        // with code 4 again.
        Assert.Equal(0, runner.Run(["--headless", "--frames", "2"], NoDisplay).ExitCode);
    }

    [Fact]
    public void The_save_keys_value_is_in_no_line_of_the_log_or_the_terminal_whatever_carries_it()
    {
        const string Secret = "org.vell.2810469";
        // The value goes in by four routes: the right variable, a misspelled one, the level name
        // and a URL setting. The misspelled variable may be reported by its name but not by its
        // value.
        var env = new Dictionary<string, string?>(NoDisplay) { ["QUORVANE_SAVE_KEY"] = Secret, ["QUORVANE_SAVE_KYE"] = Secret };

        ProgramRunner.Outcome r = runner.Run(["--headless", "--frames", "2", "--level", Secret, "--set", "economy-url=https://" + Secret + "/uc?id="], env);

        Assert.Equal(0, r.ExitCode);
        string log = File.ReadAllText(runner.LogFile);
        Assert.Contains("No level named '(hidden)'", log);
        Assert.Contains("SAVE_KYE", log);
        Assert.DoesNotContain(Secret, log);
        Assert.DoesNotContain(Secret, r.Stderr + r.Stdout);
    }

    [Theory]
    [InlineData("config", "quorvane.json")]
    [InlineData("config", "preferences.json")]
    [InlineData("data", "GameData.json")]
    [InlineData("data", "notifications.json")]
    [InlineData("data", "analytics.jsonl")]
    [InlineData("state", "quorvane.log")]
    public void A_pipe_in_place_of_a_file_never_blocks_the_start(string folder, string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(runner.Root, folder);
        Directory.CreateDirectory(dir);
        // Opening a pipe for reading normally waits for a writer, and none comes here. A start
        // that blocked on it would reach the 60 s limit, and the runner would throw a
        // TimeoutException.
        SpecialFiles.MakeFifo(Path.Combine(dir, name));

        ProgramRunner.Outcome r = runner.Run(["--headless", "--frames", "200"], NoDisplay, timeoutSeconds: 60);

        Assert.Equal(0, r.ExitCode);
        AssertNoStackTrace(r.Stderr);
        // Without a log file, the one line about it goes to the terminal.
        string said = name == "quorvane.log" ? r.Stderr : File.ReadAllText(runner.LogFile);
        Assert.Contains("not a regular file", said);
    }
}
