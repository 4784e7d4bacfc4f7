using System.Numerics;

namespace Quorvane.Engine;

/// <summary>An axis-aligned box in world units, given by its smallest and largest corner.</summary>
public readonly struct Aabb
{
    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>Smallest corner, world units.</summary>
    public Vector3 Min { get; }

    /// <summary>Largest corner, world units.</summary>
    public Vector3 Max { get; }

    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Edge lengths along x, y and z.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>The box of <paramref name="halfExtents"/> either way around <paramref name="center"/>.</summary>
    public static Aabb FromCenter(Vector3 center, Vector3 halfExtents) => new(center - halfExtents, center + halfExtents);

    public bool IsFinite =>
        float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z) &&
        float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z);

    /// <summary>True when the boxes share a point (touching counts).</summary>
    public bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && Max.X >= other.Min.X &&
        Min.Y <= other.Max.Y && Max.Y >= other.Min.Y &&
        Min.Z <= other.Max.Z && Max.Z >= other.Min.Z;

    /// <summary>True when <paramref name="inner"/> lies wholly inside (faces included).</summary>
    public bool Contains(in Aabb inner) =>
        Min.X <= inner.Min.X && Min.Y <= inner.Min.Y && Min.Z <= inner.Min.Z &&
        Max.X >= inner.Max.X && Max.Y >= inner.Max.Y && Max.Z >= inner.Max.Z;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    public Aabb Union(in Aabb other) => new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public Aabb Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>Half the surface area: the cost measure of the tree.</summary>
    public float HalfArea
    {
        get
        {
            Vector3 d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    /// <summary>Squared distance from a point to the box (zero inside).</summary>
    public float DistanceSquared(Vector3 point)
    {
        Vector3 d = Vector3.Max(Vector3.Max(Min - point, point - Max), Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>
    /// Where a ray enters the box: the distance along <paramref name="direction"/> (unit) to the entry,
    /// zero when the origin is inside, or false when the ray misses within <paramref name="maxDistance"/>.
    /// </summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float entry)
    {
        float tMin = 0f, tMax = maxDistance;
        entry = 0f;
        if (!Slab(origin.X, direction.X, Min.X, Max.X, ref tMin, ref tMax)) return false;
        if (!Slab(origin.Y, direction.Y, Min.Y, Max.Y, ref tMin, ref tMax)) return false;
        if (!Slab(origin.Z, direction.Z, Min.Z, Max.Z, ref tMin, ref tMax)) return false;
        entry = tMin;
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float t0 = (min - o) * inv, t1 = (max - o) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > tMin) tMin = t0;
        if (t1 < tMax) tMax = t1;
        return tMin <= tMax;
    }

    public override string ToString() => $"[{Min} .. {Max}]";
}
