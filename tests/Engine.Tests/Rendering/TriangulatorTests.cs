/*
 * Checks that Triangulator fills an outline minus its holes exactly, and that it refuses rings it
 * cannot fill. Good shapes are judged in three ways: the total area, the winding of each triangle,
 * and a grid of sample points compared with PointInRing. The helpers at the top do this judging
 * and build the simpler outlines. Bad outlines must give false, no triangles and a single log
 * line, while a bad hole is skipped and the rest is still filled.
 */
using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Engine.Tests.Rendering;

public sealed class TriangulatorTests
{
    /// <summary>
    /// The corners run anticlockwise from (x0, y0). The clockwise form is the same array reversed,
    /// so it starts at (x0, y0 + size).
    /// </summary>
    private static Vector2[] Square(float x0, float y0, float size, bool clockwise = false)
    {
        Vector2[] s = [new(x0, y0), new(x0 + size, y0), new(x0 + size, y0 + size), new(x0, y0 + size)];
        if (clockwise) Array.Reverse(s);
        return s;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // The cross product is positive when the point lies to the left of an edge. All three must
        // be positive, so this works for anticlockwise triangles only, and a point on an edge
        // counts as outside.
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        float d1 = Cross(b - a, p - a), d2 = Cross(c - b, p - b), d3 = Cross(a - c, p - c);
        return d1 > 0 && d2 > 0 && d3 > 0;
    }

    private static int Coverage(PolygonTriangulation t, Vector2 p)
    {
        int n = 0;
        // Triangles is a flat list of indices into Vertices, three for each triangle, hence the
        // step of 3.
        for (int i = 0; i < t.Triangles.Count; i += 3)
            if (InTriangle(p, t.Vertices[t.Triangles[i]], t.Vertices[t.Triangles[i + 1]], t.Vertices[t.Triangles[i + 2]])) n++;
        return n;
    }

    /// <summary>Every sample point inside the shape is covered by exactly one triangle and every point
    /// outside (or in a hole) by none: no gap, no overlap, nothing over a hole.</summary>
    private static void AssertExactCover(PolygonTriangulation t, Vector2[] outline, params Vector2[][] holes)
    {
        // The bounds start from the first corner, so the outline must have at least one.
        Vector2 min = outline[0], max = outline[0];
        foreach (Vector2 v in outline) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        // Off-grid sample points, so none falls exactly on an edge of the fixtures.
        for (float x = min.X - 0.5f + 0.137f; x < max.X + 0.5f; x += 0.31f)
        {
            // The grid reaches about half a unit beyond the bounds on each side, so that a
            // triangle spilling over the outline is caught too. For a square from 0 to 10, x
            // starts at -0.363 and stays below 10.5.
            for (float y = min.Y - 0.5f + 0.071f; y < max.Y + 0.5f; y += 0.29f)
            {
                var p = new Vector2(x, y);
                // The expected answer comes from the rings and not from the triangles, so a
                // mistake in the triangles cannot hide itself.
                bool inside = Triangulator.PointInRing(p, outline) && !holes.Any(h => Triangulator.PointInRing(p, h));
                Assert.True(Coverage(t, p) == (inside ? 1 : 0), $"point {p} covered {Coverage(t, p)} times, inside={inside}");
            }
        }
    }

