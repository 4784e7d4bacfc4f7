using Quorvane.Game;

namespace Quorvane.Bench;

/// <summary>The ten subscribers of the raise benchmarks: a small body each, so the hub's own cost shows.</summary>
internal sealed class MoneyListener
{
    public float Total;

    public void OnSetMoney(float amount) => Total += amount;
}

/// <summary>A raise of a channel with 10 subscribers, 1,000 raises per run.</summary>
public sealed class ActionManagerRaiseBenchmark : IBenchmark
{
    internal const int Subscribers = 10;
    internal const int Raises = 1_000;

    private readonly MoneyListener[] listeners = new MoneyListener[Subscribers];

    public string Name => "hub/raise-10-subscribers";

    public string? Baseline => "hub/plain-loop-10-calls";

    public int OperationsPerRun => Raises;

    public void Setup()
    {
        ActionManager.ClearActionManagerData();
        for (int i = 0; i < Subscribers; i++)
        {
            listeners[i] = new MoneyListener();
            ActionManager.SetMoney += listeners[i].OnSetMoney;
        }
    }

    public long Run()
    {
        for (int r = 0; r < Raises; r++) ActionManager.SetMoney.Raise(1f);
        return (long)listeners[0].Total;
    }
}

/// <summary>The baseline: the same 10 calls through delegates in a plain array loop.</summary>
public sealed class PlainLoopTenCallsBenchmark : IBenchmark
{
    private readonly MoneyListener[] listeners = new MoneyListener[ActionManagerRaiseBenchmark.Subscribers];
    private readonly Action<float>[] calls = new Action<float>[ActionManagerRaiseBenchmark.Subscribers];

    public string Name => "hub/plain-loop-10-calls";

    public int OperationsPerRun => ActionManagerRaiseBenchmark.Raises;

    public void Setup()
    {
        for (int i = 0; i < calls.Length; i++)
        {
            listeners[i] = new MoneyListener();
            calls[i] = listeners[i].OnSetMoney;
        }
    }

    public long Run()
    {
        for (int r = 0; r < ActionManagerRaiseBenchmark.Raises; r++)
        {
            Action<float>[] c = calls;
            for (int i = 0; i < c.Length; i++) c[i](1f);
        }
        return (long)listeners[0].Total;
    }
}
