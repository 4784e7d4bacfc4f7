using Quorvane.Engine;

namespace Quorvane.Game.Tests.core;

/// <summary>Collects log lines for the length of a test, then puts the previous sink back.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ILogSink previous;

    public LogCapture()
    {
        previous = Log.Sink;
        Log.Sink = Lines;
    }

    public MemoryLogSink Lines { get; } = new();

    public void Dispose() => Log.Sink = previous;
}
