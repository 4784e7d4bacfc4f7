using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Bench;

/// <summary>One update of 10,000 running position tweens: endless yoyo moves of seven durations with an
/// ease on 10,000 nodes.</summary>
public sealed class TweenUpdateBenchmark : IBenchmark
{
    internal const int Count = 10_000;
    private TweenSystem tweens = null!;
    private Node[] nodes = null!;

    internal static float DurationOf(int i) => 0.5f + i % 7 * 0.1f;

    internal static Vector3 EndOf(int i) => new(i, 1, 0);

    public string Name => "tweens/update-10000";

    public string? Baseline => "tweens/update-10000-0-baseline";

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
            tweens.Move(n, EndOf(i), DurationOf(i)).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        tweens.LateFrame(1f / 60f);
    }

    public long Run()
    {
        tweens.LateFrame(1f / 60f);
        return (long)nodes[Count / 2].Position.X;
    }
}

/// <summary>
/// The same work written plainly: per tween its duration, elapsed time and completed loops, the yoyo
/// turning every second loop backward, the same ease, and the eased lerp written to the same node's
/// position each update.
/// </summary>
public sealed class TweenUpdateBaselineBenchmark : IBenchmark
{
    private struct Plain
    {
        public Node Node;
        public Vector3 Start;
        public Vector3 End;
        public float Duration;
        public float Time;
        public long Loops;
    }

    private Plain[] items = [];

    public string Name => "tweens/update-10000-0-baseline";

    public int OperationsPerRun => TweenUpdateBenchmark.Count;

    public void Setup()
    {
        var world = new World();
        items = new Plain[TweenUpdateBenchmark.Count];
        for (int i = 0; i < items.Length; i++)
        {
            Node n = world.CreateObject("n" + i).Node;
            items[i] = new Plain { Node = n, Start = n.Position, End = TweenUpdateBenchmark.EndOf(i), Duration = TweenUpdateBenchmark.DurationOf(i) };
        }
    }

    public long Run()
    {
        const float dt = 1f / 60f;
        Plain[] all = items;
        for (int i = 0; i < all.Length; i++)
        {
            ref Plain p = ref all[i];
            p.Time += dt;
            if (p.Time >= p.Duration)
            {
                double whole = Math.Floor(p.Time / (double)p.Duration);
                p.Loops += (long)whole;
                p.Time = MathF.Max(0f, (float)(p.Time - whole * p.Duration));
            }
            float progress = p.Time / p.Duration;
            if ((p.Loops & 1) == 1) progress = 1f - progress;
            float eased = Easing.Evaluate(Ease.OutQuad, progress);
            p.Node.Position = p.Start + (p.End - p.Start) * eased;
        }
        return (long)all[all.Length / 2].Node.Position.X;
    }
}

/// <summary>Starting a tween with a value id (a tuple of a component and a name) and killing it by that
/// id, with 10,000 others held (paused, each with an id of its own): one look-up each way, whatever is
/// running, and no boxing. Each run ends with the update that recycles the killed tweens, a walk over
/// the held ones, shared by the run's 1,000 operations.</summary>
public sealed class TweenStartKillByIdBenchmark : IBenchmark
{
    private sealed class Owner : Component;

    private TweenSystem tweens = null!;
    private World world = null!;
    private Node node = null!;
    private Owner owner = null!;

    public string Name => "tweens/start-and-kill-by-tuple-id-among-10000";

    public int OperationsPerRun => 1000;

    public void Setup()
    {
        world = new World();
        tweens = world.Tweens;
        for (int i = 0; i < TweenUpdateBenchmark.Count; i++) tweens.Wait(1e9f).SetId(i).Pause();
        node = world.CreateObject("n").Node;
        owner = node.SceneObject.AddComponent<Owner>();
    }

    public long Run()
    {
        long killed = 0;
        for (int i = 0; i < 1000; i++)
        {
            tweens.MoveX(node, i, 1f).SetId((owner, "Move"));
            killed += tweens.Kill((owner, "Move"));
        }
        // The killed tweens go back to the pool, as they would at the next frame.
        tweens.LateFrame(0f);
        return killed;
    }
}
