namespace Quorvane.Desktop.Tests;

/// <summary>The executable's answers to bad input and headless runs: no display is needed for any of these.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly ProgramRunner runner = new();

    public void Dispose() => runner.Dispose();

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    private static void AssertNoStackTrace(string text)
    {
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
}
