using System.Numerics;

namespace Quorvane.Engine;

/// <summary>
/// A volume that physics queries and trigger contacts see, on its object's layer
/// (<see cref="SceneObject.Layer"/>, read at query time). Its shape is given in the node's local space
/// and follows the node wherever it moves (position, rotation and scale up the hierarchy). A collider
/// takes part while it is active and enabled. One whose shape is unusable (non-finite values, a
/// degenerate outline) takes part in nothing and is named once in the log.
/// </summary>
public abstract class Collider : Component, INodeObserver
{
    private static int nextWarnKey;

    private bool isTrigger;
    private Vector3 center;

    [NotCloned] private bool shapeDirty = true;
    [NotCloned] private int syncedVersion = int.MinValue;
    [NotCloned] private Aabb bounds;
    [NotCloned] private bool usable;
    [NotCloned] private readonly int warnKey = Interlocked.Increment(ref nextWarnKey);
    [NotCloned] internal PhysicsWorld? Registered;
    [NotCloned] internal int Id = -1;
    [NotCloned] internal int Leaf = AabbTree.Null;
    [NotCloned] internal bool Moved;
    /// <summary>The centre of the bounds at the last sync, for the room given ahead of a mover.</summary>
    [NotCloned] internal Vector3 LastCenter;
    [NotCloned] internal bool QueuedForSync;
    [NotCloned] internal bool QueuedForPairs;
    [NotCloned] internal RigidBody? Body;
    [NotCloned] internal int BodyListIndex = -1;
    // Set when the object or one above it changed parent: the body it belongs to is looked up again at
    // the next sync. Other moves leave the body found last time standing.
    [NotCloned] internal bool BodyStale = true;

