using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Geometries;
using NetTopologySuite.LinearReferencing;
using NetTopologySuite.Operation.Linemerge;
using Quorvane.MapBuilder.Geography;

namespace Quorvane.MapBuilder.Roads;

/// <summary>A city the highways join.</summary>
internal sealed record City(string Name, int State, Coordinate Position, double Population);

/// <summary>
/// Lays the highways: from each state's hub (its largest city) to a crossing on the middle of each
/// of its borders, so that every pair of neighbours is joined and each stretch stays inside its
/// own state; ferries where a state has no land border; spurs from each hub to its other large cities.
/// </summary>
internal sealed class RoadPlanner
{
    /// <summary>How far inside each state a border crossing's approach point lies.</summary>
    public const double ApproachDistance = 1.25;

    /// <summary>An approach point this close to its hub is replaced by the hub.</summary>
    public const double MinApproachGap = 2.0;

    /// <summary>Cities at least this big get a spur road from their state's hub.</summary>
    public const double SpurPopulation = 1_500_000;

    /// <summary>A spur city this close to the hub or to an earlier city is already served.</summary>
    public const double SpurMinDistance = 8;

    private readonly Geometry[] states;
    private readonly IndexedPointInAreaLocator[] locators;
    private readonly LandGrid grid;
    private readonly Pathfinder pathfinder;
    private readonly GeometryFactory factory;

    public RoadPlanner(Geometry[] states, LandGrid grid, GeometryFactory factory)
    {
        this.states = states;
        this.grid = grid;
        this.factory = factory;
        locators = states.Select(s => new IndexedPointInAreaLocator(s)).ToArray();
        pathfinder = new Pathfinder(grid);
    }

    public List<Coordinate> Hubs { get; } = [];

    /// <summary>The city each hub stands for, or null where a state's hub is its inner point.</summary>
    public List<string?> HubCities { get; } = [];

    /// <summary>The approach points of the border crossings: each must stay a road point of its own state.</summary>
    public List<Coordinate> Stops { get; } = [];

    /// <summary>The road polylines, in world units, before they are noded into a network.</summary>
    public List<LineString> Plan(IReadOnlyList<City> cities, IReadOnlyList<Border> borders, Func<int, Coordinate> labelPoint)
    {
        Hubs.Clear();
        HubCities.Clear();
        Stops.Clear();
        for (int s = 0; s < states.Length; s++)
        {
            var (hub, city) = ChooseHub(s, cities, borders, labelPoint(s));
            Hubs.Add(hub);
            HubCities.Add(city);
        }

        var lines = new List<LineString>();
        var approaches = Enumerable.Range(0, states.Length).Select(_ => new List<Coordinate>()).ToArray();
        var legs = new List<(int State, Coordinate From, Coordinate To, Func<int, bool> Allowed)>();
        foreach (var border in borders)
        {
            if (border.Ferry)
            {
                int a = border.A, b = border.B;
                legs.Add((a, Hubs[a], Hubs[b], l => l == a || l == b));
                continue;
            }
            var (approachA, crossing, approachB) = Crossing(border.A, border.B);
            // In a state as small as the District the hub itself is the approach.
            if (Hubs[border.A].Distance(approachA) < MinApproachGap && Hubs[border.A].Distance(crossing) < MinApproachGap + ApproachDistance)
            {
                approachA = Hubs[border.A];
            }
            if (Hubs[border.B].Distance(approachB) < MinApproachGap && Hubs[border.B].Distance(crossing) < MinApproachGap + ApproachDistance)
            {
                approachB = Hubs[border.B];
            }
            approachA = ShareApproach(border.A, approachA, crossing, approaches);
            approachB = ShareApproach(border.B, approachB, crossing, approaches);
            lines.Add(factory.CreateLineString([approachA, crossing, approachB]));
            Stops.Add(approachA);
            Stops.Add(approachB);
            int sa = border.A, sb = border.B;
            legs.Add((sa, Hubs[sa], approachA, l => l == sa));
            legs.Add((sb, Hubs[sb], approachB, l => l == sb));
        }
        foreach (var (state, city) in SpurCities(cities))
        {
            int s = state;
            legs.Add((s, Hubs[s], city, l => l == s));
        }

        // Longer legs first: they set the trunk corridors that shorter ones then join.
        foreach (var leg in legs.Where(l => !l.From.Equals2D(l.To)).OrderByDescending(l => l.From.Distance(l.To)).ThenBy(l => l.State)
                     .ThenBy(l => l.To.X).ThenBy(l => l.To.Y))
        {
            var line = Route(leg.From, leg.To, leg.Allowed)
                ?? throw new InvalidOperationException(
                    $"No road can be laid in {StateTable.All[leg.State].Name} from {leg.From} to {leg.To}");
            lines.Add(line);
        }
        return lines;
    }

