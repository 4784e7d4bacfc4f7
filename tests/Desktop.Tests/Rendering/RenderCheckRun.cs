/*
 * Starts the check program as a child process inside a virtual X display and hands back its exit
 * code and its two output streams. Run first skips the test where the system or xvfb-run is
 * missing, then waits up to two minutes, and skips again if the display itself failed, so a caller
 * sees only results from a program that had a screen.
 */
using System.Diagnostics;

namespace Quorvane.Desktop.Tests.Rendering;

/// <summary>Runs the window check program (tests/RenderCheck) under Xvfb, skipping where no X server can be started.</summary>
internal static class RenderCheckRun
{
    /// <summary>The program's output and exit code, run on <paramref name="folder"/> with <paramref name="extra"/> arguments.</summary>
    public static (int Exit, string Output, string Errors) Run(string folder, params string[] extra)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window checks run under Xvfb on Linux only");
        string? xvfbRun = GoldenImageTests.Which("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (apt-get install xvfb xauth); no X server can be started");
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorvane.RenderCheck.dll");
        // A missing program fails instead of skipping, so a broken build cannot pass for a machine
        // without X.
        Assert.True(File.Exists(dll), "the check program was not built beside the tests: " + dll);

        var start = new ProcessStartInfo(xvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", "exec", dll, folder }.Concat(extra)) start.ArgumentList.Add(a);
        start.Environment["HOME"] = folder;
        using Process p = Process.Start(start)!;
        // Both streams are read while the child runs; a full pipe nobody drains would block it
        // until the timeout.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the check program did not finish in 120 s: " + stdout.Result);
        }
        p.WaitForExit();
        string output = stdout.Result, errors = stderr.Result;
        Skip.If(errors.Contains("Xvfb failed to start", StringComparison.Ordinal) || errors.Contains("xauth command not found", StringComparison.Ordinal),
            "Xvfb could not start an X server here: " + errors.Trim());
        return (p.ExitCode, output, errors);
    }
}
