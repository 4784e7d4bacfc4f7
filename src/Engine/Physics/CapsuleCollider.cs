using System.Numerics;

namespace Quorvane.Engine;

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleAxis : byte { X, Y, Z }

/// <summary>A cylinder with half-sphere ends: <see cref="Height"/> end to end (caps included) along
/// <see cref="Direction"/>, <see cref="Radius"/> thick, around <see cref="Collider.Center"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis direction = CapsuleAxis.Y;

    [NotCloned] internal Vector3 P0, P1;
    [NotCloned] internal float WorldRadius;

    /// <summary>Radius in local units (0.5 by default); scales with the larger of the two cross axes.</summary>
    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    /// <summary>Length end to end in local units, caps included (2 by default); a height below twice
    /// the radius makes a sphere.</summary>
    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    /// <summary>The local axis the capsule runs along (y by default).</summary>
    public CapsuleAxis Direction
    {
        get => direction;
        set { direction = value; ShapeChanged(); }
    }

    private protected override bool RebuildShape(in Matrix4x4 localToWorld, Quaternion worldRotation, out Aabb worldBounds, out string? problem)
    {
        worldBounds = default;
        if (!float.IsFinite(radius) || radius < 0 || !float.IsFinite(height))
        {
            problem = $"radius {radius}, height {height}";
            return false;
        }
        Axes(localToWorld, worldRotation, out _, out _, out _, out Vector3 scale);
        Vector3 axis = direction switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        float crossScale = direction switch
        {
            CapsuleAxis.X => MathF.Max(scale.Y, scale.Z),
            CapsuleAxis.Z => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float alongScale = direction switch { CapsuleAxis.X => scale.X, CapsuleAxis.Z => scale.Z, _ => scale.Y };
        WorldRadius = radius * crossScale;
        // The straight part is what is left of the world length once the world-sized caps are off.
        float halfSegment = MathF.Max(0f, MathF.Abs(height) * alongScale * 0.5f - WorldRadius);
        Vector3 c = Vector3.Transform(Center, localToWorld);
        Vector3 worldAxis = Vector3.Transform(axis, worldRotation);
        P0 = c - worldAxis * halfSegment;
        P1 = c + worldAxis * halfSegment;
        worldBounds = ConvexShape.Capsule(P0, P1, WorldRadius).Bounds;
        problem = null;
        return IsFinite(P0) && IsFinite(P1) && float.IsFinite(WorldRadius);
    }

    private protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.RayCapsule(ray.Origin, ray.Direction, P0, P1, WorldRadius, maxDistance, out distance, out normal);

    private protected override bool OverlapsSphereShape(Vector3 sphereCenter, float r)
    {
        float sum = WorldRadius + r;
        return Vector3.DistanceSquared(Geometry.ClosestPointOnSegment(sphereCenter, P0, P1), sphereCenter) <= sum * sum;
    }

    private protected override bool OverlapsConvexShape(in ConvexShape shape) =>
        Gjk.Intersects(ConvexShape.Capsule(P0, P1, WorldRadius), shape);

    private protected override bool TryGetConvex(out ConvexShape shape)
    {
        shape = ConvexShape.Capsule(P0, P1, WorldRadius);
        return true;
    }
}