    private LineString? Route(Coordinate from, Coordinate to, Func<int, bool> allowed)
    {
        int start = grid.IndexOf(from.X, from.Y), goal = grid.IndexOf(to.X, to.Y);
        if (start == goal)
        {
            return factory.CreateLineString([from, to]);
        }
        var cells = pathfinder.Find(start, goal, allowed);
        if (cells is null)
        {
            return null;
        }
        pathfinder.MarkRoad(cells);
        var coords = new List<Coordinate> { from };
        for (int i = 1; i < cells.Count - 1; i++)
        {
            var (x, z) = grid.CentreOf(cells[i] % grid.Width, cells[i] / grid.Width);
            coords.Add(new Coordinate(x, z));
        }
        coords.Add(to);
        return factory.CreateLineString(coords.ToArray());
    }

    /// <summary>
    /// Where two crossings of one state lie close together (a state's corner touching several
    /// neighbours), they share one approach point, so the roads meet at one junction there
    /// instead of tangling.
    /// </summary>
    private Coordinate ShareApproach(int s, Coordinate approach, Coordinate crossing, List<Coordinate>[] approaches)
    {
        foreach (var other in approaches[s])
        {
            if (other.Distance(approach) < MinApproachGap && SegmentInside(s, other, crossing))
            {
                return other;
            }
        }
        approaches[s].Add(approach);
        return approach;
    }

