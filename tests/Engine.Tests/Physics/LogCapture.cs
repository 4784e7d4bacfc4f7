using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Physics;

/// <summary>The log sink and its once-only keys are process-wide: tests that read the log run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCapture
{
    public const string Name = "Log capture";
}

/// <summary>Swaps in a memory sink for one test and forgets earlier once-only warnings.</summary>
public abstract class LogCapturingTest : IDisposable
{
    private readonly ILogSink previous = Log.Sink;

    protected LogCapturingTest()
    {
        Log.ResetOnce();
        Log.Sink = Sink;
    }

    protected MemoryLogSink Sink { get; } = new();

    public void Dispose()
    {
        Log.Sink = previous;
        GC.SuppressFinalize(this);
    }
}
