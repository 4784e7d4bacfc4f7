namespace Quorvane.Desktop.Tests.Rendering;

/// <summary>
/// Drawing without allocating, in a real window under Xvfb: the check program shows pooled objects one
/// by one after the game's warm-up request (see tests/RenderCheck, <c>--pooled</c>) and counts the
/// bytes allocated while drawing, exactly. A mesh uploaded on first sight, a stand-in uploaded when an
/// object first shrinks to it, or a kept placement growing its storage mid-scene fails here.
/// </summary>
public sealed class PooledDrawingWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvane-pooled-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [SkippableFact]
    public void Pooled_objects_shown_after_a_warm_up_are_drawn_without_allocating()
    {
        (int exit, string output, string errors) = RenderCheckRun.Run(folder, "--pooled");
        Assert.True(exit == 0 && output.Contains("checks: 0 failed", StringComparison.Ordinal), $"exit {exit}\n{output}\n{errors}");
        Assert.Contains("shown one by one after a warm-up draw without allocating", output, StringComparison.Ordinal);
    }
}
