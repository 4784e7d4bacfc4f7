using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// A flat outline extruded between two heights: the map's state surfaces. The outline is one or more
/// closed rings of points (x, y) in the node's local x-z plane (local point (x, Bottom..Top, y)); a
/// point is inside when a line from it crosses the rings an odd number of times, so a ring inside
/// another is a hole (a lake) and separate rings are islands. <see cref="Bottom"/> equal to
/// <see cref="Top"/> gives a flat polygon. Rings with fewer than three points, no area, or edges that
/// cross (within a ring or between rings) make the collider unusable.
/// </summary>
public sealed class PolygonPrismCollider : Collider
{
    private Vector2[][] rings = [];
    private float bottom;
    private float top = 1f;

    [NotCloned] private bool outlineDirty = true;
    [NotCloned] private string? outlineProblem;
    [NotCloned] private Vector2[] edgeFrom = [];
    [NotCloned] private Vector2[] edgeTo = [];
    [NotCloned] private Vector2 outlineMin, outlineMax;
    [NotCloned] private Matrix4x4 toWorld, toLocal, normalToWorld;
    [NotCloned] private float uniformScale;
    [NotCloned] private float low, high;

    /// <summary>The rings as given (shared, not copied: treat them as read-only).</summary>
    public IReadOnlyList<Vector2[]> Rings => rings;

    /// <summary>Local height of the lower face.</summary>
    public float Bottom
    {
        get => bottom;
        set { bottom = value; ShapeChanged(); }
    }

    /// <summary>Local height of the upper face.</summary>
    public float Top
    {
        get => top;
        set { top = value; ShapeChanged(); }
    }

    /// <summary>Sets the outline: an outer ring and the holes inside it. A closing point equal to the
    /// first is allowed and dropped.</summary>
    public void SetOutline(Vector2[] outline, params Vector2[][] holes)
    {
        var all = new Vector2[holes.Length + 1][];
        all[0] = outline;
        holes.CopyTo(all, 1);
        SetRings(all);
    }

    /// <summary>Sets every ring at once (outer rings, holes and islands alike).</summary>
    public void SetRings(params Vector2[][] newRings)
    {
        rings = newRings ?? [];
        outlineDirty = true;
        ShapeChanged();
    }

    /// <summary>True when a world point lies inside the prism (faces included).</summary>
    public bool ContainsPoint(Vector3 world) => IsUsable && ContainsLocal(Vector3.Transform(world, toLocal));

    private protected override bool RebuildShape(in Matrix4x4 localToWorld, Quaternion worldRotation, out Aabb worldBounds, out string? problem)
    {
        worldBounds = default;
        if (outlineDirty)
        {
            outlineDirty = false;
            outlineProblem = BuildEdges();
        }
        if (outlineProblem is not null)
        {
            problem = outlineProblem;
            return false;
        }
        if (!float.IsFinite(bottom) || !float.IsFinite(top))
        {
            problem = $"heights {bottom} to {top}";
            return false;
        }
        low = MathF.Min(bottom, top);
        high = MathF.Max(bottom, top);
        toWorld = localToWorld;
        if (!Matrix4x4.Invert(localToWorld, out toLocal))
        {
            problem = "its node has a zero scale";
            return false;
        }
        normalToWorld = Matrix4x4.Transpose(toLocal);
        Axes(localToWorld, worldRotation, out _, out _, out _, out Vector3 scale);
        float mean = (scale.X + scale.Y + scale.Z) / 3f;
        uniformScale = MathF.Abs(scale.X - mean) <= 1e-5f * mean && MathF.Abs(scale.Y - mean) <= 1e-5f * mean && MathF.Abs(scale.Z - mean) <= 1e-5f * mean ? mean : 0f;

        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? outlineMin.X : outlineMax.X, (i & 2) == 0 ? low : high, (i & 4) == 0 ? outlineMin.Y : outlineMax.Y);
            Vector3 w = Vector3.Transform(corner, localToWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        worldBounds = new Aabb(min, max);
        problem = null;
        return true;
    }

