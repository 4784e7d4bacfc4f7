using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// A convex volume in world space described by its support function (the farthest point in a
/// direction): an oriented box, a sphere, a capsule, or up to four points (a wall of a prism). Pair and
/// box-query tests run on these through <see cref="Gjk"/>.
/// </summary>
internal readonly struct ConvexShape
{
    public enum ShapeKind : byte { Box, Sphere, Capsule, Points }

    private readonly Vector3 a, b, c, d;
    private readonly Vector3 axisX, axisY, axisZ;

    private ConvexShape(ShapeKind kind, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 axisX, Vector3 axisY, Vector3 axisZ, float radius, int count)
    {
        Kind = kind;
        this.a = a; this.b = b; this.c = c; this.d = d;
        this.axisX = axisX; this.axisY = axisY; this.axisZ = axisZ;
        Radius = radius;
        Count = count;
    }

    public ShapeKind Kind { get; }

    /// <summary>Box frame (meaningful for <see cref="ShapeKind.Box"/> only).</summary>
    public Vector3 AxisX => axisX;
    public Vector3 AxisY => axisY;
    public Vector3 AxisZ => axisZ;
    public Vector3 HalfExtents => b;

    public float Radius { get; }

    private int Count { get; }

    /// <summary>An oriented box: centre, unit axes and half extents along them.</summary>
    public static ConvexShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents) =>
        new(ShapeKind.Box, center, halfExtents, default, default, axisX, axisY, axisZ, 0, 0);

    public static ConvexShape Sphere(Vector3 center, float radius) =>
        new(ShapeKind.Sphere, center, default, default, default, default, default, default, radius, 0);

    /// <summary>The points within <paramref name="radius"/> of the segment p0-p1.</summary>
    public static ConvexShape Capsule(Vector3 p0, Vector3 p1, float radius) =>
        new(ShapeKind.Capsule, p0, p1, default, default, default, default, default, radius, 0);

    /// <summary>The convex hull of four points.</summary>
    public static ConvexShape Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) =>
        new(ShapeKind.Points, p0, p1, p2, p3, default, default, default, 0, 4);

    /// <summary>A point inside the shape.</summary>
    public Vector3 Center => Kind switch
    {
        ShapeKind.Box or ShapeKind.Sphere => a,
        ShapeKind.Capsule => (a + b) * 0.5f,
        _ => (a + b + c + d) * 0.25f,
    };

    /// <summary>The farthest point of the shape along <paramref name="dir"/> (need not be unit).</summary>
    public Vector3 Support(Vector3 dir)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                {
                    Vector3 p = a;
                    p += axisX * (Vector3.Dot(dir, axisX) >= 0 ? b.X : -b.X);
                    p += axisY * (Vector3.Dot(dir, axisY) >= 0 ? b.Y : -b.Y);
                    p += axisZ * (Vector3.Dot(dir, axisZ) >= 0 ? b.Z : -b.Z);
                    return p;
                }
            case ShapeKind.Sphere:
                return a + Unit(dir) * Radius;
            case ShapeKind.Capsule:
                return (Vector3.Dot(dir, b - a) >= 0 ? b : a) + Unit(dir) * Radius;
            default:
                {
                    Vector3 best = a;
                    float bestDot = Vector3.Dot(a, dir);
                    float t = Vector3.Dot(b, dir);
                    if (t > bestDot) { bestDot = t; best = b; }
                    if (Count > 2)
                    {
                        t = Vector3.Dot(c, dir);
                        if (t > bestDot) { bestDot = t; best = c; }
                        t = Vector3.Dot(d, dir);
                        if (t > bestDot) best = d;
                    }
                    return best;
                }
        }
    }

    /// <summary>The world box around the shape.</summary>
    public Aabb Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Box:
                    {
                        Vector3 e = Vector3.Abs(axisX * b.X) + Vector3.Abs(axisY * b.Y) + Vector3.Abs(axisZ * b.Z);
                        return new Aabb(a - e, a + e);
                    }
                case ShapeKind.Sphere:
                    return Aabb.FromCenter(a, new Vector3(Radius));
                case ShapeKind.Capsule:
                    return new Aabb(Vector3.Min(a, b) - new Vector3(Radius), Vector3.Max(a, b) + new Vector3(Radius));
                default:
                    return new Aabb(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
            }
        }
    }

    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-20f ? v / l : Vector3.Zero;
    }
}

/// <summary>
/// Boolean intersection of two convex shapes by the Gilbert-Johnson-Keerthi method: it searches the
/// Minkowski difference for a simplex enclosing the origin. Touching counts as intersecting, and so does
/// a search that fails to settle (only grazing contacts do), which errs towards reporting a contact.
/// </summary>
internal static class Gjk
{
    private const int MaxIterations = 48;

