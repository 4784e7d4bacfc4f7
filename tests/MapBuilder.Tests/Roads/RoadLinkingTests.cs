using Quorvane.MapBuilder.Model;
using Quorvane.MapBuilder.Roads;

namespace Quorvane.MapBuilder.Tests.Roads;

/// <summary>The linking rule on tiny hand-made networks.</summary>
public sealed class RoadLinkingTests
{
    private static readonly MapConventions Conventions = new("State", "Road", 0, 0.1, 0.25, 0.8, 0.04, 5, 0.5, 4);

    private static MapAsset Network(IEnumerable<(double X, double Z)> points, IEnumerable<RoadSurfaceAsset> surfaces) => new(
        MapAsset.CurrentFormat,
        new ProjectionInfo("test", 20, 60, -100, 40, 6371, 10),
        Conventions,
        ValueList<StateAsset>.Empty,
        ValueList<LandAsset>.Empty,
        points.Select(p => new RoadPointAsset(new Vec3(p.X, 0.1, p.Z), -1)).ToValueList(),
        ValueList<RoadAsset>.Empty,
        surfaces.ToValueList(),
        ValueList<CountryAsset>.Empty,
        new CameraAsset(new Vec2(0, 0), new Vec2(0, 0), new CameraPose(0, new Vec3(0, 0, 0), new Quat(0, 0, 0, 1), 60), new Vec3(0, 0, 0), 30, 80),
        ValueList<CityAsset>.Empty);

    /// <summary>A road surface from (x0, z0) to (x1, z1), as wide as a road.</summary>
    private static RoadSurfaceAsset Road(double x0, double z0, double x1, double z1, double width = 0.8)
    {
        double dx = x1 - x0, dz = z1 - z0;
        return new RoadSurfaceAsset(new Vec3((x0 + x1) / 2, 0.02, (z0 + z1) / 2), new Vec3(width, 0.04, Math.Sqrt(dx * dx + dz * dz)),
            Math.Atan2(dx, dz) * 180 / Math.PI, "highway", ValueList<int>.Empty);
    }

    [Fact]
    public void PointsOverOneRoadLinkBothWays()
    {
        var linking = new RoadLinking(Network([(0, 0), (3, 0)], [Road(0, 0, 3, 0)]));
        Assert.Equal([1], linking.Links[0]);
        Assert.Equal([0], linking.Links[1]);
        Assert.Empty(linking.Problems());
    }

    [Fact]
    public void PointsWithNoRoadUnderTheirMidpointAreNotLinked()
    {
        // 3 units apart, well inside the radius, but each on its own short road.
        var linking = new RoadLinking(Network([(0, 0), (3, 0)], [Road(-0.5, 0, 0.5, 0), Road(2.5, 0, 3.5, 0)]));
        Assert.Empty(linking.Links[0]);
        Assert.Empty(linking.Links[1]);
        Assert.Contains(linking.Problems(), p => p.Contains("links to no other point", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyTheNearestFourAreKept()
    {
        var points = new List<(double, double)> { (0, 0), (1, 0), (-2, 0), (0, 3), (0, -3.5), (4, 0), (-4.5, 0) };
        var wide = Road(-6, 0, 6, 0, width: 12);
        var linking = new RoadLinking(Network(points, [wide]));
        Assert.Equal([1, 2, 3, 4], linking.Links[0]);
        // The dropped far point still lists the centre among its own nearest.
        Assert.Contains(0, linking.Links[6]);
    }

    [Theory]
    [InlineData(4.9, true)]
    [InlineData(5.2, true)] // touches the radius-5 sphere through its own collider
    [InlineData(6.45, true)] // found when the sphere has grown to 6.5
    [InlineData(7.5, true)] // found at radius 7.5
    public void TheSearchGrowsUntilItFindsAPoint(double gap, bool linked)
    {
        var linking = new RoadLinking(Network([(0, 0), (gap, 0)], [Road(0, 0, gap, 0)]));
        Assert.Equal(linked, linking.Links[0].SequenceEqual([1]));
    }

    [Fact]
    public void GrowthStopsAtTheFirstRadiusThatFindsAPoint()
    {
        // The near point (6.45) is found at radius 6.5; the far one (6.9) would only be found at 7.
        var linking = new RoadLinking(Network([(0, 0), (6.45, 0), (-6.9, 0)], [Road(-7, 0, 7, 0)]));
        Assert.Equal([1], linking.Links[0]);
    }

    [Fact]
    public void ALinkThatCutsOverOpenLandIsReported()
    {
        // Two roads meet at a right angle; the corner between their ends is not paved, but the
        // midpoint of the two ends still lands on the corner square of a wide junction.
        var linking = new RoadLinking(Network([(0, 0), (2, 0), (0, 2)],
            [Road(0, 0, 2, 0), Road(0, 0, 0, 2), Road(0.5, 0.5, 1.5, 1.5, width: 0.6)]));
        Assert.Contains(2, linking.Links[1]);
        Assert.False(linking.StaysOnRoad(1, 2));
        Assert.Contains(linking.Problems(), p => p.Contains("leaves the road", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { "1", "2", "0" }, 0)] // a one-way ring: everyone reaches everyone
    [InlineData(new[] { "1", "0", "0" }, 1)] // point 2 reaches 0 but nothing reaches 2
    [InlineData(new[] { "1", "0", "" }, 1)] // point 2 is a dead end
    [InlineData(new[] { "1", "0", "3", "2" }, 2)] // two islands
    public void StrongConnectionCountsPointsOutsideTheRing(string[] links, int unreached)
    {
        var graph = links.Select(l => l.Length == 0 ? Array.Empty<int>() : l.Split(',').Select(int.Parse).ToArray()).ToArray();
        Assert.Equal(unreached, RoadLinking.CountUnreached(graph));
    }
}
