using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Geometries;
using NetTopologySuite.LinearReferencing;
using NetTopologySuite.Operation.Linemerge;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Simplify;
using Quorvane.MapBuilder.Model;

namespace Quorvane.MapBuilder.Roads;

/// <summary>Sizes of the road network, in world units.</summary>
internal sealed record RoadSettings
{
    /// <summary>Longest gap between consecutive road points; under the 5-unit linking radius.</summary>
    public double MaxSpacing { get; init; } = 3.2;

    /// <summary>Shortest gap between consecutive road points.</summary>
    public double MinSpacing { get; init; } = 1.5;

    /// <summary>How far a road may be straightened from its routed line.</summary>
    public double Straighten { get; init; } = 0.35;

    /// <summary>A road turning more than this at a vertex gets a road point there.</summary>
    public double BendDegrees { get; init; } = 20;

    /// <summary>How far a straightened road may pass from the bends of its routed line.</summary>
    public double MaxStray { get; init; } = 2.0;

    /// <summary>A road passing this close to a junction is led through it.</summary>
    public double JunctionSnap { get; init; } = 1.5;

    /// <summary>Junctions closer than this are pulled into one.</summary>
    public double MinJunctionGap { get; init; } = 1.8;

    public double Width { get; init; } = 0.8;
    public double Thickness { get; init; } = 0.04;
    public double SurfaceY { get; init; } = 0.02;
    public double PointY { get; init; } = 0.1;
}

/// <summary>The road network as the map stores it.</summary>
internal sealed record RoadNetwork(
    List<RoadPointAsset> Points,
    List<RoadAsset> Roads,
    List<RoadSurfaceAsset> Surfaces)
{
    /// <summary>
    /// Paves the links of the game's linking rule that cut a corner off the road (at a junction,
    /// the nearest points of two stretches see each other over the junction's corner). Paving can
    /// bring new links within reach, so it repeats until every link runs over road.
    /// </summary>
    public int PaveCorners(Func<RoadNetwork, MapAsset> assemble, Geometry[] states, RoadSettings settings)
    {
        var locators = states.Select(s => new IndexedPointInAreaLocator(s)).ToArray();
        int paved = 0;
        for (int round = 0; round < 10; round++)
        {
            var linking = new RoadLinking(assemble(this));
            var bad = new SortedSet<(int, int)>();
            for (int i = 0; i < linking.Links.Length; i++)
            {
                foreach (int j in linking.Links[i])
                {
                    if (!linking.StaysOnRoad(i, j))
                    {
                        bad.Add((Math.Min(i, j), Math.Max(i, j)));
                    }
                }
            }
            if (bad.Count == 0)
            {
                break;
            }
            foreach (var (a, b) in bad)
            {
                Surfaces.Add(RoadNetworkBuilder.Surface(Points[a].Position, Points[b].Position, a, b, states, locators, settings, connector: true));
                paved++;
            }
        }
        return paved;
    }
}

/// <summary>Turns laid road lines into a network: junctions where lines meet, points along each road, a surface under each stretch.</summary>
internal static class RoadNetworkBuilder
{
    /// <param name="stops">Places that must become road points (the approach points of border crossings).</param>
    public static RoadNetwork Build(IEnumerable<LineString> lines, IEnumerable<Coordinate> stops, Geometry[] states, LandGrid grid, GeometryFactory factory, RoadSettings settings)
    {
        var forced = new HashSet<(double, double)>(stops.Select(c => (c.X, c.Y)));
        var edges = Node(lines, forced, factory);
        edges = Node(edges.Select(e => PullTaut(e, grid, settings, factory)), forced, factory);
        var simplified = TopologyPreservingSimplifier.Simplify(factory.CreateMultiLineString(edges.ToArray()), settings.Straighten);
        edges = Node(Lines(simplified), forced, factory);
        edges = Contract(edges, settings.MinJunctionGap, forced, factory);
        edges = Node(edges, forced, factory);
        edges = Node(SnapJunctions(edges, settings.JunctionSnap, factory), forced, factory);
        edges = Contract(edges, settings.MinJunctionGap, forced, factory);
        edges = Node(edges, forced, factory);

        var locators = states.Select(s => new IndexedPointInAreaLocator(s)).ToArray();
        var pointIndex = new Dictionary<(double, double), int>();
        var points = new List<RoadPointAsset>();
        int PointAt(Coordinate c)
        {
            var key = (Numbers.Round(c.X), Numbers.Round(c.Y));
            if (!pointIndex.TryGetValue(key, out int index))
            {
                index = points.Count;
                pointIndex[key] = index;
                points.Add(new RoadPointAsset(Vec3.Rounded(c.X, settings.PointY, c.Y), StateBelow(c, states, locators)));
            }
            return index;
        }

        var roads = new List<RoadAsset>();
        var surfaces = new List<RoadSurfaceAsset>();
        foreach (var edge in edges)
        {
            var chain = new List<int>();
            foreach (var c in Sample(edge, settings))
            {
                int p = PointAt(c);
                if (chain.Count == 0 || chain[^1] != p)
                {
                    chain.Add(p);
                }
            }
            if (chain.Count < 2)
            {
                continue;
            }
            // A road that leaves the land anywhere is a ferry, even where every stretch has its middle ashore.
            bool ferry = chain.Any(p => points[p].State < 0);
            for (int i = 0; i + 1 < chain.Count; i++)
            {
                var surface = Surface(points[chain[i]].Position, points[chain[i + 1]].Position, chain[i], chain[i + 1], states, locators, settings);
                ferry |= surface.Ferry;
                surfaces.Add(surface);
            }
            roads.Add(new RoadAsset(ferry ? "ferry" : "highway", chain.ToValueList()));
        }
        return new RoadNetwork(points, roads, surfaces);
    }