    public static bool Intersects(in ConvexShape first, in ConvexShape second)
    {
        Vector3 dir = first.Center - second.Center;
        if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitX;

        Vector3 s0 = Support(first, second, dir), s1 = default, s2 = default;
        int count = 1;
        dir = -s0;

        for (int i = 0; i < MaxIterations; i++)
        {
            if (dir.LengthSquared() < 1e-18f) return true;
            Vector3 p = Support(first, second, dir);
            if (Vector3.Dot(p, dir) < 0f) return false;

            // Newest point first: a = p, then the older ones.
            switch (count)
            {
                case 1:
                    if (Line(p, s0, out dir, out bool keepBoth)) return true;
                    if (keepBoth) { s1 = s0; s0 = p; count = 2; }
                    else { s0 = p; count = 1; }
                    break;
                case 2:
                    count = Triangle(p, s0, s1, ref s0, ref s1, ref s2, out dir, out bool onTriangle);
                    if (onTriangle) return true;
                    break;
                default:
                    int result = Tetrahedron(p, s0, s1, s2, ref s0, ref s1, ref s2, out dir);
                    if (result == 4) return true;
                    count = result;
                    break;
            }
        }
        return true;
    }

    private static Vector3 Support(in ConvexShape first, in ConvexShape second, Vector3 dir) =>
        first.Support(dir) - second.Support(-dir);

    // Simplex {a, b} with a newest. Returns true when the origin lies on the segment.
    private static bool Line(Vector3 a, Vector3 b, out Vector3 dir, out bool keepBoth)
    {
        Vector3 ab = b - a, ao = -a;
        if (Vector3.Dot(ab, ao) > 0f)
        {
            keepBoth = true;
            dir = Vector3.Cross(Vector3.Cross(ab, ao), ab);
            if (dir.LengthSquared() < 1e-18f * MathF.Max(1f, ab.LengthSquared() * ao.LengthSquared()))
            {
                // The origin is on the line through a and b, between them.
                return true;
            }
            return false;
        }
        keepBoth = false;
        dir = ao;
        return false;
    }

    // Simplex {a, b, c} with a newest; writes the reduced simplex (newest first) and returns its size.
    private static int Triangle(Vector3 a, Vector3 b, Vector3 c, ref Vector3 s0, ref Vector3 s1, ref Vector3 s2, out Vector3 dir, out bool contains)
    {
        contains = false;
        Vector3 ab = b - a, ac = c - a, ao = -a;
        Vector3 abc = Vector3.Cross(ab, ac);

        if (Vector3.Dot(Vector3.Cross(abc, ac), ao) > 0f)
        {
            if (Vector3.Dot(ac, ao) > 0f)
            {
                s0 = a; s1 = c;
                dir = Vector3.Cross(Vector3.Cross(ac, ao), ac);
                if (dir.LengthSquared() < 1e-24f) contains = true;
                return 2;
            }
            return LineStep(a, b, ref s0, ref s1, out dir, out contains);
        }
        if (Vector3.Dot(Vector3.Cross(ab, abc), ao) > 0f)
            return LineStep(a, b, ref s0, ref s1, out dir, out contains);

        float side = Vector3.Dot(abc, ao);
        if (MathF.Abs(side) < 1e-12f * MathF.Max(1f, abc.Length()))
        {
            // The origin lies in the triangle's plane, inside it.
            contains = true;
            dir = default;
            return 3;
        }
        if (side > 0f)
        {
            s0 = a; s1 = b; s2 = c;
            dir = abc;
        }
        else
        {
            s0 = a; s1 = c; s2 = b;
            dir = -abc;
        }
        return 3;
    }

    private static int LineStep(Vector3 a, Vector3 b, ref Vector3 s0, ref Vector3 s1, out Vector3 dir, out bool contains)
    {
        contains = Line(a, b, out dir, out bool keepBoth);
        if (keepBoth) { s0 = a; s1 = b; return 2; }
        s0 = a;
        return 1;
    }

    // Simplex {a, b, c, d} with a newest; each face's normal is oriented away from the fourth point, so
    // no winding is relied on. Returns 4 when the origin is enclosed, else the reduced simplex's size.
    private static int Tetrahedron(Vector3 a, Vector3 b, Vector3 c, Vector3 d, ref Vector3 s0, ref Vector3 s1, ref Vector3 s2, out Vector3 dir)
    {
        Vector3 ao = -a;
        Vector3 abc = Outward(a, b, c, d);
        Vector3 acd = Outward(a, c, d, b);
        Vector3 adb = Outward(a, d, b, c);

        int size;
        bool contains;
        if (Vector3.Dot(abc, ao) > 0f) size = Triangle(a, b, c, ref s0, ref s1, ref s2, out dir, out contains);
        else if (Vector3.Dot(acd, ao) > 0f) size = Triangle(a, c, d, ref s0, ref s1, ref s2, out dir, out contains);
        else if (Vector3.Dot(adb, ao) > 0f) size = Triangle(a, d, b, ref s0, ref s1, ref s2, out dir, out contains);
        else
        {
            dir = default;
            return 4;
        }
        return contains ? 4 : size;
    }

    private static Vector3 Outward(Vector3 a, Vector3 b, Vector3 c, Vector3 opposite)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        return Vector3.Dot(n, opposite - a) > 0f ? -n : n;
    }
}
