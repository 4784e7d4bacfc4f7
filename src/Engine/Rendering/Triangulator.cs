using System.Numerics;

namespace Quorvane.Engine;

/// <summary>What makes a polygon ring unusable.</summary>
public enum RingProblem : byte
{
    None,
    /// <summary>A coordinate is NaN or infinite.</summary>
    NonFinite,
    /// <summary>Fewer than three distinct, non-collinear points.</summary>
    TooFewPoints,
    /// <summary>The ring encloses no area.</summary>
    ZeroArea,
    /// <summary>Two edges that are not neighbours cross or touch.</summary>
    SelfIntersecting,
    /// <summary>A hole that does not lie inside its outline.</summary>
    HoleOutsideOutline,
}

/// <summary>One ring of a <see cref="PolygonTriangulation"/>: its vertices are
/// <c>Vertices[Start .. Start + Count]</c>, in order around it.</summary>
public readonly record struct RingSpan(int Start, int Count, bool IsHole);

/// <summary>
/// Output of <see cref="Triangulator"/>: the cleaned vertices ring by ring (outlines anticlockwise,
/// holes clockwise, seen with x right and y up), the rings, and triangles as index triples into
/// <see cref="Vertices"/>, each anticlockwise. Several polygons can be added to one result.
/// </summary>
public sealed class PolygonTriangulation
{
    public List<Vector2> Vertices { get; } = new();

    public List<int> Triangles { get; } = new();

    public List<RingSpan> Rings { get; } = new();

    public int TriangleCount => Triangles.Count / 3;

    /// <summary>Sum of the triangle areas.</summary>
    public double Area()
    {
        double area = 0;
        for (int t = 0; t < Triangles.Count; t += 3)
        {
            Vector2 a = Vertices[Triangles[t]], b = Vertices[Triangles[t + 1]], c = Vertices[Triangles[t + 2]];
            area += 0.5 * (((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X));
        }
        return area;
    }

    public void Clear()
    {
        Vertices.Clear();
        Triangles.Clear();
        Rings.Clear();
    }
}

/// <summary>
/// Triangulates simple polygons with holes by ear clipping, after joining each hole to its outline
/// through a bridge to a vertex it can see. Input rings may be clockwise or anticlockwise, closed
/// (first point repeated) or not, and may carry duplicate or collinear points, which are removed.
/// Unusable rings (<see cref="RingProblem"/>) are logged once per label and skipped: a bad outline
/// skips its whole polygon, a bad hole only itself. Build-time code; it allocates.
/// </summary>
public static class Triangulator
{
    private readonly record struct P2(double X, double Y)
    {
        public static P2 operator -(P2 a, P2 b) => new(a.X - b.X, a.Y - b.Y);
    }

    /// <summary>
    /// Adds the triangulation of one polygon (an outline and optional holes) to <paramref name="result"/>.
    /// Returns false when the outline is unusable and nothing was added.
    /// </summary>
    public static bool Triangulate(IReadOnlyList<Vector2> outline, IReadOnlyList<IReadOnlyList<Vector2>>? holes, PolygonTriangulation result, string label = "polygon")
    {
        ArgumentNullException.ThrowIfNull(outline);
        ArgumentNullException.ThrowIfNull(result);
        List<P2>? outer = Clean(outline, out RingProblem problem);
        if (outer is null)
        {
            Report(label, "outline", problem);
            return false;
        }
        if (SignedArea(outer) < 0) outer.Reverse();

        var holeRings = new List<List<P2>>();
        if (holes is not null)
        {
            for (int h = 0; h < holes.Count; h++)
            {
                List<P2>? ring = Clean(holes[h], out RingProblem holeProblem);
                if (ring is not null && !AllInside(ring, outer))
                {
                    ring = null;
                    holeProblem = RingProblem.HoleOutsideOutline;
                }
                if (ring is null)
                {
                    Report(label, $"hole {h}", holeProblem);
                    continue;
                }
                if (SignedArea(ring) > 0) ring.Reverse();
                holeRings.Add(ring);
            }
        }

        // Vertices of this polygon, ring by ring; `poly` walks them as one ring once holes are bridged.
        var pts = new List<P2>(outer);
        int baseIndex = result.Vertices.Count;
        result.Rings.Add(new RingSpan(baseIndex, outer.Count, false));
        var poly = new List<int>(outer.Count + 8);
        for (int i = 0; i < outer.Count; i++) poly.Add(i);

        var holeStarts = new List<(int Start, int Count, double MaxX)>();
        foreach (List<P2> ring in holeRings)
        {
            double maxX = double.MinValue;
            foreach (P2 p in ring) maxX = Math.Max(maxX, p.X);
            holeStarts.Add((pts.Count, ring.Count, maxX));
            result.Rings.Add(new RingSpan(baseIndex + pts.Count, ring.Count, true));
            pts.AddRange(ring);
        }
        // Rightmost hole first: its bridge cannot cross a hole that is still unjoined.
        holeStarts.Sort(static (a, b) => b.MaxX.CompareTo(a.MaxX));
        foreach ((int start, int count, _) in holeStarts)
        {
            if (!Bridge(pts, poly, start, count)) Log.WarnOnce("triangulate-bridge:" + label, "Geometry", $"'{label}': a hole could not be joined to its outline and was left out.");
        }

        foreach (P2 p in pts) result.Vertices.Add(new Vector2((float)p.X, (float)p.Y));
        if (!ClipEars(pts, poly, result.Triangles, baseIndex))
            Log.WarnOnce("triangulate-ears:" + label, "Geometry", $"'{label}' could not be triangulated cleanly; some of it may be missing or overlap.");
        return true;
    }

