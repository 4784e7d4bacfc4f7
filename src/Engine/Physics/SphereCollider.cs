/*
 * Keeps a world-space centre and radius that RebuildShape derives from the node's transform, and
 * answers ray, sphere and convex queries from those two values alone. The queries do not read the
 * local radius, so a new one takes effect only once RebuildShape has run again.
 */
using System.Numerics;

namespace Quorvane.Engine;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Collider.Center"/>; the radius scales with
/// the largest axis of the node's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    [NotCloned] internal Vector3 WorldCenter;
    [NotCloned] internal float WorldRadius;

    /// <summary>Radius in local units (0.5 by default).</summary>
    public float Radius
    {
        get => radius;
        // Stored unchecked; RebuildShape is what rejects a negative or non-finite radius.
        set { radius = value; ShapeChanged(); }
    }

    private protected override bool RebuildShape(in Matrix4x4 localToWorld, Quaternion worldRotation, out Aabb worldBounds, out string? problem)
    {
        worldBounds = default;
        if (!float.IsFinite(radius) || radius < 0)
        {
            problem = $"radius {radius}";
            return false;
        }
        Axes(localToWorld, worldRotation, out _, out _, out _, out Vector3 scale);
        WorldCenter = Vector3.Transform(Center, localToWorld);
        // Uneven scale still yields a ball: radius 0.5 under scale (1, 3, 2) gives 1.5.
        WorldRadius = radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        worldBounds = Aabb.FromCenter(WorldCenter, new Vector3(WorldRadius));
        problem = null;
        // A finite radius can still meet a non-finite or overflowing transform; this then returns
        // false with problem null and the world fields already overwritten.
        return IsFinite(WorldCenter) && float.IsFinite(WorldRadius);
    }

    private protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RaySphere(ray.Origin, ray.Direction, WorldCenter, WorldRadius, maxDistance, out distance, out normal);

    private protected override bool OverlapsSphereShape(Vector3 sphereCenter, float r)
    {
        float sum = WorldRadius + r;
        // Comparing squares avoids a square root, and touching counts: radii 1 and 2 at distance 3
        // give 9 <= 9.
        return Vector3.DistanceSquared(sphereCenter, WorldCenter) <= sum * sum;
    }

    private protected override bool OverlapsConvexShape(in ConvexShape shape) =>
        Gjk.Intersects(ConvexShape.Sphere(WorldCenter, WorldRadius), shape);

    private protected override bool TryGetConvex(out ConvexShape shape)
    {
        shape = ConvexShape.Sphere(WorldCenter, WorldRadius);
        return true;
    }
}
