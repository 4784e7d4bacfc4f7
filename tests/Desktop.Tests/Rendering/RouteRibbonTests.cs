using System.Numerics;
using Quorvane.Desktop;
using Quorvane.Engine;

namespace Quorvane.Desktop.Tests;

public sealed class RouteRibbonTests
{
    private static Vector3[] Flat(params float[] xz)
    {
        var points = new Vector3[xz.Length / 2];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(xz[2 * i], 0f, xz[2 * i + 1]);
        return points;
    }

    [Theory]
    // Collinear and repeated points go even at no tolerance; the ends always stay.
    [InlineData(new float[] { 0, 0, 1, 0, 1, 0, 2, 0, 5, 0 }, false, 0f, new[] { 0, 4 })]
    // A bump higher than the tolerance stays, a lower one goes.
    [InlineData(new float[] { 0, 0, 2, 0, 3, 0.5f, 4, 0, 6, 0 }, false, 0.4f, new[] { 0, 2, 4 })]
    [InlineData(new float[] { 0, 0, 2, 0, 3, 0.5f, 4, 0, 6, 0 }, false, 0.6f, new[] { 0, 4 })]
    // The farthest point splits first: a corner stays, the wiggle beside it within tolerance goes.
    [InlineData(new float[] { 0, 0, 5, 0.05f, 10, 0, 10, 10 }, false, 0.1f, new[] { 0, 2, 3 })]
    // A square as a loop runs round to the first point again (index 4).
    [InlineData(new float[] { 0, 0, 1, 0, 1, 1, 0, 1 }, true, 0.1f, new[] { 0, 1, 2, 3, 4 })]
    // Two points, and one.
    [InlineData(new float[] { 0, 0, 3, 3 }, false, 5f, new[] { 0, 1 })]
    [InlineData(new float[] { 2, 2 }, false, 1f, new[] { 0 })]
    public void Keeps_the_ends_and_the_points_farther_than_the_tolerance(float[] xz, bool loop, float tolerance, int[] expected)
    {
        var simplifier = new PolylineSimplifier();

        Assert.Equal(expected, simplifier.Simplify(Flat(xz), loop, tolerance).ToArray());
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Every_point_dropped_from_a_winding_route_lies_within_the_tolerance_of_what_is_kept(float tolerance)
    {
        var random = new Random(11);
        var route = new Vector3[250];
        Vector3 at = Vector3.Zero;
        float heading = 0f;
        for (int i = 0; i < route.Length; i++)
        {
            heading += (random.NextSingle() - 0.5f) * 0.8f;
            at += new Vector3(MathF.Cos(heading), (random.NextSingle() - 0.5f) * 0.1f, MathF.Sin(heading)) * (0.2f + random.NextSingle());
            route[i] = at;
        }
        var simplifier = new PolylineSimplifier();

        int[] kept = simplifier.Simplify(route, false, tolerance).ToArray();

        Assert.Equal(0, kept[0]);
        Assert.Equal(route.Length - 1, kept[^1]);
        Assert.True(kept.Zip(kept.Skip(1)).All(p => p.First < p.Second), "in order, each once");
        for (int k = 0; k + 1 < kept.Length; k++)
        {
            for (int i = kept[k] + 1; i < kept[k + 1]; i++)
                Assert.True(Distance(route[i], route[kept[k]], route[kept[k + 1]]) <= tolerance * 1.0001f, $"point {i}");
        }
        // It does thin: a coarse tolerance keeps far fewer points than a fine one.
        if (tolerance >= 3f) Assert.True(kept.Length < route.Length / 5, $"{kept.Length} kept");
    }

    [Fact]
    public void Thinning_again_makes_nothing_new()
    {
        Vector3[] route = Enumerable.Range(0, 256).Select(i => new Vector3(i, 0, MathF.Sin(i * 0.3f) * 4f)).ToArray();
        var simplifier = new PolylineSimplifier();
        simplifier.Simplify(route, true, 0.1f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) simplifier.Simplify(route, i % 2 == 0, 0.1f * i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static float Distance(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    [Fact]
    public void A_kept_thinning_serves_until_the_points_change_or_the_zoom_moves_it_by_a_quarter()
    {
        var world = new World();
        LineRenderer line = world.CreateObject("Route").AddComponent<LineRenderer>();
        Vector3[] route = Enumerable.Range(0, 100).Select(i => new Vector3(i * 0.5f, 0, MathF.Sin(i * 0.4f))).ToArray();
        line.SetPositions(route);
        var cache = new RibbonCache();
        var simplifier = new PolylineSimplifier();

        // (tolerance asked, rebuilt?): the first sight builds, a small zoom step reuses, a big one rebuilds.
        (float Tolerance, bool Rebuilds)[] frames = [(0.1f, true), (0.11f, false), (0.09f, false), (0.13f, true), (0.13f, false), (0.11f, false), (0.05f, true)];
        foreach ((float tolerance, bool rebuilds) in frames)
        {
            RibbonCache.Kept kept = cache.Get(line, tolerance, simplifier);
            Assert.Equal(rebuilds ? 1 : 0, cache.Rebuilt);
            // Whatever was kept is what thinning at its own tolerance gives now.
            Assert.Equal(simplifier.Simplify(route, false, kept.Tolerance).ToArray(), kept.Order.ToArray());
            cache.EndFrame();
        }

        // New points (the truck passed one) rebuild at once, and the bounds follow them.
        line.SetPositions(route.AsSpan(10));
        RibbonCache.Kept moved = cache.Get(line, 0.05f, simplifier);
        Assert.Equal(1, cache.Rebuilt);
        Assert.Equal(90, moved.Order[^1] + 1);
        RibbonCache.Bounds(route.AsSpan(10), out Vector3 centre, out float radius);
        Assert.Equal(centre, moved.Centre);
        Assert.Equal(radius, moved.Radius);
        cache.EndFrame();

        // Reused frames make nothing; a line no longer drawn is forgotten after ten seconds of frames.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            cache.Get(line, 0.05f, simplifier);
            cache.EndFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (int i = 0; i < 1200; i++) cache.EndFrame();
        Assert.Equal(0, cache.Count);

        // Another line seen then takes the forgotten entry: it is built for its own points, and makes nothing new.
        LineRenderer other = world.CreateObject("Other").AddComponent<LineRenderer>();
        other.SetPositions(route.AsSpan(0, 40));
        before = GC.GetAllocatedBytesForCurrentThread();
        RibbonCache.Kept reused = cache.Get(other, 0.05f, simplifier);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, cache.Rebuilt);
        Assert.Equal(simplifier.Simplify(route.AsSpan(0, 40), false, 0.05f).ToArray(), reused.Order.ToArray());
    }

    [Fact]
    public void Routes_seen_forgotten_and_new_of_the_lengths_seen_before_make_nothing_once_warm()
    {
        var world = new World();
        var cache = new RibbonCache();
        var simplifier = new PolylineSimplifier();
        // Trucks' routes of three lengths, a few drawn at once, each for a few frames and then gone for good.
        int[] lengths = [12, 90, 300];
        LineRenderer[] lines = Enumerable.Range(0, 40).Select(i =>
        {
            LineRenderer line = world.CreateObject("Route").AddComponent<LineRenderer>();
            line.SetPositions(Enumerable.Range(0, lengths[i % 3]).Select(p => new Vector3(p, 0, MathF.Sin(p * 0.7f) * 5f)).ToArray());
            return line;
        }).ToArray();
        void Drive(int from, int to)
        {
            for (int first = from; first < to; first++)
            {
                for (int frame = 0; frame < 4; frame++)
                {
                    for (int i = 0; i < 4; i++) cache.Get(lines[first + i], 0.01f, simplifier);
                    cache.EndFrame();
                }
            }
        }

        Drive(0, 8);
        int made = cache.ArraysMade;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(8, 36);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(made, cache.ArraysMade);
        Assert.InRange(cache.Count, 4, 8);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Room_made_for_the_listed_routes_serves_a_frame_with_more_and_longer_routes_than_ever_before(bool reserved)
    {
        var world = new World();
        var cache = new RibbonCache();
        var simplifier = new PolylineSimplifier();
        // Thirty routes, some loops, up to 700 points: only a few short ones were drawn so far.
        LineRenderer[] lines = Enumerable.Range(0, 30).Select(i =>
        {
            LineRenderer line = world.CreateObject("Route").AddComponent<LineRenderer>();
            line.SetPositions(Enumerable.Range(0, 20 + i * 23).Select(p => new Vector3(p, 0, MathF.Sin(p * 0.7f + i) * 5f)).ToArray());
            line.Loop = i % 4 == 0;
            return line;
        }).ToArray();
        var warm = new PolylineSimplifier();
        for (int frame = 0; frame < 8; frame++)
        {
            for (int i = 0; i < 3; i++) cache.Get(lines[i], 0f, simplifier);
            cache.EndFrame();
        }
        int points = lines.Sum(l => l.PositionCount), longest = lines.Max(l => l.PositionCount);
        if (reserved)
        {
            cache.Reserve(lines.Length, points, longest, simplifier);
            // Asked again with the same bound, it has room already.
            long again = GC.GetAllocatedBytesForCurrentThread();
            cache.Reserve(lines.Length, points, longest, simplifier);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - again);
        }
        int made = cache.ArraysMade;

        // Every route in view at once, kept whole (tolerance 0: the most points a thinning holds).
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (LineRenderer line in lines) cache.Get(line, 0f, simplifier);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        if (reserved)
        {
            Assert.Equal(0, allocated);
            Assert.Equal(made, cache.ArraysMade);
        }
        else Assert.True(allocated > 0, "a new peak without room made ahead grows the buffers");
        // However the room came, every thinning holds what thinning its own points gives.
        foreach (LineRenderer line in lines)
            Assert.Equal(warm.Simplify(line.Positions, line.Loop, 0f).ToArray(), cache.Get(line, 0f, simplifier).Order.ToArray());
    }

    [Theory]
    // (width in world units, pixels a unit covers) -> shown, tolerance in world units
    [InlineData(0.22f, 5f, true, 0.2f)]
    [InlineData(0.1f, 5f, true, 0.2f)]
    [InlineData(0.1f, 4.9f, false, 1f / 4.9f)]
    [InlineData(0.1f, 100f, true, 0.01f)]
    // No known scale (the line's end at the eye): drawn, every point kept.
    [InlineData(0.1f, float.PositiveInfinity, true, 0f)]
    [InlineData(0.1f, float.NaN, true, 0f)]
    [InlineData(0.1f, 0f, true, 0f)]
    public void A_ribbon_is_thinned_to_a_pixel_and_left_out_below_half_a_pixel_wide(float width, float pixels, bool shown, float tolerance)
    {
        Assert.Equal(shown, SceneRenderer.RibbonShows(width, pixels, out float t));
        Assert.Equal(tolerance, t, 5);
    }

    [Theory]
    // (width in pixels, opacity) -> shown: a see-through ribbon needs more width, an opaque one half a pixel.
    [InlineData(0.5f, 1f, true)]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.5f, 0.39f, false)]
    [InlineData(0.6f, 0.22f, false)]
    [InlineData(0.9f, 0.22f, false)]
    [InlineData(0.92f, 0.22f, true)]
    [InlineData(3f, 0.07f, true)]
    [InlineData(20f, 0f, false)]
    public void A_see_through_ribbon_is_left_out_until_it_covers_a_fifth_of_a_pixel(float pixels, float opacity, bool shown)
    {
        // At 10 pixels a unit, so that the width in pixels is ten times the width in units.
        Assert.Equal(shown, SceneRenderer.RibbonShows(pixels / 10f, 10f, out float tolerance, opacity));
        Assert.Equal(0.1f, tolerance, 5);
    }
}