    /// <summary>Checks a ring as <see cref="Triangulate"/> would.</summary>
    public static RingProblem CheckRing(IReadOnlyList<Vector2> ring)
    {
        Clean(ring, out RingProblem problem);
        return problem;
    }

    /// <summary>Signed area of a ring (positive when anticlockwise with y up).</summary>
    public static double SignedArea(IReadOnlyList<Vector2> ring)
    {
        double a = 0;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++) a += (double)ring[j].X * ring[i].Y - (double)ring[i].X * ring[j].Y;
        return a * 0.5;
    }

    /// <summary>Even-odd test of a point against a ring (points on an edge may go either way).</summary>
    public static bool PointInRing(Vector2 point, IReadOnlyList<Vector2> ring)
    {
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            Vector2 a = ring[i], b = ring[j];
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < (b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static void Report(string label, string ring, RingProblem problem)
    {
        string why = problem switch
        {
            RingProblem.NonFinite => "has a NaN or infinite coordinate",
            RingProblem.TooFewPoints => "has fewer than three distinct corners",
            RingProblem.ZeroArea => "encloses no area",
            RingProblem.SelfIntersecting => "crosses itself",
            RingProblem.HoleOutsideOutline => "is not inside its outline",
            _ => "is unusable",
        };
        Log.WarnOnce($"triangulate:{label}:{ring}", "Geometry", $"'{label}': {ring} {why}; skipped.");
    }

    // ---- cleaning and checks ----

    private static List<P2>? Clean(IReadOnlyList<Vector2> ring, out RingProblem problem)
    {
        problem = RingProblem.None;
        if (ring is null || ring.Count < 3)
        {
            problem = RingProblem.TooFewPoints;
            return null;
        }
        var pts = new List<P2>(ring.Count);
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (Vector2 v in ring)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            {
                problem = RingProblem.NonFinite;
                return null;
            }
            var p = new P2(v.X, v.Y);
            if (pts.Count == 0 || p != pts[^1]) pts.Add(p);
            minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
            minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
        }
        if (pts.Count > 1 && pts[0] == pts[^1]) pts.RemoveAt(pts.Count - 1);

        // Drop points lying on the line through their neighbours (sine of the turn below a tolerance),
        // including the tips of zero-width spikes; repeat until none is left.
        double extent = Math.Max(maxX - minX, maxY - minY);
        double tiny = extent * extent * 1e-12;
        bool removed = true;
        while (removed && pts.Count >= 3)
        {
            removed = false;
            for (int i = 0; i < pts.Count && pts.Count >= 3; i++)
            {
                P2 a = pts[(i + pts.Count - 1) % pts.Count], b = pts[i], c = pts[(i + 1) % pts.Count];
                double cross = Cross(b - a, c - b);
                if (Math.Abs(cross) <= tiny || b == a || b == c)
                {
                    pts.RemoveAt(i);
                    i--;
                    removed = true;
                }
            }
        }
        if (pts.Count < 3)
        {
            problem = RingProblem.TooFewPoints;
            return null;
        }
        if (SelfIntersects(pts))
        {
            problem = RingProblem.SelfIntersecting;
            return null;
        }
        if (Math.Abs(SignedArea(pts)) <= tiny)
        {
            problem = RingProblem.ZeroArea;
            return null;
        }
        return pts;
    }

    private static bool SelfIntersects(List<P2> pts)
    {
        int n = pts.Count;
        for (int i = 0; i < n; i++)
        {
            P2 a = pts[i], b = pts[(i + 1) % n];
            double minX = Math.Min(a.X, b.X), maxX = Math.Max(a.X, b.X), minY = Math.Min(a.Y, b.Y), maxY = Math.Max(a.Y, b.Y);
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue; // neighbours through the closing edge
                P2 c = pts[j], d = pts[(j + 1) % n];
                if (Math.Max(c.X, d.X) < minX || Math.Min(c.X, d.X) > maxX || Math.Max(c.Y, d.Y) < minY || Math.Min(c.Y, d.Y) > maxY) continue;
                if (SegmentsMeet(a, b, c, d)) return true;
            }
        }
        return false;
    }

