/*
 * Checks that a log capture records lines from its creation until its disposal, independently of
 * overlapping captures, and just those logged on its own thread.
 */
namespace Quorvane.Engine.Tests.Core;

public sealed class LogCaptureTests
{
    [Fact]
    public void NestedCapturesBothSeeALineAndEndInAnyOrder()
    {
        LogCapture outer = Log.Capture();
        LogCapture inner = Log.Capture();
        Log.Warn("Test", "both");
        // Disposed out of nesting order on purpose: the inner capture must go on recording.
        outer.Dispose();
        Log.Warn("Test", "inner only");
        inner.Dispose();
        Log.Warn("Test", "neither");

        Assert.Equal(new[] { "both" }, outer.Lines.Select(l => l.Message));
        Assert.Equal(new[] { "both", "inner only" }, inner.Lines.Select(l => l.Message));
    }

    [Fact]
    public void ACaptureSeesOnlyItsOwnThread()
    {
        using LogCapture capture = Log.Capture();
        Thread other = new(() => Log.Warn("Test", "elsewhere"));
        other.Start();
        // Waiting ensures the other thread's line was logged before the capture is checked.
        other.Join();
        Log.Info("Test", "here");
        (LogLevel level, string category, string message) = Assert.Single(capture.Lines);
        Assert.Equal((LogLevel.Info, "Test", "here"), (level, category, message));
    }
}
