using Quorvane.MapBuilder.Geography;

namespace Quorvane.MapBuilder.Tests.Geography;

public sealed class ProjectionTests
{
    private static readonly Projection Projection = new();

    [Fact]
    public void TheOriginIsFortyNorthOnTheCentralMeridian()
    {
        var (x, z) = Projection.Project(-100, 40);
        Assert.Equal(0, x, 1e-9);
        Assert.Equal(0, z, 1e-9);
    }

    [Theory]
    [InlineData(20.0)]
    [InlineData(60.0)]
    public void OneUnitIsTenKilometresAlongTheStandardParallels(double latitude)
    {
        // A hundredth of a degree of longitude, measured on the sphere and on the map.
        var (x0, z0) = Projection.Project(-100, latitude);
        var (x1, z1) = Projection.Project(-99.99, latitude);
        double mapUnits = Math.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
        double km = 2 * Math.PI * Projection.EarthRadiusKm * Math.Cos(latitude * Math.PI / 180) * 0.01 / 360;
        Assert.Equal(km / Projection.KmPerUnit, mapUnits, 1e-6);
    }

    [Theory]
    [InlineData(-90, 40, 1, 0)] // east of the central meridian: x grows
    [InlineData(-100, 50, 0, 1)] // north of the origin: z grows
    public void XGrowsEastAndZGrowsNorth(double lon, double lat, int signX, int signZ)
    {
        var (x, z) = Projection.Project(lon, lat);
        if (signX != 0)
        {
            Assert.Equal(signX, Math.Sign(x));
        }
        if (signZ != 0)
        {
            Assert.Equal(signZ, Math.Sign(z));
            Assert.Equal(0, x, 1e-9);
        }
    }
}
