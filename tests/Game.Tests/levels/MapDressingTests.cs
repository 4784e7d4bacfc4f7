using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game.Tests.levels;

public sealed class MapDressingTests
{
    // A square of side 10, counter-clockwise: its inside is on the left of every edge.
    private static readonly Vector2[] Square = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(-0.5f, false)]
    public void A_ribbon_lies_flat_on_the_chosen_side_of_its_line_and_keeps_its_width_round_corners(float shift, bool inside)
    {
        var builder = new MeshBuilder();
        MapDressing.AddRibbon(builder, Square, loop: true, width: 1f, y: 0.25f, shift);
        Mesh mesh = builder.ToMesh("ribbon");

        Assert.Equal(4 * 2, mesh.TriangleCount);
        // Corners are shared between neighbouring segments, and the loop closes on its first pair.
        Assert.Equal(4 * 2, mesh.VertexCount);
        Assert.All(mesh.Positions, p => Assert.Equal(0.25f, p.Y, 5));
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        foreach (Vector3 p in mesh.Positions)
        {
            // Inside: no point beyond the square; outside: none strictly within it.
            if (inside) Assert.True(p.X >= -1e-4f && p.X <= 10.0001f && p.Z >= -1e-4f && p.Z <= 10.0001f, p.ToString());
            else Assert.False(p.X > 1e-4f && p.X < 9.9999f && p.Z > 1e-4f && p.Z < 9.9999f, p.ToString());
            // Each corner of the ribbon is on the line or one width from it, measured across the edges.
            float across = inside ? MathF.Min(MathF.Min(p.X, 10 - p.X), MathF.Min(p.Z, 10 - p.Z))
                : MathF.Max(MathF.Max(-p.X, p.X - 10), MathF.Max(-p.Z, p.Z - 10));
            Assert.True(MathF.Abs(across) < 1e-4f || MathF.Abs(across - 1f) < 1e-4f, $"{p} is {across} from the line");
        }
        // Every triangle faces up, as the rasteriser's culling expects of something seen from above.
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            Vector3 a = mesh.Positions[mesh.Indices[3 * t]], b = mesh.Positions[mesh.Indices[3 * t + 1]], c = mesh.Positions[mesh.Indices[3 * t + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }
    }

    [Fact]
    public void Simplifying_an_outline_drops_points_on_straight_runs_and_keeps_every_corner_and_wiggle()
    {
        var ring = new List<Vector2>();
        for (int i = 0; i < 50; i++) ring.Add(new Vector2(i * 0.2f, 0.001f * (i % 2)));   // a straight edge in tiny steps
        ring.Add(new Vector2(10, 0));
        ring.Add(new Vector2(10, 5));
        ring.Add(new Vector2(10.5f, 5.5f));                                                   // a notch that matters
        ring.Add(new Vector2(10, 6));
        ring.Add(new Vector2(10, 10));
        ring.Add(new Vector2(0, 10));

        List<Vector2> simple = MapDressing.Simplify(ring, tolerance: 0.04f);

        Assert.Equal([new(0, 0), new(10, 0), new(10, 5), new(10.5f, 5.5f), new(10, 6), new(10, 10), new(0, 10)], simple);
        Assert.Equal(Square, MapDressing.Simplify(Square, 0.04f));
    }

    [Fact]
    public void A_smoothed_road_still_runs_through_each_of_its_points()
    {
        Vector2[] road = [new(0, 0), new(5, 0), new(5, 5), new(10, 8)];
        List<Vector2> smooth = MapDressing.Smooth(road, subdivisions: 4);

        Assert.Equal(3 * 4 + 1, smooth.Count);
        for (int i = 0; i < road.Length; i++) Assert.True(Vector2.Distance(road[i], smooth[i * 4]) < 1e-4f, $"point {i}");
        // Between its points the curve bends instead of cutting the corner straight.
        Assert.True(smooth[5].X > 5f || smooth[5].Y < 0f || smooth[3].Y < 0f);
        Assert.Equal(road, MapDressing.Smooth(road, subdivisions: 1));
    }

    [Theory]
    [InlineData(MapLabels.ReferenceFieldOfView, 1f)]
    [InlineData(20f, 1f)]
    [InlineData(179f, MapLabels.MaxGrowth)]
    public void Labels_keep_their_size_when_zoomed_in_and_grow_within_a_bound_when_zoomed_out(float fieldOfView, float growth)
    {
        Assert.Equal(growth, MapLabels.Growth(fieldOfView), 4);
    }

    [Fact]
    public void Labels_grow_steadily_but_slower_than_the_view_widens()
    {
        float previous = 1f;
        for (float fov = 40f; fov <= 80f; fov += 10f)
        {
            float growth = MapLabels.Growth(fov);
            float widening = MathF.Tan(fov * 0.5f * NodeMath.Deg2Rad) / MathF.Tan(MapLabels.ReferenceFieldOfView * 0.5f * NodeMath.Deg2Rad);
            Assert.True(growth > previous && growth < widening, $"{fov}: {growth} against a view {widening} times wider");
            previous = growth;
        }
    }
}

