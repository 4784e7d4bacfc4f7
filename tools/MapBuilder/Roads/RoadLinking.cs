/*
 * Works out which road points link to which, and checks the resulting network. The constructor
 * sorts surfaces and points into square buckets and then computes Links from them, so surfaces
 * added to the map later are not seen and a new instance is needed. Problems reports points
 * without links, links that leave the road, and points cut off from point 0. PaveCorners uses
 * Links and StaysOnRoad directly, and builds a new instance each round after adding surfaces.
 */
using Quorvane.MapBuilder.Model;

namespace Quorvane.MapBuilder.Roads;

/// <summary>
/// The game's linking of road points, run on the map at build time: every point gathers the points
/// whose colliders touch a sphere of radius 5 around it (growing by 0.5 until it finds one), keeps
/// those whose midpoint with it lies over a road surface, and links the nearest four.
/// </summary>
public sealed class RoadLinking
{
    /// <summary>
    /// Side of a bucket in world units. It affects the speed of the lookups, not their results.
    /// </summary>
    private const double GridCell = 4;
    /// <summary>
    /// Ends the search for a point that has no other point near it.
    /// </summary>
    private const double MaxRadius = 60;
    private readonly MapAsset map;
    private readonly Dictionary<(int, int), List<int>> surfaceGrid = [];
    private readonly Dictionary<(int, int), List<int>> pointGrid = [];

    public RoadLinking(MapAsset map)
    {
        this.map = map;
        for (int i = 0; i < map.RoadSurfaces.Count; i++)
        {
            var s = map.RoadSurfaces[i];
            // Half the diagonal covers the box at whatever angle it is turned. A box 0.8 wide and
            // 4 long reaches about 2.04 from its centre.
            double reach = Math.Sqrt(s.Size.X * s.Size.X + s.Size.Z * s.Size.Z) / 2;
            for (int gz = Cell(s.Center.Z - reach); gz <= Cell(s.Center.Z + reach); gz++)
            {
                for (int gx = Cell(s.Center.X - reach); gx <= Cell(s.Center.X + reach); gx++)
                {
                    // Entered in every bucket it may touch, so OverRoad can look in the one bucket
                    // that holds its position.
                    Bucket(surfaceGrid, gx, gz).Add(i);
                }
            }
        }
        for (int i = 0; i < map.RoadPoints.Count; i++)
        {
            var p = map.RoadPoints[i].Position;
            Bucket(pointGrid, Cell(p.X), Cell(p.Z)).Add(i);
        }
        // Has to come last, since LinksOf reads both grids.
        Links = Enumerable.Range(0, map.RoadPoints.Count).Select(LinksOf).ToArray();
    }

    /// <summary>Each point's linked points, nearest first, at most four.</summary>
    public int[][] Links { get; }