    private static bool SegmentsMeet(P2 a, P2 b, P2 c, P2 d)
    {
        double o1 = Orient(a, b, c), o2 = Orient(a, b, d), o3 = Orient(c, d, a), o4 = Orient(c, d, b);
        if (((o1 > 0 && o2 < 0) || (o1 < 0 && o2 > 0)) && ((o3 > 0 && o4 < 0) || (o3 < 0 && o4 > 0))) return true;
        return (o1 == 0 && OnSegment(a, b, c)) || (o2 == 0 && OnSegment(a, b, d)) || (o3 == 0 && OnSegment(c, d, a)) || (o4 == 0 && OnSegment(c, d, b));
    }

    private static bool OnSegment(P2 a, P2 b, P2 p) =>
        p.X >= Math.Min(a.X, b.X) && p.X <= Math.Max(a.X, b.X) && p.Y >= Math.Min(a.Y, b.Y) && p.Y <= Math.Max(a.Y, b.Y);

    private static bool AllInside(List<P2> ring, List<P2> outline)
    {
        foreach (P2 p in ring)
        {
            if (!Inside(p, outline)) return false;
        }
        return true;
    }

    private static bool Inside(P2 p, List<P2> ring)
    {
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            P2 a = ring[i], b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static double SignedArea(List<P2> ring)
    {
        double a = 0;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++) a += ring[j].X * ring[i].Y - ring[i].X * ring[j].Y;
        return a * 0.5;
    }

    private static double Cross(P2 u, P2 v) => u.X * v.Y - u.Y * v.X;

    private static double Orient(P2 a, P2 b, P2 c) => Cross(b - a, c - a);

    // ---- hole bridging ----

    /// <summary>Joins the hole at pts[start..start+count] (clockwise) into the walk `poly` through a
    /// two-way cut from its rightmost vertex to an outline vertex it can see.</summary>
    private static bool Bridge(List<P2> pts, List<int> poly, int start, int count)
    {
        int mLocal = 0;
        for (int k = 1; k < count; k++)
        {
            P2 p = pts[start + k], best = pts[start + mLocal];
            if (p.X > best.X || (p.X == best.X && p.Y < best.Y)) mLocal = k;
        }
        P2 m = pts[start + mLocal];

        // Nearest crossing of the ray from M towards +x with an edge of the walk.
        double bestX = double.MaxValue;
        int edge = -1;
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            P2 a = pts[poly[i]], b = pts[poly[(i + 1) % n]];
            if ((a.Y > m.Y && b.Y > m.Y) || (a.Y < m.Y && b.Y < m.Y)) continue;
            double x;
            if (a.Y == b.Y)
            {
                x = Math.Min(a.X, b.X);
                if (x < m.X) continue;
            }
            else
            {
                x = a.X + (m.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            }
            if (x >= m.X && x < bestX)
            {
                bestX = x;
                edge = i;
            }
        }
        if (edge < 0) return false;

        var hit = new P2(bestX, m.Y);
        int ia = edge, ib = (edge + 1) % n;
        P2 pa = pts[poly[ia]], pb = pts[poly[ib]];
        int pPos = hit == pa ? ia : hit == pb ? ib : (pa.X > pb.X ? ia : ib);
        P2 pv = pts[poly[pPos]];

        if (hit != pv)
        {
            // A reflex vertex inside the triangle M-hit-P may hide P; the one at the smallest angle
            // from the ray is visible.
            double bestTan = double.MaxValue, bestDist = double.MaxValue;
            int chosen = pPos;
            P2 t0 = m, t1 = hit, t2 = pv;
            if (Orient(t0, t1, t2) < 0) (t1, t2) = (t2, t1);
            for (int j = 0; j < n; j++)
            {
                P2 v = pts[poly[j]];
                if (v == pv || v.X < m.X) continue;
                P2 prev = pts[poly[(j + n - 1) % n]], next = pts[poly[(j + 1) % n]];
                if (Cross(v - prev, next - v) > 0) continue; // convex
                if (Orient(t0, t1, v) < 0 || Orient(t1, t2, v) < 0 || Orient(t2, t0, v) < 0) continue;
                double dx = v.X - m.X;
                double tan = dx > 0 ? Math.Abs(v.Y - m.Y) / dx : double.MaxValue;
                double dist = dx * dx + (v.Y - m.Y) * (v.Y - m.Y);
                if (tan < bestTan || (tan == bestTan && dist < bestDist))
                {
                    bestTan = tan;
                    bestDist = dist;
                    chosen = j;
                }
            }
            pPos = chosen;
        }

        // The same point can occur twice in the walk after earlier bridges: take the occurrence whose
        // corner opens towards M.
        P2 target = pts[poly[pPos]];
        for (int j = 0; j < n; j++)
        {
            if (pts[poly[j]] != target) continue;
            if (InCone(pts[poly[(j + n - 1) % n]], target, pts[poly[(j + 1) % n]], m))
            {
                pPos = j;
                break;
            }
        }

        var splice = new List<int>(count + 2);
        for (int k = 0; k <= count; k++) splice.Add(start + (mLocal + k) % count);
        splice.Add(poly[pPos]);
        poly.InsertRange(pPos + 1, splice);
        return true;
    }