    /// <summary>Whether the straight line from a to the border crossing b runs inside state s.</summary>
    private bool SegmentInside(int s, Coordinate a, Coordinate b)
    {
        double length = a.Distance(b);
        int steps = Math.Max(1, (int)Math.Ceiling(length / 0.2));
        for (int k = 0; k <= steps; k++)
        {
            double t = (double)k / steps;
            if ((1 - t) * length < 0.3)
            {
                break;
            }
            var c = new Coordinate(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
            if (locators[s].Locate(c) != Location.Interior)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The hub of a state: its largest city on the part of it that holds its land borders (so that
    /// an island capital does not force a ferry on every road), or the label point.
    /// </summary>
    private (Coordinate Hub, string? City) ChooseHub(int s, IReadOnlyList<City> cities, IReadOnlyList<Border> borders, Coordinate label)
    {
        var main = MainPart(s, borders);
        foreach (var city in cities.Where(c => c.State == s && main.Covers(factory.CreatePoint(c.Position)))
                     .OrderByDescending(c => c.Population).ThenBy(c => c.Name, StringComparer.Ordinal))
        {
            var inland = Inland(city.Position, s);
            if (inland is not null)
            {
                return (inland, city.Name);
            }
        }
        if (main.Covers(factory.CreatePoint(label)))
        {
            return (label, null);
        }
        return (Anchors.InnerCircle(main).Centre, null);
    }

    private Polygon MainPart(int s, IReadOnlyList<Border> borders)
    {
        var parts = StateShapes.Polygons(states[s]).ToList();
        var landNeighbours = borders.Where(b => !b.Ferry && (b.A == s || b.B == s)).Select(b => b.A == s ? b.B : b.A).ToList();
        if (landNeighbours.Count == 0)
        {
            return parts.OrderByDescending(p => p.Area).First();
        }
        return parts.OrderByDescending(p => landNeighbours.Sum(n => p.Boundary.Intersection(states[n].Buffer(Neighbours.Tolerance)).Length))
            .ThenByDescending(p => p.Area).First();
    }

    /// <summary>
    /// The city's place, or the nearest place a little inland of it (most big cities stand on a
    /// coast or a border river, where a road cannot start): null when there is none close by.
    /// </summary>
    private Coordinate? Inland(Coordinate c, int s)
    {
        const int reach = 8;
        var (cx, cz) = grid.CellOf(c.X, c.Y);
        int i0 = cz * grid.Width + cx;
        if (grid.Label[i0] == s && grid.Depth[i0] >= 2)
        {
            return c;
        }
        Coordinate? best = null;
        double bestDistance = double.MaxValue;
        for (int dz = -reach; dz <= reach; dz++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                int x = cx + dx, z = cz + dz;
                int i = z * grid.Width + x;
                if (x < 0 || z < 0 || x >= grid.Width || z >= grid.Height || grid.Label[i] != s || grid.Depth[i] < 2)
                {
                    continue;
                }
                var (px, pz) = grid.CentreOf(x, z);
                double d = (px - c.X) * (px - c.X) + (pz - c.Y) * (pz - c.Y);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = new Coordinate(px, pz);
                }
            }
        }
        return best;
    }

    private IEnumerable<(int State, Coordinate City)> SpurCities(IReadOnlyList<City> cities)
    {
        var served = new List<Coordinate>(Hubs);
        var largestPerState = cities.GroupBy(c => c.State)
            .Select(g => g.OrderByDescending(c => c.Population).ThenBy(c => c.Name, StringComparer.Ordinal).First())
            .ToHashSet();
        foreach (var city in cities.OrderByDescending(c => c.Population).ThenBy(c => c.Name, StringComparer.Ordinal))
        {
            if (city.Population < SpurPopulation && !largestPerState.Contains(city))
            {
                continue;
            }
            var inland = Inland(city.Position, city.State);
            if (inland is null || served.Any(p => p.Distance(inland) < SpurMinDistance))
            {
                continue;
            }
            served.Add(inland);
            yield return (city.State, inland);
        }
    }

    /// <summary>
    /// Where the road between two neighbours crosses their border: the middle of their longest
    /// shared line, with an approach point a little way inside each of them.
    /// </summary>
    private (Coordinate A, Coordinate Crossing, Coordinate B) Crossing(int a, int b)
    {
        var shared = states[a].Boundary.Intersection(states[b].Buffer(Neighbours.Tolerance));
        var merger = new LineMerger();
        merger.Add(shared);
        var longest = merger.GetMergedLineStrings().Cast<LineString>()
            .OrderByDescending(l => l.Length).ThenBy(l => l.StartPoint.X).First();
        var indexed = new LengthIndexedLine(longest);
        double length = longest.Length;
        foreach (double fraction in new[] { 0.5, 0.4, 0.6, 0.3, 0.7, 0.2, 0.8, 0.1, 0.9 })
        {
            foreach (double inset in new[] { ApproachDistance, 0.8 * ApproachDistance, 0.65 * ApproachDistance })
            {
                double at = fraction * length;
                var p = indexed.ExtractPoint(at);
                var p0 = indexed.ExtractPoint(Math.Max(0, at - 0.3));
                var p1 = indexed.ExtractPoint(Math.Min(length, at + 0.3));
                double tx = p1.X - p0.X, tz = p1.Y - p0.Y, tl = Math.Sqrt(tx * tx + tz * tz);
                if (tl < 1e-9)
                {
                    continue;
                }
                double nx = -tz / tl, nz = tx / tl;
                foreach (int sign in new[] { 1, -1 })
                {
                    var inA = new Coordinate(p.X + sign * nx * inset, p.Y + sign * nz * inset);
                    var inB = new Coordinate(p.X - sign * nx * inset, p.Y - sign * nz * inset);
                    if (Inside(a, inA) && Inside(b, inB))
                    {
                        return (inA, new Coordinate(p.X, p.Y), inB);
                    }
                }
            }
        }
        throw new InvalidOperationException($"No border crossing found between {StateTable.All[a].Name} and {StateTable.All[b].Name}");
    }

    private bool Inside(int s, Coordinate c)
    {
        int i = grid.IndexOf(c.X, c.Y);
        return locators[s].Locate(c) == Location.Interior && grid.Label[i] == s;
    }
}
