namespace Quorvane.MapBuilder.Roads;

/// <summary>
/// Least-cost routes over the land grid, for laying highways: deep inside a state is cheap, close
/// to its edge dearer, water (a ferry) much dearer, other states closed. Cells that already carry a
/// road are cheaper, so roads share corridors instead of running side by side.
/// </summary>
internal sealed class Pathfinder
{
    public const double WaterCost = 30;
    public const double ReuseFactor = 0.4;
    private const double SearchMargin = 25;

    private readonly LandGrid grid;
    private readonly double[] cost;
    private readonly int[] stamp;
    private readonly int[] cameFrom;
    private readonly bool[] road;
    private int generation;

    public Pathfinder(LandGrid grid)
    {
        this.grid = grid;
        int n = grid.Width * grid.Height;
        cost = new double[n];
        stamp = new int[n];
        cameFrom = new int[n];
        road = new bool[n];
    }

    /// <summary>Marks the cells of a laid route as carrying a road.</summary>
    public void MarkRoad(IReadOnlyList<int> cells)
    {
        foreach (int c in cells)
        {
            road[c] = true;
        }
    }

    /// <summary>
    /// The cells from the start cell to the goal cell through cells of the allowed states or water,
    /// or null when there is none.
    /// </summary>
    public List<int>? Find(int start, int goal, Func<int, bool> allowedLabel)
    {
        generation++;
        int w = grid.Width;
        int sx = start % w, sz = start / w, gx = goal % w, gz = goal / w;
        int margin = (int)(SearchMargin / LandGrid.CellSize);
        int minX = Math.Max(0, Math.Min(sx, gx) - margin), maxX = Math.Min(w - 1, Math.Max(sx, gx) + margin);
        int minZ = Math.Max(0, Math.Min(sz, gz) - margin), maxZ = Math.Min(grid.Height - 1, Math.Max(sz, gz) + margin);
        var open = new PriorityQueue<int, (double F, long Seq)>();
        long seq = 0;
        cost[start] = 0;
        stamp[start] = generation;
        cameFrom[start] = -1;
        open.Enqueue(start, (Heuristic(start, gx, gz), seq++));
        while (open.TryDequeue(out int current, out var priority))
        {
            if (current == goal)
            {
                var path = new List<int>();
                for (int c = goal; c != -1; c = cameFrom[c])
                {
                    path.Add(c);
                }
                path.Reverse();
                return path;
            }
            double g = cost[current];
            if (priority.F - Heuristic(current, gx, gz) > g + 1e-9)
            {
                continue; // a stale entry: the cell was reached more cheaply since
            }
            int x = current % w, z = current / w;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0)
                    {
                        continue;
                    }
                    int nx = x + dx, nz = z + dz;
                    if (nx < minX || nx > maxX || nz < minZ || nz > maxZ)
                    {
                        continue;
                    }
                    int next = nz * w + nx;
                    double step = next == goal ? 1 : EnterCost(next, allowedLabel);
                    if (double.IsPositiveInfinity(step))
                    {
                        continue;
                    }
                    double t = g + step * (dx != 0 && dz != 0 ? Math.Sqrt(2) : 1);
                    if (stamp[next] == generation && t >= cost[next])
                    {
                        continue;
                    }
                    stamp[next] = generation;
                    cost[next] = t;
                    cameFrom[next] = current;
                    open.Enqueue(next, (t + Heuristic(next, gx, gz), seq++));
                }
            }
        }
        return null;
    }

    private double EnterCost(int cell, Func<int, bool> allowedLabel)
    {
        int label = grid.Label[cell];
        double c;
        if (label == LandGrid.Water)
        {
            c = WaterCost;
        }
        else if (label >= 0 && allowedLabel(label))
        {
            c = grid.Depth[cell] switch
            {
                0 => 10,
                1 => 4,
                2 => 1.6,
                _ => 1,
            };
        }
        else
        {
            return double.PositiveInfinity;
        }
        return road[cell] ? c * ReuseFactor : c;
    }

    private double Heuristic(int cell, int gx, int gz)
    {
        int x = cell % grid.Width, z = cell / grid.Width;
        double dx = x - gx, dz = z - gz;
        return Math.Sqrt(dx * dx + dz * dz) * ReuseFactor;
    }
}
