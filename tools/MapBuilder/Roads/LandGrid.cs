/*
 * Turns state outlines into a raster that answers, for a cell, whose land it is and how far it
 * lies from a border or coast. Build is the way in: it sizes the grid around the states, paints
 * them, paints the decorative land and then computes depths, which need the finished labels. Label
 * and Depth are parallel arrays stored row by row, with a cell at z * Width + x. The pathfinder
 * and the road builder use that same index, so the layout must stay in step with them.
 */
using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Geometries;

namespace Quorvane.MapBuilder.Roads;

/// <summary>
/// The map rasterised into half-unit cells: which state each cell belongs to (or water, or land of
/// no country) and how deep inside it the cell lies. Roads are routed over it.
/// </summary>
internal sealed class LandGrid
{
    public const double CellSize = 0.5;
    /// <summary>
    /// Both markers are negative because labels from 0 up are indices into the states array;
    /// callers test for label &gt;= 0.
    /// </summary>
    public const int Water = -1;
    public const int Foreign = -2;
    /// <summary>
    /// Counted in cells, so 4 cells of half a unit reach 2 units inland.
    /// </summary>
    public const int MaxDepth = 4;

    public double MinX { get; }
    public double MinZ { get; }
    public int Width { get; }
    public int Height { get; }
    public int[] Label { get; }

    /// <summary>Cells to the nearest cell of another label, up to <see cref="MaxDepth"/>.</summary>
    public byte[] Depth { get; }

    private LandGrid(double minX, double minZ, int width, int height)
    {
        MinX = minX;
        MinZ = minZ;
        Width = width;
        Height = height;
        Label = new int[width * height];
        Depth = new byte[width * height];
        // A new array holds zeros, which would mean state 0 everywhere, and Paint fills in nothing
        // but water cells.
        Array.Fill(Label, Water);
    }

    public static LandGrid Build(Geometry[] states, Geometry decorative)
    {
        var env = new Envelope();
        foreach (var s in states)
        {
            env.ExpandToInclude(s.EnvelopeInternal);
        }
        // Leaves 20 units around the states, mostly sea for ferry routes. Decorative land does not
        // enlarge the grid; what lies beyond it is cut off in Paint.
        env.ExpandBy(20);
        // Rounding the origin down moves it by less than one unit, or two cells, and the two extra
        // cells make up for that at the far side. The geometries keep the map's Z in their Y.
        var grid = new LandGrid(
            Math.Floor(env.MinX), Math.Floor(env.MinY),
            (int)Math.Ceiling(env.Width / CellSize) + 2, (int)Math.Ceiling(env.Height / CellSize) + 2);
        for (int s = 0; s < states.Length; s++)
        {
            grid.Paint(states[s], s);
        }
        // Painted last, so where it overlaps a state the state keeps the cell.
        grid.Paint(decorative, Foreign);
        grid.ComputeDepth();
        return grid;
    }

    /// <summary>
    /// Gives a label to the cells whose centre lies inside the shape. Cells already taken are
    /// passed over, so of two overlapping states the one with the lower index wins.
    /// </summary>
    private void Paint(Geometry shape, int label)
    {
        if (shape.IsEmpty)
        {
            return;
        }
        var locator = new IndexedPointInAreaLocator(shape);
        var env = shape.EnvelopeInternal;
        // Limits the scan to the shape's bounding box, which the loops then clamp to the grid.
        var (x0, z0) = CellOf(env.MinX, env.MinY);
        var (x1, z1) = CellOf(env.MaxX, env.MaxY);
        for (int z = Math.Max(0, z0); z <= Math.Min(Height - 1, z1); z++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                int i = z * Width + x;
                if (Label[i] != Water)
                {
                    continue;
                }
                var (cx, cz) = CentreOf(x, z);
                if (locator.Locate(new Coordinate(cx, cz)) == Location.Interior)
                {
                    Label[i] = label;
                }
            }
        }
    }

    /// <summary>
    /// Spreads inward from the border cells, breadth first, with diagonal steps counting as one. A
    /// long strip five cells wide gets depths 0, 1, 2, 1, 0 across it.
    /// </summary>
    private void ComputeDepth()
    {
        // The cap doubles as the mark for cells not reached yet, so the deep interior needs no
        // visit.
        Array.Fill(Depth, (byte)MaxDepth);
        var frontier = new Queue<int>();
        for (int z = 0; z < Height; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = z * Width + x;
                if (HasOtherNeighbour(x, z))
                {
                    Depth[i] = 0;
                    frontier.Enqueue(i);
                }
            }
        }
        while (frontier.Count > 0)
        {
            int i = frontier.Dequeue();
            int x = i % Width, z = i / Width;
            byte next = (byte)(Depth[i] + 1);
            // Cells further in already hold the cap, so spreading on from depth 3 would change
            // nothing.
            if (next >= MaxDepth)
            {
                continue;
            }
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= Width || nz >= Height)
                    {
                        continue;
                    }
                    int j = nz * Width + nx;
                    // Depth spreads within one label, so it never crosses a border or coast.
                    if (Label[j] == Label[i] && Depth[j] > next)
                    {
                        Depth[j] = next;
                        frontier.Enqueue(j);
                    }
                }
            }
        }
    }

    private bool HasOtherNeighbour(int x, int z)
    {
        int label = Label[z * Width + x];
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, nz = z + dz;
                // The edge of the grid counts as another label, which gives the outermost cells
                // depth 0.
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Height || Label[nz * Width + nx] != label)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Rounds down, so points west or south of the origin get negative cells instead of falling
    /// into cell 0. With MinX = -100, x = -99.2 gives 1.6 and so cell 1. The result is not clamped.
    /// </summary>
    public (int X, int Z) CellOf(double x, double z) =>
        ((int)Math.Floor((x - MinX) / CellSize), (int)Math.Floor((z - MinZ) / CellSize));

    /// <summary>
    /// The point must lie on the grid: the index is not checked, and an x beyond the row's end
    /// would give a cell of the next row.
    /// </summary>
    public int IndexOf(double x, double z)
    {
        var (cx, cz) = CellOf(x, z);
        return cz * Width + cx;
    }

    public (double X, double Z) CentreOf(int x, int z) => (MinX + (x + 0.5) * CellSize, MinZ + (z + 0.5) * CellSize);
}