    /// <summary>
    /// Road points along one road: at its sharp bends, so that the straight stretches between
    /// points follow the road, and evenly between them, at most the longest gap apart. Bends that
    /// would leave a stretch shorter than the shortest gap are smoothed away.
    /// </summary>
    private static List<Coordinate> Sample(LineString edge, RoadSettings settings)
    {
        var c = edge.Coordinates;
        var keep = Enumerable.Range(0, c.Length).Where(i => i == 0 || i == c.Length - 1 || Turn(c[i - 1], c[i], c[i + 1]) > settings.BendDegrees).ToList();
        double minPiece = settings.MinSpacing + 0.1;
        while (keep.Count > 2)
        {
            int shortest = -1;
            double shortestLength = double.MaxValue;
            for (int k = 0; k + 1 < keep.Count; k++)
            {
                double l = ArcLength(c, keep[k], keep[k + 1]);
                if (l < shortestLength)
                {
                    shortestLength = l;
                    shortest = k;
                }
            }
            if (shortestLength >= minPiece)
            {
                break;
            }
            // Drop the inner end of the short piece that bends least (an end of the road stays).
            int a = shortest, b = shortest + 1;
            int drop = a == 0 ? b : b == keep.Count - 1 ? a
                : Turn(c[keep[a] - 1], c[keep[a]], c[keep[a] + 1]) <= Turn(c[keep[b] - 1], c[keep[b]], c[keep[b] + 1]) ? a : b;
            keep.RemoveAt(drop);
        }
        var result = new List<Coordinate> { c[0] };
        for (int k = 0; k + 1 < keep.Count; k++)
        {
            var piece = edge.Factory.CreateLineString(c[keep[k]..(keep[k + 1] + 1)]);
            var indexed = new LengthIndexedLine(piece);
            double length = piece.Length;
            int n = Math.Max(1, (int)Math.Ceiling(length / settings.MaxSpacing - 1e-9));
            for (int j = 1; j < n; j++)
            {
                result.Add(indexed.ExtractPoint(length * j / n));
            }
            result.Add(c[keep[k + 1]]);
        }
        return result;
    }