    private static void AssertAllAnticlockwise(PolygonTriangulation t)
    {
        for (int i = 0; i < t.Triangles.Count; i += 3)
        {
            Vector2 a = t.Vertices[t.Triangles[i]], b = t.Vertices[t.Triangles[i + 1]], c = t.Vertices[t.Triangles[i + 2]];
            // This is twice the signed area: for (0, 0), (1, 0), (0, 1) it is 1 * 1 - 0 * 0 = 1. A
            // negative value means clockwise and zero means flat.
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0, "a triangle is clockwise or flat");
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void SquareWithSquareHoleCoversOuterMinusHoleInEitherWinding(bool outerClockwise, bool holeClockwise)
    {
        // The hole covers 3 to 7 in x and 4 to 8 in y, well inside the square, so 84 of the 100
        // units remain.
        Vector2[] outer = Square(0, 0, 10, outerClockwise), hole = Square(3, 4, 4, holeClockwise);
        var t = new PolygonTriangulation();

        Assert.True(Triangulator.Triangulate(outer, [hole], t, "square-hole"));

        Assert.Equal(100 - 16, t.Area(), 3);
        AssertAllAnticlockwise(t);
        AssertExactCover(t, outer, hole);
        // The outline comes first in Rings and the hole after it, whichever way either is wound.
        Assert.Equal([false, true], t.Rings.Select(r => r.IsHole));
    }

    /// <summary>
    /// No row holds an expected area, since the test works it out from the rings. For "three holes"
    /// it is 100 - 4 - 9 - 9 = 78.
    /// </summary>
    public static TheoryData<string, Vector2[], Vector2[][]> Shapes => new()
    {
        { "L", [new(0, 0), new(6, 0), new(6, 2), new(2, 2), new(2, 6), new(0, 6)], [] },
        { "U", [new(0, 0), new(6, 0), new(6, 6), new(4, 6), new(4, 2), new(2, 2), new(2, 6), new(0, 6)], [] },
        { "star", Star(5, 5, 5, 2, 7), [] },
        { "comb", [new(0, 0), new(9, 0), new(9, 5), new(8, 5), new(8, 1), new(6, 1), new(6, 5), new(5, 5), new(5, 1), new(3, 1), new(3, 5), new(2, 5), new(2, 1), new(1, 1), new(1, 5), new(0, 5)], [] },
        { "three holes", Square(0, 0, 10), [Square(1, 1, 2), Square(6, 1, 3), Square(2, 6, 3, clockwise: true)] },
        { "holes on one row", Square(0, 0, 12), [Square(1, 5, 2), Square(4, 5, 2), Square(7, 5, 2)] },
        { "hole in a concave outline", [new(0, 0), new(10, 0), new(10, 10), new(5, 4), new(0, 10)], [Square(4, 1, 2)] },
        { "ragged coast with a lake", Ragged(6, 6, 300, seed: 7), [Star(6, 6, 1.5f, 0.8f, 6)] },
    };

    /// <summary>A star-shaped outline with a jittered radius: many reflex corners, like a coastline.</summary>
    private static Vector2[] Ragged(float cx, float cy, int points, int seed)
    {
        // The fixed seed gives the same outline on each run, so a failure can be repeated.
        var random = new Random(seed);
        var s = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            // The angle only grows and the radius stays between 4 and 6, so the ring cannot cross
            // itself. The lake in Shapes has the same centre and reaches out at most 1.5, which
            // keeps it inside.
            float a = MathF.Tau * i / points, r = 4f + (float)random.NextDouble() * 2f;
            s[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return s;
    }

    private static Vector2[] Star(float cx, float cy, float outerR, float innerR, int points)
    {
        var s = new Vector2[points * 2];
        for (int i = 0; i < s.Length; i++)
        {
            // The array has twice as many corners as the star has points, so steps of pi / points
            // make one full turn, with even corners on the outer radius and odd ones on the inner.
            float a = MathF.PI * i / points, r = i % 2 == 0 ? outerR : innerR;
            s[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return s;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ConcaveShapesAndHolesAreCoveredExactlyOnce(string name, Vector2[] outline, Vector2[][] holes)
    {
        var t = new PolygonTriangulation();

        Assert.True(Triangulator.Triangulate(outline, holes, t, name));

        // The sign of SignedArea depends on the winding, and the rows mix both, so each area is
        // made positive first.
        double expected = Math.Abs(Triangulator.SignedArea(outline)) - holes.Sum(h => Math.Abs(Triangulator.SignedArea(h)));
        Assert.Equal(expected, t.Area(), 3);
        AssertAllAnticlockwise(t);
        // Area alone would miss an overlap that makes up for a gap of the same size; the sample
        // points catch that.
        AssertExactCover(t, outline, holes);
    }

    [Fact]
    public void CollinearAndRepeatedPointsAreRemovedAndTheClosingPointMayRepeatTheFirst()
    {
        // Only the corners (0, 0), (4, 0), (4, 4) and (0, 4) should remain: (1, 0) is given twice,
        // other points lie along straight sides, and the last repeats the first.
        Vector2[] ring =
        [
            new(0, 0), new(1, 0), new(1, 0), new(2, 0), new(4, 0), new(4, 2), new(4, 4), new(2, 4), new(0, 4), new(0, 2), new(0, 0),
        ];
        var t = new PolygonTriangulation();

        Assert.True(Triangulator.Triangulate(ring, null, t, "collinear"));

        Assert.Equal(4, t.Vertices.Count);
        Assert.Equal(2, t.TriangleCount);
        Assert.Equal(16, t.Area(), 4);
    }

    /// <summary>
    /// Rings are judged after repeated and collinear points are dropped, which is why four points
    /// on a line count as too few. In "touches itself" the corner (2, 0) lies on the side from (0,
    /// 0) to (4, 0), and touching is treated like crossing.
    /// </summary>
    public static TheoryData<string, Vector2[], RingProblem> BadRings => new()
    {
        { "two points", [new(0, 0), new(1, 0)], RingProblem.TooFewPoints },
        { "one point repeated", [new(1, 1), new(1, 1), new(1, 1), new(1, 1)], RingProblem.TooFewPoints },
        { "all on a line", [new(0, 0), new(1, 1), new(2, 2), new(3, 3)], RingProblem.TooFewPoints },
        { "bow tie", [new(0, 0), new(2, 2), new(2, 0), new(0, 2)], RingProblem.SelfIntersecting },
        { "touches itself", [new(0, 0), new(4, 0), new(4, 4), new(2, 0), new(0, 4)], RingProblem.SelfIntersecting },
        { "NaN corner", [new(0, 0), new(float.NaN, 0), new(1, 1)], RingProblem.NonFinite },
        { "infinite corner", [new(0, 0), new(float.PositiveInfinity, 0), new(1, 1)], RingProblem.NonFinite },
    };

    [Theory]
    [MemberData(nameof(BadRings))]
    public void DegenerateOutlinesAreSkippedAndLoggedOnce(string name, Vector2[] ring, RingProblem problem)
    {
        using LogCapture log = Log.Capture();
        // A label used by no other test keeps unrelated messages out of the count below.
        string label = "bad-" + Guid.NewGuid().ToString("N");
        var t = new PolygonTriangulation();

        Assert.Equal(problem, Triangulator.CheckRing(ring));
        Assert.False(Triangulator.Triangulate(ring, null, t, label));
        // The second call must fail just like the first, but without adding another line to the
        // log.
        Assert.False(Triangulator.Triangulate(ring, null, t, label));

        Assert.Empty(t.Triangles);
        Assert.Single(log.Lines, l => l.Message.Contains(label));
        Assert.True(name.Length > 0);
    }

    [Fact]
    public void ABadHoleIsLeftOutWhileTheOutlineIsStillFilled()
    {
        using LogCapture log = Log.Capture();
        string label = "lake-" + Guid.NewGuid().ToString("N");
        Vector2[] outer = Square(0, 0, 10);
        // The two diagonals of this ring cross at (3, 3).
        Vector2[] bowTie = [new(2, 2), new(4, 4), new(4, 2), new(2, 4)];
        // This ring is sound in itself, but lies wholly outside the outline.
        Vector2[] outside = Square(20, 20, 2);
        var t = new PolygonTriangulation();

        Assert.True(Triangulator.Triangulate(outer, [bowTie, outside], t, label));

        // The full 100 shows that neither hole was cut out.
        Assert.Equal(100, t.Area(), 3);
        AssertExactCover(t, outer);
        // Each hole left out gets its own message, though both share one label.
        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains(label)));
    }
}
