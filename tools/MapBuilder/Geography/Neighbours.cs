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
    /// Every pair that shares a border of real length; then every state without a land border is
    /// linked by ferry to the nearest state of the mainland.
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
        for (int a = 0; a < states.Length; a++)
        {
            if (borders.Any(x => x.A == a || x.B == a))
            {
                continue;
            }
            int nearest = -1;
            double best = double.MaxValue;
            for (int b = 0; b < states.Length; b++)
            {
                if (b == a)
                {
                    continue;
                }
                double d = DistanceOp.Distance(states[a], states[b]);
                if (d < best)
                {
                    best = d;
                    nearest = b;
                }
            }
            borders.Add(new Border(Math.Min(a, nearest), Math.Max(a, nearest), 0, Ferry: true));
        }
        return borders.OrderBy(x => x.A).ThenBy(x => x.B).ToList();
    }
}