    /// <summary>Validates the rings and flattens them into edges; the reason they are unusable, or null.</summary>
    private string? BuildEdges()
    {
        edgeFrom = [];
        edgeTo = [];
        if (rings.Length == 0) return "it has no outline";
        var from = new List<Vector2>();
        var to = new List<Vector2>();
        var ringOf = new List<int>();
        outlineMin = new Vector2(float.PositiveInfinity);
        outlineMax = new Vector2(float.NegativeInfinity);
        for (int r = 0; r < rings.Length; r++)
        {
            Vector2[]? ring = rings[r];
            if (ring is null) return $"ring {r} is missing";
            var points = new List<Vector2>(ring.Length);
            foreach (Vector2 p in ring)
            {
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return $"ring {r} has a non-finite point";
                if (points.Count > 0 && points[^1] == p) continue;
                points.Add(p);
            }
            if (points.Count > 1 && points[0] == points[^1]) points.RemoveAt(points.Count - 1);
            if (points.Count < 3) return $"ring {r} has fewer than 3 distinct points";

            double area = 0;
            Vector2 ringMin = new(float.PositiveInfinity), ringMax = new(float.NegativeInfinity);
            for (int i = 0; i < points.Count; i++)
            {
                Vector2 a = points[i], b = points[(i + 1) % points.Count];
                area += (double)a.X * b.Y - (double)b.X * a.Y;
                ringMin = Vector2.Min(ringMin, a);
                ringMax = Vector2.Max(ringMax, a);
                from.Add(a);
                to.Add(b);
                ringOf.Add(r);
            }
            Vector2 extent = ringMax - ringMin;
            double scale = Math.Max(1e-12, (double)extent.X * extent.X + (double)extent.Y * extent.Y);
            if (Math.Abs(area) * 0.5 <= 1e-7 * scale) return $"ring {r} has no area";
            outlineMin = Vector2.Min(outlineMin, ringMin);
            outlineMax = Vector2.Max(outlineMax, ringMax);
        }

        string? crossing = FindCrossing(from, to, ringOf);
        if (crossing is not null) return crossing;
        edgeFrom = from.ToArray();
        edgeTo = to.ToArray();
        return null;
    }

    // Sweep along x: only edges whose x ranges overlap are compared, so a long outline costs little
    // more than sorting its edges.
    private static string? FindCrossing(List<Vector2> from, List<Vector2> to, List<int> ringOf)
    {
        int n = from.Count;
        var order = new int[n];
        var minX = new float[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            minX[i] = MathF.Min(from[i].X, to[i].X);
        }
        Array.Sort((float[])minX.Clone(), order);
        for (int oi = 0; oi < n; oi++)
        {
            int i = order[oi];
            float maxXi = MathF.Max(from[i].X, to[i].X);
            for (int oj = oi + 1; oj < n; oj++)
            {
                int j = order[oj];
                if (minX[j] > maxXi) break;
                if (ringOf[i] == ringOf[j] && Adjacent(i, j, from, to)) continue;
                if (Geometry.SegmentsIntersect(from[i], to[i], from[j], to[j]))
                    return ringOf[i] == ringOf[j] ? $"ring {ringOf[i]} crosses itself" : $"rings {ringOf[i]} and {ringOf[j]} cross";
            }
        }
        return null;
    }

    // Neighbouring edges share one end; they are fine unless they fold back over each other.
    private static bool Adjacent(int i, int j, List<Vector2> from, List<Vector2> to)
    {
        if (to[i] == from[j]) return !Folds(from[i], to[i], to[j]);
        if (to[j] == from[i]) return !Folds(from[j], to[j], to[i]);
        return false;
    }

    private static bool Folds(Vector2 a, Vector2 shared, Vector2 c) =>
        Geometry.Cross(shared - a, c - shared) == 0 && Vector2.Dot(shared - a, c - shared) < 0;

    private bool InRegion(float x, float z) =>
        x >= outlineMin.X && x <= outlineMax.X && z >= outlineMin.Y && z <= outlineMax.Y &&
        Geometry.InsideRings(new Vector2(x, z), edgeFrom, edgeTo);

    private bool ContainsLocal(Vector3 p) => p.Y >= low && p.Y <= high && InRegion(p.X, p.Z);

    private protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        Vector3 o = Vector3.Transform(ray.Origin, toLocal);
        Vector3 d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (ContainsLocal(o) && high > low) return false;

