using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvane.Engine;

namespace Quorvane.Bench;

/// <summary>One update of 10,000 running position tweens (endless yoyo moves on 10,000 nodes).</summary>
public sealed class TweenUpdateBenchmark : IBenchmark
{
    private const int Count = 10_000;
    private TweenSystem tweens = null!;
    private Node[] nodes = null!;

    public string Name => "tweens/update-10000";

    public string? Baseline => "tweens/baseline-loop-10000";

    public int OperationsPerRun => Count;

    public void Setup()
    {
        var world = new World();
        tweens = world.Tweens;
        nodes = new Node[Count];
        for (int i = 0; i < Count; i++)
        {
            Node n = world.CreateObject("n" + i).Node;
            nodes[i] = n;
            tweens.Move(n, new Vector3(i, 1, 0), 0.5f + i % 7 * 0.1f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        tweens.LateFrame(1f / 60f);
    }

    public long Run()
    {
        tweens.LateFrame(1f / 60f);
        return (long)nodes[Count / 2].Position.X;
    }
}

/// <summary>The same number of position writes done by a plain loop: an eased lerp and a node write
/// per call, the floor under what the tween update costs.</summary>
public sealed class TweenBaselineLoopBenchmark : IBenchmark
{
    private const int Count = 10_000;
    private Node[] nodes = null!;
    private Vector3[] ends = null!;
    private float t;

    public string Name => "tweens/baseline-loop-10000";

    public int OperationsPerRun => Count;

    public void Setup()
    {
        var world = new World();
        nodes = new Node[Count];
        ends = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            nodes[i] = world.CreateObject("n" + i).Node;
            ends[i] = new Vector3(i, 1, 0);
        }
    }

    public long Run()
    {
        t = t >= 1f ? 0f : t + 1f / 60f;
        for (int i = 0; i < Count; i++) Step(nodes[i], ends[i], t);
        return (long)nodes[Count / 2].Position.X;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Step(Node node, Vector3 end, float t)
    {
        float u = 1f - t;
        node.Position = Vector3.Lerp(Vector3.Zero, end, 1f - u * u);
    }
}
