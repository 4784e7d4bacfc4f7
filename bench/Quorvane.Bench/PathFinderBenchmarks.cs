using System.Numerics;
using Quorvane.Engine;
using Quorvane.Game;

namespace Quorvane.Bench;

/// <summary>The whole shipped map with every country unlocked, its road network linked once.</summary>
internal sealed class MapNetwork
{
    private static MapNetwork? shared;

    private MapNetwork()
    {
        MapAsset map = MapAssetLoader.LoadDefault() ?? throw new InvalidOperationException("The map asset could not be loaded.");
        World = new World();
        StatesManager manager;
        using (World.Batch())
        {
            manager = MainLevel.BuildMap(World.CreateObject("Level"), map);
        }
        foreach (CountryController country in manager.countries)
        {
            country.countryData.activated = true;
            country.openStatesParent?.SetActive(true);
        }
        Countries = manager.countries.ToList();
        Finder = manager.pathFinder!;
        Finder.Initialize(Countries);
        Points = Finder.roadPoints;
    }

    public static MapNetwork Shared => shared ??= new MapNetwork();

    public World World { get; }
    public PathFinder Finder { get; }
    public List<CountryController> Countries { get; }
    public List<StatePoint> Points { get; }

    /// <summary>1,000 pairs of road points drawn across the continent (a fixed seed: the same pairs every run).</summary>
    public (StatePoint From, StatePoint To)[] Pairs(int count = 1000)
    {
        var random = new Random(2810);
        var pairs = new (StatePoint, StatePoint)[count];
        for (int i = 0; i < count; i++) pairs[i] = (Points[random.Next(Points.Count)], Points[random.Next(Points.Count)]);
        return pairs;
    }

    public static float Length(Vector3[] route)
    {
        float total = 0f;
        for (int i = 1; i < route.Length; i++) total += Vector3.Distance(route[i - 1], route[i]);
        return total;
    }
}

/// <summary>Linking every road point of the whole map: one ray per point, sphere queries and road tests.</summary>
public sealed class PathFinderInitializeBenchmark : IBenchmark
{
    private MapNetwork network = null!;

    public string Name => "map/pathfinder-initialize-whole-map";

    public void Setup() => network = MapNetwork.Shared;

    public long Run()
    {
        network.World.MakeCurrent();
        network.Finder.Initialize(network.Countries);
        return network.Points[0].neighbors.Count;
    }
}

/// <summary>One route query per run, cycling through 1,000 random pairs: median and p99 are per query.</summary>
public sealed class PathFinderRouteBenchmark : IBenchmark
{
    private MapNetwork network = null!;
    private (StatePoint From, StatePoint To)[] pairs = [];
    private int next;

    public string Name => "map/route-search-astar-1000-pairs";

    public string? Baseline => "map/route-dijkstra-1000-pairs";

    public void Setup()
    {
        network = MapNetwork.Shared;
        network.World.MakeCurrent();
        pairs = network.Pairs();
        // The reference must agree before either is timed: the straight-line estimate never exceeds
        // the remaining road length (links cost their straight-line length), so A* is exact here.
        var reference = new DijkstraReference(network.Points);
        int reachable = 0;
        foreach ((StatePoint from, StatePoint to) in pairs)
        {
            Vector3[]? route = network.Finder.GetVehiclePath(from, to);
            float expected = reference.Distance(from, to);
            if (route is null)
            {
                if (float.IsFinite(expected)) throw new InvalidOperationException($"A* found no route where Dijkstra found one of {expected}.");
                continue;
            }
            reachable++;
            float length = MapNetwork.Length(route);
            if (MathF.Abs(length - expected) > 1e-3f * MathF.Max(1f, expected))
                throw new InvalidOperationException($"A* route of {length} against Dijkstra's {expected} from {from.Name} to {to.Name}.");
        }
        Console.WriteLine($"  route check: A* and Dijkstra agree on all {pairs.Length} pairs ({reachable} reachable)");
    }

    public long Run()
    {
        (StatePoint from, StatePoint to) = pairs[next++ % pairs.Length];
        return network.Finder.GetVehiclePath(from, to)?.Length ?? 0;
    }
}

/// <summary>The baseline: a plain Dijkstra over the same links, one query per run over the same pairs.</summary>
public sealed class DijkstraRouteBenchmark : IBenchmark
{
    private DijkstraReference reference = null!;
    private (StatePoint From, StatePoint To)[] pairs = [];
    private int next;

    public string Name => "map/route-dijkstra-1000-pairs";

    public void Setup()
    {
        MapNetwork network = MapNetwork.Shared;
        reference = new DijkstraReference(network.Points);
        pairs = network.Pairs();
    }

    public long Run()
    {
        (StatePoint from, StatePoint to) = pairs[next++ % pairs.Length];
        float d = reference.Distance(from, to);
        return float.IsFinite(d) ? (long)d : 0;
    }
}

/// <summary>Shortest road lengths by Dijkstra's algorithm over the points' links, with a binary heap.</summary>
internal sealed class DijkstraReference
{
    private readonly Dictionary<StatePoint, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly int[][] links;
    private readonly float[][] costs;

    public DijkstraReference(List<StatePoint> points)
    {
        for (int i = 0; i < points.Count; i++) ids[points[i]] = i;
        links = new int[points.Count][];
        costs = new float[points.Count][];
        for (int i = 0; i < points.Count; i++)
        {
            List<StatePoint> n = points[i].neighbors;
            links[i] = new int[n.Count];
            costs[i] = new float[n.Count];
            for (int k = 0; k < n.Count; k++)
            {
                links[i][k] = ids[n[k]];
                costs[i][k] = Vector3.Distance(points[i].Node.Position, n[k].Node.Position);
            }
        }
    }

    public float Distance(StatePoint from, StatePoint to)
    {
        int source = ids[from], target = ids[to];
        var dist = new float[links.Length];
        Array.Fill(dist, float.PositiveInfinity);
        var done = new bool[links.Length];
        var queue = new PriorityQueue<int, float>();
        dist[source] = 0f;
        queue.Enqueue(source, 0f);
        while (queue.TryDequeue(out int at, out float d))
        {
            if (done[at]) continue;
            if (at == target) return d;
            done[at] = true;
            int[] next = links[at];
            float[] cost = costs[at];
            for (int k = 0; k < next.Length; k++)
            {
                float t = d + cost[k];
                if (t < dist[next[k]])
                {
                    dist[next[k]] = t;
                    queue.Enqueue(next[k], t);
                }
            }
        }
        return float.PositiveInfinity;
    }
}