        // Local parameters equal world distances: the local direction is the unit world one mapped over.
        float best = maxDistance;
        Vector3 bestNormal = default;
        bool found = false;
        if (MathF.Abs(d.Y) > 1e-12f)
        {
            for (int face = 0; face < 2; face++)
            {
                float h = face == 0 ? high : low;
                float t = (h - o.Y) / d.Y;
                if (t < 0f || t > best) continue;
                if (!InRegion(o.X + d.X * t, o.Z + d.Z * t)) continue;
                best = t;
                bestNormal = d.Y < 0 ? Vector3.UnitY : -Vector3.UnitY;
                found = true;
            }
        }
        if (high > low)
        {
            var o2 = new Vector2(o.X, o.Z);
            var d2 = new Vector2(d.X, d.Z);
            for (int i = 0; i < edgeFrom.Length; i++)
            {
                Vector2 a = edgeFrom[i], e = edgeTo[i] - a;
                float denom = Geometry.Cross(d2, e);
                if (MathF.Abs(denom) < 1e-12f) continue;
                Vector2 ao = a - o2;
                float t = Geometry.Cross(ao, e) / denom;
                if (t < 0f || t > best) continue;
                float u = Geometry.Cross(ao, d2) / denom;
                if (u < 0f || u > 1f) continue;
                float y = o.Y + d.Y * t;
                if (y < low || y > high) continue;
                var n = new Vector2(e.Y, -e.X);
                if (Vector2.Dot(n, d2) > 0) n = -n;
                best = t;
                bestNormal = new Vector3(n.X, 0, n.Y);
                found = true;
            }
        }
        if (!found) return false;
        distance = best;
        Vector3 worldNormal = Vector3.TransformNormal(bestNormal, normalToWorld);
        float length = worldNormal.Length();
        normal = length > 1e-12f ? worldNormal / length : -ray.Direction;
        return true;
    }

    private protected override bool OverlapsSphereShape(Vector3 sphereCenter, float radius)
    {
        if (uniformScale <= 0f) return OverlapsConvexShape(ConvexShape.Sphere(sphereCenter, radius));
        Vector3 c = Vector3.Transform(sphereCenter, toLocal);
        float r = radius / uniformScale;
        float dy = c.Y < low ? low - c.Y : c.Y > high ? c.Y - high : 0f;
        if (dy > r) return false;
        float budget = r * r - dy * dy;
        if (InRegion(c.X, c.Z)) return true;
        var p = new Vector2(c.X, c.Z);
        for (int i = 0; i < edgeFrom.Length; i++)
        {
            if (Geometry.DistanceSquaredToSegment(p, edgeFrom[i], edgeTo[i]) <= budget) return true;
        }
        return false;
    }

    private protected override bool OverlapsConvexShape(in ConvexShape shape)
    {
        // 1. A point of the shape between the two faces; none means no contact at all.
        var g = new Vector3(toLocal.M12, toLocal.M22, toLocal.M32);
        Vector3 c = shape.Center;
        float hc = Height(c);
        Vector3 q = c;
        if (hc < low || hc > high)
        {
            bool below = hc < low;
            Vector3 p = shape.Support(below ? g : -g);
            float hp = Height(p);
            if (below ? hp < low : hp > high) return false;
            float target = below ? low : high;
            q = c + (p - c) * ((target - hc) / (hp - hc));
        }
        Vector3 ql = Vector3.Transform(q, toLocal);
        if (InRegion(ql.X, ql.Z)) return true;

        // 2. Otherwise the shape touches the prism only through one of its walls.
        Aabb localBox = LocalBounds(shape.Bounds);
        for (int i = 0; i < edgeFrom.Length; i++)
        {
            if (!EdgeNear(i, localBox)) continue;
            if (Gjk.Intersects(shape, Wall(i))) return true;
        }
        return false;
    }

    private protected override bool TryGetConvex(out ConvexShape shape)
    {
        shape = default;
        return false;
    }

    /// <summary>Prism against prism: a wall of one touching the other, or one inside the other.</summary>
    internal bool OverlapsPrism(PolygonPrismCollider other)
    {
        Aabb otherBounds = other.SyncedBounds;
        for (int i = 0; i < edgeFrom.Length; i++)
        {
            ConvexShape wall = Wall(i);
            if (wall.Bounds.Overlaps(otherBounds) && other.OverlapsConvexShape(wall)) return true;
        }
        Aabb ownBounds = SyncedBounds;
        for (int i = 0; i < other.edgeFrom.Length; i++)
        {
            ConvexShape wall = other.Wall(i);
            if (wall.Bounds.Overlaps(ownBounds) && OverlapsConvexShape(wall)) return true;
        }
        return other.ContainsLocal(Vector3.Transform(SamplePoint(), other.toLocal)) ||
               ContainsLocal(Vector3.Transform(other.SamplePoint(), toLocal));
    }

    private Vector3 SamplePoint()
    {
        Vector2 a = edgeFrom[0];
        return Vector3.Transform(new Vector3(a.X, (low + high) * 0.5f, a.Y), toWorld);
    }

    private float Height(Vector3 world) => world.X * toLocal.M12 + world.Y * toLocal.M22 + world.Z * toLocal.M32 + toLocal.M42;

    private ConvexShape Wall(int edge)
    {
        Vector2 a = edgeFrom[edge], b = edgeTo[edge];
        return ConvexShape.Quad(
            Vector3.Transform(new Vector3(a.X, low, a.Y), toWorld),
            Vector3.Transform(new Vector3(b.X, low, b.Y), toWorld),
            Vector3.Transform(new Vector3(a.X, high, a.Y), toWorld),
            Vector3.Transform(new Vector3(b.X, high, b.Y), toWorld));
    }

    private bool EdgeNear(int edge, in Aabb localBox)
    {
        Vector2 a = edgeFrom[edge], b = edgeTo[edge];
        return MathF.Max(a.X, b.X) >= localBox.Min.X && MathF.Min(a.X, b.X) <= localBox.Max.X &&
               MathF.Max(a.Y, b.Y) >= localBox.Min.Z && MathF.Min(a.Y, b.Y) <= localBox.Max.Z;
    }

    private Aabb LocalBounds(in Aabb world)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? world.Min.X : world.Max.X, (i & 2) == 0 ? world.Min.Y : world.Max.Y, (i & 4) == 0 ? world.Min.Z : world.Max.Z);
            Vector3 l = Vector3.Transform(corner, toLocal);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        return new Aabb(min, max);
    }
}
