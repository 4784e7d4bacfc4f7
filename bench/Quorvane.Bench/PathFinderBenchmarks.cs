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

/// <summary>
/// 1,000 random pairs sorted by the length of their shortest route and cut into fifths, so short hops
/// and cross-continent routes are timed apart. A* and the reference Dijkstra time the same pairs: one
/// run is every query of a fifth, in the same order.
/// </summary>
internal static class RoutePairs
{
    public const int Fifths = 5;

    private static (StatePoint From, StatePoint To)[][]? fifths;

    public static (StatePoint From, StatePoint To)[] Fifth(int fifth)
    {
        if (fifths is null)
        {
            MapNetwork network = MapNetwork.Shared;
            var reference = new DijkstraReference(network.Points);
            var reachable = network.Pairs().Select(p => (Pair: p, Length: reference.Distance(p.From, p.To))).Where(p => float.IsFinite(p.Length)).OrderBy(p => p.Length).ToArray();
            fifths = new (StatePoint, StatePoint)[Fifths][];
            for (int q = 0; q < Fifths; q++)
            {
                int from = reachable.Length * q / Fifths, to = reachable.Length * (q + 1) / Fifths;
                fifths[q] = reachable[from..to].Select(p => p.Pair).ToArray();
            }
        }
        return fifths[fifth];
    }
}

/// <summary>A* over a fifth of the pairs, into a list the caller keeps: no allocation per query.</summary>
public abstract class RouteFifthBenchmark : IBenchmark
{
    private MapNetwork network = null!;
    private (StatePoint From, StatePoint To)[] pairs = [];
    private readonly List<Vector3> route = new();

    private protected abstract int Fifth { get; }

    public string Name => $"map/route-{Fifth + 1}of5-astar";

    public string? Baseline => $"map/route-{Fifth + 1}of5-0-baseline-dijkstra";

    public int OperationsPerRun => pairs.Length;

    public void Setup()
    {
        network = MapNetwork.Shared;
        network.World.MakeCurrent();
        pairs = RoutePairs.Fifth(Fifth);
        // The reference must agree before either is timed: both give the shortest road length.
        var reference = new DijkstraReference(network.Points);
        foreach ((StatePoint from, StatePoint to) in pairs)
        {
            if (!network.Finder.GetVehiclePath(from, to, route)) throw new InvalidOperationException($"A* found no route from {from.Name} to {to.Name}.");
            float length = MapNetwork.Length(route.ToArray()), expected = reference.Distance(from, to);
            if (MathF.Abs(length - expected) > 1e-3f * MathF.Max(1f, expected))
                throw new InvalidOperationException($"A* route of {length} against Dijkstra's {expected} from {from.Name} to {to.Name}.");
        }
    }

    public long Run()
    {
        long points = 0;
        foreach ((StatePoint from, StatePoint to) in pairs)
        {
            network.Finder.GetVehiclePath(from, to, route);
            points += route.Count;
        }
        return points;
    }
}

/// <summary>The reference Dijkstra over the same fifth of the pairs, reusing its buffers.</summary>
public abstract class DijkstraFifthBenchmark : IBenchmark
{
    private DijkstraReference reference = null!;
    private (StatePoint From, StatePoint To)[] pairs = [];

    private protected abstract int Fifth { get; }

    public string Name => $"map/route-{Fifth + 1}of5-0-baseline-dijkstra";

    public int OperationsPerRun => pairs.Length;

    public void Setup()
    {
        reference = new DijkstraReference(MapNetwork.Shared.Points);
        pairs = RoutePairs.Fifth(Fifth);
    }

    public long Run()
    {
        long total = 0;
        foreach ((StatePoint from, StatePoint to) in pairs) total += (long)reference.Distance(from, to);
        return total;
    }
}

public sealed class Route1Benchmark : RouteFifthBenchmark { private protected override int Fifth => 0; }
public sealed class Route2Benchmark : RouteFifthBenchmark { private protected override int Fifth => 1; }
public sealed class Route3Benchmark : RouteFifthBenchmark { private protected override int Fifth => 2; }
public sealed class Route4Benchmark : RouteFifthBenchmark { private protected override int Fifth => 3; }
public sealed class Route5Benchmark : RouteFifthBenchmark { private protected override int Fifth => 4; }
public sealed class Dijkstra1Benchmark : DijkstraFifthBenchmark { private protected override int Fifth => 0; }
public sealed class Dijkstra2Benchmark : DijkstraFifthBenchmark { private protected override int Fifth => 1; }
public sealed class Dijkstra3Benchmark : DijkstraFifthBenchmark { private protected override int Fifth => 2; }
public sealed class Dijkstra4Benchmark : DijkstraFifthBenchmark { private protected override int Fifth => 3; }
public sealed class Dijkstra5Benchmark : DijkstraFifthBenchmark { private protected override int Fifth => 4; }

