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
        (int exit, string output, string errors) = RenderCheckRun.Run(folder);
        Assert.True(exit == 0 && output.Contains("checks: 0 failed", StringComparison.Ordinal), $"exit {exit}\n{output}\n{errors}");
        // Every check ran, not only the first few.
        Assert.Contains("a pan, then kept again, looks the same", output, StringComparison.Ordinal);
    }
}
