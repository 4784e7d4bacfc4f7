using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>The once-only warning keys are process-wide: tests that forget them run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnceWarningsCollection
{
    public const string Name = "Log capture";
}

/// <summary>Captures this test's log lines and forgets earlier once-only warnings.</summary>
public abstract class LogCapturingTest : IDisposable
{
    private readonly LogCapture capture;

    protected LogCapturingTest()
    {
        Log.ResetOnce();
        capture = Log.Capture();
    }

    protected MemoryLogSink Sink => capture.Sink;

    public void Dispose()
    {
        capture.Dispose();
        GC.SuppressFinalize(this);
    }
}
