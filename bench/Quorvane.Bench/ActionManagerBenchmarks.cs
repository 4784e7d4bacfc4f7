/*
 * Times raising an event hub channel against calling the same handlers through a plain delegate
 * array. Each sealed class at the end fixes a subscriber count, and the two abstract classes do
 * the rest. Setup must come before Run, because it creates the listeners whose running totals Run
 * adds to and returns.
 */
using Quorvane.Game;

namespace Quorvane.Bench;

/// <summary>A subscriber of the raise benchmarks: a small body, so the hub's own cost shows.</summary>
internal sealed class MoneyListener
{
    public float Total;

    public void OnSetMoney(float amount) => Total += amount;
}

/// <summary>A raise of a channel with N subscribers, 1,000 raises per run.</summary>
public abstract class HubRaiseBenchmark : IBenchmark
{
    internal const int Raises = 1_000;
    private MoneyListener[] listeners = [];

    /// <summary>
    /// Must be at least 1, since Run reads the first listener.
    /// </summary>
    private protected abstract int Subscribers { get; }

    public string Name => $"hub/raise-{Subscribers:00}-subscribers";

    /// <summary>
    /// Has to match the plain loop's Name for the same count, such as
    /// "hub/raise-01-subscribers-0-baseline-array-of-delegates" for 1.
    /// </summary>
    public string? Baseline => $"hub/raise-{Subscribers:00}-subscribers-0-baseline-array-of-delegates";

    /// <summary>
    /// A raise counts as one operation whatever the subscriber count, so 16 subscribers mean 16,000
    /// handler calls per run.
    /// </summary>
    public int OperationsPerRun => Raises;

    public void Setup()
    {
        // The hub is static, so handlers left by an earlier case would otherwise be raised and
        // timed too.
        ActionManager.ClearActionManagerData();
        listeners = new MoneyListener[Subscribers];
        for (int i = 0; i < Subscribers; i++)
        {
            listeners[i] = new MoneyListener();
            ActionManager.SetMoney += listeners[i].OnSetMoney;
        }
    }

    public long Run()
    {
        for (int r = 0; r < Raises; r++) ActionManager.SetMoney.Raise(1f);
        // Totals carry over between runs: the first returns 1000, the second 2000.
        return (long)listeners[0].Total;
    }
}

/// <summary>The baseline: the same calls through delegates in a plain array loop.</summary>
public abstract class HubPlainLoopBenchmark : IBenchmark
{
    private MoneyListener[] listeners = [];
    private Action<float>[] calls = [];

    private protected abstract int Subscribers { get; }

    public string Name => $"hub/raise-{Subscribers:00}-subscribers-0-baseline-array-of-delegates";

    public int OperationsPerRun => HubRaiseBenchmark.Raises;

    public void Setup()
    {
        listeners = new MoneyListener[Subscribers];
        calls = new Action<float>[Subscribers];
        for (int i = 0; i < calls.Length; i++)
        {
            listeners[i] = new MoneyListener();
            // The delegates are created here, so Run allocates none.
            calls[i] = listeners[i].OnSetMoney;
        }
    }

    public long Run()
    {
        for (int r = 0; r < HubRaiseBenchmark.Raises; r++)
        {
            // Looping over a local array lets the JIT drop the bounds check and the repeated field
            // read.
            Action<float>[] c = calls;
            for (int i = 0; i < c.Length; i++) c[i](1f);
        }
        return (long)listeners[0].Total;
    }
}

public sealed class HubRaise1Benchmark : HubRaiseBenchmark { private protected override int Subscribers => 1; }
public sealed class HubRaise16Benchmark : HubRaiseBenchmark { private protected override int Subscribers => 16; }
public sealed class HubPlain1Benchmark : HubPlainLoopBenchmark { private protected override int Subscribers => 1; }
public sealed class HubPlain16Benchmark : HubPlainLoopBenchmark { private protected override int Subscribers => 16; }