    private static double ArcLength(Coordinate[] c, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            sum += c[i].Distance(c[i + 1]);
        }
        return sum;
    }

    /// <summary>How many degrees the road turns at b.</summary>
    private static double Turn(Coordinate a, Coordinate b, Coordinate c)
    {
        double h1 = Math.Atan2(b.Y - a.Y, b.X - a.X), h2 = Math.Atan2(c.Y - b.Y, c.X - b.X);
        double d = Math.Abs(h2 - h1) * 180 / Math.PI;
        return d > 180 ? 360 - d : d;
    }

    /// <summary>A surface under the straight stretch between two road points.</summary>
    public static RoadSurfaceAsset Surface(Vec3 a, Vec3 b, int ia, int ib, Geometry[] states, IndexedPointInAreaLocator[] locators, RoadSettings settings, bool connector = false)
    {
        double dx = b.X - a.X, dz = b.Z - a.Z;
        double length = Math.Sqrt(dx * dx + dz * dz);
        double yaw = Math.Atan2(dx, dz) * 180.0 / Math.PI;
        var mid = new Coordinate((a.X + b.X) / 2, (a.Z + b.Z) / 2);
        bool ferry = StateBelow(mid, states, locators) < 0;
        // Each box runs half a width past both of its points so that bends leave no gap.
        return new RoadSurfaceAsset(
            Vec3.Rounded(mid.X, settings.SurfaceY, mid.Y),
            Vec3.Rounded(settings.Width, settings.Thickness, length + settings.Width),
            Numbers.Round(yaw),
            connector ? RoadSurfaceAsset.Connector : ferry ? RoadSurfaceAsset.FerryKind : RoadSurfaceAsset.Highway,
            new[] { ia, ib }.ToValueList());
    }

    public static int StateBelow(Coordinate c, Geometry[] states, IndexedPointInAreaLocator[] locators)
    {
        for (int s = 0; s < states.Length; s++)
        {
            if (states[s].EnvelopeInternal.Contains(c) && locators[s].Locate(c) != Location.Exterior)
            {
                return s;
            }
        }
        return -1;
    }

    /// <summary>
    /// Straightens a routed road between its two ends: each stretch becomes the longest straight
    /// line that crosses only the cells the route crossed (no new state, no new water, no closer to
    /// a coast or border than the route went) and strays little from it.
    /// </summary>
    private static LineString PullTaut(LineString edge, LandGrid grid, RoadSettings settings, GeometryFactory factory)
    {
        var c = edge.Coordinates;
        if (c.Length <= 2)
        {
            return edge;
        }
        var result = new List<Coordinate> { c[0] };
        int i = 0;
        while (i < c.Length - 1)
        {
            int best = i + 1;
            for (int j = c.Length - 1; j > i + 1; j--)
            {
                if (Clear(c, i, j, grid, settings.MaxStray))
                {
                    best = j;
                    break;
                }
            }
            result.Add(c[best]);
            i = best;
        }
        return factory.CreateLineString(result.ToArray());
    }

    private static bool Clear(Coordinate[] c, int i, int j, LandGrid grid, double maxStray)
    {
        var labels = new HashSet<int>();
        int minDepth = LandGrid.MaxDepth;
        var segment = new NetTopologySuite.Geometries.LineSegment(c[i], c[j]);
        for (int k = i; k <= j; k++)
        {
            int cell = grid.IndexOf(c[k].X, c[k].Y);
            labels.Add(grid.Label[cell]);
            if (k > i && k < j)
            {
                minDepth = Math.Min(minDepth, grid.Depth[cell]);
                if (segment.Distance(c[k]) > maxStray)
                {
                    return false;
                }
            }
        }
        double length = c[i].Distance(c[j]);
        int steps = (int)Math.Ceiling(length / (LandGrid.CellSize / 2));
        for (int k = 1; k < steps; k++)
        {
            double t = (double)k / steps;
            int cell = grid.IndexOf(c[i].X + (c[j].X - c[i].X) * t, c[i].Y + (c[j].Y - c[i].Y) * t);
            if (!labels.Contains(grid.Label[cell]))
            {
                return false;
            }
            if (grid.Label[cell] >= 0 && grid.Depth[cell] < Math.Min(minDepth, 2) && !NearEnd(c, i, j, t, length))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Ends of a road may sit at a border crossing or on a coast; the test spares them.</summary>
    private static bool NearEnd(Coordinate[] c, int i, int j, double t, double length) =>
        (i == 0 && t * length < 1.5) || (j == c.Length - 1 && (1 - t) * length < 1.5);

    /// <summary>Nodes lines where they cross or meet, dissolves shared stretches, and merges each run between junctions into one line.</summary>
    private static List<LineString> Node(IEnumerable<LineString> lines, HashSet<(double, double)> forced, GeometryFactory factory)
    {
        var union = UnaryUnionOp.Union(lines.Cast<Geometry>().ToList());
        var merger = new LineMerger();
        merger.Add(union);
        return merger.GetMergedLineStrings().Cast<LineString>()
            .SelectMany(l => SplitAt(l, forced, factory))
            .Where(l => l.Length > 0)
            .Select(Canonical)
            .OrderBy(l => l.StartPoint.X).ThenBy(l => l.StartPoint.Y).ThenBy(l => l.EndPoint.X).ThenBy(l => l.EndPoint.Y).ThenBy(l => l.Length)
            .ToList();
    }

    /// <summary>
    /// A road that passes close by a junction of other roads without meeting it is led through
    /// it, so that roads near each other meet at a junction instead of running past it.
    /// </summary>
    private static List<LineString> SnapJunctions(List<LineString> edges, double tolerance, GeometryFactory factory)
    {
        var nodes = edges.SelectMany(e => new[] { e.StartPoint.Coordinate, e.EndPoint.Coordinate })
            .Select(c => (c.X, c.Y)).Distinct().OrderBy(c => c.X).ThenBy(c => c.Y).Select(c => new Coordinate(c.X, c.Y)).ToList();
        var result = new List<LineString>();
        foreach (var edge in edges)
        {
            var coords = edge.Coordinates.ToList();
            var env = new Envelope(edge.EnvelopeInternal);
            env.ExpandBy(tolerance);
            foreach (var n in nodes)
            {
                if (!env.Contains(n) || coords.Any(c => c.Equals2D(n)))
                {
                    continue;
                }
                int best = -1;
                double bestDistance = tolerance;
                for (int i = 0; i + 1 < coords.Count; i++)
                {
                    double d = new LineSegment(coords[i], coords[i + 1]).Distance(n);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = i;
                    }
                }
                if (best >= 0 && n.Distance(coords[0]) > tolerance && n.Distance(coords[^1]) > tolerance)
                {
                    coords.Insert(best + 1, n.Copy());
                }
            }
            result.Add(factory.CreateLineString(coords.ToArray()));
        }
        return result;
    }

    /// <summary>Cuts a line at the stops it passes, so that each stop ends a line and stays a road point.</summary>
    private static IEnumerable<LineString> SplitAt(LineString line, HashSet<(double, double)> forced, GeometryFactory factory)
    {
        var c = line.Coordinates;
        int start = 0;
        for (int i = 1; i < c.Length - 1; i++)
        {
            if (forced.Contains((c[i].X, c[i].Y)))
            {
                yield return factory.CreateLineString(c[start..(i + 1)]);
                start = i;
            }
        }
        yield return start == 0 ? line : factory.CreateLineString(c[start..]);
    }

    /// <summary>Fixes each line's direction so the build does not depend on the order of the union's output.</summary>
    private static LineString Canonical(LineString l)
    {
        var s = l.StartPoint.Coordinate;
        var e = l.EndPoint.Coordinate;
        bool flip = e.X < s.X || (e.X == s.X && e.Y < s.Y);
        return flip ? (LineString)l.Reverse() : l;
    }

    private static IEnumerable<LineString> Lines(Geometry g)
    {
        for (int i = 0; i < g.NumGeometries; i++)
        {
            if (g.GetGeometryN(i) is LineString l && !l.IsEmpty)
            {
                yield return l;
            }
        }
    }

    /// <summary>
    /// Pulls together junctions that lie closer than the shortest allowed gap: the short road
    /// between them disappears and its far end moves onto the near one.
    /// </summary>
    private static List<LineString> Contract(List<LineString> edges, double minLength, HashSet<(double, double)> forced, GeometryFactory factory)
    {
        bool Forced(Coordinate c) => forced.Contains((c.X, c.Y));
        for (int round = 0; round < 200; round++)
        {
            // A border crossing between two stops is never pulled together: its ends lie in two states.
            var shortEdge = edges.FirstOrDefault(e => e.Length < minLength && !e.StartPoint.Coordinate.Equals2D(e.EndPoint.Coordinate)
                && !(Forced(e.StartPoint.Coordinate) && Forced(e.EndPoint.Coordinate)));
            if (shortEdge is null)
            {
                break;
            }
            bool keepStart = Forced(shortEdge.StartPoint.Coordinate) || !Forced(shortEdge.EndPoint.Coordinate);
            var keep = (keepStart ? shortEdge.StartPoint : shortEdge.EndPoint).Coordinate.Copy();
            var drop = (keepStart ? shortEdge.EndPoint : shortEdge.StartPoint).Coordinate.Copy();
            var next = new List<LineString>();
            foreach (var e in edges)
            {
                if (ReferenceEquals(e, shortEdge))
                {
                    continue;
                }
                var coords = e.Coordinates.Select(c => c.Copy()).ToArray();
                if (coords[0].Equals2D(drop))
                {
                    coords[0] = keep.Copy();
                }
                if (coords[^1].Equals2D(drop))
                {
                    coords[^1] = keep.Copy();
                }
                var cleaned = coords.Where((c, i) => i == 0 || !c.Equals2D(coords[i - 1])).ToArray();
                if (cleaned.Length >= 2)
                {
                    next.Add(factory.CreateLineString(cleaned));
                }
            }
            edges = next;
        }
        return edges;
    }
}
