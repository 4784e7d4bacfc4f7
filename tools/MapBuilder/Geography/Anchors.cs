using NetTopologySuite.Algorithm.Construct;
using NetTopologySuite.Algorithm.Locate;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Distance;
using NetTopologySuite.Operation.Union;

namespace Quorvane.MapBuilder.Geography;

/// <summary>Label, building and hub points: places well inside a shape.</summary>
internal static class Anchors
{
    private const double Precision = 0.05;

    /// <summary>A buffered point is a polygon inside its circle; this much larger, it holds the whole circle.</summary>
    private const double Outside = 1.01;

    /// <summary>The centre of the largest circle that fits in the largest part, and its radius.</summary>
    public static (Coordinate Centre, double Radius) InnerCircle(Geometry shape)
    {
        var part = StateShapes.Polygons(shape).OrderByDescending(p => p.Area).First();
        var mic = new MaximumInscribedCircle(part, Precision);
        var line = mic.GetRadiusLine();
        return (mic.GetCenter().Coordinate, line.Length);
    }

    /// <summary>
    /// The source's label point when it lies well inside the shape and clear of the labels already
    /// placed; when it is only too near one of those, the nearest point that is clear of them;
    /// otherwise the centre of the largest inscribed circle of what is clear of them.
    /// </summary>
    public static Coordinate LabelPoint(Geometry shape, Coordinate? preferred, double minInset, IReadOnlyList<Coordinate> placed, double clearance)
    {
        var taken = placed.Count == 0 ? null
            : UnaryUnionOp.Union(placed.Select(c => shape.Factory.CreatePoint(c).Buffer(clearance * Outside, 8)).ToList());
        bool Clear(Coordinate c) => placed.All(p => p.Distance(c) >= clearance);
        if (preferred is not null && DepthOf(shape, preferred) >= minInset)
        {
            if (Clear(preferred))
            {
                return preferred;
            }
            // Step just inside what is free, so rounding cannot put the label back on the limit.
            var free = shape.Buffer(-(minInset + 0.01)).Difference(taken!);
            if (!free.IsEmpty)
            {
                return DistanceOp.NearestPoints(free, shape.Factory.CreatePoint(preferred))[0];
            }
        }
        if (taken is not null)
        {
            var open = shape.Difference(taken);
            if (!open.IsEmpty)
            {
                return InnerCircle(open).Centre;
            }
        }
        return InnerCircle(shape).Centre;
    }

    /// <summary>Where a building stands: well inside the shape, clear of its label and of the labels of other states nearby.</summary>
    public static Coordinate BuildingPoint(Geometry shape, Coordinate label, IReadOnlyList<Coordinate> otherLabels, double otherClearance)
    {
        var (_, radius) = InnerCircle(shape);
        double clearance = Math.Min(0.45 * radius, Math.Max(1.5, 0.4 * radius));
        var part = StateShapes.Polygons(shape).OrderByDescending(p => p.Area).First();
        var free = part.Difference(shape.Factory.CreatePoint(label).Buffer(clearance, 8));
        if (free.IsEmpty)
        {
            return label;
        }
        var near = otherLabels.Where(c => part.EnvelopeInternal.Distance(new Envelope(c)) < otherClearance)
            .Select(c => shape.Factory.CreatePoint(c).Buffer(otherClearance * Outside, 8)).ToList();
        if (near.Count > 0)
        {
            var away = free.Difference(UnaryUnionOp.Union(near));
            if (!away.IsEmpty)
            {
                free = away;
            }
        }
        return InnerCircle(free).Centre;
    }

    /// <summary>
    /// Where a state's price tag stands: <paramref name="offset"/> south of its label when the tag
    /// (<paramref name="width"/> by <paramref name="depth"/>, centred there) lies wholly over the
    /// state; otherwise the nearest place within <paramref name="reach"/> of that where it does and
    /// stays clear of the label itself (<paramref name="labelBox"/> half extents); failing that, below
    /// the label all the same, with <paramref name="leader"/> set: the game draws a line from the tag
    /// to its state.
    /// </summary>
    public static Coordinate TagPoint(Geometry shape, Coordinate label, double width, double depth, double offset,
        (double X, double Z) labelBox, double reach, out bool leader)
    {
        var factory = shape.Factory;
        var inside = NetTopologySuite.Geometries.Prepared.PreparedGeometryFactory.Prepare(shape.Buffer(-TagMargin));
        Geometry Box(double cx, double cz, double hx, double hz) => factory.ToGeometry(new Envelope(cx - hx, cx + hx, cz - hz, cz + hz));
        var start = new Coordinate(label.X, label.Y - offset);
        leader = false;
        if (inside.Covers(Box(start.X, start.Y, width / 2, depth / 2)))
        {
            return start;
        }
        var name = new Envelope(label.X - labelBox.X, label.X + labelBox.X, label.Y - labelBox.Z, label.Y + labelBox.Z);
        var candidates = new List<(double Distance, Coordinate At)>();
        for (double dx = -reach; dx <= reach + 1e-9; dx += TagStep)
        {
            for (double dz = -reach; dz <= reach + 1e-9; dz += TagStep)
            {
                double d = Math.Sqrt(dx * dx + dz * dz);
                if (d > reach)
                {
                    continue;
                }
                var at = new Coordinate(Math.Round(start.X + dx, 3), Math.Round(start.Y + dz, 3));
                var box = new Envelope(at.X - width / 2, at.X + width / 2, at.Y - depth / 2, at.Y + depth / 2);
                if (!box.Intersects(name))
                {
                    candidates.Add((d, at));
                }
            }
        }
        foreach (var (_, at) in candidates.OrderBy(c => c.Distance).ThenBy(c => c.At.X).ThenBy(c => c.At.Y))
        {
            if (inside.Covers(Box(at.X, at.Y, width / 2, depth / 2)))
            {
                return at;
            }
        }
        leader = true;
        return start;
    }

    /// <summary>A tag keeps this far inside its state's outline.</summary>
    private const double TagMargin = 0.1;

    /// <summary>The spacing of the places tried for a tag.</summary>
    private const double TagStep = 0.5;

    /// <summary>Distance from a point inside the shape to its boundary; negative outside.</summary>
    public static double DepthOf(Geometry shape, Coordinate c)
    {
        var point = shape.Factory.CreatePoint(c);
        double d = shape.Boundary.Distance(point);
        return new IndexedPointInAreaLocator(shape).Locate(c) == Location.Interior ? d : -d;
    }
}