public sealed class ShelfCoverTests
{
    // Two squares side by side sharing the edge x = 10, and an L whose notch cuts in from the top.
    private static readonly Vector2[] West = [new(0, 0), new(10, 0), new(10, 10), new(0, 10)];
    private static readonly Vector2[] East = [new(10, 0), new(20, 0), new(20, 10), new(10, 10)];
    private static readonly Vector2[] Notched = [new(30, 0), new(40, 0), new(40, 10), new(36, 10), new(36, 4), new(34, 4), new(34, 10), new(30, 10)];

    // Two pieces of land split at x = 53 that close round a lake from (52, 6) to (54, 8).
    private static readonly Vector2[] LakeWest = [new(50, 0), new(53, 0), new(53, 6), new(52, 6), new(52, 8), new(53, 8), new(53, 10), new(50, 10)];
    private static readonly Vector2[] LakeEast = [new(53, 0), new(60, 0), new(60, 10), new(53, 10), new(53, 8), new(54, 8), new(54, 6), new(53, 6)];

    public static TheoryData<string, Vector2[], bool> Pieces => new()
    {
        // Corners in the order outer from, coast from, outer to, coast to.
        { "the West square's shelf along the shared edge, lying in the East one", [new(12, 2), new(10, 2), new(12, 4), new(10, 4)], true },
        { "well inside a square", [new(3, 3), new(2, 3), new(3, 5), new(2, 5)], true },
        { "out over the sea", [new(-5, 2), new(0, 2), new(-5, 4), new(0, 4)], false },
        { "across a coast", [new(18, 2), new(22, 2), new(18, 4), new(22, 4)], false },
        { "over two squares at once, across the border they share", [new(8, 5), new(12, 5), new(8, 6), new(12, 6)], true },
        { "over both squares and out past their top", [new(8, 8), new(12, 8), new(8, 11), new(12, 11)], false },
        { "round a lake whose shores cross none of its sides", [new(51, 1), new(51, 9), new(59, 1), new(59, 9)], false },
        { "under the two pieces round the lake, beside it", [new(51, 1), new(51, 4), new(59, 1), new(59, 4)], true },
        { "every corner inside but across the notch", [new(33, 6), new(33, 8), new(37, 6), new(37, 8)], false },
        { "beside the notch", [new(31, 6), new(31, 8), new(33, 6), new(33, 8)], true },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_piece_of_shelf_is_left_out_only_when_land_covers_all_of_it(string piece, Vector2[] corners, bool hidden)
    {
        var cover = new MapDressing.LandCover([West, East, Notched, LakeWest, LakeEast]);

        Assert.True(hidden == cover.HidesShelf(corners[0], corners[1], corners[2], corners[3]), piece);
    }

    [Fact]
    public void The_shipped_shelf_leaves_out_a_share_of_its_pieces_inland()
    {
        MapAsset map = MapAssetLoader.LoadDefault()!;
        Mesh shelf = MapDressing.Shelf(map);

        // Two ribbons of two triangles a point of every ring, less what the land hides (about a fifth).
        int ringPoints = map.States.SelectMany(s => s.Polygons).Concat((map.DecorativeLand ?? []).SelectMany(l => l.Polygons)).Sum(p => p.Outer.Length);
        Assert.InRange(shelf.TriangleCount, ringPoints * 4 * 0.6, ringPoints * 4 * 0.9);
    }
}
