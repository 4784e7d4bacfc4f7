using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorvane.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider a ray enters within <paramref name="maxDistance"/> world units (unlimited
    /// by default) among those on <paramref name="layerMask"/>. Colliders the ray starts inside are not
    /// hit. Equal distances go to the collider enabled first. A ray with a zero or non-finite direction,
    /// a non-finite origin or a negative or NaN length answers no hit (logged once).
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include)
    {
        hit = default;
        if (!CheckRay(ray, maxDistance)) return false;
        SyncMoved();
        if (tree.Root == AabbTree.Null) return false;

        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        AabbTree.TreeNode[] nodes = tree.Nodes;
        int top = 0;
        tree.Push(ref top, tree.Root);
        while (top > 0)
        {
            int id = tree.Stack[--top];
            ref AabbTree.TreeNode n = ref nodes[id];
            if (!n.Box.IntersectRay(ray.Origin, ray.Direction, best, out _)) continue;
            if (!n.IsLeaf)
            {
                tree.Push(ref top, n.Left);
                tree.Push(ref top, n.Right);
                continue;
            }
            Collider c = n.Item!;
            if (!Passes(c, layerMask, triggers)) continue;
            if (!c.RaycastInternal(ray, best, out float t, out Vector3 normal)) continue;
            if (bestCollider is null || t < best || (t == best && c.Id < bestCollider.Id))
            {
                best = t;
                bestCollider = c;
                bestNormal = normal;
            }
        }
        if (bestCollider is null) return false;
        hit = new RaycastHit(bestCollider, ray.GetPoint(best), bestNormal, best);
        return true;
    }

    /// <inheritdoc cref="Raycast(Ray, out RaycastHit, float, int, QueryTriggers)"/>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every collider the ray enters within <paramref name="maxDistance"/>, nearest first (equal
    /// distances by enabling order), into <paramref name="results"/> (cleared first). Returns the count.
    /// </summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include)
    {
        results.Clear();
        if (!CheckRay(ray, maxDistance)) return 0;
        SyncMoved();
        if (tree.Root == AabbTree.Null) return 0;

        AabbTree.TreeNode[] nodes = tree.Nodes;
        int top = 0;
        tree.Push(ref top, tree.Root);
        while (top > 0)
        {
            int id = tree.Stack[--top];
            ref AabbTree.TreeNode n = ref nodes[id];
            if (!n.Box.IntersectRay(ray.Origin, ray.Direction, maxDistance, out _)) continue;
            if (!n.IsLeaf)
            {
                tree.Push(ref top, n.Left);
                tree.Push(ref top, n.Right);
                continue;
            }
            Collider c = n.Item!;
            if (!Passes(c, layerMask, triggers)) continue;
            if (c.RaycastInternal(ray, maxDistance, out float t, out Vector3 normal))
                results.Add(new RaycastHit(c, ray.GetPoint(t), normal, t));
        }
        SortUtil.Sort(CollectionsMarshal.AsSpan(results), default(ByDistance));
        return results.Count;
    }

    /// <summary>
    /// The colliders on <paramref name="layerMask"/> that share a point with the sphere (touching
    /// counts), into <paramref name="results"/> (cleared first) in the order they were enabled — the
    /// same order whatever the index looks like. Returns the count. A non-finite centre or a negative
    /// or non-finite radius finds nothing (logged once).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include)
    {
        results.Clear();
        if (!CheckSphere(center, radius)) return 0;
        SyncMoved();
        candidates.Clear();
        tree.Query(Aabb.FromCenter(center, new Vector3(radius)), candidates);
        for (int i = 0; i < candidates.Count; i++)
        {
            Collider c = candidates[i];
            if (Passes(c, layerMask, triggers) && c.OverlapsSphereInternal(center, radius)) results.Add(c);
        }
        candidates.Clear();
        SortUtil.Sort(CollectionsMarshal.AsSpan(results), default(ById));
        return results.Count;
    }

    /// <summary>Whether any collider on <paramref name="layerMask"/> shares a point with the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include)
    {
        if (!CheckSphere(center, radius)) return false;
        SyncMoved();
        candidates.Clear();
        tree.Query(Aabb.FromCenter(center, new Vector3(radius)), candidates);
        bool found = false;
        for (int i = 0; i < candidates.Count && !found; i++)
        {
            Collider c = candidates[i];
            found = Passes(c, layerMask, triggers) && c.OverlapsSphereInternal(center, radius);
        }
        candidates.Clear();
        return found;
    }

    /// <summary>
    /// The colliders on <paramref name="layerMask"/> that share a point with the box of
    /// <paramref name="halfExtents"/> around <paramref name="center"/>, turned by
    /// <paramref name="orientation"/>, into <paramref name="results"/> (cleared first) in the order they
    /// were enabled. Returns the count. Non-finite input finds nothing (logged once).
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include)
    {
        results.Clear();
        if (!CheckBox(center, halfExtents, orientation, out ConvexShape box)) return 0;
        SyncMoved();
        Aabb bounds = box.Bounds;
        candidates.Clear();
        tree.Query(bounds, candidates);
        for (int i = 0; i < candidates.Count; i++)
        {
            Collider c = candidates[i];
            if (Passes(c, layerMask, triggers) && c.OverlapsConvexInternal(box, bounds)) results.Add(c);
        }
        candidates.Clear();
        SortUtil.Sort(CollectionsMarshal.AsSpan(results), default(ById));
        return results.Count;
    }

    /// <summary>An axis-aligned <see cref="OverlapBox(Vector3, Vector3, Quaternion, List{Collider}, int, QueryTriggers)"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include) =>
        OverlapBox(center, halfExtents, Quaternion.Identity, results, layerMask, triggers);

    /// <summary>Whether any collider on <paramref name="layerMask"/> shares a point with the box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.Everything, QueryTriggers triggers = QueryTriggers.Include)
    {
        if (!CheckBox(center, halfExtents, orientation, out ConvexShape box)) return false;
        SyncMoved();
        Aabb bounds = box.Bounds;
        candidates.Clear();
        tree.Query(bounds, candidates);
        bool found = false;
        for (int i = 0; i < candidates.Count && !found; i++)
        {
            Collider c = candidates[i];
            found = Passes(c, layerMask, triggers) && c.OverlapsConvexInternal(box, bounds);
        }
        candidates.Clear();
        return found;
    }

    private static bool CheckRay(in Ray ray, float maxDistance)
    {
        if (!ray.IsValid)
        {
            Log.WarnOnce("physics-query:ray", "Physics", $"A ray cast with origin {ray.Origin} and direction {ray.Direction} was ignored (zero or non-finite); it hits nothing.");
            return false;
        }
        if (!(maxDistance >= 0))
        {
            Log.WarnOnce("physics-query:ray-length", "Physics", $"A ray cast of length {maxDistance} was ignored; it hits nothing.");
            return false;
        }
        return true;
    }

    private static bool CheckSphere(Vector3 center, float radius)
    {
        if (Collider.IsFinite(center) && radius >= 0 && float.IsFinite(radius)) return true;
        Log.WarnOnce("physics-query:sphere", "Physics", $"A sphere query at {center} with radius {radius} was ignored; it finds nothing.");
        return false;
    }

    private static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, out ConvexShape box)
    {
        if (TryMakeBox(center, halfExtents, orientation, out box)) return true;
        Log.WarnOnce("physics-query:box", "Physics", $"A box query at {center} with half extents {halfExtents} was ignored; it finds nothing.");
        return false;
    }

    private readonly struct ById : IComparer<Collider>
    {
        public int Compare(Collider? x, Collider? y) => x!.Id.CompareTo(y!.Id);
    }

    private readonly struct ByDistance : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit x, RaycastHit y)
        {
            int byDistance = x.Distance.CompareTo(y.Distance);
            return byDistance != 0 ? byDistance : x.Collider.Id.CompareTo(y.Collider.Id);
        }
    }
}