    /// <summary>A trigger reports contacts (see <see cref="ITriggerListener"/>) and is still found by
    /// queries unless they pass <see cref="QueryTriggers.Ignore"/>.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Registered?.TriggerChanged(this, value);
        }
    }

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>The object's layer, as queries see it.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world box around the shape as the node is placed now.</summary>
    public Aabb Bounds
    {
        get
        {
            Sync();
            return bounds;
        }
    }

    /// <summary>False while the shape is unusable; such a collider is left out of every query.</summary>
    public bool IsUsable => Sync();

    /// <summary>The nearest active, enabled <see cref="RigidBody"/> on this object or above it, or null.</summary>
    public RigidBody? AttachedRigidBody => RigidBody.FindFor(SceneObject, null);

    /// <summary>The first point where <paramref name="ray"/> enters this collider alone, within
    /// <paramref name="maxDistance"/> world units. A ray that starts inside the shape does not hit it.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!ray.IsValid || !(maxDistance >= 0) || !Sync()) return false;
        if (!bounds.IntersectRay(ray.Origin, ray.Direction, maxDistance, out _)) return false;
        if (!RaycastShape(ray, maxDistance, out float distance, out Vector3 normal)) return false;
        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>True when this collider and the sphere share a point (touching counts).</summary>
    public bool OverlapsSphere(Vector3 sphereCenter, float radius)
    {
        if (!IsFinite(sphereCenter) || !(radius >= 0) || !float.IsFinite(radius) || !Sync()) return false;
        if (bounds.DistanceSquared(sphereCenter) > radius * radius) return false;
        return OverlapsSphereShape(sphereCenter, radius);
    }

    /// <summary>True when this collider and the oriented box share a point (touching counts).</summary>
    public bool OverlapsBox(Vector3 boxCenter, Vector3 halfExtents, Quaternion orientation)
    {
        if (!PhysicsWorld.TryMakeBox(boxCenter, halfExtents, orientation, out ConvexShape box) || !Sync()) return false;
        if (!bounds.Overlaps(box.Bounds)) return false;
        return OverlapsConvexShape(box);
    }

    protected internal sealed override void OnEnable() => World?.Physics.Register(this);

    protected internal sealed override void OnDisable() => Registered?.Unregister(this);

    /// <summary>Call when a shape parameter changed, so the world shape is rebuilt before the next use.</summary>
    protected void ShapeChanged()
    {
        shapeDirty = true;
        QueueForSync();
    }

    /// <summary>Builds the world shape from the node's local-to-world matrix; false with a reason when
    /// the shape cannot be used.</summary>
    private protected abstract bool RebuildShape(in Matrix4x4 localToWorld, Quaternion worldRotation, out Aabb worldBounds, out string? problem);

    /// <summary>Nearest entry of a valid ray within <paramref name="maxDistance"/>; the origin inside
    /// the shape is no hit.</summary>
    private protected abstract bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal);

    private protected abstract bool OverlapsSphereShape(Vector3 sphereCenter, float radius);

    private protected abstract bool OverlapsConvexShape(in ConvexShape shape);

    /// <summary>The shape as a convex volume, when it is one.</summary>
    private protected abstract bool TryGetConvex(out ConvexShape shape);

    void INodeObserver.PlacementMayHaveChanged(Node node)
    {
        // Placing an object right after adding its collider is set-up, not motion: only moves after
        // the collider is in the index earn it the roomier box of moving things.
        if (Leaf != AabbTree.Null) Moved = true;
        QueueForSync();
    }

    void INodeObserver.ParentChanged(Node node)
    {
        BodyStale = true;
        QueueForSync();
    }

    private void QueueForSync()
    {
        if (QueuedForSync || Registered is null) return;
        QueuedForSync = true;
        Registered.QueueSync(this);
    }

    /// <summary>Brings the world shape up to date with the node; true when it is usable.</summary>
    internal bool Sync()
    {
        int version = Node.Version;
        if (!shapeDirty && version == syncedVersion) return usable;
        shapeDirty = false;
        syncedVersion = version;

        string? problem;
        bool ok;
        if (!IsFinite(center))
        {
            ok = false;
            problem = "its centre is not a finite point";
            bounds = default;
        }
        else
        {
            try
            {
                ok = RebuildShape(Node.LocalToWorld, Node.Rotation, out bounds, out problem) && bounds.IsFinite;
                if (ok == false && problem is null) problem = "its placement is not finite";
            }
            catch (Exception e)
            {
                // Shape code must never take the frame loop down; the collider simply drops out.
                ok = false;
                problem = e.Message;
                bounds = default;
            }
        }
        if (!ok)
        {
            Log.WarnOnce($"collider:{warnKey}", "Physics",
                $"{GetType().Name} on '{SceneObject.Name}' is unusable ({problem}); it takes part in no query or contact.");
        }
        usable = ok;
        Registered?.ShapeSynced(this, ok);
        return usable;
    }

    internal Aabb SyncedBounds => bounds;

    /// <summary>Whether the last sync left the shape usable.</summary>
    internal bool SyncedUsable => usable;

    /// <summary>Forces the next <see cref="Sync"/> to rebuild (on registration).</summary>
    internal void MarkShapeDirty() => shapeDirty = true;

    internal bool RaycastInternal(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        if (!bounds.IntersectRay(ray.Origin, ray.Direction, maxDistance, out _)) return false;
        return RaycastShape(ray, maxDistance, out distance, out normal);
    }

    internal bool OverlapsSphereInternal(Vector3 sphereCenter, float radius) =>
        bounds.DistanceSquared(sphereCenter) <= radius * radius && OverlapsSphereShape(sphereCenter, radius);

    internal bool OverlapsConvexInternal(in ConvexShape shape, in Aabb shapeBounds) =>
        bounds.Overlaps(shapeBounds) && OverlapsConvexShape(shape);

    /// <summary>Whether two synced, usable colliders share a point.</summary>
    internal static bool Overlap(Collider a, Collider b)
    {
        if (!a.bounds.Overlaps(b.bounds)) return false;
        if (a is SphereCollider sa) return b.OverlapsSphereShape(sa.WorldCenter, sa.WorldRadius);
        if (b is SphereCollider sb) return a.OverlapsSphereShape(sb.WorldCenter, sb.WorldRadius);
        if (a.TryGetConvex(out ConvexShape ca)) return b.OverlapsConvexShape(ca);
        if (b.TryGetConvex(out ConvexShape cb)) return a.OverlapsConvexShape(cb);
        return a is PolygonPrismCollider pa && b is PolygonPrismCollider pb && pa.OverlapsPrism(pb);
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Unit axes of a node's world rotation and the scale along each, from its matrix rows.</summary>
    private protected static void Axes(in Matrix4x4 m, Quaternion rotation, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 scale)
    {
        x = Vector3.Transform(Vector3.UnitX, rotation);
        y = Vector3.Transform(Vector3.UnitY, rotation);
        z = Vector3.Transform(Vector3.UnitZ, rotation);
        scale = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
    }
}

/// <summary>Which colliders a query reports with respect to triggers.</summary>
public enum QueryTriggers : byte
{
    /// <summary>Triggers are found like any other collider (the default).</summary>
    Include,
    /// <summary>Triggers are left out.</summary>
    Ignore,
}

/// <summary>What a ray struck: the collider, the world point, the surface normal there (unit, facing the
/// ray) and the distance from the ray's origin in world units.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The struck collider's object (only on a hit).</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The struck collider's node (only on a hit).</summary>
    public Node Node => Collider.Node;
}

/// <summary>
/// Implemented by components that want trigger contacts. Called during the physics step, after the
/// bodies have moved, once when a contact between a trigger and another collider begins and once when
/// it ends (including when one side is disabled or destroyed). Components on either collider's object
/// (and on the object of its rigid body) are called; <paramref name="other"/> is the other collider.
/// </summary>
public interface ITriggerListener
{
    /// <summary>A contact with <paramref name="other"/> began in this physics step.</summary>
    void OnTriggerEnter(Collider other) { }

    /// <summary>The contact with <paramref name="other"/> ended in this physics step.</summary>
    void OnTriggerExit(Collider other) { }
}