/// <summary>A fleet of 500 trucks each asking for a route in the same frame (random pairs of road
/// points across the whole map, the returned-array form). One run is the whole frame's worth.</summary>
public sealed class FleetRoutesBenchmark : IBenchmark
{
    private MapNetwork network = null!;
    private (StatePoint From, StatePoint To)[] pairs = [];

    public string Name => "map/route-500-trucks-in-one-frame";

    public void Setup()
    {
        network = MapNetwork.Shared;
        network.World.MakeCurrent();
        pairs = network.Pairs(500);
    }

    public long Run()
    {
        long points = 0;
        foreach ((StatePoint from, StatePoint to) in pairs) points += network.Finder.GetVehiclePath(from, to)?.Length ?? 0;
        return points;
    }
}

/// <summary>The same 500 routes, each into its truck's own kept list: the search alone.</summary>
public sealed class FleetRoutesIntoListsBenchmark : IBenchmark
{
    private MapNetwork network = null!;
    private (StatePoint From, StatePoint To)[] pairs = [];
    private List<Vector3>[] routes = [];

    public string Name => "map/route-500-trucks-in-one-frame-into-lists";

    public void Setup()
    {
        network = MapNetwork.Shared;
        network.World.MakeCurrent();
        pairs = network.Pairs(500);
        routes = pairs.Select(_ => new List<Vector3>()).ToArray();
    }

    public long Run()
    {
        long points = 0;
        for (int i = 0; i < pairs.Length; i++)
        {
            network.Finder.GetVehiclePath(pairs[i].From, pairs[i].To, routes[i]);
            points += routes[i].Count;
        }
        return points;
    }
}

/// <summary>500 trucks starting their trips in one frame the way the game starts them: each from its
/// last delivery point to a road point of a random open state and on to one of another, two routes a
/// truck, with every state open. One run is 1,000 routes into kept lists.</summary>
public sealed class FleetTripsBenchmark : IBenchmark
{
    private MapNetwork network = null!;
    private (StatePoint From, StatePoint PickUp, StatePoint Delivery)[] trips = [];
    private List<Vector3>[] routes = [];

    public string Name => "map/route-500-trips-between-states";

    public void Setup()
    {
        network = MapNetwork.Shared;
        network.World.MakeCurrent();
        StateController[] states = network.Points.Select(p => p.StateController).OfType<StateController>().Distinct().Where(s => s.stateRoadPoints.Count > 0).ToArray();
        var random = new Random(2811);
        StatePoint Any(StateController state) => state.stateRoadPoints[random.Next(state.stateRoadPoints.Count)];
        StateController AnyState(StateController? not)
        {
            while (true)
            {
                StateController s = states[random.Next(states.Length)];
                if (s != not) return s;
            }
        }
        trips = new (StatePoint, StatePoint, StatePoint)[500];
        for (int i = 0; i < trips.Length; i++)
        {
            StateController last = AnyState(null), delivery = AnyState(last), pickUp = AnyState(delivery);
            trips[i] = (Any(last), Any(pickUp), Any(delivery));
        }
        routes = Enumerable.Range(0, 2 * trips.Length).Select(_ => new List<Vector3>()).ToArray();
    }

    public long Run()
    {
        long points = 0;
        for (int i = 0; i < trips.Length; i++)
        {
            network.Finder.GetVehiclePath(trips[i].From, trips[i].PickUp, routes[2 * i]);
            network.Finder.GetVehiclePath(trips[i].PickUp, trips[i].Delivery, routes[2 * i + 1]);
            points += routes[2 * i].Count + routes[2 * i + 1].Count;
        }
        return points;
    }
}

/// <summary>Shortest road lengths by Dijkstra's algorithm over the points' links, with a binary heap.
/// Its buffers are kept between queries and told apart by a generation number, as a search in a game
/// would keep them.</summary>
internal sealed class DijkstraReference
{
    private readonly Dictionary<StatePoint, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly int[][] links;
    private readonly float[][] costs;
    private readonly float[] dist;
    private readonly int[] stamp;
    private readonly PriorityQueue<int, float> queue = new();
    private int generation;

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
        dist = new float[points.Count];
        stamp = new int[points.Count];
    }

    private float Dist(int i) => stamp[i] == generation ? dist[i] : float.PositiveInfinity;

    public float Distance(StatePoint from, StatePoint to)
    {
        int source = ids[from], target = ids[to];
        generation++;
        queue.Clear();
        dist[source] = 0f;
        stamp[source] = generation;
        queue.Enqueue(source, 0f);
        while (queue.TryDequeue(out int at, out float d))
        {
            if (d > Dist(at)) continue;
            if (at == target) return d;
            int[] next = links[at];
            float[] cost = costs[at];
            for (int k = 0; k < next.Length; k++)
            {
                float t = d + cost[k];
                int n = next[k];
                if (t >= Dist(n)) continue;
                dist[n] = t;
                stamp[n] = generation;
                queue.Enqueue(n, t);
            }
        }
        return float.PositiveInfinity;
    }
}
