/*
 * Answers ray, closest-point and overlap queries from its arguments alone; no state is kept
 * between calls. The ray tests solve for the entry distance along the ray and return it with a
 * surface normal facing back along the ray. The capsule test builds on the sphere test for its two
 * ends and on the 3D closest-point helper for its inside check. Box axes are taken as unit length
 * and mutually perpendicular, since projections onto them are used directly as coordinates. The 2D
 * half works on edges: point in rings, distance to a segment, and segment crossing decided by
 * cross-product signs.
 */
using System.Numerics;

namespace Quorvane.Engine;

/// <summary>Exact tests between rays, points and the basic shapes, in world units. Rays have unit
/// directions; a ray that starts inside a shape does not hit it.</summary>
internal static class Geometry
{
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        Vector3 m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        // An origin exactly on the surface counts as inside here, unlike in RayBox, where one on a
        // face can still hit at distance 0.
        if (c <= 0f) return false;
        float b = Vector3.Dot(m, dir);
        // The origin is outside by now, so a ray pointing away from the centre can't reach the
        // sphere.
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        // Nearer root of t² + 2bt + c = 0, which has no leading factor only because dir is unit
        // length. From 5 units away straight at a sphere of radius 2: b = -5, c = 21, disc = 4, t
        // = 3.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        distance = t;
        normal = SafeNormal(origin + dir * t - center, -dir);
        return true;
    }

    public static bool RayBox(Vector3 origin, Vector3 dir, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        Vector3 rel = origin - center;
        // In the box's own frame the box is axis-aligned, so each axis can be handled as a
        // separate slab. Distances along the ray are unchanged by the projection.
        var o = new Vector3(Vector3.Dot(rel, ax), Vector3.Dot(rel, ay), Vector3.Dot(rel, az));
        var d = new Vector3(Vector3.Dot(dir, ax), Vector3.Dot(dir, ay), Vector3.Dot(dir, az));
        if (MathF.Abs(o.X) < half.X && MathF.Abs(o.Y) < half.Y && MathF.Abs(o.Z) < half.Z) return false;

        float tMin = float.NegativeInfinity, tMax = maxDistance;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // A ray parallel to this slab never crosses its faces: it misses if it starts outside
            // them, and otherwise the slab sets no limit. This also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t0 = (-hi - oi) * inv, t1 = (hi - oi) * inv;
            if (t0 > t1) (t0, t1) = (t1, t0);
            // The ray is in the box only once it has entered all the slabs, so the latest entry is
            // the hit and its axis gives the face. With o.X = -4, d.X = 1 and half.X = 1, X is
            // entered at 3 and left at 5.
            if (t0 > tMin)
            {
                tMin = t0;
                axis = i;
            }
            if (t1 < tMax) tMax = t1;
        }
        // Behind the origin, missed, or (only on the surface) started inside.
        if (axis < 0 || tMin > tMax || tMin < 0f) return false;
        distance = tMin;
        Vector3 a = axis == 0 ? ax : axis == 1 ? ay : az;
        float dAxis = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
        normal = dAxis > 0 ? -a : a;
        return true;
    }

    public static bool RayCapsule(Vector3 origin, Vector3 dir, Vector3 p0, Vector3 p1, float radius, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (Vector3.DistanceSquared(ClosestPointOnSegment(origin, p0, p1), origin) <= radius * radius) return false;

        float best = float.PositiveInfinity;
        Vector3 ab = p1 - p0;
        float lengthSq = ab.LengthSquared();
        if (lengthSq > 1e-12f)
        {
            Vector3 ao = origin - p0;
            float m = Vector3.Dot(ao, ab) / lengthSq, n = Vector3.Dot(dir, ab) / lengthSq;
            // Removing the parts along the segment leaves q and r perpendicular to it, which turns
            // the side into a circle test. The position along the segment at distance t is m + n *
            // t, as a fraction from 0 at p0 to 1 at p1.
            Vector3 q = ao - ab * m, r = dir - ab * n;
            float a = Vector3.Dot(r, r), b = 2f * Vector3.Dot(q, r), c = Vector3.Dot(q, q) - radius * radius;
            // A ray parallel to the segment can't enter through the side; the end spheres decide
            // it.
            if (a > 1e-12f)
            {
                float disc = b * b - 4f * a * c;
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / (2f * a);
                    float s = m + n * t;
                    // Entries beyond either end lie on the infinite cylinder, not the capsule, so
                    // they are left to the spheres below.
                    if (t >= 0f && s >= 0f && s <= 1f)
                    {
                        best = t;
                        normal = SafeNormal(q + r * t, -dir);
                    }
                }
            }
        }
        if (RaySphere(origin, dir, p0, radius, maxDistance, out float t0, out Vector3 n0) && t0 < best) { best = t0; normal = n0; }
        if (RaySphere(origin, dir, p1, radius, maxDistance, out float t1, out Vector3 n1) && t1 < best) { best = t1; normal = n1; }
        // The side hit has not been checked against maxDistance until here.
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        distance = best;
        return true;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float lengthSq = ab.LengthSquared();
        // A segment with almost no length is treated as the point a, avoiding a division by zero.
        if (lengthSq < 1e-20f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSq, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Clamps the point's box-frame coordinates to the extents, so a point inside comes back as
    /// itself, up to rounding. The half extents must not be negative, or Math.Clamp throws.
    /// </summary>
    public static Vector3 ClosestPointOnBox(Vector3 p, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        Vector3 rel = p - center;
        float x = Math.Clamp(Vector3.Dot(rel, ax), -half.X, half.X);
        float y = Math.Clamp(Vector3.Dot(rel, ay), -half.Y, half.Y);
        float z = Math.Clamp(Vector3.Dot(rel, az), -half.Z, half.Z);
        return center + ax * x + ay * y + az * z;
    }

    /// <summary>Separating-axis test of two oriented boxes (face normals of both and the nine edge
    /// cross products); touching counts as overlapping.</summary>
    public static bool BoxesOverlap(in ConvexShape a, in ConvexShape b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        GetBoxFrame(a, out Vector3 ca, out Vector3 a0, out Vector3 a1, out Vector3 a2, out Vector3 ha);
        GetBoxFrame(b, out Vector3 cb, out Vector3 b0, out Vector3 b1, out Vector3 b2, out Vector3 hb);
        axes[0] = a0; axes[1] = a1; axes[2] = a2;
        axes[3] = b0; axes[4] = b1; axes[5] = b2;
        int k = 6;
        Span<Vector3> aa = [a0, a1, a2];
        Span<Vector3> bb = [b0, b1, b2];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++) axes[k++] = Vector3.Cross(aa[i], bb[j]);
        }
        Vector3 t = cb - ca;
        for (int i = 0; i < 15; i++)
        {
            Vector3 l = axes[i];
            // Parallel edges give a cross product near zero, which has no usable direction; the
            // face normals cover that case.
            if (l.LengthSquared() < 1e-10f) continue;
            // ra and rb are the half-widths of the boxes projected on l. l needn't be unit length,
            // as its length scales both sides of the comparison alike. With half-widths 1 and 1,
            // centres 2 apart still overlap and 3 apart do not.
            float ra = ha.X * MathF.Abs(Vector3.Dot(a0, l)) + ha.Y * MathF.Abs(Vector3.Dot(a1, l)) + ha.Z * MathF.Abs(Vector3.Dot(a2, l));
            float rb = hb.X * MathF.Abs(Vector3.Dot(b0, l)) + hb.Y * MathF.Abs(Vector3.Dot(b1, l)) + hb.Z * MathF.Abs(Vector3.Dot(b2, l));
            if (MathF.Abs(Vector3.Dot(t, l)) > ra + rb) return false;
        }
        return true;
    }

    private static void GetBoxFrame(in ConvexShape box, out Vector3 center, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 half)
    {
        center = box.Center;
        x = box.AxisX; y = box.AxisY; z = box.AxisZ;
        half = box.HalfExtents;
    }

    /// <summary>Even-odd test of a point against closed rings given as edge lists.</summary>
    public static bool InsideRings(Vector2 p, Vector2[] from, Vector2[] to)
    {
        bool inside = false;
        for (int i = 0; i < from.Length; i++)
        {
            Vector2 a = from[i], b = to[i];
            // Counting only one end as inclusive makes a vertex level with p count once where an
            // edge pair passes through it. It also skips horizontal edges, so the division below
            // is never by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y))
            {
                float x = a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                // Counts crossings to the right of p. A point within both an outer ring and a hole
                // flips twice and ends up outside.
                if (p.X < x) inside = !inside;
            }
        }
        return inside;
    }

    public static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float lengthSq = ab.LengthSquared();
        float t = lengthSq < 1e-20f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSq, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>
    /// Positive when b lies counter-clockwise of a (X right, Y up), zero when they are parallel:
    /// (1,0) and (0,1) give 1.
    /// </summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Whether segments ab and cd share a point (touching and collinear overlap count).</summary>
    public static bool SegmentsIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a), d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        // Each segment's ends lie strictly on opposite sides of the other's line: a proper
        // crossing. A zero means an end is on the line, handled next.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(a, b, c)) || (d2 == 0 && OnSegment(a, b, d)) ||
               (d3 == 0 && OnSegment(c, d, a)) || (d4 == 0 && OnSegment(c, d, b));
    }

    /// <summary>
    /// Only a bounding-box check, so it is valid only for a p already known to be on the line
    /// through a and b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    /// <summary>
    /// Falls back when v is too short to normalize, so callers get a usable direction instead of
    /// NaN.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-12f ? v / l : fallback;
    }
}
