using NetTopologySuite.Algorithm.Construct;
using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Geometries;

namespace Quorvane.MapBuilder.Geography;

/// <summary>Label, building and hub points: places well inside a shape.</summary>
internal static class Anchors
{
    private const double Precision = 0.05;

    /// <summary>The centre of the largest circle that fits in the largest part, and its radius.</summary>
    public static (Coordinate Centre, double Radius) InnerCircle(Geometry shape)
    {
        var part = StateShapes.Polygons(shape).OrderByDescending(p => p.Area).First();
        var mic = new MaximumInscribedCircle(part, Precision);
        var line = mic.GetRadiusLine();
        return (mic.GetCenter().Coordinate, line.Length);
    }

    /// <summary>
    /// The source's label point when it lies well inside the shape, otherwise the centre of the
    /// largest inscribed circle.
    /// </summary>
    public static Coordinate LabelPoint(Geometry shape, Coordinate? preferred, double minInset)
    {
        if (preferred is not null && DepthOf(shape, preferred) >= minInset)
        {
            return preferred;
        }
        return InnerCircle(shape).Centre;
    }

    /// <summary>Where a building stands: well inside the shape and clear of the label.</summary>
    public static Coordinate BuildingPoint(Geometry shape, Coordinate label)
    {
        var (_, radius) = InnerCircle(shape);
        double clearance = Math.Min(0.45 * radius, Math.Max(1.5, 0.4 * radius));
        var part = StateShapes.Polygons(shape).OrderByDescending(p => p.Area).First();
        var free = part.Difference(shape.Factory.CreatePoint(label).Buffer(clearance, 8));
        if (free.IsEmpty)
        {
            return label;
        }
        return InnerCircle(free).Centre;
    }

    /// <summary>Distance from a point inside the shape to its boundary; negative outside.</summary>
    public static double DepthOf(Geometry shape, Coordinate c)
    {
        var point = shape.Factory.CreatePoint(c);
        double d = shape.Boundary.Distance(point);
        return new IndexedPointInAreaLocator(shape).Locate(c) == Location.Interior ? d : -d;
    }
}
