namespace Quorvane.MapBuilder.Geography;

/// <summary>
/// Lambert conformal conic projection on a sphere, tuned for North America: standard parallels
/// 20°N and 60°N, central meridian 100°W, origin latitude 40°N. One world unit is 10 km along the
/// standard parallels. x grows east, z grows north; the origin (0, 0) is 40°N 100°W.
/// </summary>
internal sealed class Projection
{
    public const double EarthRadiusKm = 6371.0;
    public const double KmPerUnit = 10.0;
    public const double StandardParallel1 = 20.0;
    public const double StandardParallel2 = 60.0;
    public const double CentralMeridian = -100.0;
    public const double OriginLatitude = 40.0;

    private readonly double n;
    private readonly double f;
    private readonly double rho0;
    private readonly double radius;

    public Projection()
    {
        double p1 = Rad(StandardParallel1), p2 = Rad(StandardParallel2);
        n = Math.Log(Math.Cos(p1) / Math.Cos(p2)) / Math.Log(Math.Tan(Math.PI / 4 + p2 / 2) / Math.Tan(Math.PI / 4 + p1 / 2));
        f = Math.Cos(p1) * Math.Pow(Math.Tan(Math.PI / 4 + p1 / 2), n) / n;
        radius = EarthRadiusKm / KmPerUnit;
        rho0 = Rho(Rad(OriginLatitude));
    }

    /// <summary>Projects a longitude/latitude pair in degrees to world (x, z).</summary>
    public (double X, double Z) Project(double lonDeg, double latDeg)
    {
        double rho = Rho(Rad(latDeg));
        double theta = n * Rad(lonDeg - CentralMeridian);
        return (rho * Math.Sin(theta), rho0 - rho * Math.Cos(theta));
    }

    private double Rho(double lat) => radius * f / Math.Pow(Math.Tan(Math.PI / 4 + lat / 2), n);

    private static double Rad(double deg) => deg * Math.PI / 180.0;
}
