using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Rendering;

/// <summary>Tests that swap the process-wide log sink run alone, so no other test's lines mix in.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCaptureCollection
{
    public const string Name = "ui-rendering log capture";
}

/// <summary>Collects log lines for the length of a test, then puts the previous sink back.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ILogSink previous;

    public LogCapture()
    {
        previous = Log.Sink;
        Log.Sink = Sink;
    }

    public MemoryLogSink Sink { get; } = new();

    public void Dispose() => Log.Sink = previous;
}