    /// <summary>Whether a ray cast straight down at (x, z) hits a road surface.</summary>
    public bool OverRoad(double x, double z)
    {
        if (!surfaceGrid.TryGetValue((Cell(x), Cell(z)), out var list))
        {
            return false;
        }
        foreach (int i in list)
        {
            var s = map.RoadSurfaces[i];
            // Yaw is measured from the Z axis towards X. Turning the offset into the box's own
            // axes makes the test a plain comparison with half its length and width: at yaw 90,
            // along is dx and across is -dz. Points on the edge count as over the road, and height
            // plays no part.
            double yaw = s.Yaw * Math.PI / 180;
            double dx = x - s.Center.X, dz = z - s.Center.Z;
            double along = dx * Math.Sin(yaw) + dz * Math.Cos(yaw);
            double across = dx * Math.Cos(yaw) - dz * Math.Sin(yaw);
            if (Math.Abs(along) <= s.Size.Z / 2 && Math.Abs(across) <= s.Size.X / 2)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Finds the links of one point: gather by distance, drop those whose midpoint is off the road,
    /// keep the nearest. The radius stops growing once something is gathered, before the road test,
    /// so a point whose candidates all fail that test ends up without links.
    /// </summary>
    private int[] LinksOf(int index)
    {
        var c = map.Conventions;
        var p = map.RoadPoints[index].Position;
        var gathered = new List<int>();
        for (double radius = c.LinkRadius; gathered.Count == 0 && radius <= MaxRadius; radius += c.LinkRadiusStep)
        {
            // A sphere touches a collider when their centres are no further apart than the two
            // radii together.
            double reach = radius + c.RoadPointRadius;
            for (int gz = Cell(p.Z - reach); gz <= Cell(p.Z + reach); gz++)
            {
                for (int gx = Cell(p.X - reach); gx <= Cell(p.X + reach); gx++)
                {
                    if (!pointGrid.TryGetValue((gx, gz), out var bucket))
                    {
                        continue;
                    }
                    foreach (int j in bucket)
                    {
                        if (j != index && Distance(p, map.RoadPoints[j].Position) <= reach)
                        {
                            gathered.Add(j);
                        }
                    }
                }
            }
        }
        // Puts candidates in index order, whatever order the buckets gave. The later sort by
        // distance is stable, so of two equally distant points the lower index comes first.
        gathered.Sort();
        return gathered
            .Where(j =>
            {
                var q = map.RoadPoints[j].Position;
                // Tests the midpoint alone, so a link that cuts a corner can pass here;
                // StaysOnRoad checks the whole line.
                return OverRoad((p.X + q.X) / 2, (p.Z + q.Z) / 2);
            })
            .OrderBy(j => Distance(p, map.RoadPoints[j].Position))
            .Take(c.MaxLinks)
            .ToArray();
    }

    /// <summary>What is wrong with the network under the linking rule; empty when all is well.</summary>
    public List<string> Problems()
    {
        var problems = new List<string>();
        for (int i = 0; i < Links.Length; i++)
        {
            if (Links[i].Length == 0)
            {
                problems.Add($"road point {i} links to no other point");
            }
            // Links can run one way, since j may have nearer points filling its own list, so each
            // direction is checked from its own side.
            foreach (int j in Links[i])
            {
                if (!StaysOnRoad(i, j))
                {
                    problems.Add($"the link from road point {i} to {j} leaves the road");
                }
            }
        }
        int unreachable = CountUnreached(Links);
        if (unreachable > 0)
        {
            problems.Add($"{unreachable} road points cannot be reached from road point 0 or cannot reach it");
        }
        return problems;
    }

    /// <summary>Whether the straight link between two points lies over road surfaces all along.</summary>
    public bool StaysOnRoad(int a, int b)
    {
        var p = map.RoadPoints[a].Position;
        var q = map.RoadPoints[b].Position;
        // Samples lie at most 0.1 apart, with both ends included: a link of 3.25 is cut into 33
        // steps. The minimum of 2 keeps the midpoint in the test for very short links.
        int steps = Math.Max(2, (int)Math.Ceiling(Distance(p, q) / 0.1));
        for (int k = 0; k <= steps; k++)
        {
            double t = (double)k / steps;
            if (!OverRoad(p.X + (q.X - p.X) * t, p.Z + (q.Z - p.Z) * t))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Points that are not both reachable from point 0 and able to reach it along the links.</summary>
    public static int CountUnreached(int[][] links)
    {
        // Reach starts at point 0, which must exist.
        if (links.Length == 0)
        {
            return 0;
        }
        var reverse = Enumerable.Range(0, links.Length).Select(_ => new List<int>()).ToArray();
        for (int i = 0; i < links.Length; i++)
        {
            foreach (int j in links[i])
            {
                reverse[j].Add(i);
            }
        }
        var forward = Reach(links.Length, i => links[i]);
        // Following the links backwards from point 0 finds the points that can get to it.
        var backward = Reach(links.Length, i => reverse[i]);
        return Enumerable.Range(0, links.Length).Count(i => !forward[i] || !backward[i]);
    }

    /// <summary>
    /// Marks what can be reached from point 0. Points are marked when pushed, so none is pushed
    /// twice and loops in the network end.
    /// </summary>
    private static bool[] Reach(int count, Func<int, IEnumerable<int>> next)
    {
        var seen = new bool[count];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        while (stack.Count > 0)
        {
            foreach (int j in next(stack.Pop()))
            {
                if (!seen[j])
                {
                    seen[j] = true;
                    stack.Push(j);
                }
            }
        }
        return seen;
    }

    /// <summary>
    /// Includes height, unlike OverRoad.
    /// </summary>
    private static double Distance(Vec3 a, Vec3 b)
    {
        double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>
    /// Rounds down rather than towards zero, so -1 falls in cell -1 and 1 in cell 0; a plain cast
    /// would put both in cell 0.
    /// </summary>
    private static int Cell(double v) => (int)Math.Floor(v / GridCell);

    /// <summary>
    /// Creates the bucket when it is missing, which suits filling the grids. Lookups use
    /// TryGetValue instead and so add no empty buckets.
    /// </summary>
    private static List<int> Bucket(Dictionary<(int, int), List<int>> grid, int x, int z)
    {
        if (!grid.TryGetValue((x, z), out var list))
        {
            grid[(x, z)] = list = [];
        }
        return list;
    }
}