    private static bool InCone(P2 prev, P2 v, P2 next, P2 p)
    {
        bool convex = Cross(v - prev, next - v) >= 0;
        bool leftOfIn = Orient(prev, v, p) >= 0, leftOfOut = Orient(v, next, p) >= 0;
        return convex ? leftOfIn && leftOfOut : leftOfIn || leftOfOut;
    }

    // ---- ear clipping ----

    private static bool ClipEars(List<P2> pts, List<int> poly, List<int> triangles, int baseIndex)
    {
        int n = poly.Count;
        if (n < 3) return false;
        var prev = new int[n];
        var next = new int[n];
        for (int i = 0; i < n; i++)
        {
            prev[i] = (i + n - 1) % n;
            next[i] = (i + 1) % n;
        }
        int remaining = n, cur = 0, misses = 0;
        bool clean = true;
        while (remaining > 3)
        {
            int p = prev[cur], q = next[cur];
            P2 a = pts[poly[p]], b = pts[poly[cur]], c = pts[poly[q]];
            double turn = Cross(b - a, c - b);
            if (turn == 0 || a == b || b == c)
            {
                // No area here (a straight run or the two sides of a bridge): drop the corner.
                Unlink(cur, prev, next);
                remaining--;
                cur = p;
                misses = 0;
                continue;
            }
            if (turn > 0 && IsEar(pts, poly, next, p, cur, q))
            {
                Emit(triangles, baseIndex, poly[p], poly[cur], poly[q]);
                Unlink(cur, prev, next);
                remaining--;
                cur = p;
                misses = 0;
                continue;
            }
            cur = q;
            if (++misses < remaining) continue;

            // A full turn without an ear: rounding or a bad bridge. Clip the first convex corner
            // regardless, or drop a corner, so the loop always ends.
            clean = false;
            int pick = -1;
            for (int k = 0, v = cur; k < remaining; k++, v = next[v])
            {
                if (Cross(pts[poly[v]] - pts[poly[prev[v]]], pts[poly[next[v]]] - pts[poly[v]]) > 0)
                {
                    pick = v;
                    break;
                }
            }
            if (pick >= 0) Emit(triangles, baseIndex, poly[prev[pick]], poly[pick], poly[next[pick]]);
            else pick = cur;
            cur = prev[pick];
            Unlink(pick, prev, next);
            remaining--;
            misses = 0;
        }
        {
            int p = prev[cur], q = next[cur];
            P2 a = pts[poly[p]], b = pts[poly[cur]], c = pts[poly[q]];
            double turn = Cross(b - a, c - b);
            if (turn > 0) Emit(triangles, baseIndex, poly[p], poly[cur], poly[q]);
            else if (turn < 0) clean = false;
        }
        return clean;
    }

    private static bool IsEar(List<P2> pts, List<int> poly, int[] next, int p, int cur, int q)
    {
        P2 a = pts[poly[p]], b = pts[poly[cur]], c = pts[poly[q]];
        double minX = Math.Min(a.X, Math.Min(b.X, c.X)), maxX = Math.Max(a.X, Math.Max(b.X, c.X));
        double minY = Math.Min(a.Y, Math.Min(b.Y, c.Y)), maxY = Math.Max(a.Y, Math.Max(b.Y, c.Y));
        for (int v = next[q]; v != p; v = next[v])
        {
            P2 x = pts[poly[v]];
            if (x.X < minX || x.X > maxX || x.Y < minY || x.Y > maxY) continue;
            if (x == a || x == b || x == c) continue;
            if (Orient(a, b, x) >= 0 && Orient(b, c, x) >= 0 && Orient(c, a, x) >= 0) return false;
        }
        return true;
    }

    private static void Unlink(int v, int[] prev, int[] next)
    {
        next[prev[v]] = next[v];
        prev[next[v]] = prev[v];
    }

    private static void Emit(List<int> triangles, int baseIndex, int a, int b, int c)
    {
        triangles.Add(baseIndex + a);
        triangles.Add(baseIndex + b);
        triangles.Add(baseIndex + c);
    }
}
