using System.Diagnostics;

namespace Quorvane.Desktop.Tests.Rendering;

/// <summary>
/// The kept picture of the static map, in a real window under Xvfb: the check program draws the real
/// map with a few states bought and trucks driving, with the picture kept and without, and compares
/// the frames (see tests/RenderCheck). A missed change (a hover, a purchase, a zoom shown a frame late
/// or never) or a map drawn wrong over the copy fails here.
/// </summary>
public sealed class StaticLayerWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvane-render-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [SkippableFact]
    public void Frames_over_the_kept_map_equal_frames_drawn_without_it_and_changes_show_on_the_next_frame()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window checks run under Xvfb on Linux only");
        string? xvfbRun = GoldenImageTests.Which("xvfb-run");
        Skip.If(xvfbRun is null, "xvfb-run is not installed (apt-get install xvfb xauth); no X server can be started");
        string dll = Path.Combine(AppContext.BaseDirectory, "Quorvane.RenderCheck.dll");
        Assert.True(File.Exists(dll), "the check program was not built beside the tests: " + dll);

        var start = new ProcessStartInfo(xvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", "exec", dll, folder }) start.ArgumentList.Add(a);
        start.Environment["HOME"] = folder;
        using Process p = Process.Start(start)!;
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
        Assert.True(p.ExitCode == 0 && output.Contains("checks: 0 failed", StringComparison.Ordinal), $"exit {p.ExitCode}\n{output}\n{errors}");
        // Every check ran, not only the first few.
        Assert.Contains("a pan, then kept again, looks the same", output, StringComparison.Ordinal);
    }
}
