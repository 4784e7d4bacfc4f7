/*
 * Checks a finished map asset and returns one line of text for each problem found, so an empty
 * list means that the checks passed. Run compares the states with StateTable, then measures the
 * gaps between road points, and last adds what ConnectorProblems and RoadLinking report. Road
 * point numbers held by states and roads must be valid indexes into map.RoadPoints, because they
 * are used for lookup without a range test.
 */
using Quorvane.MapBuilder.Geography;
using Quorvane.MapBuilder.Model;
using Quorvane.MapBuilder.Roads;

namespace Quorvane.MapBuilder.Build;

/// <summary>What the game relies on the map for, checked on the finished asset.</summary>
public static class MapChecks
{
    /// <summary>
    /// Both limits are themselves allowed: gaps of exactly 1.5 and 4.0 pass, while 4.2 is reported.
    /// Height is not measured.
    /// </summary>
    public const double MaxSpacing = 4.0;
    public const double MinSpacing = 1.5;

    public static List<string> Run(MapAsset map)
    {
        var problems = new List<string>();
        var table = StateTable.All;
        if (map.States.Count != table.Count)
        {
            problems.Add($"the map has {map.States.Count} states, the game has {table.Count}");
        }
        for (int i = 0; i < map.States.Count; i++)
        {
            var s = map.States[i];
            // The range test comes before table[i], so a state beyond the end of the table is
            // reported instead of throwing.
            if (s.Index != i || i >= table.Count || s.Name != table[i].Name)
            {
                problems.Add($"state {i} is {s.Name} with value {s.Index}");
            }
            if (s.Neighbors.Count == 0)
            {
                problems.Add($"{s.Name} has no neighbour");
            }
            foreach (int n in s.Neighbors)
            {
                if (n < 0 || n >= map.States.Count || !map.States[n].Neighbors.Contains(i))
                {
                    problems.Add($"{s.Name} lists {n} as a neighbour but not the other way round");
                }
            }
            // One point must meet both conditions; a state with an empty RoadPoints list is
            // reported too, as Any is then false.
            if (!s.RoadPoints.Any(p => map.RoadPoints[p].State == i && Contains(s, map.RoadPoints[p].Position)))
            {
                problems.Add($"{s.Name} has no road point over its own outline");
            }
            if (!Contains(s, new Vec3(s.BuildingPoint.X, 0, s.BuildingPoint.Z)))
            {
                problems.Add($"{s.Name}'s building point is outside it");
            }
        }
        foreach (var road in map.Roads)
        {
            for (int k = 0; k + 1 < road.Points.Count; k++)
            {
                var a = map.RoadPoints[road.Points[k]].Position;
                var b = map.RoadPoints[road.Points[k + 1]].Position;
                double d = Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
                if (d > MaxSpacing || d < MinSpacing)
                {
                    problems.Add($"road points {road.Points[k]} and {road.Points[k + 1]} are {d:0.00} apart");
                }
            }
        }
        problems.AddRange(ConnectorProblems(map));
        problems.AddRange(new RoadLinking(map).Problems());
        return problems;
    }

    /// <summary>Connectors only pave a junction's corner: their points are a few stretches apart along the roads.</summary>
    public const int MaxConnectorHops = 4;

    private static IEnumerable<string> ConnectorProblems(MapAsset map)
    {
        // Links are stored in both directions so that the search can walk a road either way, and
        // roads that share a point number join there.
        var next = new Dictionary<int, List<int>>();
        foreach (var road in map.Roads)
        {
            for (int k = 0; k + 1 < road.Points.Count; k++)
            {
                Add(road.Points[k], road.Points[k + 1]);
                Add(road.Points[k + 1], road.Points[k]);
            }
        }
        foreach (var surface in map.RoadSurfaces.Where(s => s.Kind == RoadSurfaceAsset.Connector))
        {
            int from = surface.Points[0], to = surface.Points[1];
            var hops = new Dictionary<int, int> { [from] = 0 };
            var queue = new Queue<int>([from]);
            while (queue.Count > 0 && !hops.ContainsKey(to))
            {
                int p = queue.Dequeue();
                // A point four stretches out is not expanded, so an end point at 4 hops is found
                // and one at 5 is reported.
                if (hops[p] == MaxConnectorHops || !next.TryGetValue(p, out var list))
                {
                    continue;
                }
                // The filter runs lazily, one item at a time, so a point listed twice is queued
                // once.
                foreach (int q in list.Where(q => !hops.ContainsKey(q)))
                {
                    hops[q] = hops[p] + 1;
                    queue.Enqueue(q);
                }
            }
            if (!hops.ContainsKey(to))
            {
                yield return $"road points {from} and {to} are joined by a connector but their roads do not meet nearby";
            }
        }

        void Add(int a, int b)
        {
            if (!next.TryGetValue(a, out var list))
            {
                next[a] = list = [];
            }
            list.Add(b);
        }
    }

    /// <summary>Whether a point lies inside the state's outline (even-odd over all its rings).</summary>
    public static bool Contains(StateAsset state, Vec3 p)
    {
        bool inside = false;
        foreach (var polygon in state.Polygons)
        {
            // Each ring flips the answer: a point in a lake is inside both the outer ring and the
            // hole, giving true, then false.
            inside ^= InRing(polygon.Outer, p.X, p.Z);
            foreach (var hole in polygon.Holes)
            {
                inside ^= InRing(hole, p.X, p.Z);
            }
        }
        return inside;
    }

    private static bool InRing(ValueList<Vec2> ring, double x, double z)
    {
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            // Counts the edges crossed by a ray towards larger X. The two ends must lie on
            // different sides of z, which skips level edges and keeps the divisor from being zero.
            // In a square from 0 to 4, the point (1, 2) crosses only the edge at X = 4, so it is
            // inside.
            if ((a.Z > z) != (b.Z > z) && x < (b.X - a.X) * (z - a.Z) / (b.Z - a.Z) + a.X)
            {
                inside = !inside;
            }
        }
        return inside;
    }
}
