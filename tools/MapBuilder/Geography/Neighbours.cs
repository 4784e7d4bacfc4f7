using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Distance;

namespace Quorvane.MapBuilder.Geography;

/// <summary>A border between two states: its length, or a ferry or bridge where there is no land border.</summary>
internal sealed record Border(int A, int B, double Length, bool Ferry);

/// <summary>Finds which states border which.</summary>
internal static class Neighbours
{
    /// <summary>Lines closer than this are one border (the layers do not always meet exactly).</summary>
    public const double Tolerance = 0.1;

    /// <summary>Shared borders shorter than this are corner touches (10 km).</summary>
    public const double MinBorderLength = 1.0;

    /// <summary>
    /// Every pair that shares a border of real length; then every island part without a land
    /// border is linked by ferry to the state nearest to it.
    /// </summary>
    public static List<Border> Find(Geometry[] states)
    {
        var borders = new List<Border>();
        var boundaries = states.Select(s => s.Boundary).ToArray();
        var grown = states.Select(s => s.Buffer(Tolerance)).ToArray();
        for (int a = 0; a < states.Length; a++)
        {
            for (int b = a + 1; b < states.Length; b++)
            {
                if (!grown[a].EnvelopeInternal.Intersects(grown[b].EnvelopeInternal))
                {
                    continue;
                }
                double length = boundaries[a].Intersection(grown[b]).Length;
                if (length >= MinBorderLength)
                {
                    borders.Add(new Border(a, b, length, Ferry: false));
                }
            }
        }
        // Islands: a part of a state with no land border is linked by ferry or bridge to the
        // state nearest to it, unless that is its own state or a land neighbour already.
        var parts = new List<(int State, Polygon Part)>();
        for (int s = 0; s < states.Length; s++)
        {
            parts.AddRange(StateShapes.Polygons(states[s]).Select(p => (s, p)));
        }
        var grownParts = parts.Select(p => p.Part.Buffer(Tolerance)).ToArray();
        for (int i = 0; i < parts.Count; i++)
        {
            var (a, part) = parts[i];
            bool touches = false;
            for (int j = 0; j < parts.Count && !touches; j++)
            {
                touches = parts[j].State != a && grownParts[j].EnvelopeInternal.Intersects(part.EnvelopeInternal)
                    && part.Boundary.Intersection(grownParts[j]).Length >= MinBorderLength;
            }
            if (touches)
            {
                continue;
            }
            int nearest = -1;
            double best = double.MaxValue;
            for (int j = 0; j < parts.Count; j++)
            {
                if (j == i || parts[j].Part.EnvelopeInternal.Distance(part.EnvelopeInternal) >= best)
                {
                    continue;
                }
                double d = DistanceOp.Distance(part, parts[j].Part);
                if (d < best)
                {
                    best = d;
                    nearest = parts[j].State;
                }
            }
            int lo = Math.Min(a, nearest), hi = Math.Max(a, nearest);
            if (nearest >= 0 && nearest != a && !borders.Any(x => x.A == lo && x.B == hi))
            {
                borders.Add(new Border(lo, hi, 0, Ferry: true));
            }
        }
        return borders.OrderBy(x => x.A).ThenBy(x => x.B).ToList();
    }
}
