/*
 * Turns a local box size into a world-space oriented box and answers ray, sphere and convex
 * overlap tests against it. Collider.Sync calls RebuildShape when the size, centre or node
 * placement has changed; the tests only read the world fields it stored, so a sync must come
 * before them.
 */
using System.Numerics;

namespace Quorvane.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, turned with its node: axis
/// aligned while the node is not rotated, oriented otherwise.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    [NotCloned] internal Vector3 WorldCenter;
    [NotCloned] internal Vector3 AxisX, AxisY, AxisZ;
    [NotCloned] internal Vector3 HalfExtents;

    /// <summary>Edge lengths in local units (1, 1, 1 by default); negative values count as positive.</summary>
    public Vector3 Size
    {
        get => size;
        // Stores even a non-finite value; RebuildShape rejects it at the next sync.
        set { size = value; ShapeChanged(); }
    }

    private protected override bool RebuildShape(in Matrix4x4 localToWorld, Quaternion worldRotation, out Aabb worldBounds, out string? problem)
    {
        worldBounds = default;
        if (!IsFinite(size))
        {
            problem = $"size {size}";
            return false;
        }
        Axes(localToWorld, worldRotation, out AxisX, out AxisY, out AxisZ, out Vector3 scale);
        WorldCenter = Vector3.Transform(Center, localToWorld);
        // Size (2, -4, 1) under scale (1, 1, 3) gives half extents (1, 2, 1.5).
        HalfExtents = Vector3.Abs(size) * 0.5f * scale;
        worldBounds = ConvexShape.Box(WorldCenter, AxisX, AxisY, AxisZ, HalfExtents).Bounds;
        problem = null;
        // A false here leaves problem null, which Sync then reports as a placement that is not
        // finite.
        return IsFinite(WorldCenter) && IsFinite(HalfExtents);
    }

    private protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RayBox(ray.Origin, ray.Direction, WorldCenter, AxisX, AxisY, AxisZ, HalfExtents, maxDistance, out distance, out normal);

    private protected override bool OverlapsSphereShape(Vector3 sphereCenter, float radius)
    {
        Vector3 closest = Geometry.ClosestPointOnBox(sphereCenter, WorldCenter, AxisX, AxisY, AxisZ, HalfExtents);
        // Comparing squares avoids a root, and <= lets a touching sphere count.
        return Vector3.DistanceSquared(closest, sphereCenter) <= radius * radius;
    }

    private protected override bool OverlapsConvexShape(in ConvexShape shape)
    {
        ConvexShape own = ConvexShape.Box(WorldCenter, AxisX, AxisY, AxisZ, HalfExtents);
        // Two boxes get their own test; other shapes go through Gjk, which reports an overlap if
        // its search does not settle.
        if (shape.Kind == ConvexShape.ShapeKind.Box) return Geometry.BoxesOverlap(own, shape);
        return Gjk.Intersects(own, shape);
    }

    private protected override bool TryGetConvex(out ConvexShape shape)
    {
        shape = ConvexShape.Box(WorldCenter, AxisX, AxisY, AxisZ, HalfExtents);
        return true;
    }
}
